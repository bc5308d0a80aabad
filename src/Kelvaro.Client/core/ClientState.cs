using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The process-wide session: build settings, the session copy filled at login, and run-time
/// fields every screen reads and writes directly. Every scene also carries a ClientState scene
/// object: it keeps the screen awake, watches the round trip in the match scenes, and sends a
/// scene entered without a login back to "connect".
/// </summary>
public sealed partial class ClientState : Component
{
    // ---- build settings (from the settings files; see BuildSettings) ----
    public static string Key = "";
    /// <summary>The fixed cipher IV text.</summary>
    public static string IV = "";
    public static string AdNetworkKey = "";
    public static string AdNetworkDoublePointZoneID = "";
    public static string AdNetworkGiftBoxZoneID = "";
    public static string AdNetworkLuckySpinZoneID = "";
    /// <summary>Server base URLs in the order start-up tries them.</summary>
    public static string[] Urls = [];
    /// <summary>The base URL in use.</summary>
    public static string ServerUrl = "";
    public static string TestServerUrl = "";
    public static bool DeveloperMode;
    public const int VersionCode = 300079;
    public static string Market = "myket";
    /// <summary>Secret: never shown nor logged.</summary>
    public static string SlackWebhookUrl = "";
    public static string WebSite = "";
    public static string SupportPageUrl = "";
    public static string SupportEmail = "";
    public static string MyketPageUrl = "";
    public static string BazaarPageUrl = "";
    public static string PlaceholderPictureUrl = "";
    public static readonly List<string> ItemsGroupsNames =
        ["hair", "beard", "face", "head", "body", "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right"];

    // ---- session fields, filled at login ----
    public static string Token = "";
    public static string UserID = "";
    public static string PlayerName = "";
    public static string Username = "";
    public static string PushToken = "";
    public static float Point, Level, Xp, XpNext, Coin;
    public static int UsernameChange;
    public static JsonNode? User;
    public static JsonNode? Powers;
    public static JsonNode? Characters;
    public static JsonNode? PlayerCharacters;
    public static JsonNode? UserItems;
    public static JsonNode? UserItemSelect;
    public static JsonNode? HairItems, BeardItems;
    public static int PlayerPowerUse;
    public static int MaxPowerUser, MaxSpeed, MaxSize;
    /// <summary>Seconds.</summary>
    public static float PingWait;
    /// <summary>Seconds.</summary>
    public static float SearchUserWait;
    public static float PingInterval, ClientPingTimeout;
    public static List<JsonNode?> LevelGame = [];
    public static JsonNode? SocketServers;
    public static string SocketRequest = "";
    /// <summary>The login reply's "legacy": the card mode's address and rooms.</summary>
    public static JsonNode? Legacy;
    public static bool AdsBoxesActive = true;
    /// <summary>A free spin of the lucky wheel was waiting at login.</summary>
    public static bool GiftDailyFirst;
    public static int FriendsRequestCount;
    public static readonly List<LeagueModel> SpecialLeaguesList = [];
    public static LeagueSignupModel? LeagueSignup;
    /// <summary>The login reply's notices, until the hub has shown them (then empty).</summary>
    public static IReadOnlyList<Kelvaro.Wire.Messages.HomeNotice>? MessageHome;

    // ---- run-time session fields ----
    public static readonly List<string> OnlineFriends = [];
    public static readonly List<UserInfo> AllFriends = [];
    public static readonly List<GameRequest> GameRequests = [];
    public static int RoomLevel;
    public static string? FriendGameRequestID;
    public static JsonNode? EnemyItemSelect;
    public static JsonNode? PlayerPowers;
    public static byte[][] PowersImages = [];
    public static byte[][] PlayerPowersImages = [];
    public static bool SpecialCharacter;
    public static readonly Dictionary<string, Sprite?> MyCharacterItems = new(StringComparer.Ordinal);
    public static GameObject? Music;

    static ClientState()
    {
        ApplySettings(BuildSettings.LoadShipped());
    }

    /// <summary>Takes the build settings; <see cref="ServerUrl"/> starts as the first of <see cref="Urls"/>.</summary>
    public static void ApplySettings(BuildSettings s)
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

    /// <summary>The persistent data folder.</summary>
    public static string PersistentDataPath => ClientPlatform.Current.Paths.Data;

    /// <summary>The ClientState object of the scene loaded last.</summary>
    public static ClientState? Instance { get; private set; }

    /// <summary>Copies "point" and "level" from <see cref="User"/>.</summary>
    public static void SetInfo()
    {
        Point = (float)(UserRecord.PointOf(User) ?? 0);
        Level = (float)(UserRecord.LevelOf(User) ?? 0);
    }

    /// <summary>The text without its first and last character: the JSON text of a string value made bare.</summary>
    public static string Unquote(string text) => text.Length >= 2 ? text[1..^1] : "";

    // ---- the scene guard ----

    protected override void Awake()
    {
        Instance = this;
        if (!Engine.Backend.IsHeadless) ScreenSleep.KeepAwake();
        var scene = Engine.Scenes.ActiveName;
        _watchRoundTrip = scene is "Game" or "MatchFinding";
        if (_watchRoundTrip)
        {
            // The match connection lives on "SocketIO"; a controller may also hand it over later.
            Socket ??= Kelvaro.Engine.GameObject.Find("SocketIO")?.Components.OfType<IEventSocket>().FirstOrDefault();
            if (Socket != null) SubscribeTimeCheck(Socket);
        }
        if (string.IsNullOrEmpty(Token) && scene != "connect")
        {
            Log.Info($"scene \"{scene}\" entered without a session; back to start-up");
            Engine.Scenes.Load("connect");
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
