namespace Kelvaro.Client.State;

/// <summary>
/// What the player goes into a match with: the main character, the item worn in each group of the
/// look, and how many powers the character carries (the first that many of
/// <see cref="Inventory.Powers"/>). Filled at login and changed by the shop's replies.
/// </summary>
public sealed class Loadout
{
    private readonly List<WornItem> _worn = [];

    /// <summary>The main character's name; null when the account names none.</summary>
    public string? Character { get; set; }

    /// <summary>The worn items, one per group, in the order they were put on.</summary>
    public IReadOnlyList<WornItem> Worn => _worn;

    /// <summary>The powers the main character carries into a match.</summary>
    public int PowerSlots { get; set; }

    /// <summary>Takes the main character and the worn items of a login reply's user record.</summary>
    public void Fill(UserRecord? user)
    {
        Character = user?.Character;
        SetWorn(WireMessage.List<WornItem>(user?.ItemsSelect));
    }

    public bool Wears(string item) => _worn.Any(w => w.Item == item);

    /// <summary>Puts an item on: it replaces the worn item of its group, or joins the look.</summary>
    public void Wear(string group, string item)
    {
        var entry = new WornItem(group, item);
        var index = _worn.FindIndex(w => w.Group == group);
        if (index >= 0) _worn[index] = entry;
        else _worn.Add(entry);
    }

    /// <summary>The worn items as a reply lists them.</summary>
    public void SetWorn(IEnumerable<WornItem> worn)
    {
        var list = worn.ToList();
        _worn.Clear();
        _worn.AddRange(list);
    }

    /// <summary>A new main character: it starts with nothing worn and carries the powers it opens.</summary>
    public void ChangeCharacter(string name, int powerSlots)
    {
        Character = name;
        PowerSlots = powerSlots;
        _worn.Clear();
    }
}
