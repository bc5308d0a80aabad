namespace Kelvaro.Server.Store;

/// <summary>A player's lucky-wheel record: the last free spin, and the video spins of the day named.</summary>
public sealed record WheelRow(long? LastFreeAt, string? AdsDay, int AdsCount);

/// <summary>daily_wheel: one row per player who has spun the lucky wheel.</summary>
public static class WheelStore
{
    public static WheelRow? Get(DbSession s, string userId)
        => s.One("SELECT last_free_at, ads_day, ads_count FROM daily_wheel WHERE user_id = $1",
            r => new WheelRow(r.IsDBNull(0) ? null : r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt32(2)), userId);

    public static void Save(DbSession s, string userId, WheelRow row) => s.Exec("""
        INSERT INTO daily_wheel (user_id, last_free_at, ads_day, ads_count) VALUES ($1, $2, $3, $4)
        ON CONFLICT (user_id) DO UPDATE SET last_free_at = excluded.last_free_at, ads_day = excluded.ads_day, ads_count = excluded.ads_count
        """, userId, row.LastFreeAt, row.AdsDay, row.AdsCount);
}
