using System.Text.Json.Nodes;

namespace Kelvaro.Server;

/// <summary>
/// Limits that keep the economy, the names and the sockets from being abused; keys of the settings
/// file's "server" object (defaults in brackets).
/// </summary>
public sealed class GuardSettings
{
    /// <summary>"pair_paid_matches_day": paid matches two accounts may play each other in a day at the stage's rewards (5); later ones pay less and count for no ranking.</summary>
    public int PairPaidMatchesDay { get; set; } = 5;

    /// <summary>"reserved_names": words no display name may contain (compared case- and width-folded).</summary>
    public IReadOnlyList<string> ReservedNames { get; set; } = ["پشتیبانی", "کلوارو", "kelvaro", "support", "admin", "moderator"];

    /// <summary>"name_marks_per_letter": combining marks one letter of a display name may carry (2).</summary>
    public int NameMarksPerLetter { get; set; } = Accounts.DisplayNames.MaxMarksPerLetter;

    /// <summary>"image_cache_mb": how much of the drawn pictures the server keeps in memory (64).</summary>
    public int ImageCacheMb { get; set; } = 64;

    /// <summary>"sockets_per_account": socket connections one account may hold open on each socket server of a node (8).</summary>
    public int SocketsPerAccount { get; set; } = 8;

    /// <summary>"login_free_failures": failed logins of one account from one address before the wait starts (3).</summary>
    public int LoginFreeFailures { get; set; } = 3;

    /// <summary>"login_max_delay_seconds": the longest wait after failed logins, which doubles from one second (300).</summary>
    public int LoginMaxDelaySeconds { get; set; } = 300;

    public static GuardSettings FromJson(JsonObject server)
    {
        var g = new GuardSettings();
        int? Int(string key, int min) => server[key] is JsonValue v && v.TryGetValue<int>(out var i) && i >= min ? i : null;
        g.PairPaidMatchesDay = Int("pair_paid_matches_day", 0) ?? g.PairPaidMatchesDay;
        g.ImageCacheMb = Int("image_cache_mb", 0) ?? g.ImageCacheMb;
        g.NameMarksPerLetter = Int("name_marks_per_letter", 0) ?? g.NameMarksPerLetter;
        g.SocketsPerAccount = Int("sockets_per_account", 1) ?? g.SocketsPerAccount;
        g.LoginFreeFailures = Int("login_free_failures", 0) ?? g.LoginFreeFailures;
        g.LoginMaxDelaySeconds = Int("login_max_delay_seconds", 1) ?? g.LoginMaxDelaySeconds;
        if (server["reserved_names"] is JsonArray names)
            g.ReservedNames = names.Select(n => n is JsonValue v && v.TryGetValue<string>(out var t) ? t : null).OfType<string>().Where(t => t.Length > 0).ToList();
        return g;
    }
}
