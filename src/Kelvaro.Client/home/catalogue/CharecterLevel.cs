namespace Kelvaro.Client;

/// <summary>One level of a character. Speed and size are fixed on the client (20 and 1); only the first level is read.</summary>
public sealed class CharecterLevel
{
    public int num;
    public float speed = 20;
    public float size = 1;
    /// <summary>Power slots the character gives.</summary>
    public int power_use;
    /// <summary>Price of the level in coins.</summary>
    public int level_up_coin;
    /// <summary>Player level needed.</summary>
    public int level_user;

    public CharecterLevel() { }

    public CharecterLevel(int num, int power_use, int level_up_coin, int level_user)
    {
        this.num = num;
        this.power_use = power_use;
        this.level_up_coin = level_up_coin;
        this.level_user = level_user;
    }

    public int Get_Bag() => power_use;
    public int Get_LvlUp_Price() => level_up_coin;
    public int Get_LvlUp_Coin() => level_up_coin;
    public int Get_LevelNeed() => level_user;
    public float Get_Speed() => speed;
    public float Get_Size() => size;
    public int Get_Num() => num;
    public void Set_Num(int value) => num = value;
    public void Set_Speed(float value) => speed = value;
    public void Set_Size(float value) => size = value;
    public void Set_Bag(int value) => power_use = value;
    public void Set_LvlUp_Coin(int value) => level_up_coin = value;
    public void Set_LevelNeed(int value) => level_user = value;
}
