namespace Kelvaro.Server.Store;

/// <summary>One player's row of a finished match in match_results.</summary>
public sealed record MatchResultRow(
    string GameId, string UserId, int RoomLevel, string Outcome, bool FriendsGame, int Point,
    int RewardCoin, int RewardXp, int RewardPoint, int Answers, int Correct, long AnswerMs, long FinishedAt);

/// <summary>What one player of a recorded match was given.</summary>
public sealed record RecordedReward(string UserId, string Outcome, int Coin, int Xp, int Point);

/// <summary>match_results: what each player of a finished match did and was given.</summary>
public static class MatchResultStore
{
    public static void Insert(DbSession s, MatchResultRow r) => s.Exec("""
        INSERT INTO match_results (game_id, user_id, room_level, outcome, friends_game, point, reward_coin, reward_xp, reward_point, answers, correct, answer_ms, finished_at)
        VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13)
        """, r.GameId, r.UserId, r.RoomLevel, r.Outcome, r.FriendsGame ? 1 : 0, r.Point, r.RewardCoin, r.RewardXp, r.RewardPoint, r.Answers, r.Correct, r.AnswerMs, r.FinishedAt);

    /// <summary>What the players of a recorded match were given (none when it has no result yet).</summary>
    public static List<RecordedReward> Rewards(DbSession s, string gameId) =>
        s.Query("SELECT user_id, outcome, reward_coin, reward_xp, reward_point FROM match_results WHERE game_id = $1 ORDER BY user_id",
            r => new RecordedReward(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4)), gameId);
}
