namespace Kelvaro.Client.State;

/// <summary>
/// What the player owns, as the server last reported it: the characters with their levels, the
/// cosmetic items, and the powers with their uses left and levels. The powers stand in loadout
/// order: the first <see cref="Loadout.PowerSlots"/> of them go into a match. Filled at login and
/// changed in place by each reply that reports a purchase or a move.
/// </summary>
public sealed class Inventory
{
    private readonly List<OwnedCharacter> _characters = [];
    private readonly List<string> _items = [];
    private readonly List<OwnedPower> _powers = [];

    /// <summary>The owned characters.</summary>
    public IReadOnlyList<OwnedCharacter> Characters => _characters;

    /// <summary>The owned cosmetic items, by name.</summary>
    public IReadOnlyList<string> Items => _items;

    /// <summary>The owned powers in loadout order.</summary>
    public IReadOnlyList<OwnedPower> Powers => _powers;

    /// <summary>Takes the owned characters, items and powers of a login reply's user record (a part that is not a list reads as none).</summary>
    public void Fill(UserRecord? user)
    {
        _characters.Clear();
        _characters.AddRange(WireMessage.List<OwnedCharacter>(user?.Characters));
        _items.Clear();
        _items.AddRange(JsonRead.Strings(user?.Items));
        SetPowers(WireMessage.List<OwnedPower>(user?.Powers));
    }

    public bool OwnsCharacter(string name) => _characters.Any(c => c.Name == name);

    public bool OwnsItem(string name) => _items.Contains(name);

    /// <summary>The owned power of that name, or null.</summary>
    public OwnedPower? Power(string name) => _powers.FirstOrDefault(p => p.Name == name);

    /// <summary>A character bought now, at its first level; one already owned stays as it is.</summary>
    public void AddCharacter(string name)
    {
        if (!OwnsCharacter(name)) _characters.Add(new OwnedCharacter(name, 1));
    }

    /// <summary>An item bought now; one already owned stays listed once.</summary>
    public void AddItem(string name)
    {
        if (!OwnsItem(name)) _items.Add(name);
    }

    /// <summary>The owned powers as a reply lists them (every one, in loadout order).</summary>
    public void SetPowers(IEnumerable<OwnedPower> powers)
    {
        var list = powers.ToList();
        _powers.Clear();
        _powers.AddRange(list);
    }
}
