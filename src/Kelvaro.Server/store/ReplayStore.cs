namespace Kelvaro.Server.Store;

/// <summary>A stored replay as its owner reads it: the match's players and summary as JSON texts.</summary>
public sealed record ReplayRow(string GameId, int Stage, long FinishedAt, string Outcome, string Players, string Summary);

/// <summary>
/// match_replays and replay_owners: the summaries of finished matches, and which players keep each
/// one among their recent matches. A replay goes when its last owner lets it go.
/// </summary>
public static class ReplayStore
{
    /// <summary>
    /// Keeps a finished match for its owners (each with the outcome as that owner saw it), then lets
    /// go of what an owner keeps beyond <paramref name="perOwner"/> matches and of every replay that
    /// ended before <paramref name="keepFrom"/>.
    /// </summary>
    public static void Keep(DbSession s, string gameId, int stage, long finishedAt, string players, string summary,
        IReadOnlyList<(string UserId, string Outcome)> owners, int perOwner, long keepFrom)
    {
        s.Exec("INSERT OR IGNORE INTO match_replays (game_id, stage, finished_at, players, summary) VALUES ($1, $2, $3, $4, $5)",
            gameId, stage, finishedAt, players, summary);
        foreach (var (userId, outcome) in owners)
        {
            s.Exec("INSERT OR IGNORE INTO replay_owners (user_id, game_id, finished_at, outcome) VALUES ($1, $2, $3, $4)",
                userId, gameId, finishedAt, outcome);
            var kept = s.Query("SELECT game_id FROM replay_owners WHERE user_id = $1 ORDER BY finished_at DESC, game_id", r => r.GetString(0), userId);
            foreach (var old in kept.Skip(perOwner))
            {
                s.Exec("DELETE FROM replay_owners WHERE user_id = $1 AND game_id = $2", userId, old);
                s.Exec("DELETE FROM match_replays WHERE game_id = $1 AND NOT EXISTS (SELECT 1 FROM replay_owners WHERE game_id = $1)", old);
            }
        }
        s.Exec("DELETE FROM match_replays WHERE finished_at < $1", keepFrom);
    }

    /// <summary>The owner's replays that ended at or after <paramref name="keepFrom"/>, newest first.</summary>
    public static List<ReplayRow> Recent(DbSession s, string userId, long keepFrom) => s.Query("""
        SELECT m.game_id, m.stage, m.finished_at, o.outcome, m.players, m.summary
        FROM replay_owners o JOIN match_replays m ON m.game_id = o.game_id
        WHERE o.user_id = $1 AND m.finished_at >= $2
        ORDER BY m.finished_at DESC, m.game_id
        """, Row, userId, keepFrom);

    /// <summary>One of the owner's replays; null when it is not the owner's or no longer kept.</summary>
    public static ReplayRow? Get(DbSession s, string userId, string gameId, long keepFrom) => s.One("""
        SELECT m.game_id, m.stage, m.finished_at, o.outcome, m.players, m.summary
        FROM replay_owners o JOIN match_replays m ON m.game_id = o.game_id
        WHERE o.user_id = $1 AND o.game_id = $2 AND m.finished_at >= $3
        """, Row, userId, gameId, keepFrom);

    private static ReplayRow Row(System.Data.Common.DbDataReader r)
        => new(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5));
}
