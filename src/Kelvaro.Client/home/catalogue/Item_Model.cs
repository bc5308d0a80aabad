/*
 * Holds one hair or beard item's catalogue data together with the shop button that shows it. The
 * catalogue reader fills it through Set_Item_Model and stores it in a map by name; the button is
 * attached separately and shown or hidden through the methods here.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>One cosmetic item (hair or beard) of the catalogue.</summary>
public sealed class Item_Model
{
    public string _id = "";
    public string name = "";
    public string group = "";
    public string image_url = "";
    public string image_name = "";
    public int level_user;
    public int price_coin;
    /// <summary>Declared for the shop; nothing sets or reads it.</summary>
    public string item_image_url = "";
    /// <summary>
    /// Null until Set_BuyBTN is called.
    /// </summary>
    public GameObject? buyBtn;

    /// <summary>
    /// Level comes before price and both are int, so swapped arguments still compile. The button is
    /// left untouched.
    /// </summary>
    public void Set_Item_Model(string id, string name, string group, int level_user, int price_coin, string image_name, string image_url)
    {
        _id = id;
        this.name = name;
        this.group = group;
        this.level_user = level_user;
        this.price_coin = price_coin;
        this.image_name = image_name;
        this.image_url = image_url;
    }

    public void Set_BuyBTN(GameObject button)
    {
        buyBtn = button;
        button.SetActive(false);
    }

    public void SetOFF_BuyBTN() => buyBtn?.SetActive(false);

    /// <summary>
    /// Not a plain getter: it also makes the button visible.
    /// </summary>
    public GameObject? Get_BuyBTN()
    {
        buyBtn?.SetActive(true);
        return buyBtn;
    }

    public string GET_INFO() => "_id: " + _id + " Name: " + name + " group: " + group;

    public string Get_id() => _id;
    public string Get_name() => name;
    public string Get_group() => group;
    public string Get_image_url() => image_url;
    public string Get_image_name() => image_name;
    public int Get_level_user() => level_user;
    public int Get_price_coin() => price_coin;
}
