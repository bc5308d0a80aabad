using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Shop;

/// <summary>
/// The shop controller's catalogue: the game's character list and the item maps of the home
/// scene, both built from the shop catalogue of the login.
/// </summary>
public sealed partial class ShopController : Component
{

    /// <summary>Hair items by name (lives with the home scene).</summary>
    public Dictionary<string, ItemModel> Hairs = new(StringComparer.Ordinal);
    /// <summary>Beard items by name (lives with the home scene).</summary>
    public Dictionary<string, ItemModel> Beards = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds a record per character of the catalogue; appends it only while the list is shorter
    /// than the catalogue, so a second home load leaves the list as it was. A description that
    /// cannot be read ends the loop; the records before it stay.
    /// </summary>
    public static void CharactersList()
    {
        var catalogue = KelvaroGame.Current.Catalogue.Characters;
        try
        {
            foreach (var c in catalogue)
            {
                var model = ReadCharacter(c);
                if (State.AllCharacters.Count < catalogue.Count) State.AllCharacters.Add(model);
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

    /// <summary>Fills <see cref="Hairs"/> and <see cref="Beards"/>; a bad or repeated item ends that list's loop.</summary>
    public void GetItemsList()
    {
        ReadItems(KelvaroGame.Current.Catalogue.Hair, Hairs, "hair");
        ReadItems(KelvaroGame.Current.Catalogue.Beards, Beards, "beard");
    }

    /// <summary>Adds the items of a catalogue list to a map by name.</summary>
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


    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>Every character, built once per game from the shop catalogue.</summary>
        public readonly List<CharacterModel> AllCharacters = [];
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
