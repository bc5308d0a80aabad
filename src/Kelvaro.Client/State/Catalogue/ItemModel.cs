/*
 * Holds one catalogue item's descriptive fields and the button of the card that shows it.
 * SetItemModel fills a blank instance, which CharacterCatalogue.ReadItems then adds to a map under
 * its name; the button is attached separately and its visibility is switched through the methods
 * here.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.State.Catalogue;

/// <summary>One cosmetic item (hair or beard) of the catalogue.</summary>
public sealed class ItemModel
{
    public string Id = "";
    public string Name = "";
    public string Group = "";
    public string ImageUrl = "";
    public string ImageName = "";
    public int LevelUser;
    public int PriceCoin;
    /// <summary>Declared for the shop; nothing sets or reads it.</summary>
    public string ItemImageUrl = "";
    /// <summary>
    /// Null until SetBuyButton is called, which is why the other button methods tolerate null.
    /// </summary>
    public GameObject? BuyButton;

    public void SetItemModel(string id, string name, string group, int level_user, int price_coin, string image_name, string image_url)
    {
        Id = id;
        this.Name = name;
        this.Group = group;
        this.LevelUser = level_user;
        this.PriceCoin = price_coin;
        this.ImageName = image_name;
        this.ImageUrl = image_url;
    }

    /// <summary>
    /// Takes the button and hides it at once; it stays hidden until GetBuyButton is called.
    /// </summary>
    public void SetBuyButton(GameObject button)
    {
        BuyButton = button;
        button.SetActive(false);
    }

    public void SetOffBuyButton() => BuyButton?.SetActive(false);

    /// <summary>
    /// More than a getter: it also shows the button, so don't call it merely to inspect it. Returns
    /// null when none was attached.
    /// </summary>
    public GameObject? GetBuyButton()
    {
        BuyButton?.SetActive(true);
        return BuyButton;
    }

    public string GetInfo() => "_id: " + Id + " Name: " + Name + " group: " + Group;

    public string GetId() => Id;
    public string GetName() => Name;
    public string GetGroup() => Group;
    public string GetImageUrl() => ImageUrl;
    public string GetImageName() => ImageName;
    public int GetLevelUser() => LevelUser;
    public int GetPriceCoin() => PriceCoin;
}
