/*
 * Converts the server's health report to and from JSON. Each record pairs a Read, which takes
 * fields leniently so that a missing or mistyped one gets a fallback, with a ToJson that writes
 * the same keys. ServerHealth is the root: its Read and ToJson hand nested objects to the other
 * records. Whether Connections is set decides if the report goes out short or with its counts.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>Connections open now on each socket of the real-time side.</summary>
public sealed record SocketCounts(long Home, long Match, long Legacy) : IWireMessage<SocketCounts>
{
    public static SocketCounts Read(RequestFields fields) =>
        new((long)(JsonRead.Num(fields["home"]) ?? 0), (long)(JsonRead.Num(fields["match"]) ?? 0), (long)(JsonRead.Num(fields["legacy"]) ?? 0));

    public JsonNode ToJson() => new JsonObject { ["home"] = Home, ["match"] = Match, ["legacy"] = Legacy };
}

/// <summary>Matches now and since the start: live, searching, card-mode rooms, started, finished, with a bot.</summary>
public sealed record MatchCounts(long Live, long Searching, long LegacyLive, long Started, long Finished, long WithBot) : IWireMessage<MatchCounts>
{
    /// <summary>
    /// Numbers pass through double and lose their fraction: 12.9 gives 12, the text "7" gives 7,
    /// and a missing value gives 0.
    /// </summary>
    private static long L(JsonNode? n) => (long)(JsonRead.Num(n) ?? 0);

    public static MatchCounts Read(RequestFields fields) =>
        new(L(fields["live"]), L(fields["searching"]), L(fields["legacy_live"]), L(fields["started"]), L(fields["finished"]), L(fields["with_bot"]));

    public JsonNode ToJson() => new JsonObject
    {
        ["live"] = Live, ["searching"] = Searching, ["legacy_live"] = LegacyLive, ["started"] = Started, ["finished"] = Finished, ["with_bot"] = WithBot,
    };
}

/// <summary>One check behind "/health": its name, "ok", "degraded" or "down", and why when it is not ok.</summary>
public sealed record HealthCheckState(string Name, string Status, string? Detail) : IWireMessage<HealthCheckState>
{
    public static HealthCheckState Read(RequestFields fields) =>
        new(JsonRead.Str(fields["name"]) ?? "", JsonRead.Str(fields["status"]) ?? "", JsonRead.Str(fields["detail"]));

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["name"] = Name, ["status"] = Status };
        // Left out when null, not written as JSON null; Read gives null for both.
        if (Detail is not null)
            o["detail"] = Detail;
        return o;
    }
}

/// <summary>
/// "GET /health": "ok", "degraded" or "down" for anyone; the operator also gets each check, the
/// connection, match and message counts and the messages ignored by why.
/// </summary>
public sealed record ServerHealth(string Status) : IWireMessage<ServerHealth>
{
    /// <summary>
    /// Read does not check Status against these: any text is kept, and a missing status becomes "",
    /// which equals none of them.
    /// </summary>
    public const string Up = "ok", Degraded = "degraded", Down = "down";

    public IReadOnlyList<HealthCheckState>? Checks { get; init; }

    public SocketCounts? Connections { get; init; }
    public MatchCounts? Matches { get; init; }
    /// <summary>
    /// Unlike the counts in the nested records, a missing figure stays null here, so "not reported"
    /// differs from 0.
    /// </summary>
    public long? MessagesIn { get; init; }
    public long? MessagesOut { get; init; }
    public IReadOnlyList<KeyValuePair<string, long>>? Ignored { get; init; }

    /// <summary>
    /// A section that is not an object (an array for "checks") reads as null, and entries of
    /// "checks" that are not objects are skipped.
    /// </summary>
    public static ServerHealth Read(RequestFields fields) => new(JsonRead.Str(fields["status"]) ?? "")
    {
        Connections = fields["connections"] is JsonObject c ? SocketCounts.Read(new RequestFields(c)) : null,
        Matches = fields["matches"] is JsonObject m ? MatchCounts.Read(new RequestFields(m)) : null,
        MessagesIn = fields["messages"] is JsonObject msg ? (long?)JsonRead.Num(msg["in"]) : null,
        MessagesOut = fields["messages"] is JsonObject msg2 ? (long?)JsonRead.Num(msg2["out"]) : null,
        Ignored = fields["ignored"] is JsonObject i ? i.Select(p => new KeyValuePair<string, long>(p.Key, (long)(JsonRead.Num(p.Value) ?? 0))).ToList() : null,
        Checks = fields["checks"] is JsonArray checks ? checks.OfType<JsonObject>().Select(c => HealthCheckState.Read(new RequestFields(c))).ToList() : null,
    };

    public JsonNode ToJson()
    {
        var o = new JsonObject { ["status"] = Status };
        // Written before the test on Connections, so checks go out even without counts; an empty
        // list still writes [].
        if (Checks is not null)
            o["checks"] = new JsonArray(Checks.Select(c => (JsonNode?)c.ToJson()).ToArray());
        // Connections stands for the whole group: while it is null, Matches, the message counts
        // and Ignored are dropped even if set.
        if (Connections is null)
            return o;
        o["connections"] = Connections.ToJson();
        o["matches"] = Matches?.ToJson();
        o["messages"] = new JsonObject { ["in"] = MessagesIn, ["out"] = MessagesOut };
        var ignored = new JsonObject();
        // A null list writes {}, which reads back as an empty list. A reason listed twice keeps
        // its last count, not the sum.
        foreach (var (reason, n) in Ignored ?? [])
            ignored[reason] = n;
        o["ignored"] = ignored;
        return o;
    }
}
