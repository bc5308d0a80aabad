/*
 * Keeps typed key/value settings in memory and mirrors them to a JSON file, with protected keys
 * routed to a separate protected storage. The constructor loads the file once; after that, reads
 * are answered from the dictionary, and each change rewrites the whole file from it. Public calls
 * take one lock, which covers the dictionary, the file write and the protected storage calls made
 * there. The static class at the end holds nothing itself and forwards each call to the current
 * platform's store.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// The device's stored settings: a persistent key/value store of text, integer and float values.
/// Keys are case-sensitive; a missing key reads as the caller's default. Every change is written
/// at once and atomically. "pass" lives in <see cref="ProtectedStorage"/>, never in the plain file;
/// a plain "pass" left by an earlier install is read once and moved there.
/// </summary>
public sealed class StoredSettingsStore
{
    public const string FileName = "prefs.json";
    /// <summary>Keys kept in protected storage.</summary>
    public static readonly IReadOnlySet<string> ProtectedKeys = new HashSet<string>(StringComparer.Ordinal) { "pass" };

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the entries together with the file written from them. Put, Write and TryWrite don't
    /// take it themselves: callers hold it, except during construction, when no other thread can
    /// have the store yet.
    /// </summary>
    private readonly object _gate = new();

    private enum Kind { String, Int, Float }
    /// <summary>
    /// Only the field matching Kind carries a value; the others stay null or 0. That lets Put
    /// compare two entries with == and see a change of type as a change: int 5 and float 5 differ.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string? S, int I, float F);

    public StoredSettingsStore(string dataFolder)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        Protected = new ProtectedStorage(Path.Combine(dataFolder, "protected"));
        Read();
    }

    public string FilePath { get; }
    public ProtectedStorage Protected { get; }

    /// <summary>
    /// Loads all or nothing: one malformed value discards every entry read so far, and the file is
    /// set aside so that the next write doesn't replace the only copy. A missing file simply leaves
    /// the store empty.
    /// </summary>
    private void Read()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject doc)
                throw new JsonException("not a JSON object");
            foreach (var (key, node) in doc)
            {
                // Each value is an object with exactly one member, whose name is the type, as in
                // {"volume": {"float": 0.5}}. The tag is needed because a bare JSON 1 wouldn't
                // tell an int from a float.
                if (node is not JsonObject typed || typed.Count != 1)
                    throw new JsonException($"the value of \"{key}\" is not a typed value");
                var (kind, value) = typed.First();
                // The tag must agree with the JSON value: {"int": 3.5} or {"int": 3000000000}
                // doesn't fit an int, falls to the last arm and rejects the file.
                _entries[key] = kind switch
                {
                    "string" when value is JsonValue v && v.GetValueKind() == JsonValueKind.String => new Entry(Kind.String, v.GetValue<string>(), 0, 0),
                    "int" when value is JsonValue v && v.TryGetValue<int>(out var i) => new Entry(Kind.Int, null, i, 0),
                    "float" when value is JsonValue v && v.TryGetValue<float>(out var f) => new Entry(Kind.Float, null, 0, f),
                    _ => throw new JsonException($"the value of \"{key}\" is not a typed value"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _entries.Clear();
            var aside = AtomicFile.SetAside(FilePath);
            Log.Warning($"stored settings could not be read ({e.Message}); set aside{(aside != null ? " as " + Path.GetFileName(aside) : "")}, defaults apply");
            return;
        }
        // An earlier install kept the password in plain settings: move it into protected storage.
        foreach (var key in ProtectedKeys)
        {
            if (!_entries.TryGetValue(key, out var plain)) continue;
            // A value already in protected storage wins over the plain one. Storing comes before
            // removal, so an exception here leaves the plain copy in the file. A password stored
            // as int 1234 is moved as the text "1234".
            if (!Protected.Has(key)) Protected.Set(key, plain.S ?? Format(plain));
            _entries.Remove(key);
            // If this write fails, the plain copy stays on disk; the next start finds the key
            // protected already and only repeats the removal.
            Write();
            Log.Debug($"stored setting \"{key}\" moved into protected storage");
        }
    }

    private static string Format(Entry e) => e.Kind switch
    {
        Kind.Int => e.I.ToString(CultureInfo.InvariantCulture),
        Kind.Float => e.F.ToString(CultureInfo.InvariantCulture),
        _ => e.S ?? "",
    };

    private void Write() => TryWrite(out _);

    /// <summary>
    /// Serialises all entries, not just the changed one, so a change whose write failed still
    /// reaches the file with the next successful write. File errors are logged and returned as text
    /// rather than thrown; memory is left as the caller set it.
    /// </summary>
    private bool TryWrite(out string? error)
    {
        error = null;
        var doc = new JsonObject();
        foreach (var (key, e) in _entries)
        {
            doc[key] = e.Kind switch
            {
                Kind.String => new JsonObject { ["string"] = e.S },
                Kind.Int => new JsonObject { ["int"] = e.I },
                _ => new JsonObject { ["float"] = e.F },
            };
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"stored settings could not be written: {e.Message}");
            error = e.Message;
            return false;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return ProtectedKeys.Contains(key) ? Protected.Has(key) : _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (ProtectedKeys.Contains(key)) { Protected.Delete(key); return; }
            // Removing an absent key changes nothing, so the file isn't rewritten.
            if (_entries.Remove(key)) Write();
        }
    }

    /// <summary>
    /// Numbers aren't converted to text: a key stored as int 5 reads here as the default.
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (ProtectedKeys.Contains(key)) return Protected.Get(key) ?? defaultValue;
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    /// <summary>
    /// An int is widened, so a stored 3 reads as 3.0; the reverse doesn't hold, and GetInt returns
    /// its default for a stored float.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out var e) ? e.Kind switch { Kind.Float => e.F, Kind.Int => e.I, _ => defaultValue } : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            if (ProtectedKeys.Contains(key)) { Protected.Set(key, value); return; }
            Put(key, new Entry(Kind.String, value, 0, 0));
        }
    }

    /// <summary>
    /// Stores an account's "user" and "pass" together: "pass" first (protected storage), then "user".
    /// Null when both are stored; otherwise the reason, and neither is left changed half-way (a
    /// stored "pass" is taken back when "user" cannot be written).
    /// </summary>
    public string? SaveAccount(string user, string pass)
    {
        lock (_gate)
        {
            try
            {
                Protected.Set("pass", pass);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                Log.Error("the account's password could not be stored: " + e.Message);
                return e.Message;
            }
            // The old entry is remembered because TryWrite serialises the dictionary, so the new
            // user has to be in it before the outcome is known.
            var had = _entries.TryGetValue("user", out var old);
            _entries["user"] = new Entry(Kind.String, user, 0, 0);
            if (TryWrite(out var error)) return null;
            // Without this, memory would report the rejected user and a later write of any other
            // setting would save it.
            if (had) _entries["user"] = old; else _entries.Remove("user");
            // A failure here is only logged; the caller still gets the reason why the user wasn't
            // written.
            try { Protected.Delete("pass"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("the password just stored could not be taken back: " + e.Message); }
            return error;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_gate) Put(key, new Entry(Kind.Int, null, value, 0));
    }

    public void SetFloat(string key, float value)
    {
        lock (_gate) Put(key, new Entry(Kind.Float, null, 0, value));
    }

    /// <summary>
    /// Shared end of the setters. A protected key arrives only from SetInt or SetFloat, since
    /// SetString diverts it earlier, and is refused so that it can't land in the plain file. An
    /// equal value returns without touching the disk, which makes repeated sets cheap.
    /// </summary>
    private void Put(string key, Entry e)
    {
        if (ProtectedKeys.Contains(key))
            throw new ArgumentException($"\"{key}\" is a text kept in protected storage", nameof(key));
        if (_entries.TryGetValue(key, out var old) && old == e) return;
        _entries[key] = e;
        Write();
    }
}

/// <summary>The stored settings of this install: shorthand for the platform's <see cref="ClientPlatform.Settings"/>.</summary>
public static class StoredSettings
{
    /// <summary>
    /// Looked up on every call rather than cached, so the calls follow whichever platform is
    /// current.
    /// </summary>
    private static StoredSettingsStore Current => ClientPlatform.Current.Settings;

    public static bool HasKey(string key) => Current.HasKey(key);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => Current.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static string? SaveAccount(string user, string pass) => Current.SaveAccount(user, pass);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
}
