using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>
/// The settings a build ships with: cipher key and IV, server addresses, ad network key and zones,
/// the chat webhook, web addresses and the placeholder picture. Read in layers, later ones winning
/// key by key: the shipped config/settings.json, the user's settings file, the command line.
/// The value "embedded" in an address setting stands for the reference server the app starts
/// in-process; <see cref="WithEmbeddedServer"/> puts its real address in.
/// </summary>
public sealed record BuildSettings
{
    public const string Embedded = "embedded";

    /// <summary>Setting names, as they stand in the settings files.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        nameof(KEY), nameof(IV), nameof(Urls), nameof(TestServerUrl), nameof(AdNetwork_KEY),
        nameof(AdNetwork_DoublePoint_ZoneID), nameof(AdNetwork_Gift_Box_ZoneID), nameof(AdNetwork_Lucky_Spin_ZoneID),
        nameof(SlackWebhookUrl), nameof(WebSite), nameof(SupportPageUrl), nameof(SupportEmail),
        nameof(MyketPageUrl), nameof(BazaarPageUrl), nameof(PlaceholderPictureUrl),
    ];

    public string KEY { get; init; } = "";
    public string IV { get; init; } = "";
    public IReadOnlyList<string> Urls { get; init; } = [Embedded, Embedded, Embedded];
    public string TestServerUrl { get; init; } = Embedded;
    public string AdNetwork_KEY { get; init; } = "";
    public string AdNetwork_DoublePoint_ZoneID { get; init; } = "";
    public string AdNetwork_Gift_Box_ZoneID { get; init; } = "";
    public string AdNetwork_Lucky_Spin_ZoneID { get; init; } = "";
    /// <summary>Secret: never shown nor logged.</summary>
    public string SlackWebhookUrl { get; init; } = "";
    public string WebSite { get; init; } = "";
    public string SupportPageUrl { get; init; } = "";
    public string SupportEmail { get; init; } = "";
    public string MyketPageUrl { get; init; } = "";
    public string BazaarPageUrl { get; init; } = "";
    public string PlaceholderPictureUrl { get; init; } = "";

    /// <summary>The settings read from the shipped file, the user's file (when it exists) and
    /// command-line overrides ("Name=value"; Urls as a JSON array or a comma-separated list).</summary>
    public static BuildSettings Load(string? shippedFile, string? userFile = null, IEnumerable<string>? overrides = null)
    {
        var s = new BuildSettings();
        if (shippedFile != null) s = s.Apply(ReadFile(shippedFile));
        if (userFile != null && ClientPlatform.Current.Files.Exists(userFile)) s = s.Apply(ReadFile(userFile));
        foreach (var o in overrides ?? [])
        {
            var eq = o.IndexOf('=');
            if (eq <= 0)
            {
                Log.Warning($"setting override \"{o}\" is not Name=value; ignored");
                continue;
            }
            var name = o[..eq];
            var value = o[(eq + 1)..];
            JsonNode? node = value;
            if (name == nameof(Urls))
                node = value.TrimStart().StartsWith('[') && WireJson.TryParse(value, out var arr) ? arr
                    : new JsonArray(value.Split(',').Select(u => (JsonNode?)u.Trim()).ToArray());
            s = s.Apply(new JsonObject { [name] = node });
        }
        return s;
    }

    /// <summary>The shipped settings file beside the program (or above it in a source tree).</summary>
    public static BuildSettings LoadShipped() => Load(LocateShippedFile());

    /// <summary>The shipped config/settings.json, or null when there is none.</summary>
    public static string? LocateShippedFile() => WireSettings.Locate();

    /// <summary>The user's settings file in the configuration folder.</summary>
    public static string UserFile(AppPaths paths) => Path.Combine(paths.Config, "settings.json");

    private static JsonObject ReadFile(string path)
    {
        try
        {
            if (WireJson.Parse(ClientPlatform.Current.Files.ReadAllText(path)) is JsonObject o) return o;
            Log.Warning($"settings file {path} is not a JSON object; ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"settings file {path} could not be read ({e.Message}); ignored");
        }
        return new JsonObject();
    }

    /// <summary>These settings with the known keys of a settings document applied over them.</summary>
    public BuildSettings Apply(JsonObject doc)
    {
        var s = this;
        foreach (var (name, node) in doc)
        {
            if (!Names.Contains(name)) continue;
            if (name == nameof(Urls))
            {
                if (node is JsonArray a && a.All(u => u is JsonValue v && v.GetValueKind() == JsonValueKind.String) && a.Count > 0)
                    s = s with { Urls = a.Select(u => u!.GetValue<string>()).ToArray() };
                else
                    Log.Warning("setting \"Urls\" must be a non-empty array of texts; kept as it was");
                continue;
            }
            if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            {
                Log.Warning($"setting \"{name}\" must be a text; kept as it was");
                continue;
            }
            var text = value.GetValue<string>();
            s = name switch
            {
                nameof(KEY) => s with { KEY = text },
                nameof(IV) => s with { IV = text },
                nameof(TestServerUrl) => s with { TestServerUrl = text },
                nameof(AdNetwork_KEY) => s with { AdNetwork_KEY = text },
                nameof(AdNetwork_DoublePoint_ZoneID) => s with { AdNetwork_DoublePoint_ZoneID = text },
                nameof(AdNetwork_Gift_Box_ZoneID) => s with { AdNetwork_Gift_Box_ZoneID = text },
                nameof(AdNetwork_Lucky_Spin_ZoneID) => s with { AdNetwork_Lucky_Spin_ZoneID = text },
                nameof(SlackWebhookUrl) => s with { SlackWebhookUrl = text },
                nameof(WebSite) => s with { WebSite = text },
                nameof(SupportPageUrl) => s with { SupportPageUrl = text },
                nameof(SupportEmail) => s with { SupportEmail = text },
                nameof(MyketPageUrl) => s with { MyketPageUrl = text },
                nameof(BazaarPageUrl) => s with { BazaarPageUrl = text },
                nameof(PlaceholderPictureUrl) => s with { PlaceholderPictureUrl = text },
                _ => s,
            };
        }
        return s;
    }

    /// <summary>These settings with every "embedded" address (and the address parts that start with
    /// it, "embedded/path") pointing at the in-process reference server's base URL.</summary>
    public BuildSettings WithEmbeddedServer(string baseUrl)
    {
        baseUrl = baseUrl.TrimEnd('/');
        string Fix(string v) => v == Embedded ? baseUrl : v.StartsWith(Embedded + "/", StringComparison.Ordinal) ? baseUrl + v[Embedded.Length..] : v;
        return this with
        {
            Urls = Urls.Select(Fix).ToArray(),
            TestServerUrl = Fix(TestServerUrl),
            WebSite = Fix(WebSite),
            SupportPageUrl = Fix(SupportPageUrl),
            MyketPageUrl = Fix(MyketPageUrl),
            BazaarPageUrl = Fix(BazaarPageUrl),
            PlaceholderPictureUrl = Fix(PlaceholderPictureUrl),
            SlackWebhookUrl = Fix(SlackWebhookUrl),
        };
    }

    /// <summary>Printed without the webhook (a secret) nor the cipher key.</summary>
    public override string ToString() =>
        $"Urls=[{string.Join(", ", Urls)}] TestServerUrl={TestServerUrl} WebSite={WebSite} webhook={(SlackWebhookUrl.Length > 0 ? "set" : "unset")}";
}
