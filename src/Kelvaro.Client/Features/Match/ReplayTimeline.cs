using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>One figure's walk in a replayed question: from wherever it stood to a card, timed from the moment the cards opened.</summary>
public sealed record ReplayWalk(bool Mine, int Answer, long StartMs, long ArriveMs, bool Right);

/// <summary>A power played in a replayed question, shown at the moment given.</summary>
public sealed record ReplayPower(bool Mine, string Name, long AtMs);

/// <summary>
/// One question as the replay plays it: its text and cards, the walks in the order they began,
/// when it ended (the winner's arrival on the right card, or a moment after the last walk), who
/// won it, and both sides' points before it and after it.
/// </summary>
public sealed record ReplayQuestion(
    int Index, string Text, int Answer, IReadOnlyList<int> Options, IReadOnlyList<ReplayWalk> Walks, IReadOnlyList<ReplayPower> Powers,
    long EndMs, bool? MineWon, (int Mine, int Theirs) PointsBefore, (int Mine, int Theirs) PointsAfter)
{
    /// <summary>Both sides' points at a moment of the question: a wrong card costs a point on arrival (never below zero), the winner's arrival gains one.</summary>
    public (int Mine, int Theirs) PointsAt(long ms)
    {
        var (mine, theirs) = PointsBefore;
        foreach (var w in Walks.OrderBy(w => w.ArriveMs))
        {
            if (w.ArriveMs > ms || w.ArriveMs > EndMs)
                break;
            if (w.Right)
            {
                if (MineWon == w.Mine && w.ArriveMs == EndMs)
                {
                    if (w.Mine) mine++;
                    else theirs++;
                }
            }
            else if (w.Mine) mine = Math.Max(0, mine - 1);
            else theirs = Math.Max(0, theirs - 1);
        }
        return (mine, theirs);
    }
}

/// <summary>
/// A finished match laid out for playing again, from the viewer's side: the viewer's figure is
/// "mine" (the lower lane), the other's "theirs". Built from the match summary alone: nothing of a
/// replay asks the match server anything.
/// </summary>
public sealed class ReplayTimeline
{
    /// <summary>A walk whose length was not kept takes this long.</summary>
    public const long DefaultWalkMs = 2500;

    /// <summary>How long a question with no right arrival lasts after its last walk.</summary>
    public const long TailMs = 800;

    /// <summary>How long a question nobody touched lasts.</summary>
    public const long EmptyMs = 3000;

    public ReplayTimeline(MatchReplay replay, string viewerId)
    {
        Replay = replay;
        var ids = replay.Players.Select(p => p.UserId).ToList();
        MineId = ids.Contains(viewerId) ? viewerId : ids.FirstOrDefault() ?? viewerId;
        TheirsId = ids.FirstOrDefault(i => i != MineId) ?? "";
        var points = (Mine: 0, Theirs: 0);
        var list = new List<ReplayQuestion>();
        foreach (var q in replay.Summary.Questions)
        {
            var walks = q.Picks.Where(p => p.UserId == MineId || p.UserId == TheirsId)
                .Select(p => new ReplayWalk(p.UserId == MineId, p.Answer, p.Ms, p.Ms + (p.Walk > 0 ? p.Walk : DefaultWalkMs), p.Right))
                .OrderBy(w => w.StartMs).ToList();
            bool? mineWon = q.WinnerId == MineId ? true : q.WinnerId == TheirsId ? false : null;
            var win = mineWon is { } m ? walks.Where(w => w.Mine == m && w.Right).OrderBy(w => w.ArriveMs).FirstOrDefault() : null;
            var end = win?.ArriveMs ?? (walks.Count == 0 ? EmptyMs : walks.Max(w => w.ArriveMs) + TailMs);
            var powers = q.Powers.Select((p, i) => new ReplayPower(p.UserId == MineId, p.Name, 400 + 600L * i)).ToList();
            var question = new ReplayQuestion(list.Count, q.Text, q.Answer, q.Options, walks, powers, end, mineWon, points, points);
            var after = question.PointsAt(end);
            // A winner whose right pick was not kept still takes the point at the end.
            if (win is null && mineWon is { } side)
                after = side ? (after.Mine + 1, after.Theirs) : (after.Mine, after.Theirs + 1);
            question = question with { PointsAfter = after };
            list.Add(question);
            points = after;
        }
        Questions = list;
    }

    public MatchReplay Replay { get; }
    public string MineId { get; }
    public string TheirsId { get; }
    public IReadOnlyList<ReplayQuestion> Questions { get; }

    public ReplayPlayer? Mine => Replay.Player(MineId);
    public ReplayPlayer? Theirs => Replay.Player(TheirsId);

    /// <summary>
    /// Where a figure stands at <paramref name="ms"/>: each walk starts where the figure stands at
    /// that moment and reaches its card on arrival. <paramref name="cardAt"/> gives a card's place;
    /// the second value says whether the figure is walking.
    /// </summary>
    public static (Vec2 Position, bool Walking) Position(IEnumerable<ReplayWalk> walks, Vec2 start, Func<int, Vec2> cardAt, long ms)
    {
        var origin = start;
        var pos = start;
        ReplayWalk? last = null;
        var walking = false;
        foreach (var w in walks.OrderBy(w => w.StartMs))
        {
            if (w.StartMs > ms)
                break;
            if (last is not null)
                origin = Leg(origin, cardAt(last.Answer), last, w.StartMs);
            pos = Leg(origin, cardAt(w.Answer), w, ms);
            walking = ms < w.ArriveMs;
            last = w;
        }
        return (pos, walking);
    }

    private static Vec2 Leg(Vec2 from, Vec2 to, ReplayWalk w, long ms)
    {
        var span = Math.Max(1, w.ArriveMs - w.StartMs);
        var f = Math.Clamp((ms - w.StartMs) / (float)span, 0, 1);
        return from + (to - from) * f;
    }
}
