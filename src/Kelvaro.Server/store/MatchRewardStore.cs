namespace Kelvaro.Server.Store;

/// <summary>The rewards a player got from one finished match, and which kinds were doubled since.</summary>
public sealed record MatchRewardRow(int Coin, int Xp, int Point, IReadOnlyList<string> Doubled, long FinishedAt, bool FriendsGame);

/// <summary>The reward columns of match_results: what a finished match gave each player and its doubling.</summary>
public static class MatchRewardStore
{
    public static MatchRewardRow? Get(DbSession s, string gameId, string userId)
        => s.One("SELECT reward_coin, reward_xp, reward_point, doubled, finished_at, friends_game FROM match_results WHERE game_id = $1 AND user_id = $2",
            r => new MatchRewardRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3).Split(',', StringSplitOptions.RemoveEmptyEntries),
                r.GetInt64(4), r.GetInt64(5) != 0), gameId, userId);

    /// <summary>Records that one kind of the match's reward was doubled.</summary>
    public static void MarkDoubled(DbSession s, string gameId, string userId, string kind)
        => s.Exec("UPDATE match_results SET doubled = CASE WHEN doubled = '' THEN $3 ELSE doubled || ',' || $3 END WHERE game_id = $1 AND user_id = $2",
            gameId, userId, kind);
}
