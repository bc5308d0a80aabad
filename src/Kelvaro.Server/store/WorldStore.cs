using System.Globalization;

namespace Kelvaro.Server.Store;

/// <summary>The world table: facts about the store as a whole (when the first world was seeded).</summary>
public static class WorldStore
{
    /// <summary>When the store's first world was seeded (its text, as kept), or null for a fresh store.</summary>
    public static string? SeededAt(DbSession s) => s.Text("SELECT value FROM world WHERE key = 'seeded'");

    public static void MarkSeeded(DbSession s, long now) =>
        s.Exec("INSERT INTO world (key, value) VALUES ('seeded', $1)", now.ToString(CultureInfo.InvariantCulture));
}
