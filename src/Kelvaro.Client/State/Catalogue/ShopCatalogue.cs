using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.State.Catalogue;

/// <summary>
/// The game's catalogue of characters and items, read from the login data in the session: the shop
/// sells from it, the hub, the profiles and the match screens draw figures with it.
/// </summary>
public static class ShopCatalogue
{
    /// <summary>Every character read so far, in catalogue order.</summary>
    public static List<CharacterModel> Characters => State.Characters;

    /// <summary>A character by name; the list is read from the session first when it is still empty.</summary>
    public static CharacterModel? Character(string? name)
    {
        if (State.Characters.Count == 0) ReadCharacters();
        return CharacterModel.SearchCharacter(State.Characters, name);
    }

    /// <summary>
    /// Builds a record per character description; appends it only while the list is shorter
    /// than the description list, so a second home load leaves the list as it was. A
    /// description that cannot be read ends the loop; the records before it stay. An entry that is
    /// not an object is skipped with a log line.
    /// </summary>
    public static void ReadCharacters()
    {
        if (ClientState.State.Characters is not JsonArray descriptions) return;
        var described = descriptions.Count(d => d is JsonObject);
        try
        {
            foreach (var d in descriptions)
            {
                if (d is not JsonObject)
                {
                    Log.Warning("character list: an entry that is not an object is skipped");
                    continue;
                }
                var model = ReadCharacter((JsonObject)d);
                if (State.Characters.Count < described) State.Characters.Add(model);
            }
        }
        catch (FormatException e)
        {
            Log.Warning("character list: " + e.Message);
        }
    }

    private static CharacterModel ReadCharacter(JsonObject d)
    {
        var c = WireMessage.Read<CatalogueCharacter>(d);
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
        // The record keeps its own copy of the description's list.
        model.SetCharacterModel(c.Id!, c.Name!, c.ImageName!, c.ImageUrl!, WireMessage.Array(c.ActiveItems!), special, levels, images);
        return model;
    }

    /// <summary>Adds the items of a description list to a map by name.</summary>
    public static void ReadItems(JsonNode? list, Dictionary<string, ItemModel> into, string what)
    {
        if (list is not JsonArray items) return;
        try
        {
            foreach (var i in items)
            {
                if (i is not JsonObject entry)
                {
                    Log.Warning($"{what} items: an entry that is not an object is skipped");
                    continue;
                }
                var d = WireMessage.Read<CatalogueItem>(entry);
                if (d.Problem is { } problem) throw new FormatException(problem);
                var item = new ItemModel();
                item.SetItemModel(d.Id!, d.Name!, d.Group!, d.LevelUser!.Value, d.PriceCoin!.Value, d.ImageName!, d.ImageUrl!);
                into.Add(item.Name, item);
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException or JsonException)
        {
            Log.Warning($"{what} items: " + e.Message);
        }
    }

    /// <summary>What the catalogue keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>Every character, built once per game from <see cref="ClientState.PerGame.Characters"/>.</summary>
        public readonly List<CharacterModel> Characters = [];
    }

    /// <summary>The catalogue of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
