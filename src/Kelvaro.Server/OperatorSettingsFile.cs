using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server;

/// <summary>
/// The settings of an installed server: the operator's own file (for the package,
/// /etc/kelvaro-server/settings.json) laid over the settings file shipped with the program. A key of
/// the operator's file replaces the shipped one; its "server" object is laid over the shipped
/// "server" object key by key, so a file holding only an operator token keeps every other default.
/// </summary>
public static class OperatorSettingsFile
{
    /// <summary>The shipped settings with <paramref name="local"/> laid over them (neither is changed).</summary>
    public static JsonObject Overlay(JsonObject shipped, JsonObject local)
    {
        var merged = (JsonObject)shipped.DeepClone();
        foreach (var (key, value) in local)
        {
            if (key == "server" && value is JsonObject localServer && merged["server"] is JsonObject shippedServer)
            {
                foreach (var (name, setting) in localServer)
                    shippedServer[name] = setting?.DeepClone();
                continue;
            }
            merged[key] = value?.DeepClone();
        }
        return merged;
    }

    /// <summary>
    /// Reads the operator's file at <paramref name="path"/> over the shipped settings (found as
    /// <see cref="WireSettings.Locate"/> finds them, or an empty document when there are none) and sets
    /// the wire's KEY and IV and the operator settings of <paramref name="options"/> from the result.
    /// </summary>
    /// <exception cref="InvalidDataException">the file is not a JSON object, or the KEY or IV it leaves is unfit.</exception>
    /// <exception cref="IOException">the file cannot be read.</exception>
    public static void Apply(GameServerOptions options, string path, string? shippedPath = null)
    {
        var local = Read(path);
        shippedPath ??= WireSettings.Locate();
        var shipped = shippedPath is null ? new JsonObject() : Read(shippedPath);
        var merged = Overlay(shipped, local);
        try
        {
            options.Wire = WireSettings.FromJson(merged);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        options.Settings = ServerSettings.FromJson(merged);
    }

    private static JsonObject Read(string path)
    {
        JsonNode? node;
        try
        {
            node = WireJson.Parse(File.ReadAllText(path));
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"{path} is not JSON: {e.Message}", e);
        }
        return node as JsonObject ?? throw new InvalidDataException($"{path} must hold a JSON object");
    }
}
