using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Kelvaro.Server.Tests.Match;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

/// <summary>
/// The metrics listen to every meter of their name in the process, as one node per process has: this
/// test runs with no other server of the suite alive.
/// </summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsCollection;

/// <summary>"/metrics": the operator scrapes what a node does while real matches run.</summary>
[Collection(nameof(MetricsTests))]
public sealed partial class MetricsTests
{
    private const string OperatorToken = "metrics-operator-token";

    private static async Task<(HttpStatusCode Status, string Body)> Scrape(TestServer server, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("/metrics"));
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await server.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The value of the first sample whose line is the metric <paramref name="name"/> with every one of <paramref name="labels"/>.</summary>
    private static double? Sample(string scrape, string name, params string[] labels)
    {
        foreach (var line in scrape.Split('\n'))
        {
            if (!line.StartsWith(name, StringComparison.Ordinal) || (line.Length > name.Length && line[name.Length] is not ('{' or ' ')))
                continue;
            if (labels.All(l => line.Contains(l, StringComparison.Ordinal)))
                return double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        }
        return null;
    }

    [Fact]
    public async Task A_scrape_during_a_match_shows_it_live_with_its_message_times_fee_and_requests_and_only_to_the_operator()
    {
        // A question that waits long enough for the scrapes, however busy the machine.
        var m = new MatchServer
        {
            ServeMetrics = true,
            Adjust = o =>
            {
                o.QuestionTime = TimeSpan.FromSeconds(60);
                o.ReadWait = TimeSpan.FromSeconds(60);
                return o;
            },
        };
        m.Server.Settings.OperatorToken = OperatorToken;
        m.Server.Settings.Limits.Limits[Kelvaro.Server.Api.RateLimits.Search] = new(1, 3600);
        await m.InitializeAsync();
        try
        {
            var a = await m.Server.NewPlayer();
            var b = await m.Server.NewPlayer();
            a.SetCoinAndLevel(100, 2);
            b.SetCoinAndLevel(100, 2);
            // one search of a name allowed, the next refused by its limit
            for (var i = 0; i < 2; i++)
                await m.Server.Call(a.Token, Endpoints.FriendsSearch, new System.Text.Json.Nodes.JsonObject { ["user"] = "someone" });
            const int stage = 2; // fee 20
            await using var ca = await m.Connect(a, stage);
            await using var cb = await m.Connect(b, stage);
            var (ra, _) = await MatchSocketTests.BothSearch(ca, cb, stage);
            var room = ra.Data["room_id"]!.GetValue<string>();
            var question = ra.Data["question"]!["question_id"]!.GetValue<int>();
            ca.Read(room, question);
            cb.Read(room, question);
            await ca.Next("showQuestion");

            Assert.Equal(HttpStatusCode.Forbidden, (await Scrape(m.Server, null)).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await Scrape(m.Server, "wrong")).Status);

            // The exporter keeps a scrape for a moment: read until this match shows.
            var scrape = "";
            for (var i = 0; i < 50; i++)
            {
                var (status, body) = await Scrape(m.Server, OperatorToken);
                Assert.Equal(HttpStatusCode.OK, status);
                scrape = body;
                if (Sample(scrape, "kelvaro_matches_live") >= 1 && Sample(scrape, "kelvaro_match_message_duration_seconds_count", "event=\"readQuestion\"") >= 2)
                    break;
                await Task.Delay(100);
            }
            Assert.True(Sample(scrape, "kelvaro_matches_live") >= 1, scrape);
            Assert.True(Sample(scrape, "kelvaro_sockets_open", "socket=\"match\"") >= 2, scrape);
            // the latency histogram: buckets by event, the searches and reads of both players counted
            Assert.True(Sample(scrape, "kelvaro_match_message_duration_seconds_bucket", "event=\"readQuestion\"", "le=\"+Inf\"") >= 2, scrape);
            Assert.True(Sample(scrape, "kelvaro_match_message_duration_seconds_count", "event=\"userSearch\"") >= 2, scrape);
            Assert.Matches(LeBucket(), scrape);
            // both fees, as ledger changes, and the requests by route and status
            Assert.True(Sample(scrape, "kelvaro_ledger_changes_total", "reason=\"match_fee\"") >= 2, scrape);
            Assert.True(Sample(scrape, "kelvaro_ledger_coins_total", "reason=\"match_fee\"", "direction=\"out\"") >= 40, scrape);
            Assert.True(Sample(scrape, "http_server_request_duration_seconds_count", "http_route=\"/users/login\"", "http_response_status_code=\"200\"") >= 2, scrape);
            Assert.True(Sample(scrape, "kelvaro_store_duration_seconds_count", "operation=\"write\"", "outcome=\"ok\"") >= 1, scrape);
            Assert.Equal(1, Sample(scrape, "kelvaro_limit_refusals_total", "policy=\"search\""));
            // the runtime's own meters
            Assert.NotNull(Sample(scrape, "dotnet_gc_collections_total"));
            Assert.DoesNotContain(a.Token, scrape, StringComparison.Ordinal);
        }
        finally
        {
            await m.DisposeAsync();
        }
    }

    [GeneratedRegex("kelvaro_match_message_duration_seconds_bucket\\{[^}]*le=\"0\\.001\"")]
    private static partial Regex LeBucket();
}
