using Kelvaro.Engine;

namespace Kelvaro.Client.State;

/// <summary>
/// The session of one game: build settings, the session copy filled at login, and run-time
/// fields every screen reads and writes directly. Every scene also carries a ClientState scene
/// object: it keeps the screen awake, watches the round trip in the match scenes, and sends a
/// scene entered without a login back to "connect".
/// </summary>
public sealed partial class ClientState : Component
{
    public static readonly int VersionCode = Kelvaro.Client.Platform.AppInfo.Code;

    /// <summary>Takes the build settings; <see cref="PerGame.ServerUrl"/> starts as the first of <see cref="PerGame.Urls"/>.</summary>
    public static void ApplySettings(BuildSettings s) => State.Apply(s);

    /// <summary>The persistent data folder.</summary>
    public static string PersistentDataPath => ClientPlatform.Current.Paths.Data;

    /// <summary>The text without its first and last character: the JSON text of a string value made bare.</summary>
    public static string Unquote(string text) => text.Length >= 2 ? text[1..^1] : "";

    // ---- the scene guard ----

    protected override void Awake()
    {
        State.Instance = this;
        if (!Engine.Backend.IsHeadless) ScreenSleep.KeepAwake();
        var scene = Engine.Scenes.ActiveName;
        _watchRoundTrip = scene is "Game" or "MatchFinding";
        if (_watchRoundTrip)
        {
            // The match connection lives on "SocketIO"; a controller may also hand it over later.
            Socket ??= Kelvaro.Engine.GameObject.Find("SocketIO")?.Components.OfType<IEventSocket>().FirstOrDefault();
            if (Socket != null) SubscribeTimeCheck(Socket);
        }
        if (string.IsNullOrEmpty(State.Token) && scene != "connect")
        {
            Log.Info($"scene \"{scene}\" entered without a session; back to start-up");
            Engine.Scenes.Load("connect");
        }
    }

    protected override void OnDestroy()
    {
        if (State.Instance == this) State.Instance = null;
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>A game starts with the shipped build settings.</summary>
        public PerGame() => Apply(BuildSettings.LoadShipped());

        /// <summary>Takes the build settings; <see cref="ServerUrl"/> starts as the first of <see cref="Urls"/>.</summary>
        public void Apply(BuildSettings s)
        {
            Key = s.KEY;
            IV = s.IV;
            Urls = [.. s.Urls];
            ServerUrl = Urls.Length > 0 ? Urls[0] : "";
            TestServerUrl = s.TestServerUrl;
            AdNetworkKey = s.AdNetwork_KEY;
            AdNetworkDoublePointZoneID = s.AdNetwork_DoublePoint_ZoneID;
            AdNetworkGiftBoxZoneID = s.AdNetwork_Gift_Box_ZoneID;
            AdNetworkLuckySpinZoneID = s.AdNetwork_Lucky_Spin_ZoneID;
            SlackWebhookUrl = s.SlackWebhookUrl;
            WebSite = s.WebSite;
            SupportPageUrl = s.SupportPageUrl;
            SupportEmail = s.SupportEmail;
            MyketPageUrl = s.MyketPageUrl;
            BazaarPageUrl = s.BazaarPageUrl;
            PlaceholderPictureUrl = s.PlaceholderPictureUrl;
        }

        // ---- build settings (from the settings files; see BuildSettings) ----
        public string Key = "";

        /// <summary>The fixed cipher IV text.</summary>
        public string IV = "";

        public string AdNetworkKey = "";

        public string AdNetworkDoublePointZoneID = "";

        public string AdNetworkGiftBoxZoneID = "";

        public string AdNetworkLuckySpinZoneID = "";

        /// <summary>Server base URLs in the order start-up tries them.</summary>
        public string[] Urls = [];

        /// <summary>The base URL in use.</summary>
        public string ServerUrl = "";

        public string TestServerUrl = "";

        public bool DeveloperMode;

        public string Market = "myket";

        /// <summary>Secret: never shown nor logged.</summary>
        public string SlackWebhookUrl = "";

        public string WebSite = "";

        public string SupportPageUrl = "";

        public string SupportEmail = "";

        public string MyketPageUrl = "";

        public string BazaarPageUrl = "";

        public string PlaceholderPictureUrl = "";

        public readonly List<string> ItemsGroupsNames =
            ["hair", "beard", "face", "head", "body", "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right"];

        // ---- session fields, filled at login ----
        public string Token = "";

        public string PushToken = "";

        public int MaxPowerUser, MaxSpeed, MaxSize;

        /// <summary>Seconds.</summary>
        public float PingWait;

        /// <summary>Seconds.</summary>
        public float SearchUserWait;

        public float PingInterval, ClientPingTimeout;

        /// <summary>The stages of the match mode, by index: entry fee, least level, rewards.</summary>
        public List<StageRule> Stages = [];

        /// <summary>The match servers of each stage.</summary>
        public StageServers? StageServers;

        public string SocketRequest = "";

        /// <summary>The login reply's "legacy": the card mode's address and rooms.</summary>
        public LegacyLogin? Legacy;

        public bool AdsBoxesActive = true;

        /// <summary>A free spin of the lucky wheel was waiting at login.</summary>
        public bool GiftDailyFirst;

        /// <summary>The login reply's notices, until the hub has shown them (then empty).</summary>
        public IReadOnlyList<Kelvaro.Wire.Messages.HomeNotice>? MessageHome;

        // ---- run-time session fields ----
        public int RoomLevel;

        public byte[][] PowersImages = [];

        public byte[][] PlayerPowersImages = [];

        public bool SpecialCharacter;

        public readonly Dictionary<string, Sprite?> MyCharacterItems = new(StringComparer.Ordinal);

        public GameObject? Music;

        /// <summary>The ClientState object of the scene loaded last.</summary>
        public ClientState? Instance { get; set; }

        /// <summary>Most bytes the diagnostics log keeps; the oldest entries past it are dropped.</summary>
        public int SaveFileLimitBytes = 256 * 1024;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
