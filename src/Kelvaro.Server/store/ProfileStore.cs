namespace Kelvaro.Server.Store;

/// <summary>A player's totals over the recorded matches.</summary>
public sealed record MatchTotals(long Games, long Wins, long Answers, long Correct, long AnswerMs);

/// <summary>The statistics a profile shows, summed from the recorded match results.</summary>
public static class ProfileStore
{
    public static MatchTotals Totals(DbSession s, string userId) => s.Query("""
        SELECT COUNT(*), COALESCE(SUM(outcome = 'win'), 0), COALESCE(SUM(answers), 0), COALESCE(SUM(correct), 0), COALESCE(SUM(answer_ms), 0)
        FROM match_results WHERE user_id = $1
        """, r => new MatchTotals(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), userId).First();
}
