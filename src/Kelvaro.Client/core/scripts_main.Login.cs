using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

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
        public static void Apply(Kelvaro.Wire.Messages.CommentConfig? config)
        {
            if (config is not { TwoStep: { } two, Star: { } star, CancelCount: { } cancel, LowRateCount: { } low })
            {
                comment_two = true;
                GoodStar = 4;
                RejectReview = 5;
                ReReview = 20;
                return;
            }
            comment_two = two;
            GoodStar = star;
            RejectReview = cancel;
            ReReview = low;
        }
    }

    /// <summary>
    /// Fills the session from the "data" object of a successful login reply, field by field in the
    /// order of the reply table: the user record and its parts, the catalogues, the game
    /// configuration, the servers, the comment settings, the leagues (rebuilt whole) and the
    /// league sign-up; seeds the stored "phone_number" when none is stored yet.
    /// </summary>
    public static void ApplyLoginData(JsonObject data) => ApplyLoginData(WireMessage.Read<LoginData>(data));

    /// <summary>Fills the session from a login reply's data as read.</summary>
    public static void ApplyLoginData(LoginData data)
    {
        var user = data.User;
        token = user?.Token ?? "";
        PlayerName = user?.Username ?? "";
        UserID = user?.Id ?? "";
        point = (float)(user?.Point ?? 0);
        level = (float)(user?.Level ?? 0);
        xp = (float)(user?.Xp ?? 0);
        xp_next = (float)(user?.XpNext ?? 0);
        coin = (float)(user?.Coin ?? 0);
        username_change = user?.UsernameChange ?? 0;
        User = user?.ToJson();
        User_Items = user?.Items?.DeepClone();
        User_Item_Select = user?.ItemsSelect?.DeepClone();
        PlayerCharecters = user?.Characters?.DeepClone();
        Powers = data.Powers?.DeepClone();
        Charecters = data.Characters?.DeepClone();
        PlayerPowerUse = PowerSlotsOf(user?.Character, Charecters);
        Hair_Items = data.HairItems?.DeepClone();
        Beard_Items = data.BeardItems?.DeepClone();

        var config = data.GameConfig;
        PingWait = (config?.PingWait ?? 0) / 1000;
        Search_User_Wait = (config?.SearchUserWait ?? 0) / 1000;
        ping_interval = (float)(config?.PingInterval ?? 0);
        client_ping_timeout = (float)(config?.ClientPingTimeout ?? 0);
        MaxPowerUser = config?.MaxPowersUse ?? 0;
        MaxSpeed = config?.MaxSpeed ?? 0;
        MaxSize = config?.MaxSize ?? 0;
        level_game = config?.LevelGame is JsonArray levels ? levels.Select(l => l?.DeepClone()).ToList() : [];

        SocketServers = data.Servers?.ToJson();
        socketRequest = data.ServerRequest ?? "";
        legacy = data.Legacy?.DeepClone();
        ads_boxes_active = data.AdsBoxesActive is not { } offered || data.GiftDailyFirst is null || offered;
        gift_daily_first = data.GiftDailyFirst ?? false;
        CommentConfig.Apply(data.CommentConfig);
        friends_request_count = data.FriendsRequestCount;

        if (data.LeaguesSpecial is { } leagues)
        {
            SpecialLeaguesList.Clear();
            var now = ClientPlatform.Current.Clock.Now;
            foreach (var element in leagues)
            {
                if (LeagueModel.FromLogin(element, now, out var problem) is { } league) SpecialLeaguesList.Add(league);
                else Log.Warning("login: " + problem + "; left out");
            }
        }
        if (data.LeagueSignup is { } signup) league_signup = LeagueSignupModel.From(signup);

        if (!StoredSettings.HasKey("phone_number") && user?.Mobile is { } mobile)
        {
            if (mobile.Number is { } number) StoredSettings.SetString("phone_number", number);
            else SaveFile("login: the verified number could not be read");
        }
        if (data.MessageHome is { } notices) message_home = notices;
    }

    /// <summary>The "powers_use" of level 0 of the catalogue character of that name; 0 when none matches.</summary>
    public static int PowerSlotsOf(string? characterName, JsonNode? catalogue) => CatalogueCharacter.FirstPowersUse(catalogue, characterName);
}
