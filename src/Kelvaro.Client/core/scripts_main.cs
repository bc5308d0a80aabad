using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The process-wide session: build settings, the session copy filled at login, and run-time
/// fields every screen reads and writes directly. Every scene also carries a scripts_main scene
/// object: it keeps the screen awake, watches the round trip in the match scenes, and sends a
/// scene entered without a login back to "connect".
/// </summary>
public sealed partial class scripts_main : Component
{
    // ---- build settings (from the settings files; see BuildSettings) ----
    public static string KEY = "";
    /// <summary>The fixed cipher IV text.</summary>
    public static string IV = "";
    public static string AdNetwork_KEY = "";
    public static string AdNetwork_DoublePoint_ZoneID = "";
    public static string AdNetwork_Gift_Box_ZoneID = "";
    public static string AdNetwork_Lucky_Spin_ZoneID = "";
    /// <summary>Server base URLs in the order start-up tries them.</summary>
    public static string[] Urls = [];
    /// <summary>The base URL in use.</summary>
    public static string SERVERURL = "";
    public static string TestServerUrl = "";
    public static bool DeveloperMode;
    public const int Version_Code = 300079;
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
    public static string token = "";
    public static string UserID = "";
    public static string PlayerName = "";
    public static string username = "";
    public static string push_token = "";
    public static float point, level, xp, xp_next, coin;
    public static int username_change;
    public static JsonNode? User;
    public static JsonNode? Powers;
    public static JsonNode? Charecters;
    public static JsonNode? PlayerCharecters;
    public static JsonNode? User_Items;
    public static JsonNode? User_Item_Select;
    public static JsonNode? Hair_Items, Beard_Items;
    public static int PlayerPowerUse;
    public static int MaxPowerUser, MaxSpeed, MaxSize;
    /// <summary>Seconds.</summary>
    public static float PingWait;
    /// <summary>Seconds.</summary>
    public static float Search_User_Wait;
    public static float ping_interval, client_ping_timeout;
    public static List<JsonNode?> level_game = [];
    public static JsonNode? SocketServers;
    public static string socketRequest = "";
    /// <summary>The login reply's "legacy": the card mode's address and rooms.</summary>
    public static JsonNode? legacy;
    public static bool ads_boxes_active = true;
    /// <summary>A free spin of the lucky wheel was waiting at login.</summary>
    public static bool gift_daily_first;
    public static int friends_request_count;
    public static readonly List<LeagueModel> SpecialLeaguesList = [];
    public static LeagueSignupModel? league_signup;
    /// <summary>The login reply's notices, until the hub has shown them (then empty).</summary>
    public static IReadOnlyList<Kelvaro.Wire.Messages.HomeNotice>? message_home;

    // ---- run-time session fields ----
    public static readonly List<string> onlineFriends = [];
    public static readonly List<UserClass> AllFriends = [];
    public static readonly List<RequestGameClass> GameRequests = [];
    public static int room_level;
    public static string? Friend_Game_RequestID;
    public static JsonNode? Enemy_Item_Select;
    public static JsonNode? PlayerPowers;
    public static byte[][] PowersImages = [];
    public static byte[][] PlayerPowersImages = [];
    public static bool Special_Charecter;
    public static readonly Dictionary<string, Sprite?> MyCharecterItems = new(StringComparer.Ordinal);
    public static GameObject? Music;

    static scripts_main()
    {
        ApplySettings(BuildSettings.LoadShipped());
    }

    /// <summary>Takes the build settings; <see cref="SERVERURL"/> starts as the first of <see cref="Urls"/>.</summary>
    public static void ApplySettings(BuildSettings s)
    {
        KEY = s.KEY;
        IV = s.IV;
        Urls = [.. s.Urls];
        SERVERURL = Urls.Length > 0 ? Urls[0] : "";
        TestServerUrl = s.TestServerUrl;
        AdNetwork_KEY = s.AdNetwork_KEY;
        AdNetwork_DoublePoint_ZoneID = s.AdNetwork_DoublePoint_ZoneID;
        AdNetwork_Gift_Box_ZoneID = s.AdNetwork_Gift_Box_ZoneID;
        AdNetwork_Lucky_Spin_ZoneID = s.AdNetwork_Lucky_Spin_ZoneID;
        SlackWebhookUrl = s.SlackWebhookUrl;
        WebSite = s.WebSite;
        SupportPageUrl = s.SupportPageUrl;
        SupportEmail = s.SupportEmail;
        MyketPageUrl = s.MyketPageUrl;
        BazaarPageUrl = s.BazaarPageUrl;
        PlaceholderPictureUrl = s.PlaceholderPictureUrl;
    }

    /// <summary>The persistent data folder.</summary>
    public static string persistentDataPath => ClientPlatform.Current.Paths.Data;

    /// <summary>The scripts_main object of the scene loaded last.</summary>
    public static scripts_main? Instance { get; private set; }

    /// <summary>Copies "point" and "level" from <see cref="User"/>.</summary>
    public static void SetInfo()
    {
        point = (float)(UserRecord.PointOf(User) ?? 0);
        level = (float)(UserRecord.LevelOf(User) ?? 0);
    }

    /// <summary>The text without its first and last character: the JSON text of a string value made bare.</summary>
    public static string removeDubleCotation(string text) => text.Length >= 2 ? text[1..^1] : "";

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
            socket ??= Kelvaro.Engine.GameObject.Find("SocketIO")?.Components.OfType<IEventSocket>().FirstOrDefault();
            if (socket != null) SubscribeTimeCheck(socket);
        }
        if (string.IsNullOrEmpty(token) && scene != "connect")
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
