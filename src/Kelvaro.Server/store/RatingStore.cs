using Kelvaro.Server.Rating;

namespace Kelvaro.Server.Store;

/// <summary>user_ratings: each account's Glicko-2 rating and the rated matches it played.</summary>
public static class RatingStore
{
    /// <summary>The account's rating; a newcomer's when it has played no rated match.</summary>
    public static SkillRating Get(DbSession s, string userId)
        => s.Query("SELECT rating, deviation, volatility FROM user_ratings WHERE user_id = $1",
               r => new SkillRating(r.GetDouble(0), r.GetDouble(1), r.GetDouble(2)), userId) is [var found] ? found : SkillRating.Newcomer;

    /// <summary>Every bot account with its rating (a newcomer's when unrated), oldest first.</summary>
    public static List<(string Id, double Rating)> Bots(DbSession s) => s.Query("""
        SELECT u.id, r.rating FROM users u LEFT JOIN user_ratings r ON r.user_id = u.id WHERE u.is_bot = 1 ORDER BY u.created_at
        """, r => (r.GetString(0), r.IsDBNull(1) ? SkillRating.Newcomer.Rating : r.GetDouble(1)));

    /// <summary>How many rated matches the account has played.</summary>
    public static long Matches(DbSession s, string userId) => s.Long("SELECT matches FROM user_ratings WHERE user_id = $1", userId);

    /// <summary>Stores the rating after a rated match (the first one makes the row).</summary>
    public static void Put(DbSession s, string userId, SkillRating rating, long now) => s.Exec("""
        INSERT INTO user_ratings (user_id, rating, deviation, volatility, matches, updated_at) VALUES ($1, $2, $3, $4, 1, $5)
        ON CONFLICT (user_id) DO UPDATE SET rating = excluded.rating, deviation = excluded.deviation,
            volatility = excluded.volatility, matches = user_ratings.matches + 1, updated_at = excluded.updated_at
        """, userId, rating.Rating, rating.Deviation, rating.Volatility, now);

    /// <summary>Sets a rating without counting a match (a new bot's starting strength).</summary>
    public static void Seed(DbSession s, string userId, SkillRating rating, long now) => s.Exec("""
        INSERT INTO user_ratings (user_id, rating, deviation, volatility, matches, updated_at) VALUES ($1, $2, $3, $4, 0, $5)
        ON CONFLICT (user_id) DO UPDATE SET rating = excluded.rating, deviation = excluded.deviation, volatility = excluded.volatility
        """, userId, rating.Rating, rating.Deviation, rating.Volatility, now);
}
