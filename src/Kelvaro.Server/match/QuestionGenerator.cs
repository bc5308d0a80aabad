namespace Kelvaro.Server.Match;

/// <summary>One arithmetic question: its text, the right answer and the options in card order.</summary>
public sealed record Question(int Id, string Text, int Answer, int[] Options);

/// <summary>
/// Makes the arithmetic questions of a match. Difficulty rises with the stage: single-digit sums
/// first, then larger numbers, subtraction, multiplication and division. The four options are
/// distinct and lie near the right answer, so a wrong one is plausible.
/// </summary>
public static class QuestionGenerator
{
    public const int OptionCount = 4;

    public static Question Next(int stage, int id, Random rng)
    {
        var (a, op, b, answer) = Term(Math.Max(0, stage), rng);
        var text = a + " " + op + " " + b;
        return new Question(id, text, answer, Options(answer, op, rng));
    }

    private static (int A, char Op, int B, int Answer) Term(int stage, Random rng)
    {
        // Which operations a stage may use, and how large its numbers get.
        var op = stage switch
        {
            0 => '+',
            1 => rng.Next(3) == 0 ? '-' : '+',
            2 or 3 => "+-×"[rng.Next(3)],
            _ => "+-×÷"[rng.Next(4)],
        };
        var max = stage switch { 0 => 9, 1 => 15, 2 => 20, 3 => 40, 4 => 60, 5 => 99, 6 => 150, 7 => 250, 8 => 500, _ => 999 };
        var tableMax = Math.Clamp(3 + stage, 5, 15);
        switch (op)
        {
            case '+':
            {
                int a = rng.Next(stage == 0 ? 1 : 2, max + 1), b = rng.Next(1, max + 1);
                return (a, op, b, a + b);
            }
            case '-':
            {
                int a = rng.Next(2, max + 1), b = rng.Next(1, a + 1);
                return (a, op, b, a - b);
            }
            case '×':
            {
                int a = rng.Next(2, tableMax + 1), b = rng.Next(2, tableMax + 1);
                return (a, op, b, a * b);
            }
            default:
            {
                int b = rng.Next(2, tableMax + 1), q = rng.Next(1, tableMax + 1);
                return (b * q, op, b, q);
            }
        }
    }

    private static int[] Options(int answer, char op, Random rng)
    {
        var set = new HashSet<int> { answer };
        // Near misses first (off by one or two, a slip of ten, a neighbouring table entry), then anything near.
        var candidates = new List<int> { answer + 1, answer - 1, answer + 2, answer - 2, answer + 10, answer - 10 };
        if (op is '×' or '÷')
            candidates.AddRange([answer + Math.Max(2, answer / 6), answer - Math.Max(2, answer / 6)]);
        Shuffle(candidates, rng);
        foreach (var c in candidates)
        {
            if (set.Count == OptionCount)
                break;
            if (c >= 0)
                set.Add(c);
        }
        for (var spread = 3; set.Count < OptionCount; spread++)
        {
            var c = answer + rng.Next(-spread, spread + 1);
            if (c >= 0)
                set.Add(c);
        }
        var options = set.ToArray();
        Shuffle(options, rng);
        return options;
    }

    private static void Shuffle<T>(IList<T> list, Random rng)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
