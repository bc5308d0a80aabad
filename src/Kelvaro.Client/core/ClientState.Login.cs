using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

public sealed partial class ClientState
{
    /// <summary>The store-review settings: defaults until a login reply overwrites them.</summary>
    public static class CommentConfig
    {
        public static bool CommentTwo;
        public static int GoodStar = 4;
        public static int RejectReview = 5;
        public static int ReReview = 20;

        /// <summary>From the login reply's "comment_config"; when any of its four fields is missing, all four take true, 4, 5 and 20.</summary>
        public static void Apply(Kelvaro.Wire.Messages.CommentConfig? config)
        {
            if (config is not { TwoStep: { } two, Star: { } star, CancelCount: { } cancel, LowRateCount: { } low })
            {
                CommentTwo = true;
                GoodStar = 4;
                RejectReview = 5;
                ReReview = 20;
                return;
            }
            CommentTwo = two;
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
        Token = user?.Token ?? "";
        PlayerName = user?.Username ?? "";
        UserID = user?.Id ?? "";
        Point = (float)(user?.Point ?? 0);
        Level = (float)(user?.Level ?? 0);
        Xp = (float)(user?.Xp ?? 0);
        XpNext = (float)(user?.XpNext ?? 0);
        Coin = (float)(user?.Coin ?? 0);
        UsernameChange = user?.UsernameChange ?? 0;
        User = user?.ToJson();
        UserItems = user?.Items?.DeepClone();
        UserItemSelect = user?.ItemsSelect?.DeepClone();
        PlayerCharacters = user?.Characters?.DeepClone();
        Powers = data.Powers?.DeepClone();
        Characters = data.Characters?.DeepClone();
        PlayerPowerUse = PowerSlotsOf(user?.Character, Characters);
        HairItems = data.HairItems?.DeepClone();
        BeardItems = data.BeardItems?.DeepClone();

        var config = data.GameConfig;
        PingWait = (config?.PingWait ?? 0) / 1000;
        SearchUserWait = (config?.SearchUserWait ?? 0) / 1000;
        PingInterval = (float)(config?.PingInterval ?? 0);
        ClientPingTimeout = (float)(config?.ClientPingTimeout ?? 0);
        MaxPowerUser = config?.MaxPowersUse ?? 0;
        MaxSpeed = config?.MaxSpeed ?? 0;
        MaxSize = config?.MaxSize ?? 0;
        LevelGame = config?.LevelGame is JsonArray levels ? levels.Select(l => l?.DeepClone()).ToList() : [];

        SocketServers = data.Servers?.ToJson();
        SocketRequest = data.ServerRequest ?? "";
        Legacy = data.Legacy?.DeepClone();
        AdsBoxesActive = data.AdsBoxesActive is not { } offered || data.GiftDailyFirst is null || offered;
        GiftDailyFirst = data.GiftDailyFirst ?? false;
        CommentConfig.Apply(data.CommentConfig);
        FriendsRequestCount = data.FriendsRequestCount;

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
        if (data.LeagueSignup is { } signup) LeagueSignup = LeagueSignupModel.From(signup);

        if (!StoredSettings.HasKey("phone_number") && user?.Mobile is { } mobile)
        {
            if (mobile.Number is { } number) StoredSettings.SetString("phone_number", number);
            else SaveFile("login: the verified number could not be read");
        }
        if (data.MessageHome is { } notices) MessageHome = notices;
    }

    /// <summary>The "powers_use" of level 0 of the catalogue character of that name; 0 when none matches.</summary>
    public static int PowerSlotsOf(string? characterName, JsonNode? catalogue) => CatalogueCharacter.FirstPowersUse(catalogue, characterName);
}
