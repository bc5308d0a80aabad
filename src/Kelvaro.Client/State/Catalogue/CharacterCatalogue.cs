using Kelvaro.Engine;

namespace Kelvaro.Client.State.Catalogue;

/// <summary>
/// The characters and items of the shop catalogue as the game draws and sells them, built from the
/// login's catalogue (<see cref="KelvaroGame.Catalogue"/>): the shop sells from them, the hub, the
/// profiles and the match screens draw figures with them.
/// </summary>
public static class CharacterCatalogue
{
    /// <summary>Every character built so far, in catalogue order.</summary>
    public static List<CharacterModel> Characters => State.Characters;

    /// <summary>A character by name; the list is built from the catalogue first when it is still empty.</summary>
    public static CharacterModel? Character(string? name)
    {
        if (State.Characters.Count == 0) ReadCharacters();
        return CharacterModel.SearchCharacter(State.Characters, name);
    }

    /// <summary>
    /// Builds a record per character of the catalogue; appends it only while the list is shorter
    /// than the catalogue, so a second home load leaves the list as it was. A description that
    /// cannot be read ends the loop; the records before it stay.
    /// </summary>
    public static void ReadCharacters()
    {
        var catalogue = KelvaroGame.Current.Catalogue.Characters;
        try
        {
            foreach (var c in catalogue)
            {
                var model = ReadCharacter(c);
                if (State.Characters.Count < catalogue.Count) State.Characters.Add(model);
            }
        }
        catch (FormatException e)
        {
            Log.Warning("character list: " + e.Message);
        }
    }

    private static CharacterModel ReadCharacter(CatalogueCharacter c)
    {
        if (c.Problem is { } problem) throw new FormatException(problem);
        var special = c.Special == true;
        var images = special ? CharacterImages.From(c.ImageCharacter!) : null;
        var levels = new List<CharacterLevel>();
        foreach (var l in c.Levels!)
        {
            ClientState.SaveFile("character = <color=yellow>" + c.Name + "</color>");
            levels.Add(new CharacterLevel(l.Num!.Value, l.PowersUse!.Value, l.UpLevelCoin!.Value, l.LevelUser!.Value));
        }
        var model = new CharacterModel();
        model.SetCharacterModel(c.Id!, c.Name!, c.ImageName!, c.ImageUrl!, c.ActiveItems!, special, levels, images);
        return model;
    }

    /// <summary>Adds the items of a catalogue list to a map by name; a bad or repeated item ends the loop.</summary>
    public static void ReadItems(IEnumerable<CatalogueItem> items, Dictionary<string, ItemModel> into, string what)
    {
        try
        {
            foreach (var d in items)
            {
                if (d.Problem is { } problem) throw new FormatException(problem);
                var item = new ItemModel();
                item.SetItemModel(d.Id!, d.Name!, d.Group!, d.LevelUser!.Value, d.PriceCoin!.Value, d.ImageName!, d.ImageUrl!);
                into.Add(item.Name, item);
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Log.Warning($"{what} items: " + e.Message);
        }
    }

    /// <summary>What the catalogue keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>Every character, built once per game from the shop catalogue.</summary>
        public readonly List<CharacterModel> Characters = [];
    }

    /// <summary>The catalogue of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
