namespace Kelvaro.Client.State;

/// <summary>
/// Who the player is and how far they have come, as the server last reported it: the account's id
/// and user name, the name shown to others, the level with its experience, and the points. Filled
/// at login; a match end, a card-mode end and a rename bring the server's new values.
/// </summary>
public sealed class Profile
{
    /// <summary>The account's id.</summary>
    public string Id { get; set; } = "";

    /// <summary>The account's user name, which it logs in with.</summary>
    public string Username { get; set; } = "";

    /// <summary>The name shown to others: the one the player chose, else the user name.</summary>
    public string DisplayName { get; set; } = "";

    public int Level { get; set; }

    /// <summary>Experience gathered in the current level.</summary>
    public int Xp { get; set; }

    /// <summary>Experience the next level needs.</summary>
    public int XpNext { get; set; }

    public int Point { get; set; }

    /// <summary>How many more times the user name may be changed.</summary>
    public int UsernameChanges { get; set; }

    /// <summary>Takes the account of a login reply's user record (all zero and empty when there is none).</summary>
    public void Fill(UserRecord? user)
    {
        Id = user?.Id ?? "";
        DisplayName = user?.DisplayName is { Length: > 0 } shown ? shown : user?.Username ?? "";
        Point = (int)(user?.Point ?? 0);
        Level = (int)(user?.Level ?? 0);
        Xp = (int)(user?.Xp ?? 0);
        XpNext = (int)(user?.XpNext ?? 0);
        UsernameChanges = user?.UsernameChange ?? 0;
    }

    /// <summary>The totals a finished match or card game reports; a total it lacks stays as it was.</summary>
    public void Take(double? level, double? xp, double? xpNext, double? point)
    {
        Level = level is { } l ? (int)l : Level;
        Xp = xp is { } x ? (int)x : Xp;
        XpNext = xpNext is { } n ? (int)n : XpNext;
        Point = point is { } p ? (int)p : Point;
    }
}
