using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Kelvaro.Server.Telemetry;

/// <summary>What a JSON log line carries besides the entry itself.</summary>
public sealed class JsonLineFormatterOptions : ConsoleFormatterOptions
{
    /// <summary>This node's id, in every line.</summary>
    public string Node { get; set; } = "";
}

/// <summary>
/// The log as JSON lines ("--log-format json"): time, level, category, the node, the account the
/// entry is about (an "UserId" or "AccountId" field of the entry or of a scope around it), the
/// message, the entry's other fields and the exception. A field named like a token, a password or a
/// code is left out, whatever its value: a session token is never logged.
/// </summary>
public sealed class JsonLineFormatter : ConsoleFormatter
{
    public const string FormatterName = "kelvaro-json";

    private readonly JsonLineFormatterOptions _options;

    public JsonLineFormatter(Microsoft.Extensions.Options.IOptions<JsonLineFormatterOptions> options) : base(FormatterName) => _options = options.Value;

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var entry = logEntry;
        var scopes = scopeProvider;
        var writer = textWriter;
        var message = entry.Formatter(entry.State, entry.Exception);
        if (message is null && entry.Exception is null)
            return;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("level", entry.LogLevel.ToString());
            json.WriteString("category", entry.Category);
            json.WriteString("node", _options.Node);
            var account = AccountOf(entry.State as IEnumerable<KeyValuePair<string, object?>>);
            scopes?.ForEachScope((scope, _) => account ??= AccountOf(scope as IEnumerable<KeyValuePair<string, object?>>), (object?)null);
            if (account is not null)
                json.WriteString("account", account);
            json.WriteString("message", message);
            if (entry.EventId.Id != 0)
                json.WriteNumber("event", entry.EventId.Id);
            if (entry.State is IEnumerable<KeyValuePair<string, object?>> fields)
            {
                var started = false;
                foreach (var (key, value) in fields)
                {
                    if (key == "{OriginalFormat}" || IsAccountKey(key) || IsSecret(key))
                        continue;
                    if (!started)
                    {
                        json.WriteStartObject("fields");
                        started = true;
                    }
                    WriteValue(json, key, value);
                }
                if (started)
                    json.WriteEndObject();
            }
            if (entry.Exception is { } e)
                json.WriteString("exception", e.ToString());
            json.WriteEndObject();
        }
        writer.Write(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        writer.Write('\n');
    }

    private static bool IsAccountKey(string key) => key is "UserId" or "AccountId" or "User" or "Account";

    private static bool IsSecret(string key) =>
        key.Contains("token", StringComparison.OrdinalIgnoreCase) || key.Contains("password", StringComparison.OrdinalIgnoreCase)
        || key.Contains("code", StringComparison.OrdinalIgnoreCase) || key.Contains("secret", StringComparison.OrdinalIgnoreCase);

    private static string? AccountOf(IEnumerable<KeyValuePair<string, object?>>? fields)
    {
        if (fields is null)
            return null;
        foreach (var (key, value) in fields)
            if (IsAccountKey(key) && value?.ToString() is { Length: > 0 } id)
                return id;
        return null;
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNull(key);
                break;
            case bool b:
                json.WriteBoolean(key, b);
                break;
            case int or long or short or byte or uint or ulong:
                json.WriteNumber(key, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case double or float or decimal:
                json.WriteNumber(key, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }
}

/// <summary>
/// The account of an HTTP request, for the log lines written while it runs: a scope opened when the
/// request starts and filled once its session is known.
/// </summary>
public sealed class RequestAccount : IReadOnlyList<KeyValuePair<string, object?>>
{
    public string? AccountId { get; set; }

    public KeyValuePair<string, object?> this[int index] => index == 0 ? new("AccountId", AccountId) : throw new ArgumentOutOfRangeException(nameof(index));

    public int Count => 1;

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        yield return this[0];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => AccountId is null ? "" : "account " + AccountId;
}
