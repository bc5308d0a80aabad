using System.Text.Json.Nodes;

namespace Kelvaro.Wire.Sealing;

/// <summary>
/// The two build settings the sealing needs, shared by the client and the server:
/// "KEY" (mixed into every cipher key and into the login signature) and "IV" (the fixed
/// cipher initialisation vector). Each is a 16-character ASCII text read from
/// config/settings.json; neither has a value in source.
/// </summary>
public sealed record WireSettings
{
    public const string FileName = "settings.json";
    public const string FolderName = "config";

    public string Key { get; }
    public string Iv { get; }

    public WireSettings(string key, string iv)
    {
        Key = Check(key, "KEY");
        Iv = Check(iv, "IV");
    }

    private static string Check(string value, string name)
    {
        if (value is null || value.Length != 16 || value.Any(c => c < 0x20 || c > 0x7e))
            throw new ArgumentException($"the setting \"{name}\" must be 16 printable ASCII characters", name);
        return value;
    }

    /// <summary>Reads "KEY" and "IV" from a parsed settings document.</summary>
    public static WireSettings FromJson(JsonNode? settings)
    {
        if (settings is not JsonObject obj)
            throw new InvalidDataException("settings must be a JSON object");
        var key = obj["KEY"]?.GetValue<string>() ?? throw new InvalidDataException("settings lack \"KEY\"");
        var iv = obj["IV"]?.GetValue<string>() ?? throw new InvalidDataException("settings lack \"IV\"");
        return new WireSettings(key, iv);
    }

    /// <summary>Reads "KEY" and "IV" from a settings file.</summary>
    public static WireSettings Load(string path) => FromJson(WireJson.Parse(File.ReadAllText(path)));

    /// <summary>
    /// The settings file the app ships: config/settings.json beside the running program, or, when
    /// running from a source tree (tests, tools), the nearest config/settings.json above it.
    /// </summary>
    public static string? Locate(string? startDirectory = null)
    {
        var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory);
        while (dir is not null)
        {
            var candidate = Path.Combine(dir.FullName, FolderName, FileName);
            if (File.Exists(candidate))
                return candidate;
            dir = dir.Parent;
        }
        return null;
    }

    /// <summary>The shipped settings (see <see cref="Locate"/>).</summary>
    public static WireSettings LoadDefault()
    {
        var path = Locate() ?? throw new FileNotFoundException($"no {FolderName}/{FileName} found above {AppContext.BaseDirectory}");
        return Load(path);
    }
}
