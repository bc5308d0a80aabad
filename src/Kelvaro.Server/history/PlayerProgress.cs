using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.History;

/// <summary>
/// A player's progress from the kept matches: for each operation of the questions the share
/// answered right at the first pick and the median time to that pick, over all of them and match by
/// match; the outcomes in order; and the best and worst kinds of question (an operation with small
/// or large numbers) among those answered often enough to tell.
/// </summary>
public static class PlayerProgress
{
    public static readonly IReadOnlyList<string> Operations = ["+", "-", "×", "÷"];

    /// <summary>A kind needs this many answered questions to be called best or worst.</summary>
    public const int KindMinimum = 3;

    /// <summary>The operation and kind of a question text ("7 + 12"): "small" when both numbers are below ten.</summary>
    public static (string Operation, string Kind)? Classify(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3 || !Operations.Contains(parts[1]) || !int.TryParse(parts[0], out var a) || !int.TryParse(parts[2], out var b))
            return null;
        var name = parts[1] switch { "+" => "add", "-" => "subtract", "×" => "multiply", _ => "divide" };
        return (parts[1], name + (a < 10 && b < 10 ? "_small" : "_large"));
    }

    private sealed record Answer(int Match, string Operation, string Kind, bool Right, long Ms);

    public static ProgressReply Of(string userId, IReadOnlyList<(ReplayEntry Entry, MatchSummary Summary)> matches)
    {
        var answers = new List<Answer>();
        for (var m = 0; m < matches.Count; m++)
            foreach (var q in matches[m].Summary.Questions)
            {
                var first = q.Picks.Where(p => p.UserId == userId).OrderBy(p => p.Ms).FirstOrDefault();
                if (first is null || Classify(q.Text) is not var (op, kind))
                    continue;
                answers.Add(new Answer(m, op, kind, first.Right, first.Ms));
            }
        var kinds = answers.GroupBy(a => a.Kind).Where(g => g.Count() >= KindMinimum)
            .Select(g => (Kind: g.Key, Share: g.Count(a => a.Right) / (double)g.Count(), Median: Median(g.Select(a => a.Ms)))).ToList();
        // Best: the highest share right, the quicker on a tie; worst the other way; one kind alone is only best.
        var best = kinds.OrderByDescending(k => k.Share).ThenBy(k => k.Median).Select(k => k.Kind).FirstOrDefault();
        var worst = kinds.Count < 2 ? null : kinds.OrderBy(k => k.Share).ThenByDescending(k => k.Median).Select(k => k.Kind).First();
        return new ProgressReply
        {
            Operations = Operations.Select(op => new OperationProgress(op,
                Figures(answers.Where(a => a.Operation == op)),
                Enumerable.Range(0, matches.Count).Select(m => Figures(answers.Where(a => a.Operation == op && a.Match == m))).ToList())).ToList(),
            Outcomes = matches.Select(m => new MatchOutcome(m.Entry.FinishedAt, m.Entry.Outcome)).ToList(),
            BestKind = best,
            WorstKind = worst == best ? null : worst,
        };
    }

    private static OperationFigures Figures(IEnumerable<Answer> answers)
    {
        var list = answers.ToList();
        return list.Count == 0 ? new OperationFigures(0, 0, 0)
            : new OperationFigures(list.Count, list.Count(a => a.Right) / (double)list.Count, Median(list.Select(a => a.Ms)));
    }

    /// <summary>The median; the lower middle of an even count, so that it is a time that was taken.</summary>
    public static long Median(IEnumerable<long> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[(sorted.Length - 1) / 2];
    }
}
