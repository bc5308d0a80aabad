using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>One character of the catalogue: its prices per level, the items it can wear, and its own part images when special.</summary>
public sealed class Charecter_Model
{
    public string _id = "";
    public string name = "";
    public string image_name = "";
    public string image_url = "";
    public bool special;
    /// <summary>The item groups it may wear (<see cref="CatalogueActiveItems"/>), as the catalogue gave them.</summary>
    public JsonArray active_items = [];
    public List<CharecterLevel> levels = [];
    public Charecter_Images? images;
    /// <summary>The action button of the shop card that shows this character.</summary>
    public GameObject? buyBtn;

    /// <summary>The first record of <paramref name="list"/> named <paramref name="name"/>, or null.</summary>
    public static Charecter_Model? Search_Charecter(IEnumerable<Charecter_Model> list, string? name)
    {
        foreach (var c in list)
            if (c.name == name) return c;
        return null;
    }

    /// <summary>Whether an item of <paramref name="Item_Group"/> named <paramref name="Item_name"/> starts with one of the prefixes the character allows for that group.</summary>
    public bool CanItemBeSet(string Item_name, string Item_Group)
    {
        foreach (var element in WireMessage.List<CatalogueActiveItems>(active_items))
        {
            if (element.Group != Item_Group) continue;
            foreach (var prefix in element.Items)
                if (Item_name.StartsWith(prefix, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    /// <summary>A copy for a shop card: the same fields and the same level list; no images, no button.</summary>
    public Charecter_Model GetCharecter() => new()
    {
        _id = _id,
        name = name,
        image_name = image_name,
        image_url = image_url,
        special = special,
        active_items = active_items,
        levels = levels,
    };

    public CharecterLevel Get_First_Level() => levels[0];

    public void Set_Charecter_Model(string id, string name, string image_name, string image_url, JsonArray active_items,
        bool special, List<CharecterLevel> levels, Charecter_Images? images)
    {
        _id = id;
        this.name = name;
        this.image_name = image_name;
        this.image_url = image_url;
        this.active_items = active_items;
        this.special = special;
        this.levels = levels;
        this.images = special ? images : null;
    }

    public void SetSpecialsImages(Charecter_Images? value)
    {
        if (special) images = value;
    }

    public Charecter_Images? GetSpecialsImages() => special ? images : null;

    public void Set_BuyBTN(GameObject button)
    {
        buyBtn = button;
        button.SetActive(false);
    }

    public void SetOFF_BuyBTN() => buyBtn?.SetActive(false);

    public GameObject? Get_BuyBTN()
    {
        buyBtn?.SetActive(true);
        return buyBtn;
    }

    public string Get_id() => _id;
    public string Get_name() => name;
    public string Get_image_name() => image_name;
    public string Get_image_url() => image_url;
    public bool Get_special() => special;
    public JsonArray Get_active_items() => active_items;
    public List<CharecterLevel> Get_levels() => levels;
    public void Set_image_name(string value) => image_name = value;
}
