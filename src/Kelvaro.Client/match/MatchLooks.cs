namespace Kelvaro.Client;

/// <summary>The characters the match figures are drawn with.</summary>
public static class MatchLooks
{
    /// <summary>A catalogue character by name (the catalogue is read from the session when still empty).</summary>
    public static Charecter_Model? Character(string? name)
    {
        if (home_shop_charecter_Controller.AllCharecters.Count == 0) home_shop_charecter_Controller.CharectersList();
        return Charecter_Model.Search_Charecter(home_shop_charecter_Controller.AllCharecters, name);
    }

    /// <summary>
    /// The player's own character; in a special league with a character list that lacks it, the
    /// list's first character.
    /// </summary>
    public static Charecter_Model? Own()
    {
        var name = UserRecord.CharacterOf(scripts_main.User);
        if (JsonRead.Str(Session.temp["leagues_special_id"]) is { } id
            && scripts_main.SpecialLeaguesList.FirstOrDefault(l => l.Id == id) is { Characters.Count: > 0 } league
            && !league.Characters.Contains(name ?? ""))
            name = league.Characters[0];
        return Character(name);
    }

    public static Charecter_Model? Of(Kelvaro.Wire.Messages.MatchPlayerCard? player) => Character(player?.Character);
}
