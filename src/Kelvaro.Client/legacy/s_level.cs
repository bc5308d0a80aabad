#pragma warning disable CS8981 // the card mode's components keep their lower-case names
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// One tile of the level grid: open (its picture in full colour, the lock hidden) when the player
/// has the tile's points and the level is above 0. A press on an open tile starts a match of that
/// level; on a locked one it shows how many points are missing.
/// </summary>
public sealed class level_obj : Component
{
    public int level;
    /// <summary>Points needed.</summary>
    public float level_point;

    public bool Unlocked => level > 0 && level_point <= scripts_main.point;

    protected override void Start()
    {
        var open = Unlocked;
        GameObject.Find("level_lock")?.SetActive(!open);
        if (GameObject.Find("level_img")?.GetComponent<Image>() is { } img)
            img.Color = open ? Color.White : new Color(0.45f, 0.45f, 0.5f, 1);
        GameObject.GetComponent<Button>()?.OnClick.AddListener(Click);
    }

    public void Click()
    {
        GameAudio.Play("press");
        if (Unlocked)
        {
            s_level.start_game_level = level;
            Engine.Scenes.Load(LegacyMode.MatchScene);
        }
        else s_level.instance?.level_lock(level_point);
    }
}

/// <summary>
/// The level grid of the card mode (on "Main Camera" of its scene): opens the mode's connection,
/// shows the locked-level message, and sends the player to start-up when the connection is lost.
/// </summary>
public sealed class s_level : Component
{
    /// <summary>The level chosen for the next match.</summary>
    public static int start_game_level;

    public MatchSocket? socket;
    private LegacyConnectionWatch? _watch;

    public static s_level? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
        if (string.IsNullOrEmpty(scripts_main.token)) return; // the session guard takes the player to start-up
        socket = LegacyMode.OpenSocket();
        _watch = new LegacyConnectionWatch(Engine.Time.RealTime);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (_watch != null && _watch.Lost(socket, Engine.Time.RealTime))
        {
            _watch = null;
            Log.Warning("legacy: the connection is lost; back to start-up");
            LegacyMode.CloseSocket();
            Engine.Scenes.Load("connect");
            return;
        }
        if (Engine.Events.BackPressed) Back();
    }

    /// <summary>The message of a locked level: the points still missing.</summary>
    public void level_lock(float levelPint)
    {
        var msg = Kelvaro.Engine.GameObject.Find("msg");
        if (msg == null) return;
        var missing = (levelPint - scripts_main.point).ToString("G", CultureInfo.InvariantCulture);
        if (msg.Find("background/text")?.GetComponent<Text>() is { } text)
            text.Value = string.Format(CultureInfo.InvariantCulture, I18n.Fields["legacy_level_locked"], scripts_main.PlayerName, missing);
        msg.SetAsLastSibling();
        scripts_main.Showing_Scale(msg);
    }

    public void closeMsg() => scripts_main.Hiding_Scale(Kelvaro.Engine.GameObject.Find("msg"));

    /// <summary>Leaves the grid for the hub, closing the mode's connection.</summary>
    public void Back()
    {
        GameAudio.Play("press");
        LegacyMode.CloseSocket();
        Engine.Scenes.Load("home");
    }
}
