using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.State;

/// <summary>
/// What the shops sell, as the login reply describes it: the characters, the hair and beard items,
/// and the powers. An entry of a list that is not an object is left out here, with a log line; a
/// description that lacks a field is kept as it came, for the shop to judge (see each record's Problem).
/// </summary>
public sealed class ShopCatalogue
{
    /// <summary>The characters, in the catalogue's order.</summary>
    public IReadOnlyList<CatalogueCharacter> Characters { get; set; } = [];

    /// <summary>The hair items, in the catalogue's order.</summary>
    public IReadOnlyList<CatalogueItem> Hair { get; set; } = [];

    /// <summary>The beard items, in the catalogue's order.</summary>
    public IReadOnlyList<CatalogueItem> Beards { get; set; } = [];

    /// <summary>The powers, in the catalogue's order.</summary>
    public IReadOnlyList<CataloguePower> Powers { get; set; } = [];

    /// <summary>Takes the catalogues of a login reply.</summary>
    public void Fill(LoginData data)
    {
        Characters = Read<CatalogueCharacter>(data.Characters, "character list");
        Hair = Read<CatalogueItem>(data.HairItems, "hair items");
        Beards = Read<CatalogueItem>(data.BeardItems, "beard items");
        Powers = WireMessage.List<CataloguePower>(data.Powers);
    }

    /// <summary>The character of that name, or null.</summary>
    public CatalogueCharacter? Character(string? name) => name is null ? null : Characters.FirstOrDefault(c => c.Name == name);

    /// <summary>The powers the character of that name carries at its first level; 0 when it is not in the catalogue.</summary>
    public int FirstPowerSlots(string? name) =>
        Character(name)?.Levels is { Count: > 0 } levels ? levels[0].PowersUse ?? 0 : 0;

    private static List<T> Read<T>(JsonNode? list, string what) where T : IWireMessage<T>
    {
        if (list is not JsonArray entries) return [];
        foreach (var entry in entries)
            if (entry is not JsonObject)
                Log.Warning($"{what}: an entry that is not an object is skipped");
        return WireMessage.List<T>(entries);
    }
}
