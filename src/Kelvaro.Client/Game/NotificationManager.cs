using System.Text;
using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>
/// Local notifications (league starts, the free lucky-wheel spin) on the channel
/// "default_channel", registered on first use. On the desktop they are posted through
/// <see cref="DesktopNotifications"/> and shown in the in-game banner; the game's own
/// notification settings panel stands in for the system page.
/// </summary>
public static class NotificationManager
{
    public const string ChannelId = "default_channel";
    public const string DesktopSettingKey = "notifications_desktop";

    /// <summary>The platform's notification layer, with the channel registered and the stored setting applied.</summary>
    public static DesktopNotifications Layer
    {
        get
        {
            var layer = ClientPlatform.Current.Notifications;
            if (ReferenceEquals(layer, State.Prepared)) return layer;
            layer.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 3));
            layer.DesktopEnabled = StoredSettings.GetInt(DesktopSettingKey, 1) == 1;
            State.Prepared = layer;
            return layer;
        }
    }

    /// <summary>The same text always gives the same identifier (32-bit FNV-1a of its UTF-8 bytes).</summary>
    public static int StableId(string text)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var b in Encoding.UTF8.GetBytes(text))
            {
                h ^= b;
                h *= 16777619u;
            }
            return (int)h;
        }
    }

    /// <summary>Schedules a notification <paramref name="delaySeconds"/> from now; a later one with the same identifier text replaces a pending one.</summary>
    public static void SendNotification(string title, string message, double delaySeconds, string? notificationIdString)
    {
        var l = Layer;
        var fire = l.Clock().AddSeconds(delaySeconds);
        int? id = null;
        if (!string.IsNullOrEmpty(notificationIdString))
        {
            id = StableId(notificationIdString);
            Log.Debug("notificationId: " + id);
        }
        l.Schedule(id, ChannelId, title, message, "default_icon", "default_icon_large", fire);
        NotificationBanner.Ensure();
    }

    /// <summary>Whether the system lets the game post notifications (always, on the desktop).</summary>
    public static bool AreNotificationsEnabled() => ClientPlatform.Current.NotificationsAllowed();

    /// <summary>Opens the game's own notification settings panel.</summary>
    public static void OpenNotificationSettings() => NotificationSettingsPanel.Open();

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        internal DesktopNotifications? Prepared;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}

/// <summary>
/// Shows fired notifications while the game runs (title and text at the top of the screen for
/// 4 s), and fires the due ones each frame. Lives across scene changes.
/// </summary>
public sealed class NotificationBanner : Component
{
    public const float Seconds = 4f;
    private Text? _title, _body;
    private GameObject? _strip;
    private float _left;
    private readonly Queue<DesktopNotification> _queue = new();
    private DesktopNotifications? _subscribed;
    public string? ShowingTitle { get; private set; }

    public static void Ensure()
    {
        var engine = EngineHost.CurrentOrNull;
        if (engine == null || (State.Current != null && !State.Current.GameObject.Destroyed)) return;
        var root = new GameObject("NotificationLayer");
        root.Transform.Stretch();
        engine.Scenes.DontDestroyOnLoad(root);
        var strip = Ui.Image(root, "Notification_Banner", new Vec2(0.5f, 1), new Vec2(0, -60), new Vec2(720, 96), null, new Color(0.12f, 0.16f, 0.26f, 0.94f));
        strip.RaycastTarget = false;
        var t = Ui.Label(strip.GameObject, "Notification_Title", "", 26, new Vec2(0.5f, 1), new Vec2(0, -26), new Vec2(690, 40), Color.Hex(0xffe27a));
        t.Bold = true;
        var b = Ui.Label(strip.GameObject, "Notification_Body", "", 22, new Vec2(0.5f, 0), new Vec2(0, 28), new Vec2(690, 44), Color.White);
        var banner = root.AddComponent<NotificationBanner>();
        banner._title = t;
        banner._body = b;
        banner._strip = strip.GameObject;
        strip.GameObject.SetActive(false);
        State.Current = banner;
    }

    protected override void Update()
    {
        var layer = NotificationManager.Layer;
        if (_subscribed != layer)
        {
            if (_subscribed != null) _subscribed.Fired -= Enqueue;
            layer.Fired += Enqueue;
            _subscribed = layer;
        }
        layer.Poll();
        if (ShowingTitle != null)
        {
            _left -= Engine.Time.UnscaledDeltaTime;
            if (_left > 0) return;
            ShowingTitle = null;
            _strip?.SetActive(false);
        }
        if (_queue.Count == 0) return;
        var n = _queue.Dequeue();
        ShowingTitle = n.Title;
        _left = Seconds;
        if (_title != null) _title.Value = n.Title;
        if (_body != null) _body.Value = n.Body;
        _strip?.SetActive(true);
        GameObject.SetAsLastSibling();
    }

    private void Enqueue(DesktopNotification n) => _queue.Enqueue(n);

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.Fired -= Enqueue;
        if (State.Current == this) State.Current = null;
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        public NotificationBanner? Current { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}

/// <summary>The game's notification settings: whether notifications also go to the desktop.</summary>
public sealed class NotificationSettingsPanel : Component
{
    public Toggle? DesktopToggle;

    public static void Open()
    {
        var engine = EngineHost.CurrentOrNull;
        if (engine == null) return;
        if (State.Current == null || State.Current.GameObject.Destroyed) State.Current = Build(engine);
        State.Current.DesktopToggle?.SetIsOnWithoutNotify(NotificationManager.Layer.DesktopEnabled);
        State.Current.GameObject.SetAsLastSibling();
        ClientState.ShowingScale(State.Current.GameObject.Find("Notification_Settings"));
    }

    private static NotificationSettingsPanel Build(EngineHost engine)
    {
        var root = new GameObject("NotificationSettingsLayer");
        root.Transform.Stretch();
        engine.Scenes.DontDestroyOnLoad(root);
        var panel = Ui.Image(root, "Notification_Settings", Vec2.Half, Vec2.Zero, new Vec2(620, 320), null, Color.Hex(0x2e3d66)).GameObject;
        panel.AddComponent<Animation>();
        panel.Transform.LocalScale = new Vec3(0, 0, 0);
        Ui.Label(panel, "Notification_Settings_Title", I18n.Fields["Access notification"], 30, new Vec2(0.5f, 1), new Vec2(0, -50), new Vec2(580, 60), Color.White).Bold = true;
        var box = Ui.Image(panel, "Notifications_Desktop", Vec2.Half, new Vec2(200, 10), new Vec2(56, 56), null, Color.White);
        var check = Ui.Image(box.GameObject, "Checkmark", Vec2.Half, Vec2.Zero, new Vec2(36, 36), null, Color.Hex(0x3fa34d)).GameObject;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        Ui.Label(panel, "Notifications_Desktop_Label", I18n.Fields["notifications_desktop"], 24, Vec2.Half, new Vec2(-40, 10), new Vec2(400, 56), Color.White, TextAnchor.MiddleRight);
        var close = Ui.Button(panel, "Notification_Settings_Close", I18n.Fields["ok"], new Vec2(0.5f, 0), new Vec2(0, 60), new Vec2(200, 64));
        var p = root.AddComponent<NotificationSettingsPanel>();
        p.DesktopToggle = toggle;
        toggle.OnValueChanged.AddListener(on =>
        {
            NotificationManager.Layer.DesktopEnabled = on;
            StoredSettings.SetInt(NotificationManager.DesktopSettingKey, on ? 1 : 0);
        });
        close.OnClick.AddListener(() => ClientState.HidingScale(panel));
        return p;
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        public NotificationSettingsPanel? Current { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
