using Kelvaro.Server.Content;
using Kelvaro.Server.Store;

namespace Kelvaro.Server.Match;

/// <summary>Reads a player's match face from the store: name, level, look and the hand of powers.</summary>
public static class PlayerProfiles
{
    /// <summary>
    /// The player's hand: the owned powers in loadout order that fit the open slots of the main
    /// character's level, and have uses left.
    /// </summary>
    public static PlayerProfile? Load(DbSession s, string userId, string? displayName = null)
    {
        var u = UserStore.Get(s, userId);
        if (u is null)
            return null;
        var character = Catalog.Character(u.Character) ?? Catalog.Characters[0];
        var levelNum = CharacterStore.LevelOf(s, userId, character.Name);
        var slots = character.Levels[Math.Clamp(levelNum, 1, character.Levels.Count) - 1].PowersUse;
        var powers = PowerStore.Owned(s, userId).Select(p => new PowerCard(p.Name, p.LevelNum, p.Count))
            .Take(slots).Where(p => p.Count > 0 && Catalog.Power(p.Name) is not null).ToList();
        return new PlayerProfile(userId, displayName ?? AccountStore.DisplayName(s, userId) ?? u.Username, u.Level, u.Character, UserStore.ItemsSelect(s, userId), powers, u.IsBot);
    }
}
