/*
 * Builds the hub's settings panel out of sight at zero scale, then shows and hides it by scale.
 * The hub entry forwards to the static Build and Open; Open finds the panel by its object name, so
 * Build has to run first. Build also puts the sound switches and the display-name controller on
 * the panel's root, and these find some of their controls by object name. While the panel is
 * visible, Update copies the profile and stored settings into its texts every frame. A language
 * switch reloads the hub, and a flag kept with the game tells the next Build to show the panel
 * again.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Settings;

/// <summary>The settings panel's way in on the hub.</summary>
public sealed class SettingsEntry : IHubEntry
{
    public string Name => "Settings_Btn";
    public string LabelKey => "hub_settings";
    public string Icon => "icon/music";
    public HubGroup Group => HubGroup.Account;
    public int Order => 90;
    public void Build(GameObject canvas, IHub hub) => SettingsPanel.Build(canvas, hub);
    public void Open(IHub hub) => SettingsPanel.Open();
}

/// <summary>
/// The hub's settings panel ("Settings_Panel"): music and effects switches and the volume, the
/// language (switched at once: the hub is built again in the new language), the notification
/// settings, the account's user name and mobile number with the ways to change them, the display
/// name shown to opponents, and the version. The user-name and mobile panels stand beside it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string PanelName = "Settings_Panel";

    /// <summary>
    /// The dark backdrop. It is a sibling of the panel on the canvas, not a child, so Open and
    /// Close have to scale it separately.
    /// </summary>
    public GameObject? Blur;
    public Text? UsernameValue, PhoneValue;
    public GameObject? LangFa, LangEn;

    private static readonly Color Ink = Color.Hex(0x1e2a44);
    private static readonly Color Gold = Color.Hex(0xffd23f);
    private static readonly Color Plain = Color.Hex(0xffffff);

    private static string Tr(string key) => I18n.Fields[key];

    public static SettingsPanel? Find() => Kelvaro.Engine.GameObject.Find(PanelName)?.GetComponent<SettingsPanel>();

    /// <summary>
    /// Does nothing when no panel has been built. The texts are refreshed before anything is shown,
    /// and the backdrop is raised before the panel, so the panel ends up last among its siblings
    /// and the backdrop does not cover it.
    /// </summary>
    public static void Open()
    {
        if (Find() is not { } panel) return;
        panel.Refresh();
        if (panel.Blur != null)
        {
            panel.Blur.SetAsLastSibling();
            panel.Blur.Transform.LocalScale = Vec3.One;
        }
        panel.GameObject.SetAsLastSibling();
        ClientState.ShowingScale(panel.GameObject);
    }

    public void Close()
    {
        if (Blur != null) Blur.Transform.LocalScale = Vec3.Zero;
        ClientState.HidingScale(GameObject);
    }

    /// <summary>
    /// The scale doubles as the visibility flag: a hidden panel stands at zero and skips the work,
    /// while one scaled to 1 refreshes each frame.
    /// </summary>
    protected override void Update()
    {
        // The account lines follow a rename or a verified number made in the panels beside.
        if (Transform.LocalScale.X > 0.01f) Refresh();
    }

    private void Refresh()
    {
        // A profile without a user name shows the display name in its place.
        Set(UsernameValue, KelvaroGame.Current.Profile.Username.Length > 0 ? KelvaroGame.Current.Profile.Username : KelvaroGame.Current.Profile.DisplayName);
        // A missing number and an empty stored one both read as "" here and give the "none" text.
        Set(PhoneValue, StoredSettings.GetString(PhoneNumberSystem.PhoneNumberKey, "") is { Length: > 0 } n ? n : Tr("settings_phone_none"));
        // Any code other than "EN" marks the Persian button as the current one.
        var en = LanguageManager.Language == "EN";
        Tint(LangFa, !en);
        Tint(LangEn, en);
    }

    private static void Set(Text? t, string value)
    {
        // Refresh runs every frame, so the text is written only when it differs.
        if (t != null && t.Value != value) t.Value = value;
    }

    private static void Tint(GameObject? button, bool current)
    {
        if (button?.GetComponent<Image>() is { } image) image.Color = current ? Gold : Plain;
    }

    /// <summary>Switches the language and builds the hub again in it (the panel opens again).</summary>
    public void SwitchLanguage(string code)
    {
        // Pressing the language already in use must not reload the hub.
        if (LanguageManager.Language == code) return;
        // The language and the flag are both set before the level is loaded, because the new hub's
        // Build reads them: the first through its translated labels, the second to decide whether
        // the panel starts open.
        LanguageManager.Language = code;
        State.ReopenOnLoad = true;
        Log.Debug($"settings: language {code}");
        ClientState.GoToLevel("home");
    }

    // ---- building ----

    private static Text Outlined(Text t, float width = 3)
    {
        t.OutlineWidth = width;
        t.OutlineColor = Ink;
        return t;
    }

    private static Text RowLabel(GameObject parent, string name, string key, float y) =>
        Outlined(Ui.Label(parent, name, Tr(key), 26, Vec2.Half, new Vec2(360, y), new Vec2(260, 56), Color.White, TextAnchor.MiddleRight), 2);

    private static Button Small(GameObject parent, string name, string key, Vec2 at, string sprite = "ui/button_blue", float width = 200) =>
        Ui.Button(parent, name, Tr(key), Vec2.Half, at, new Vec2(width, 60), HubArt.Sprite(sprite, 164), Color.White, 22);

    /// <summary>
    /// Called for each hub that is built. The object names given here are part of the wiring:
    /// SoundSettings and PlayerNameController look controls up by name or path, so a rename here
    /// needs the same change there.
    /// </summary>
    public static void Build(GameObject canvas, IHub hub)
    {
        var blur = Ui.Image(canvas, "Settings_Blur", Vec2.Half, Vec2.Zero, new Vec2(1280, 720), null, new Color(0, 0, 0, 0.6f)).GameObject;
        blur.Transform.Stretch();
        blur.Transform.LocalScale = Vec3.Zero;

        var root = Ui.Node(canvas, PanelName, Vec2.Half, Vec2.Zero, new Vec2(1060, 660));
        root.AddComponent<Animation>();
        root.Transform.LocalScale = Vec3.Zero;
        // First step of the path "background/name_input/btnSave", by which PlayerNameController
        // finds the save button.
        var bg = Ui.Image(root, "background", Vec2.Half, Vec2.Zero, new Vec2(1060, 660), HubArt.Panel(1060, 660)).GameObject;
        Outlined(Ui.Label(bg, "Settings_Title", Tr("settings_title"), 40, new Vec2(0.5f, 1), new Vec2(0, -48), new Vec2(700, 60), Gold), 4).Bold = true;

        // Sound: the two switches and the volume.
        const float audioY = 200, langY = 120, notifyY = 40, userY = -40, phoneY = -120, nameY = -200;
        // The rows stand 80 units apart, from 200 down to -200. The tallest control in a row is
        // 64, which leaves at least 16 between neighbours.
        RowLabel(bg, "Settings_Audio_Label", "settings_audio", audioY);
        // SoundSettings.Start finds this button and the effects button by name to swap their
        // icons; under another name the icon would no longer follow the mute state.
        var musicButton = Ui.Image(bg, "Music_SettingsBtn", Vec2.Half, new Vec2(170, audioY), new Vec2(64, 64), HubArt.Sprite("icon/music", 200));
        musicButton.PreserveAspect = true;
        var music = musicButton.GameObject.AddComponent<Button>();
        var fxButton = Ui.Image(bg, "Fx_SettingsBtn", Vec2.Half, new Vec2(80, audioY), new Vec2(64, 64), HubArt.Sprite("icon/sound", 200));
        fxButton.PreserveAspect = true;
        var fx = fxButton.GameObject.AddComponent<Button>();
        var track = Ui.Image(bg, "Settings_Volume", Vec2.Half, new Vec2(-220, audioY), new Vec2(380, 22), HubArt.Pill(380, 22));
        var fill = Ui.Image(track.GameObject, "Fill", Vec2.Half, Vec2.Zero, Vec2.Zero, null, Color.Hex(0x5ad1ff));
        // The fill and the handle ignore the pointer, so a press on either reaches the track,
        // which carries the slider.
        fill.RaycastTarget = false;
        var handle = Ui.Image(track.GameObject, "Handle", Vec2.Half, Vec2.Zero, new Vec2(36, 36), HubArt.Disc(36, 0xffd23f));
        handle.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.RightToLeft = true;   // louder towards the reading end
        slider.FillRect = fill.GameObject;
        slider.HandleRect = handle.GameObject;

        var switches = root.AddComponent(new SoundSettings
        {
            PressFx = hub.PressFx,
            MusicSprite = [HubArt.Sprite("icon/music", 200), HubArt.Sprite("icon/music_off", 200)],
            FxSprite = [HubArt.Sprite("icon/sound", 200), HubArt.Sprite("icon/sound_off", 200)],
        });
        // Added without a click sound of its own, since ChangeMusicMute plays PressFx itself.
        music.OnClick.AddListener(switches.ChangeMusicMute);
        fx.OnClick.AddListener(switches.ChangeFXMute);

        // Language.
        RowLabel(bg, "Settings_Language_Label", "settings_language", langY);
        // The language buttons are given no sprite: their colour alone, gold or white from Tint,
        // shows which language is current. Their text is therefore turned dark below.
        var fa = Ui.Button(bg, "Settings_Lang_FA", Game.LanguageManager.PersianName, Vec2.Half, new Vec2(100, langY), new Vec2(180, 60), null, Plain, 24);
        var en = Ui.Button(bg, "Settings_Lang_EN", Game.LanguageManager.EnglishName, Vec2.Half, new Vec2(-100, langY), new Vec2(180, 60), null, Plain, 24);
        foreach (var b in new[] { fa, en })
            if (b.GameObject.Find("Text")?.GetComponent<Text>() is { } t) t.Color = Ink;
        TextSizeSetting.Build(bg, hub, new Vec2(-330, langY));

        // Notifications.
        RowLabel(bg, "Settings_Notifications_Label", "settings_notifications", notifyY);
        var notify = Small(bg, "Settings_Notifications", "settings_notifications_open", new Vec2(90, notifyY), width: 220);
        // Reduced motion (short pop-ups) for players who need it.
        var motion = Small(bg, "Settings_ReducedMotion", "settings_motion_off", new Vec2(-260, notifyY), width: 240);
        var motionLabel = motion.GameObject.Find("Text")?.GetComponent<Text>();
        void ShowMotion()
        {
            if (motionLabel != null) motionLabel.Value = Tr(hub.Engine.ReducedMotion ? "settings_motion_on" : "settings_motion_off");
        }
        // Sets the label from the engine's present state; the button was created with the "off"
        // text whatever that state is.
        ShowMotion();
        motion.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            // The engine's flag changes first, then the stored value (1 for on, 0 for off) and the
            // label are both taken from it, so the three agree.
            hub.Engine.ReducedMotion = !hub.Engine.ReducedMotion;
            StoredSettings.SetInt(DesktopKeys.ReducedMotionKey, hub.Engine.ReducedMotion ? 1 : 0);
            ShowMotion();
        });

        // The account: user name and mobile number.
        RowLabel(bg, "Settings_Username_Label", "settings_username", userY);
        // Created empty; Refresh fills it, at the latest in the first Update with the panel
        // visible.
        var userValue = Outlined(Ui.Label(bg, "Settings_Username_Value", "", 26, Vec2.Half, new Vec2(80, userY), new Vec2(300, 56), Gold, TextAnchor.MiddleRight), 2);
        userValue.Wrap = false;
        userValue.BestFit = true;
        var rename = Small(bg, "Settings_Rename", "settings_rename", new Vec2(-260, userY));

        RowLabel(bg, "Settings_Phone_Label", "settings_phone", phoneY);
        var phoneValue = Outlined(Ui.Label(bg, "Settings_Phone_Value", "", 26, Vec2.Half, new Vec2(80, phoneY), new Vec2(300, 56), Gold, TextAnchor.MiddleRight), 2);
        phoneValue.Wrap = false;
        var phone = Small(bg, "Settings_Phone", "settings_phone_verify", new Vec2(-260, phoneY));

        // The display name, sent over the match connection.
        RowLabel(bg, "Settings_Display_Label", "settings_display", nameY);
        // The names name_input, name_text_all, name_text and btnSave make up the two paths in
        // PlayerNameController. If one changes, the placeholder no longer shows the current name
        // or the save button no longer shows the answer.
        var nameInput = Ui.Node(bg, "name_input", Vec2.Half, new Vec2(-40, nameY), new Vec2(560, 64));
        var all = Ui.Node(nameInput, "name_text_all", Vec2.Half, new Vec2(90, 0), new Vec2(360, 60));
        var field = Ui.Input(all, "name_text", "", Vec2.Half, Vec2.Zero, new Vec2(360, 60), 24);
        field.CharacterLimit = 24;
        var save = Ui.Button(nameInput, "btnSave", Tr("settings_save"), Vec2.Half, new Vec2(-190, 0), new Vec2(160, 60), HubArt.Sprite("ui/button", 164), Color.White, 22);
        var names = root.AddComponent(new PlayerNameController { VolumeSlider = slider });
        // The new value is ignored because VolumeCtr reads the slider itself.
        slider.OnValueChanged.AddListener(_ => names.VolumeCtr());
        // ButtonNameChange scales the save button to zero while the name is under way; the answer
        // brings it back, green when accepted and red when refused.
        save.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            names.ButtonNameChange(field);
        });
        // The match connection the display name travels over, opened only when a name is sent.
        var link = new GameObject("SocketIO", root);
        link.AddComponent<MatchSocket>();
        link.AddComponent<MatchLink>();

        // The version and the close button.
        Ui.Label(bg, "Settings_Version", Tr("settings_version") + " " + AppInfo.Version, 20, new Vec2(1, 0), new Vec2(-180, 50), new Vec2(300, 40), Color.White, TextAnchor.MiddleRight);
        var close = Ui.Button(bg, "Settings_Close", Tr("settings_close"), new Vec2(0.5f, 0), new Vec2(0, 50), new Vec2(220, 66), HubArt.Sprite("ui/button_red", 164), Color.White, 26);

        var panel = root.AddComponent(new SettingsPanel { Blur = blur, UsernameValue = userValue, PhoneValue = phoneValue, LangFa = fa.GameObject, LangEn = en.GameObject });
        fa.OnClick.AddListener(() => { hub.PressFx?.Play(); panel.SwitchLanguage("FA"); });
        en.OnClick.AddListener(() => { hub.PressFx?.Play(); panel.SwitchLanguage("EN"); });
        notify.OnClick.AddListener(() => { hub.PressFx?.Play(); NotificationManager.OpenNotificationSettings(); });
        close.OnClick.AddListener(() => { hub.PressFx?.Play(); panel.Close(); });

        // Both side panels are built on the canvas, not under this root, so they keep their own
        // scale. The user-name panel is returned as a plain object and shown from here, while the
        // phone panel has its own Open.
        var renamer = UsernamePanel.Build(canvas, hub);
        rename.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            // Open moves the settings panel to the last place, so the rename panel has to be
            // raised above it again.
            renamer.SetAsLastSibling();
            ClientState.ShowingScale(renamer);
        });
        var verifier = PhonePanel.Build(canvas, hub);
        phone.OnClick.AddListener(() =>
        {
            hub.PressFx?.Play();
            verifier.Open();
        });

        // After a switch from EN to FA, for example, the flag is true here, and backdrop and panel
        // start at full scale without the opening step. It is cleared at once, so a later hub
        // starts with the panel closed. Open is not called on this way; Update fills the texts.
        if (State.ReopenOnLoad)
        {
            State.ReopenOnLoad = false;
            blur.Transform.LocalScale = Vec3.One;
            root.Transform.LocalScale = Vec3.One;
        }
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>Set while the hub is rebuilt for a language change: the new hub opens the panel again.</summary>
        public bool ReopenOnLoad;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
