namespace Kelvaro.Server.Store;

/// <summary>A player's row of video boxes: the box that opens next (-1: all open) and when the row's cycle began.</summary>
public sealed record AdsBoxRow(int ActiveIndex, long CycleStartedAt);

/// <summary>ads_boxes: one row per player who has opened the video boxes.</summary>
public static class AdsBoxStore
{
    public static AdsBoxRow? Get(DbSession s, string userId)
        => s.One("SELECT active_index, cycle_started_at FROM ads_boxes WHERE user_id = $1", r => new AdsBoxRow(r.GetInt32(0), r.GetInt64(1)), userId);

    /// <summary>A new cycle from <paramref name="now"/>, with the first box next.</summary>
    public static void Restart(DbSession s, string userId, long now) => s.Exec("""
        INSERT INTO ads_boxes (user_id, active_index, cycle_started_at) VALUES ($1, 0, $2)
        ON CONFLICT (user_id) DO UPDATE SET active_index = 0, cycle_started_at = excluded.cycle_started_at
        """, userId, now);

    /// <summary>A box opened: <paramref name="nextIndex"/> opens next.</summary>
    public static void Opened(DbSession s, string userId, int nextIndex, long now)
        => s.Exec("UPDATE ads_boxes SET active_index = $2, last_video_at = $3 WHERE user_id = $1", userId, nextIndex, now);
}
