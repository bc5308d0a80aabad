using System.Text.Json.Nodes;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.History;

/// <summary>
/// The players' recent matches: every finished match is kept with its summary for each human
/// player, the newest <see cref="ReplaySettings.PerPlayer"/> for <see cref="ReplaySettings.Days"/>
/// days, so that a player can list them ("/replays/list") and watch one again ("/replays/get").
/// Only a match's own players can fetch it.
/// </summary>
public sealed class MatchHistory(ServerContext ctx)
{
    private ReplaySettings Settings => ctx.Settings.Replays;

    private long KeepFrom(long now) => now - Settings.KeepMs;

    /// <summary>Keeps a finished match for its human players; <paramref name="owners"/> pairs each with its outcome.</summary>
    public void Keep(MatchSummary summary, int stage, JsonNode? background, IReadOnlyList<ReplayPlayer> players, IReadOnlyList<(string UserId, string Outcome)> owners)
    {
        if (owners.Count == 0 || summary.GameId is not { Length: > 0 } gameId)
            return;
        var now = ctx.NowMs;
        var stored = new JsonObject { ["players"] = WireMessage.Array(players), ["game_background"] = background?.DeepClone() };
        ctx.Db.Write(s => ReplayStore.Keep(s, gameId, stage, now, stored.ToJsonString(), summary.ToJson().ToJsonString(), owners, Settings.PerPlayer, KeepFrom(now)));
    }

    /// <summary>"/replays/list": the player's recent matches, newest first.</summary>
    public Reply<ListReply<ReplayEntry>> List(string userId)
    {
        var rows = ctx.Db.Read(s => ReplayStore.Recent(s, userId, KeepFrom(ctx.NowMs)));
        return Reply.Ok(new ListReply<ReplayEntry>(rows.Select(r => Entry(userId, r)).ToList()));
    }

    /// <summary>"/replays/get": one of the player's recent matches, to be played again.</summary>
    public Reply<MatchReplay> Get(string userId, ReplayRequest request)
    {
        if (request.GameId is not { Length: > 0 and <= 64 } gameId)
            return Reply.Fail(10, "بازی پیدا نشد");
        var row = ctx.Db.Read(s => ReplayStore.Get(s, userId, gameId, KeepFrom(ctx.NowMs)));
        return row is null ? Reply.Fail(10, "بازی پیدا نشد") : Reply.Ok(Replay(row));
    }

    /// <summary>"/replays/progress": the player's figures from the kept matches.</summary>
    public Reply<ProgressReply> Progress(string userId) => Reply.Ok(PlayerProgress.Of(userId, Matches(userId)));

    /// <summary>The player's kept matches, oldest first, as the progress figures read them.</summary>
    public List<(ReplayEntry Entry, MatchSummary Summary)> Matches(string userId)
    {
        var rows = ctx.Db.Read(s => ReplayStore.Recent(s, userId, KeepFrom(ctx.NowMs)));
        return rows.AsEnumerable().Reverse().Select(r => (Entry(userId, r), WireMessage.Read<MatchSummary>(WireJson.Parse(r.Summary)))).ToList();
    }

    private static MatchReplay Replay(ReplayRow r)
    {
        var stored = WireJson.Parse(r.Players) as JsonObject ?? [];
        return new MatchReplay
        {
            GameId = r.GameId,
            Stage = r.Stage,
            FinishedAt = r.FinishedAt,
            Players = WireMessage.List<ReplayPlayer>(stored["players"]),
            GameBackground = stored["game_background"]?.DeepClone(),
            Summary = WireMessage.Read<MatchSummary>(WireJson.Parse(r.Summary)),
        };
    }

    private static ReplayEntry Entry(string userId, ReplayRow r)
    {
        var players = WireMessage.List<ReplayPlayer>((WireJson.Parse(r.Players) as JsonObject)?["players"]);
        var me = players.FirstOrDefault(p => p.UserId == userId);
        var other = players.FirstOrDefault(p => p.UserId != userId);
        return new ReplayEntry
        {
            GameId = r.GameId,
            Stage = r.Stage,
            FinishedAt = r.FinishedAt,
            Outcome = r.Outcome,
            Point = me?.Point ?? 0,
            OpponentId = other?.UserId ?? "",
            OpponentName = other?.Card.Username ?? "",
            OpponentPoint = other?.Point ?? 0,
        };
    }
}
