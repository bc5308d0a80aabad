using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Shop;

/// <summary>The shop controller's item maps of the home scene, built from the shop catalogue of the login.</summary>
public sealed partial class ShopController : Component
{
    /// <summary>Hair items by name (lives with the home scene).</summary>
    public Dictionary<string, ItemModel> Hairs = new(StringComparer.Ordinal);
    /// <summary>Beard items by name (lives with the home scene).</summary>
    public Dictionary<string, ItemModel> Beards = new(StringComparer.Ordinal);

    /// <summary>Fills <see cref="Hairs"/> and <see cref="Beards"/>; a bad or repeated item ends that list's loop.</summary>
    public void GetItemsList()
    {
        CharacterCatalogue.ReadItems(KelvaroGame.Current.Catalogue.Hair, Hairs, "hair");
        CharacterCatalogue.ReadItems(KelvaroGame.Current.Catalogue.Beards, Beards, "beard");
    }
}
