namespace Kelvaro.Client.State.Catalogue;

/// <summary>The characters the match figures are drawn with.</summary>
public static class MatchLooks
{
    /// <summary>A catalogue character by name (the catalogue is read from the session when still empty).</summary>
    public static CharacterModel? Character(string? name) => CharacterCatalogue.Character(name);

    /// <summary>
    /// The player's own character; in a special league with a character list that lacks it, the
    /// list's first character.
    /// </summary>
    public static CharacterModel? Own()
    {
        var name = KelvaroGame.Current.Loadout.Character;
        if (KelvaroGame.Current.HandOff.SpecialLeagueId is { } id
            && KelvaroGame.Current.Leagues.Special.FirstOrDefault(l => l.Id == id) is { Characters.Count: > 0 } league
            && !league.Characters.Contains(name ?? ""))
            name = league.Characters[0];
        return Character(name);
    }

    public static CharacterModel? Of(Kelvaro.Wire.Messages.MatchPlayerCard? player) => Character(player?.Character);
}
