using System.Text.Json.Nodes;

namespace Kelvaro.Client.Tests;

/// <summary>Fills the typed session from JSON a test writes, read as the login reply's records are.</summary>
internal static class TestSession
{
    /// <summary>A user record's parts: the main character and the worn items into the loadout, the owned characters, items and powers into the inventory.</summary>
    public static void User(JsonObject user)
    {
        var record = WireMessage.Read<UserRecord>(user);
        KelvaroGame.Current.Inventory.Fill(record);
        KelvaroGame.Current.Loadout.Fill(record);
    }

    /// <summary>The catalogue's characters.</summary>
    public static void Characters(JsonNode list) => KelvaroGame.Current.Catalogue.Characters = WireMessage.List<CatalogueCharacter>(list);

    /// <summary>The catalogue's powers.</summary>
    public static void Powers(JsonNode list) => KelvaroGame.Current.Catalogue.Powers = WireMessage.List<CataloguePower>(list);

    /// <summary>The catalogue's hair items.</summary>
    public static void Hair(JsonNode list) => KelvaroGame.Current.Catalogue.Hair = WireMessage.List<CatalogueItem>(list);

    /// <summary>The catalogue's beard items.</summary>
    public static void Beards(JsonNode list) => KelvaroGame.Current.Catalogue.Beards = WireMessage.List<CatalogueItem>(list);

    /// <summary>The worn items.</summary>
    public static void Worn(JsonNode list) => KelvaroGame.Current.Loadout.SetWorn(WireMessage.List<WornItem>(list));

    /// <summary>The stages, as the game settings list them.</summary>
    public static List<StageRule> Stages(params JsonNode[] stages) => [.. stages.Select(StageRule.Of)];
}
