using Kelvaro.Server.Rating;

namespace Kelvaro.Server.Match;

/// <summary>
/// The matchmaker's rated pairing: which waiting player meets whom. Players meet only within one
/// queue (the same stage and the same special league, no friend challenge); within it the rule of
/// <see cref="RatedPairing"/> decides, closest ratings first, the window widening with the wait.
/// </summary>
public sealed class RatedQueue(RatedPairing pairing)
{
    private static bool SameQueue(Seeker a, Seeker b)
        => a.Stage == b.Stage && a.LeagueId == b.LeagueId && a.RequestId is null && b.RequestId is null && a.UserId != b.UserId;

    private static WaitingPlayer<Seeker> Waiting(Seeker s) => new(s, s.Rating, s.Since);

    /// <summary>The waiting player a new seeker meets at once, or null when it should wait.</summary>
    public Seeker? Partner(Seeker newcomer, IEnumerable<Seeker> waiting, long now)
        => pairing.Partner(Waiting(newcomer), waiting.Where(w => SameQueue(w, newcomer)).Select(Waiting), now)?.Player;

    /// <summary>The pairs whose windows have widened enough by now, queue by queue.</summary>
    public List<(Seeker A, Seeker B)> Pairs(IEnumerable<Seeker> waiting, long now)
    {
        var pairs = new List<(Seeker, Seeker)>();
        foreach (var queue in waiting.Where(w => w.RequestId is null).GroupBy(w => (w.Stage, w.LeagueId)))
            pairs.AddRange(pairing.Pairs(queue.Select(Waiting).ToList(), now));
        return pairs;
    }
}
