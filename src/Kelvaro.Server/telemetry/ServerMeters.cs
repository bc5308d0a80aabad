using System.Diagnostics.Metrics;
using Kelvaro.Server.Match;
using Kelvaro.Server.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Telemetry;

/// <summary>
/// The server's own meters ("Kelvaro.Server"): sockets open, matches live and searching, how long a
/// match message takes to handle, refusals by limit, ledger changes by reason, and the store's and
/// Redis's call times. The requests by endpoint and status and the runtime's meters come from
/// ASP.NET Core and .NET themselves (see <see cref="Metrics"/>). A meter nobody listens to costs
/// next to nothing, so a node without the exporter (the game's embedded server) records the same.
/// </summary>
public sealed class ServerMeters
{
    public const string MeterName = "Kelvaro.Server";

    /// <summary>The request item naming the limit a handler refused by, when it is not the endpoint's own policy.</summary>
    public const string RefusedPolicyItem = "kelvaro.refused_policy";

    // Seconds, from a tenth of a millisecond (a message handled in place) to a second (a stalled store).
    private static readonly IReadOnlyList<double> FastBuckets =
        [0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5];

    private readonly Counter<long> _refusals;
    private readonly Counter<long> _ledgerChanges;
    private readonly Counter<long> _ledgerCoins;
    private readonly Histogram<double> _matchMessage;
    private readonly Histogram<double> _store;
    private readonly Histogram<double> _redis;

    public ServerMeters(IMeterFactory factory, ServerContext ctx, MatchMetrics matches, IServiceProvider services)
    {
        var meter = factory.Create(MeterName);
        _refusals = meter.CreateCounter<long>("kelvaro.limit.refusals", "{refusal}", "Requests and connections refused by a rate limit, by policy.");
        _ledgerChanges = meter.CreateCounter<long>("kelvaro.ledger.changes", "{change}", "Committed entries of the coin ledger, by reason.");
        _ledgerCoins = meter.CreateCounter<long>("kelvaro.ledger.coins", "{coin}", "Coins moved by committed ledger entries, by reason and direction.");
        _matchMessage = meter.CreateHistogram("kelvaro.match.message.duration", "s", "Time from a match message's arrival to its handling done (replies sent), by event.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = FastBuckets });
        _store = meter.CreateHistogram("kelvaro.store.duration", "s", "Time of a store call (a read, or a write's transaction with its retries), by operation and outcome.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = FastBuckets });
        _redis = meter.CreateHistogram("kelvaro.redis.duration", "s", "Time of a Redis command, by command.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = FastBuckets });

        meter.CreateObservableUpDownCounter("kelvaro.sockets.open", () => new[]
        {
            new Measurement<long>(matches.HomeConnections, new KeyValuePair<string, object?>("socket", "home")),
            new Measurement<long>(matches.MatchConnections, new KeyValuePair<string, object?>("socket", "match")),
            new Measurement<long>(matches.LegacyConnections, new KeyValuePair<string, object?>("socket", "legacy")),
        }, "{socket}", "Sockets open now, by socket.");
        meter.CreateObservableUpDownCounter("kelvaro.matches.live", () => services.GetRequiredService<MatchRuntime>().LiveCount, "{match}", "Matches under way on this node.");
        meter.CreateObservableUpDownCounter("kelvaro.matches.searching", () => services.GetRequiredService<Matchmaker>().Count, "{player}", "Players waiting for an opponent on this node.");
        meter.CreateObservableUpDownCounter("kelvaro.matches.relayed", () => services.GetRequiredService<RemotePlayers>().RouteCount, "{player}",
            "Players of this node whose match runs on another node (their socket's messages relayed over the bus).");
        meter.CreateObservableUpDownCounter("kelvaro.legacy.rooms", () => services.GetRequiredService<Sockets.LegacySocket>().LiveCount, "{room}", "Rooms of the card mode under way.");
        meter.CreateObservableCounter("kelvaro.matches.started", () => new[]
        {
            new Measurement<long>(matches.MatchesStarted - matches.BotMatches, new KeyValuePair<string, object?>("opponent", "player")),
            new Measurement<long>(matches.BotMatches, new KeyValuePair<string, object?>("opponent", "bot")),
        }, "{match}", "Matches started since the node started, by opponent.");
        meter.CreateObservableCounter("kelvaro.matches.finished", () => matches.MatchesFinished, "{match}", "Matches finished since the node started.");
        meter.CreateObservableCounter("kelvaro.socket.messages.ignored", () => matches.IgnoredCounts()
            .Select(x => new Measurement<long>(x.Value, new KeyValuePair<string, object?>("reason", x.Key))), "{message}",
            "Socket messages not applied, by why (a flood of messages, a bad seal, a replay, …).");

        ctx.Db.Watch.CallTimed = (operation, failed, seconds) => _store.Record(seconds,
            new KeyValuePair<string, object?>("operation", operation), new KeyValuePair<string, object?>("outcome", failed ? "failed" : "ok"));
        ctx.Db.Watch.LedgerChanged = (reason, amount) =>
        {
            var name = new KeyValuePair<string, object?>("reason", CoinLedger.Name(reason));
            _ledgerChanges.Add(1, name);
            _ledgerCoins.Add(Math.Abs(amount), name, new KeyValuePair<string, object?>("direction", amount < 0 ? "out" : "in"));
        };
    }

    /// <summary>A request or connection refused by the rate limit of <paramref name="policy"/>.</summary>
    public void Refused(string policy) => _refusals.Add(1, new KeyValuePair<string, object?>("policy", policy));

    /// <summary>A match message handled, <paramref name="seconds"/> after it arrived.</summary>
    public void MatchMessage(string eventName, double seconds) =>
        _matchMessage.Record(seconds, new KeyValuePair<string, object?>("event", eventName));

    public void RedisCommand(string command, double seconds) =>
        _redis.Record(seconds, new KeyValuePair<string, object?>("command", command));
}
