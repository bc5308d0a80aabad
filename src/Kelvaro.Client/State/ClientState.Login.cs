using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.State;

public sealed partial class ClientState
{
    /// <summary>The store-review settings: defaults until a login reply overwrites them.</summary>
    public static class CommentConfig
    {

        /// <summary>From the login reply's "comment_config"; when any of its four fields is missing, all four take true, 4, 5 and 20.</summary>
        public static void Apply(Kelvaro.Wire.Messages.CommentConfig? config)
        {
            if (config is not { TwoStep: { } two, Star: { } star, CancelCount: { } cancel, LowRateCount: { } low })
            {
                State.CommentTwo = true;
                State.GoodStar = 4;
                State.RejectReview = 5;
                State.ReReview = 20;
                return;
            }
            State.CommentTwo = two;
            State.GoodStar = star;
            State.RejectReview = cancel;
            State.ReReview = low;
        }
    
        /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
        public sealed class PerGame
        {
            public bool CommentTwo;

            public int GoodStar = 4;

            public int RejectReview = 5;

            public int ReReview = 20;
        }

        /// <summary>This type's part of the current game.</summary>
        public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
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
        State.Token = user?.Token ?? "";
        var game = KelvaroGame.Current;
        game.Profile.Fill(user);
        game.Wallet.Set(user?.Coin ?? 0);
        game.Inventory.Fill(user);
        game.Loadout.Fill(user);
        game.Catalogue.Fill(data);
        game.Loadout.PowerSlots = game.Catalogue.FirstPowerSlots(user?.Character);

        var config = data.GameConfig;
        State.PingWait = (config?.PingWait ?? 0) / 1000;
        State.SearchUserWait = (config?.SearchUserWait ?? 0) / 1000;
        State.PingInterval = (float)(config?.PingInterval ?? 0);
        State.ClientPingTimeout = (float)(config?.ClientPingTimeout ?? 0);
        State.MaxPowerUser = config?.MaxPowersUse ?? 0;
        State.MaxSpeed = config?.MaxSpeed ?? 0;
        State.MaxSize = config?.MaxSize ?? 0;
        // An entry that is not an object reads as a free stage open to all.
        State.Stages = config?.LevelGame is JsonArray stages ? stages.Select(StageRule.Of).ToList() : [];

        State.StageServers = data.Servers;
        State.SocketRequest = data.ServerRequest ?? "";
        State.Legacy = data.Legacy is null ? null : WireMessage.Read<LegacyLogin>(data.Legacy);
        State.AdsBoxesActive = data.AdsBoxesActive is not { } offered || data.GiftDailyFirst is null || offered;
        State.GiftDailyFirst = data.GiftDailyFirst ?? false;
        CommentConfig.Apply(data.CommentConfig);
        game.Friends.RequestCount = data.FriendsRequestCount;

        if (data.LeaguesSpecial is { } leagues)
        {
            game.Leagues.Special.Clear();
            var now = ClientPlatform.Current.Clock.Now;
            foreach (var element in leagues)
            {
                if (LeagueModel.FromLogin(element, now, out var problem) is { } league) game.Leagues.Special.Add(league);
                else Log.Warning("login: " + problem + "; left out");
            }
        }
        if (data.LeagueSignup is { } signup) game.Leagues.Signup = LeagueSignupModel.From(signup);

        if (!StoredSettings.HasKey("phone_number") && user?.Mobile is { } mobile)
        {
            if (mobile.Number is { } number) StoredSettings.SetString("phone_number", number);
            else SaveFile("login: the verified number could not be read");
        }
        if (data.MessageHome is { } notices) State.MessageHome = notices;
    }
}
