using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>One operation's figures over a span of matches: questions answered, the share right at the first pick, the median time to that pick.</summary>
public sealed record OperationFigures(int Answered, double ShareRight, long MedianMs) : IWireMessage<OperationFigures>
{
    public static OperationFigures Read(RequestFields fields) => new(
        JsonRead.Int(fields["answered"]) ?? 0, JsonRead.Num(fields["share_right"]) ?? 0, (long)(JsonRead.Num(fields["median_ms"]) ?? 0));

    public JsonNode ToJson() => new JsonObject { ["answered"] = Answered, ["share_right"] = Math.Round(ShareRight, 3), ["median_ms"] = MedianMs };
}

/// <summary>One operation of the questions (+, −, ×, ÷): over all kept matches, and match by match (oldest first; a match without such a question has 0 answered).</summary>
public sealed record OperationProgress(string Operation, OperationFigures Overall, IReadOnlyList<OperationFigures> ByMatch) : IWireMessage<OperationProgress>
{
    public static OperationProgress Read(RequestFields fields) => new(
        JsonRead.Str(fields["operation"]) ?? "", WireMessage.Read<OperationFigures>(fields["overall"]), WireMessage.List<OperationFigures>(fields["by_match"]));

    public JsonNode ToJson() => new JsonObject { ["operation"] = Operation, ["overall"] = Overall.ToJson(), ["by_match"] = WireMessage.Array(ByMatch) };
}

/// <summary>A kept match on the time line: when it ended and how ("win", "loss", "draw").</summary>
public sealed record MatchOutcome(long FinishedAt, string Outcome) : IWireMessage<MatchOutcome>
{
    public static MatchOutcome Read(RequestFields fields) => new((long)(JsonRead.Num(fields["finished_at"]) ?? 0), JsonRead.Str(fields["outcome"]) ?? "");
    public JsonNode ToJson() => new JsonObject { ["finished_at"] = FinishedAt, ["outcome"] = Outcome };
}

/// <summary>
/// The reply of "/replays/progress": the player's figures from the kept matches — each operation
/// overall and match by match, the outcomes in order, and the best and worst question kinds
/// (language-file keys "progress_kind_…"; null when too few questions were answered).
/// </summary>
public sealed record ProgressReply : IWireMessage<ProgressReply>
{
    public IReadOnlyList<OperationProgress> Operations { get; init; } = [];
    public IReadOnlyList<MatchOutcome> Outcomes { get; init; } = [];
    public string? BestKind { get; init; }
    public string? WorstKind { get; init; }

    public OperationProgress? Operation(string op) => Operations.FirstOrDefault(o => o.Operation == op);

    public static ProgressReply Read(RequestFields fields) => new()
    {
        Operations = WireMessage.List<OperationProgress>(fields["operations"]),
        Outcomes = WireMessage.List<MatchOutcome>(fields["outcomes"]),
        BestKind = JsonRead.Str(fields["best_kind"]),
        WorstKind = JsonRead.Str(fields["worst_kind"]),
    };

    public JsonNode ToJson() => new JsonObject
    {
        ["operations"] = WireMessage.Array(Operations), ["outcomes"] = WireMessage.Array(Outcomes),
        ["best_kind"] = BestKind, ["worst_kind"] = WorstKind,
    };
}
