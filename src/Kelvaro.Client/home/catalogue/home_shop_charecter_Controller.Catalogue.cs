using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The shop controller's catalogue: the process-wide character list and the item maps of the
/// home scene, both built from the login data in the session.
/// </summary>
public sealed partial class home_shop_charecter_Controller : Component
{
    /// <summary>Every character, built once per process from <see cref="scripts_main.Charecters"/>.</summary>
    public static readonly List<Charecter_Model> AllCharecters = [];

    /// <summary>Hair items by name (lives with the home scene).</summary>
    public Dictionary<string, Item_Model> hairs = new(StringComparer.Ordinal);
    /// <summary>Beard items by name (lives with the home scene).</summary>
    public Dictionary<string, Item_Model> beards = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds a record per character description; appends it only while the list is shorter
    /// than the description list, so a second home load leaves the list as it was. A
    /// description that cannot be read ends the loop; the records before it stay. An entry that is
    /// not an object is skipped with a log line.
    /// </summary>
    public static void CharectersList()
    {
        if (scripts_main.Charecters is not JsonArray descriptions) return;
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
                var model = ReadCharacter(d);
                if (AllCharecters.Count < described) AllCharecters.Add(model);
            }
        }
        catch (FormatException e)
        {
            Log.Warning("character list: " + e.Message);
        }
    }

    private static Charecter_Model ReadCharacter(JsonNode? d)
    {
        var name = Need(JsonRead.Str(d?["name"]), "name");
        var special = Need(JsonRead.Bool(d?["special"]), "special");
        var active = d?["active_items"] as JsonArray ?? throw new FormatException("\"active_items\" is not an array");
        var images = special
            ? Charecter_Images.FromDescription(d?["image_character"] as JsonObject ?? throw new FormatException("\"image_character\" is missing"))
            : null;
        if (d?["level"] is not JsonArray levelList) throw new FormatException("\"level\" is not an array");
        var levels = new List<CharecterLevel>();
        foreach (var l in levelList)
        {
            if (l is not JsonObject) throw new FormatException("a level that is not an object");
            scripts_main.SaveFile("character = <color=yellow>" + name + "</color>");
            levels.Add(new CharecterLevel(
                Need(JsonRead.Int(l?["num"]), "num"),
                Need(JsonRead.Int(l?["powers_use"]), "powers_use"),
                Need(JsonRead.Int(l?["up_level_coin"]), "up_level_coin"),
                Need(JsonRead.Int(l?["level_user"]), "level_user")));
        }
        var model = new Charecter_Model();
        model.Set_Charecter_Model(
            Need(JsonRead.Str(d?["_id"]), "_id"), name,
            Need(JsonRead.Str(d?["image_name"]), "image_name"),
            Need(JsonRead.Str(d?["image_url"]), "image_url"),
            // The record keeps its own copy of the description's array.
            (JsonArray)active.DeepClone(), special, levels, images);
        return model;
    }

    /// <summary>Fills <see cref="hairs"/> and <see cref="beards"/>; a bad or repeated item ends that list's loop.</summary>
    public void Get_Items_List()
    {
        ReadItems(scripts_main.Hair_Items, hairs, "hair");
        ReadItems(scripts_main.Beard_Items, beards, "beard");
    }

    /// <summary>Adds the items of a description list to a map by name.</summary>
    public static void ReadItems(JsonNode? list, Dictionary<string, Item_Model> into, string what)
    {
        if (list is not JsonArray items) return;
        try
        {
            foreach (var i in items)
            {
                if (i is not JsonObject)
                {
                    Log.Warning($"{what} items: an entry that is not an object is skipped");
                    continue;
                }
                var item = new Item_Model();
                item.Set_Item_Model(
                    Need(JsonRead.Str(i?["_id"]), "_id"),
                    Need(JsonRead.Str(i?["name"]), "name"),
                    Need(JsonRead.Str(i?["group"]), "group"),
                    Need(JsonRead.Int(i?["level_user"]), "level_user"),
                    Need(JsonRead.Int(i?["price_coin"]), "price_coin"),
                    Need(JsonRead.Str(i?["image_name"]), "image_name"),
                    Need(JsonRead.Str(i?["image_url"]), "image_url"));
                into.Add(item.name, item);
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException or JsonException)
        {
            Log.Warning($"{what} items: " + e.Message);
        }
    }

    private static T Need<T>(T? value, string field) where T : struct =>
        value ?? throw new FormatException($"\"{field}\" is missing or not a {typeof(T).Name}");

    private static string Need(string? value, string field) =>
        value ?? throw new FormatException($"\"{field}\" is missing or not a string");
}
