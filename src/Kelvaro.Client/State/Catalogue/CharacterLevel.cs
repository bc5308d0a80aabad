namespace Kelvaro.Client.State.Catalogue;

/// <summary>One level of a character. Speed and size are fixed on the client (20 and 1); only the first level is read.</summary>
public sealed class CharacterLevel
{
    public int Num;
    public float Speed = 20;
    public float Size = 1;
    /// <summary>Power slots the character gives.</summary>
    public int PowerUse;
    /// <summary>Price of the level in coins.</summary>
    public int LevelUpCoin;
    /// <summary>Player level needed.</summary>
    public int LevelUser;

    public CharacterLevel() { }

    public CharacterLevel(int num, int power_use, int level_up_coin, int level_user)
    {
        this.Num = num;
        this.PowerUse = power_use;
        this.LevelUpCoin = level_up_coin;
        this.LevelUser = level_user;
    }

    public int GetBag() => PowerUse;
    public int GetLevelUpPrice() => LevelUpCoin;
    public int GetLevelUpCoin() => LevelUpCoin;
    public int GetLevelNeed() => LevelUser;
    public float GetSpeed() => Speed;
    public float GetSize() => Size;
    public int GetNum() => Num;
    public void SetNum(int value) => Num = value;
    public void SetSpeed(float value) => Speed = value;
    public void SetSize(float value) => Size = value;
    public void SetBag(int value) => PowerUse = value;
    public void SetLevelUpCoin(int value) => LevelUpCoin = value;
    public void SetLevelNeed(int value) => LevelUser = value;
}
