using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Client;

public sealed partial class scripts_main
{
    /// <summary>The store-review settings: defaults until a login reply overwrites them.</summary>
    public static class CommentConfig
    {
        public static bool comment_two;
        public static int GoodStar = 4;
        public static int RejectReview = 5;
        public static int ReReview = 20;

        /// <summary>From the login reply's "comment_config"; when any of its four fields is missing, all four take true, 4, 5 and 20.</summary>
        public static void Apply(JsonNode? config)
        {
            var two = JsonRead.Bool(config?["two_step"]);
            var star = JsonRead.Int(config?["star"]);
            var cancel = JsonRead.Int(config?["cancel_count"]);
            var low = JsonRead.Int(config?["low_rate_count"]);
            if (two == null || star == null || cancel == null || low == null)
            {
                comment_two = true;
                GoodStar = 4;
                RejectReview = 5;
                ReReview = 20;
                return;
            }
            comment_two = two.Value;
            GoodStar = star.Value;
            RejectReview = cancel.Value;
            ReReview = low.Value;
        }
    }

    private static string Text(JsonNode? node) => node == null ? "" : removeDubleCotation(WireJson.Print(node));
    private static float Number(JsonNode? node) => (float)(JsonRead.Num(node) ?? 0);

    /// <summary>
    /// Fills the session from the "data" object of a successful login reply, field by field in the
    /// order of the reply table: the user record and its parts, the catalogues, the game
    /// configuration, the servers, the comment settings, the leagues (rebuilt whole) and the
    /// league sign-up; seeds the stored "phone_number" when none is stored yet.
    /// </summary>
    public static void ApplyLoginData(JsonObject data)
    {
        var user = data["user"];
        token = Text(user?["token"]);
        PlayerName = Text(user?["username"]);
        UserID = Text(user?["_id"]);
        point = Number(user?["point"]);
        level = Number(user?["level"]);
        xp = Number(user?["xp"]);
        xp_next = Number(user?["xp_next"]);
        coin = Number(user?["coin"]);
        username_change = JsonRead.Int(user?["username_change"]) ?? 0;
        User = user?.DeepClone();
        User_Items = user?["items"]?.DeepClone();
        User_Item_Select = user?["items_select"]?.DeepClone();
        PlayerCharecters = user?["characters"]?.DeepClone();
        Powers = data["powers"]?.DeepClone();
        Charecters = data["characters"]?.DeepClone();
        PlayerPowerUse = PowerSlotsOf(JsonRead.Str(user?["character"]), Charecters);
        Hair_Items = data["items"]?["hair"]?.DeepClone();
        Beard_Items = data["items"]?["beard"]?.DeepClone();

        var config = data["game_config"];
        PingWait = (JsonRead.Int(config?["ping_wait"]) ?? 0) / 1000;
        Search_User_Wait = (JsonRead.Int(config?["search_user_wait"]) ?? 0) / 1000;
        ping_interval = Number(config?["ping_interval"]);
        client_ping_timeout = Number(config?["client_ping_timeout"]);
        MaxPowerUser = JsonRead.Int(config?["max_powers_use"]) ?? 0;
        MaxSpeed = JsonRead.Int(config?["max_speed"]) ?? 0;
        MaxSize = JsonRead.Int(config?["max_size"]) ?? 0;
        level_game = config?["level_game"] is JsonArray levels ? levels.Select(l => l?.DeepClone()).ToList() : [];

        SocketServers = data["servers"]?.DeepClone();
        socketRequest = JsonRead.Str(data["server_request"]) ?? "";
        legacy = data["legacy"]?.DeepClone();
        ads_boxes_active = !data.ContainsKey("ads_boxes_active") || !data.ContainsKey("gift_daily_first")
            || (JsonRead.Bool(data["ads_boxes_active"]) ?? true);
        gift_daily_first = JsonRead.Bool(data["gift_daily_first"]) ?? false;
        CommentConfig.Apply(data["comment_config"]);
        friends_request_count = JsonRead.Int(data["friends_request_count"]) ?? 0;

        if (data["leagues_special"] is JsonArray leagues)
        {
            leagues_special = leagues.DeepClone();
            SpecialLeaguesList.Clear();
            var now = ClientPlatform.Current.Clock.Now;
            foreach (var element in leagues)
            {
                if (LeagueModel.FromLogin(element, now, out var problem) is { } league) SpecialLeaguesList.Add(league);
                else Log.Warning("login: " + problem + "; left out");
            }
        }
        if (data["league_signup"] is JsonObject signup) league_signup = LeagueSignupModel.From(signup);

        if (!StoredSettings.HasKey("phone_number") && user?["mobile"] is { } mobile)
        {
            if (JsonRead.Str(mobile["number"]) is { } number) StoredSettings.SetString("phone_number", number);
            else SaveFile("login: the verified number could not be read");
        }
        if (data.ContainsKey("message_home")) message_home = data["message_home"]?.DeepClone();
    }

    /// <summary>The "powers_use" of level 0 of the catalogue character of that name; 0 when none matches.</summary>
    public static int PowerSlotsOf(string? characterName, JsonNode? catalogue)
    {
        if (characterName == null || catalogue is not JsonArray list) return 0;
        foreach (var c in list)
            if (JsonRead.Str(c?["name"]) == characterName)
                return c?["level"] is JsonArray levels && levels.Count > 0 ? JsonRead.Int(levels[0]?["powers_use"]) ?? 0 : 0;
        return 0;
    }
}
