using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Shop;

/// <summary>The shop controller's item maps of the home scene, built from the login data in the session.</summary>
public sealed partial class ShopController : Component
{
    /// <summary>Hair items by name (lives with the home scene).</summary>
    public Dictionary<string, ItemModel> Hairs = new(StringComparer.Ordinal);
    /// <summary>Beard items by name (lives with the home scene).</summary>
    public Dictionary<string, ItemModel> Beards = new(StringComparer.Ordinal);

    /// <summary>Fills <see cref="Hairs"/> and <see cref="Beards"/>; a bad or repeated item ends that list's loop.</summary>
    public void GetItemsList()
    {
        ShopCatalogue.ReadItems(ClientState.State.HairItems, Hairs, "hair");
        ShopCatalogue.ReadItems(ClientState.State.BeardItems, Beards, "beard");
    }
}
