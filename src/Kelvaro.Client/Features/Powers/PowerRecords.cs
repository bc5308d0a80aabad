using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Powers;

/// <summary>One level record of a power: its effect values, its price and the player level it needs.</summary>
public sealed class PowerLevel
{
    public string Id = "";
    public int Num;
    public float Speed, Size;
    public int Delete, Stop, Hide, Lock;
    /// <summary>Coins of a purchase at this level.</summary>
    public int PriceCoin;
    /// <summary>Coins of the next level.</summary>
    public int LevelUpCoin;
    /// <summary>Player level needed.</summary>
    public int LevelUser;

    /// <summary>A record from a description's level; null when a field the shop needs is missing.</summary>
    public static PowerLevel? From(CataloguePowerLevel l)
    {
        if (l.PriceCoin is not { } price || l.LevelUser is not { } need) return null;
        return new PowerLevel
        {
            Id = l.Id ?? "",
            Num = l.Num,
            Speed = (float)l.Speed,
            Size = (float)l.Size,
            Delete = l.Delete,
            Stop = l.Stop,
            Hide = l.Hide,
            Lock = l.Lock,
            PriceCoin = price,
            LevelUpCoin = l.UpLevelCoin,
            LevelUser = need,
        };
    }
}

/// <summary>One owned power as the loadout keeps it.</summary>
public sealed class LoadoutPower
{
    public string Name = "";
    /// <summary>Index in the owned list (the loadout order).</summary>
    public int Pos;
    public int LevelNum;
    public int PowerCount;
    /// <summary>`level_up_coin` of the current level record.</summary>
    public int Price;
    /// <summary>`level_user` of the current level record.</summary>
    public int UserLevel;

    public void AddCount(int x) => PowerCount += x;
}

/// <summary>The power a card shows: picture address, description, name, whom it acts on, its levels, and the owned level (0: not owned).</summary>
public sealed class PowerShopCard : Component
{
    public string ImageUrl = "";
    public string Info = "";
    public string PowerName = "";
    public bool EffectForMe;
    public int LevelNum;
    /// <summary>Declared by the records; nothing reads it.</summary>
    public int Count;
    public List<PowerLevel> Levels = [];

    public void SetPower(string image_url, string info, string PowerName, bool EffectForMe)
    {
        this.ImageUrl = image_url;
        this.Info = info;
        this.PowerName = PowerName;
        this.EffectForMe = EffectForMe;
    }

    public PowerLevel GetFirstLevel() => Levels[0];

    public PowerShopCard GetPower() => new()
    {
        ImageUrl = ImageUrl,
        Info = Info,
        PowerName = PowerName,
        EffectForMe = EffectForMe,
        Levels = Levels,
    };

    /// <summary>
    /// The level record the next purchase of this power is made at: the first for a power not
    /// owned; the next level when the player's level reaches its requirement; else the current
    /// level (a refill). The reference server sells by the same rule.
    /// </summary>
    public int PurchaseIndex(int playerLevel)
    {
        if (Levels.Count == 0) return -1;
        if (LevelNum <= 0) return 0;
        var current = Math.Min(LevelNum, Levels.Count) - 1;
        var next = current + 1;
        return next < Levels.Count && playerLevel >= Levels[next].LevelUser ? next : current;
    }

    /// <summary>The price of the next purchase (the first record's when that record's is 0).</summary>
    public int PurchasePrice(int playerLevel)
    {
        var i = PurchaseIndex(playerLevel);
        if (i < 0) return 0;
        return Levels[i].PriceCoin > 0 ? Levels[i].PriceCoin : Levels[0].PriceCoin;
    }
}
