using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Accounts;

public sealed record SmsMessage(string Mobile, string Text, DateTimeOffset SentAt);

/// <summary>Where the server's text messages go: a real SMS gateway, or the outbox below.</summary>
public interface ISmsGateway
{
    /// <summary>Hands one message over for delivery; must not throw for a delivery problem (log it instead).</summary>
    void Send(SmsMessage message);
}

/// <summary>
/// The stand-in for an SMS gateway: messages are kept in memory (the app's SMS stand-in reads them
/// when the server runs inside it) and, when a journal file is given, appended to it as JSON lines
/// for the operator (<c>kelvaro server sms</c>). The journal is readable by its owner only and keeps
/// the newest <see cref="JournalKeep"/> messages.
/// </summary>
public sealed class SmsOutbox : ISmsGateway
{
    public const string JournalFile = "sms-outbox.jsonl";
    public const int JournalKeep = 500;
    private const int MemoryKeep = 200;

    private readonly List<SmsMessage> _messages = [];
    private readonly Lock _lock = new();
    private readonly string? _journal;

    public SmsOutbox(string? journalPath = null)
    {
        _journal = journalPath;
        if (_journal is not null)
            Trim(_journal);
    }

    /// <summary>The journal of a server data folder.</summary>
    public static string JournalIn(string dataDir) => Path.Combine(dataDir, JournalFile);

    /// <summary>Raised on the sending thread for every message.</summary>
    public event Action<SmsMessage>? Sent;

    public void Send(SmsMessage message)
    {
        lock (_lock)
        {
            _messages.Add(message);
            if (_messages.Count > MemoryKeep)
                _messages.RemoveAt(0);
            if (_journal is not null)
                Append(_journal, message);
        }
        Sent?.Invoke(message);
    }

    public IReadOnlyList<SmsMessage> Messages
    {
        get { lock (_lock) return _messages.ToList(); }
    }

    /// <summary>Messages sent to a number, oldest first.</summary>
    public IReadOnlyList<SmsMessage> To(string mobile)
    {
        lock (_lock) return _messages.Where(m => m.Mobile == mobile).ToList();
    }

    private static string Line(SmsMessage m) => WireJson.Print(new JsonObject
    {
        ["at"] = m.SentAt.ToUniversalTime().ToString("O"),
        ["mobile"] = m.Mobile,
        ["text"] = m.Text,
    });

    private static void Append(string path, SmsMessage message)
    {
        try
        {
            // owner-only from its creation: it holds numbers and their codes
            using var stream = Store.DataFolder.CreateOwnerOnly(path, FileMode.Append);
            stream.Write(Encoding.UTF8.GetBytes(Line(message) + "\n"));
        }
        catch (IOException)
        {
            // The message itself went out through memory; a journal that cannot be written loses only the operator's copy.
        }
    }

    private static void Trim(string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            var lines = File.ReadAllLines(path);
            if (lines.Length <= JournalKeep) return;
            var temp = path + ".tmp";
            using (var stream = Store.DataFolder.CreateOwnerOnly(temp, FileMode.Create))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                foreach (var line in lines[^JournalKeep..])
                    writer.WriteLine(line);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The journal's messages, oldest first; lines that are not messages are skipped.</summary>
    public static IReadOnlyList<SmsMessage> ReadJournal(string path)
    {
        if (!File.Exists(path)) return [];
        var list = new List<SmsMessage>();
        foreach (var line in File.ReadLines(path))
        {
            try
            {
                if (WireJson.Parse(line) is not JsonObject o) continue;
                if (o["mobile"]?.GetValue<string>() is not { } mobile || o["text"]?.GetValue<string>() is not { } text) continue;
                var at = DateTimeOffset.TryParse(o["at"]?.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AssumeUniversal, out var t) ? t : DateTimeOffset.MinValue;
                list.Add(new SmsMessage(mobile, text, at));
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
            }
        }
        return list;
    }
}
