using Kelvaro.Engine;

namespace Kelvaro.Client.State.Catalogue;

/// <summary>One character of the catalogue: its prices per level, the items it can wear, and its own part images when special.</summary>
public sealed class CharacterModel
{
    public string Id = "";
    public string Name = "";
    public string ImageName = "";
    public string ImageUrl = "";
    public bool Special;
    /// <summary>The item groups it may wear, as the catalogue gave them.</summary>
    public IReadOnlyList<CatalogueActiveItems> ActiveItems = [];
    public List<CharacterLevel> Levels = [];
    public CharacterImages? Images;
    /// <summary>The action button of the shop card that shows this character.</summary>
    public GameObject? BuyButton;

    /// <summary>The first record of <paramref name="list"/> named <paramref name="name"/>, or null.</summary>
    public static CharacterModel? SearchCharacter(IEnumerable<CharacterModel> list, string? name)
    {
        foreach (var c in list)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Whether an item of <paramref name="Item_Group"/> named <paramref name="Item_name"/> starts with one of the prefixes the character allows for that group.</summary>
    public bool CanItemBeSet(string Item_name, string Item_Group)
    {
        foreach (var element in ActiveItems)
        {
            if (element.Group != Item_Group) continue;
            foreach (var prefix in element.Items)
                if (Item_name.StartsWith(prefix, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    /// <summary>A copy for a shop card: the same fields and the same level list; no images, no button.</summary>
    public CharacterModel GetCharacter() => new()
    {
        Id = Id,
        Name = Name,
        ImageName = ImageName,
        ImageUrl = ImageUrl,
        Special = Special,
        ActiveItems = ActiveItems,
        Levels = Levels,
    };

    public CharacterLevel GetFirstLevel() => Levels[0];

    public void SetCharacterModel(string id, string name, string image_name, string image_url, IReadOnlyList<CatalogueActiveItems> active_items,
        bool special, List<CharacterLevel> levels, CharacterImages? images)
    {
        Id = id;
        this.Name = name;
        this.ImageName = image_name;
        this.ImageUrl = image_url;
        this.ActiveItems = active_items;
        this.Special = special;
        this.Levels = levels;
        this.Images = special ? images : null;
    }

    public void SetSpecialsImages(CharacterImages? value)
    {
        if (Special) Images = value;
    }

    public CharacterImages? GetSpecialsImages() => Special ? Images : null;

    public void SetBuyButton(GameObject button)
    {
        BuyButton = button;
        button.SetActive(false);
    }

    public void SetOffBuyButton() => BuyButton?.SetActive(false);

    public GameObject? GetBuyButton()
    {
        BuyButton?.SetActive(true);
        return BuyButton;
    }

    public string GetId() => Id;
    public string GetName() => Name;
    public string GetImageName() => ImageName;
    public string GetImageUrl() => ImageUrl;
    public bool GetSpecial() => Special;
    public IReadOnlyList<CatalogueActiveItems> GetActiveItems() => ActiveItems;
    public List<CharacterLevel> GetLevels() => Levels;
    public void SetImageName(string value) => ImageName = value;
}
