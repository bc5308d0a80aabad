using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Legacy;

/// <summary>
/// One tile of the level grid: open (its picture in full colour, the lock hidden) when the player
/// has the tile's points and the level is above 0. A press on an open tile starts a match of that
/// level; on a locked one it shows how many points are missing.
/// </summary>
public sealed class LegacyLevelTile : Component
{
    public int Level;
    /// <summary>Points needed.</summary>
    public float LevelPoint;

    public bool Unlocked => Level > 0 && LevelPoint <= KelvaroGame.Current.Profile.Point;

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
            LegacyLevelsController.State.StartGameLevel = Level;
            Engine.Scenes.Load(LegacyMode.MatchScene);
        }
        else LegacyLevelsController.State.Instance?.LevelLock(LevelPoint);
    }
}

/// <summary>
/// The level grid of the card mode (on "Main Camera" of its scene): opens the mode's connection,
/// shows the locked-level message, and sends the player to start-up when the connection is lost.
/// </summary>
public sealed class LegacyLevelsController : Component
{

    public MatchSocket? Socket;
    private LegacyConnectionWatch? _watch;

    protected override void Awake()
    {
        State.Instance = this;
        if (string.IsNullOrEmpty(ClientState.State.Token)) return; // the session guard takes the player to start-up
        Socket = LegacyMode.OpenSocket();
        _watch = new LegacyConnectionWatch(Engine.Time.RealTime);
    }

    protected override void OnDestroy()
    {
        if (State.Instance == this) State.Instance = null;
    }

    protected override void Update()
    {
        if (_watch != null && _watch.Lost(Socket, Engine.Time.RealTime))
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
    public void LevelLock(float levelPint)
    {
        var msg = Kelvaro.Engine.GameObject.Find("msg");
        if (msg == null) return;
        var missing = (levelPint - KelvaroGame.Current.Profile.Point).ToString("G", CultureInfo.InvariantCulture);
        if (msg.Find("background/text")?.GetComponent<Text>() is { } text)
            text.Value = string.Format(CultureInfo.InvariantCulture, I18n.Fields["legacy_level_locked"], KelvaroGame.Current.Profile.DisplayName, missing);
        msg.SetAsLastSibling();
        ClientState.ShowingScale(msg);
    }

    public void CloseMsg() => ClientState.HidingScale(Kelvaro.Engine.GameObject.Find("msg"));

    /// <summary>Leaves the grid for the hub, closing the mode's connection.</summary>
    public void Back()
    {
        GameAudio.Play("press");
        LegacyMode.CloseSocket();
        Engine.Scenes.Load("home");
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The level chosen for the next match.</summary>
        public int StartGameLevel;

        public LegacyLevelsController? Instance { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
