using Kelvaro.Server.Store;

namespace Kelvaro.Server.Rating;

/// <summary>The rating side of a finished match: both players, bots included, move by its result.</summary>
public static class Ratings
{
    /// <summary>
    /// Updates both players' ratings after a rated match, each against the other's rating from
    /// before it; <paramref name="scoreA"/> is 1 when A won, 0 when A lost, ½ for a draw.
    /// </summary>
    public static (SkillRating A, SkillRating B) Record(DbSession s, string userA, string userB, double scoreA, long now)
    {
        var a = RatingStore.Get(s, userA);
        var b = RatingStore.Get(s, userB);
        var newA = Glicko.Update(a, b, scoreA);
        var newB = Glicko.Update(b, a, 1 - scoreA);
        RatingStore.Put(s, userA, newA, now);
        RatingStore.Put(s, userB, newB, now);
        return (newA, newB);
    }

    /// <summary>A's score from its outcome ("win", "loss", "draw").</summary>
    public static double Score(string outcome) => outcome switch { "win" => 1, "loss" => 0, _ => 0.5 };
}
