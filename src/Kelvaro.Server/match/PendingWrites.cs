using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Match;

/// <summary>A finished match whose result is not recorded yet: all its record needs.</summary>
public sealed record PendingResult(string RoomId, int Stage, bool FriendsGame, MatchSide A, MatchSide B, string? WinnerId, string? LeagueId, long EndedAt);

/// <summary>Power uses of a match whose write failed.</summary>
public sealed record PendingPowers(string RoomId, IReadOnlyList<(string UserId, string Power)> Uses);

/// <summary>
/// The writes of matches the store refused (it was down, or its disk full), kept until they land: in
/// memory and in a journal file of the data folder ("pending-writes.jsonl", JSON lines, fsynced), so
/// that a restart in between loses none. A line names a pending write, or ("done") one that landed;
/// the file is emptied once nothing is pending. Each write is idempotent by room, so one that landed
/// just before a crash is harmless when it is tried again.
/// </summary>
public sealed class PendingWrites
{
    public const string JournalFile = "pending-writes.jsonl";

    private readonly string? _path;
    private readonly Lock _lock = new();
    private readonly List<Entry> _pending = [];
    private long _seq;

    /// <summary>One pending write and when it is tried next.</summary>
    public sealed class Entry
    {
        public required string Id { get; init; }
        public PendingResult? Result { get; init; }
        public PendingPowers? Powers { get; init; }
        public int Failures { get; set; }
        public long DueAt { get; set; }
        public string RoomId => Result?.RoomId ?? Powers!.RoomId;
    }

    /// <summary>A journal at <paramref name="path"/> (null: memory only); what it holds from before is pending again.</summary>
    public PendingWrites(string? path)
    {
        _path = path;
        if (path is null || !File.Exists(path))
            return;
        var done = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<Entry>();
        foreach (var line in File.ReadLines(path))
        {
            JsonObject? o;
            try
            {
                o = WireJson.Parse(line) as JsonObject;
            }
            catch (System.Text.Json.JsonException)
            {
                continue; // a line cut short by a crash: its write was never confirmed to anyone
            }
            if (o is null || Str(o["id"]) is not { } id)
                continue;
            switch (Str(o["kind"]))
            {
                case "done":
                    done.Add(id);
                    break;
                case "result" when ReadResult(o) is { } r:
                    entries.Add(new Entry { Id = id, Result = r });
                    break;
                case "powers" when ReadPowers(o) is { } p:
                    entries.Add(new Entry { Id = id, Powers = p });
                    break;
            }
        }
        _pending.AddRange(entries.Where(e => !done.Contains(e.Id)));
        _seq = _pending.Count;
    }

    public static string JournalIn(string dataDir) => Path.Combine(dataDir, JournalFile);

    public int Count
    {
        get { lock (_lock) return _pending.Count; }
    }

    /// <summary>The rooms that have a write pending.</summary>
    public HashSet<string> Rooms()
    {
        lock (_lock)
            return _pending.Select(e => e.RoomId).ToHashSet(StringComparer.Ordinal);
    }

    public Entry Add(PendingResult result, long now) => Add(id => new Entry { Id = id, Result = result, DueAt = now }, o => Write(o, result));

    public Entry Add(PendingPowers powers, long now) => Add(id => new Entry { Id = id, Powers = powers, DueAt = now }, o => Write(o, powers));

    private Entry Add(Func<string, Entry> make, Action<JsonObject> fill)
    {
        lock (_lock)
        {
            var id = $"{Environment.ProcessId:x}-{DateTime.UtcNow.Ticks:x}-{++_seq}";
            var entry = make(id);
            var o = new JsonObject { ["id"] = id };
            fill(o);
            _pending.Add(entry);
            Append(o);
            return entry;
        }
    }

    /// <summary>The writes due at <paramref name="now"/>, oldest first.</summary>
    public List<Entry> Due(long now)
    {
        lock (_lock)
            return _pending.Where(e => e.DueAt <= now).ToList();
    }

    /// <summary>Every pending write, oldest first.</summary>
    public List<Entry> All()
    {
        lock (_lock)
            return [.. _pending];
    }

    /// <summary>A write landed (or has nothing left to do): it is pending no more.</summary>
    public void Done(Entry entry)
    {
        lock (_lock)
        {
            if (!_pending.Remove(entry))
                return;
            if (_pending.Count == 0)
                Truncate();
            else
                Append(new JsonObject { ["id"] = entry.Id, ["kind"] = "done" });
        }
    }

    /// <summary>A try failed: the next one waits twice as long as the last, from half a second up to half a minute.</summary>
    public static void Failed(Entry entry, long now)
    {
        entry.Failures++;
        entry.DueAt = now + Math.Min(30_000L, 500L << Math.Min(entry.Failures - 1, 10));
    }

    private void Append(JsonObject line)
    {
        if (_path is null)
            return;
        // Kept in memory whatever happens to the file: a journal that cannot be written costs only
        // what a restart would lose.
        try
        {
            using var f = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            f.Write(Encoding.UTF8.GetBytes(line.ToJsonString() + "\n"));
            f.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private void Truncate()
    {
        if (_path is null)
            return;
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void Write(JsonObject o, PendingResult r)
    {
        o["kind"] = "result";
        o["room"] = r.RoomId;
        o["stage"] = r.Stage;
        o["friends"] = r.FriendsGame;
        o["a"] = Side(r.A);
        o["b"] = Side(r.B);
        o["winner"] = r.WinnerId;
        o["league"] = r.LeagueId;
        o["at"] = r.EndedAt;
    }

    private static void Write(JsonObject o, PendingPowers p)
    {
        o["kind"] = "powers";
        o["room"] = p.RoomId;
        o["uses"] = new JsonArray(p.Uses.Select(u => (JsonNode)new JsonObject { ["user"] = u.UserId, ["power"] = u.Power }).ToArray());
    }

    private static JsonObject Side(MatchSide s) => new()
    {
        ["user"] = s.UserId, ["point"] = s.Point, ["answers"] = s.Answers, ["correct"] = s.Correct, ["answer_ms"] = s.AnswerMs,
    };

    private static MatchSide? ReadSide(JsonNode? n) => n is JsonObject o && Str(o["user"]) is { } user
        ? new MatchSide(user, Int(o["point"]), Int(o["answers"]), Int(o["correct"]), Long(o["answer_ms"]))
        : null;

    private static PendingResult? ReadResult(JsonObject o) =>
        Str(o["room"]) is { } room && ReadSide(o["a"]) is { } a && ReadSide(o["b"]) is { } b
            ? new PendingResult(room, Int(o["stage"]), o["friends"] is JsonValue f && f.TryGetValue<bool>(out var fb) && fb, a, b, Str(o["winner"]), Str(o["league"]), Long(o["at"]))
            : null;

    private static PendingPowers? ReadPowers(JsonObject o) =>
        Str(o["room"]) is { } room && o["uses"] is JsonArray uses
            ? new PendingPowers(room, uses.OfType<JsonObject>().Where(u => Str(u["user"]) is not null && Str(u["power"]) is not null)
                .Select(u => (Str(u["user"])!, Str(u["power"])!)).ToList())
            : null;

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    private static int Int(JsonNode? n) => n is JsonValue v && v.TryGetValue<int>(out var i) ? i : 0;
    private static long Long(JsonNode? n) => n is JsonValue v && v.TryGetValue<long>(out var l) ? l : 0;
}
