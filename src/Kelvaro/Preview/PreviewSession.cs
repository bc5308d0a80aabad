using Kelvaro.Server.Api;
using Kelvaro.Server.Content;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Preview;

/// <summary>
/// A made-up session for looking at one screen or panel without a server: a player part-way along
/// (level 6, some coins, a few powers, a hair item), the reference server's own catalogue and game
/// settings, no connections.
/// </summary>
internal static class PreviewSession
{
    public const string Token = "preview";

    public static LoginData Make()
    {
        var hair = Catalog.Hair[0];
        var beard = Catalog.Beards[0];
        var powers = Catalog.Powers.Take(3).Select((p, i) => new OwnedPower(p.Name, 2 + i, 1));
        return new LoginData
        {
            User = new UserRecord
            {
                Id = "preview", Username = "Sara", Token = Token, Point = 140, Level = 6, Xp = 120, XpNext = Catalog.XpNext(6),
                Coin = 1250, UsernameChange = 2, Character = Catalog.StartCharacter,
                Items = [hair.Name, beard.Name],
                ItemsSelect = [new WornItem(hair.Group, hair.Name)],
                Characters = [new OwnedCharacter(Catalog.StartCharacter, 1)],
                Powers = [.. powers],
            },
            Powers = Catalog.PowersJson(),
            Characters = Catalog.CharactersJson(),
            HairItems = Catalog.ItemsJson(Catalog.Hair),
            BeardItems = Catalog.ItemsJson(Catalog.Beards),
            GameConfig = LoginReply.GameConfig(),
            ServerRequest = "",
            AdsBoxesActive = true,
            GiftDailyFirst = true,
            CommentConfig = LoginReply.Comments,
            FriendsRequestCount = 1,
        };
    }

    /// <summary>
    /// Fills the current game's session with <see cref="Make"/>, with the first-run tips taken as seen
    /// (they would stand in front of the piece to look at).
    /// </summary>
    public static void Fill()
    {
        ClientState.ApplyLoginData(Make());
        foreach (var key in HelperManager.AllKeys) Kelvaro.Client.Platform.StoredSettings.SetInt(key, 1);
    }
}
