using System.Diagnostics;
using System.Globalization;

namespace Kelvaro.Bench;

/// <summary>One scrape of a node's "/metrics" (the bench calls from loopback, the operator there), read for what a run shows.</summary>
internal sealed record MetricsScrape(string Text, double Milliseconds)
{
    private static readonly HttpClient Http = new();

    public static async Task<MetricsScrape> TakeAsync(string baseUrl)
    {
        var clock = Stopwatch.StartNew();
        var text = await Http.GetStringAsync(baseUrl + "/metrics");
        return new MetricsScrape(text, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>The samples of a metric with every one of the labels: their labels and values.</summary>
    public IEnumerable<(string Line, double Value)> Samples(string name, params string[] labels)
    {
        foreach (var line in Text.Split('\n'))
        {
            if (!line.StartsWith(name, StringComparison.Ordinal) || line.Length <= name.Length || line[name.Length] is not ('{' or ' '))
                continue;
            if (labels.All(l => line.Contains(l, StringComparison.Ordinal)))
                yield return (line, double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture));
        }
    }

    public double Sum(string name, params string[] labels) => Samples(name, labels).Sum(s => s.Value);

    /// <summary>The upper bound of the bucket a histogram's quantile falls in (in the histogram's unit).</summary>
    public double? Quantile(string histogram, double q, params string[] labels)
    {
        var buckets = Samples(histogram + "_bucket", labels)
            .Select(s => (Le: Le(s.Line), Count: s.Value))
            .GroupBy(b => b.Le).Select(g => (g.Key, Count: g.Sum(x => x.Count))).OrderBy(b => b.Key).ToList();
        if (buckets.Count == 0 || buckets[^1].Count == 0)
            return null;
        var want = buckets[^1].Count * q;
        return buckets.First(b => b.Count >= want).Key;
    }

    private static double Le(string line)
    {
        var at = line.IndexOf("le=\"", StringComparison.Ordinal) + 4;
        var text = line[at..line.IndexOf('"', at)];
        return text == "+Inf" ? double.PositiveInfinity : double.Parse(text, CultureInfo.InvariantCulture);
    }

    /// <summary>One line: live matches, sockets open, the match messages handled and their p50/p99 bucket.</summary>
    public string Summary()
    {
        const string latency = "kelvaro_match_message_duration_seconds";
        string Event(string name) =>
            $"{name} {Sum(latency + "_count", $"event=\"{name}\""):N0} (p50 ≤ {Ms(Quantile(latency, 0.5, $"event=\"{name}\""))}, p99 ≤ {Ms(Quantile(latency, 0.99, $"event=\"{name}\""))} ms)";
        return $"scrape: {Sum("kelvaro_matches_live"):F0} live matches, {Sum("kelvaro_sockets_open", "socket=\"match\""):F0} match sockets; "
            + $"match messages handled, by bucket: {Event("answer")}, {Event("readQuestion")}, {Event("userSearch")}; "
            + $"{Sum("kelvaro_ledger_changes_total"):N0} ledger changes; {Text.Length / 1024.0:F0} KiB in {Milliseconds:F1} ms";
    }

    private static string Ms(double? seconds) => seconds is { } s ? (s * 1000).ToString("0.###", CultureInfo.InvariantCulture) : "-";
}
