using Kelvaro.Server.Content;

namespace Kelvaro.Server.Economy;

/// <summary>
/// What one purchase of a power is. Every purchase adds a pack of uses; which level record it is
/// bought at follows from what the player owns and the player's level:
/// <list type="bullet">
/// <item>a power not owned is bought at its first record;</item>
/// <item>an owned power moves to its next level when the player's level reaches that level's
/// requirement, at that record's price;</item>
/// <item>otherwise (the next level is out of reach, or there is none) the uses are refilled at the
/// power's current level, at that record's price.</item>
/// </list>
/// The purchase is allowed when the player's level reaches the chosen record's requirement and the
/// coins its price. A record priced 0 is sold at the first record's price. The client shows and
/// checks the same record, so a press it lets through is one the server accepts.
/// </summary>
public static class PowerPurchase
{
    /// <summary>The index of the level record a purchase is made at (<paramref name="ownedLevel"/> 0: not owned).</summary>
    public static int RecordIndex(IReadOnlyList<PowerLevel> levels, int ownedLevel, int playerLevel)
    {
        if (levels.Count == 0) throw new ArgumentException("a power without levels", nameof(levels));
        if (ownedLevel <= 0) return 0;
        var current = Math.Min(ownedLevel, levels.Count) - 1;
        var next = current + 1;
        return next < levels.Count && playerLevel >= levels[next].LevelUser ? next : current;
    }

    /// <summary>The price of a purchase at that record (the first record's when the record's is 0).</summary>
    public static int Price(IReadOnlyList<PowerLevel> levels, int index)
        => levels[index].PriceCoin > 0 ? levels[index].PriceCoin : levels[0].PriceCoin;
}
