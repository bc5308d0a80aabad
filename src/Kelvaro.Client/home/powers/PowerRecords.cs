using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>One level record of a power: its effect values, its price and the player level it needs.</summary>
public sealed class PowersLevel
{
    public string id = "";
    public int num;
    public float speed, size;
    public int delete, stop, hide, Lock;
    /// <summary>Coins of a purchase at this level.</summary>
    public int price_coin;
    /// <summary>Coins of the next level.</summary>
    public int level_up_coin;
    /// <summary>Player level needed.</summary>
    public int level_user;

    /// <summary>A record from a description's level; null when a field the shop needs is missing.</summary>
    public static PowersLevel? From(CataloguePowerLevel l)
    {
        if (l.PriceCoin is not { } price || l.LevelUser is not { } need) return null;
        return new PowersLevel
        {
            id = l.Id ?? "",
            num = l.Num,
            speed = (float)l.Speed,
            size = (float)l.Size,
            delete = l.Delete,
            stop = l.Stop,
            hide = l.Hide,
            Lock = l.Lock,
            price_coin = price,
            level_up_coin = l.UpLevelCoin,
            level_user = need,
        };
    }
}

/// <summary>One owned power as the loadout keeps it.</summary>
public sealed class UserPowers_Model
{
    public string name = "";
    /// <summary>Index in the owned list (the loadout order).</summary>
    public int pos;
    public int level_num;
    public int powerCount;
    /// <summary>`level_up_coin` of the current level record.</summary>
    public int Price;
    /// <summary>`level_user` of the current level record.</summary>
    public int User_lvl;

    public void Add_Count(int x) => powerCount += x;
}

/// <summary>The power a card shows: picture address, description, name, whom it acts on, its levels, and the owned level (0: not owned).</summary>
public sealed class PowerShopClick : Component
{
    public string image_url = "";
    public string info = "";
    public string name = "";
    public bool EffectForMe;
    public int level_num;
    /// <summary>Declared by the records; nothing reads it.</summary>
    public int count;
    public List<PowersLevel> levels = [];

    public void SetPower(string image_url, string info, string name, bool EffectForMe)
    {
        this.image_url = image_url;
        this.info = info;
        this.name = name;
        this.EffectForMe = EffectForMe;
    }

    public PowersLevel Get_First_Level() => levels[0];

    public PowerShopClick GetPower() => new()
    {
        image_url = image_url,
        info = info,
        name = name,
        EffectForMe = EffectForMe,
        levels = levels,
    };

    /// <summary>
    /// The level record the next purchase of this power is made at: the first for a power not
    /// owned; the next level when the player's level reaches its requirement; else the current
    /// level (a refill). The reference server sells by the same rule.
    /// </summary>
    public int PurchaseIndex(int playerLevel)
    {
        if (levels.Count == 0) return -1;
        if (level_num <= 0) return 0;
        var current = Math.Min(level_num, levels.Count) - 1;
        var next = current + 1;
        return next < levels.Count && playerLevel >= levels[next].level_user ? next : current;
    }

    /// <summary>The price of the next purchase (the first record's when that record's is 0).</summary>
    public int PurchasePrice(int playerLevel)
    {
        var i = PurchaseIndex(playerLevel);
        if (i < 0) return 0;
        return levels[i].price_coin > 0 ? levels[i].price_coin : levels[0].price_coin;
    }
}
