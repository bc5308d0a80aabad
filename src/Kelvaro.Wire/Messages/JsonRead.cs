using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.Wire.Messages;

/// <summary>Lenient reads of server JSON: a missing or mistyped value gives the fallback.</summary>
public static class JsonRead
{
    public static string? Str(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public static double? Num(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => v.TryGetValue<double>(out var d) ? d : double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture),
            JsonValueKind.String when double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) => s,
            _ => null,
        };
    }

    /// <summary>An integer value, truncated toward zero; null when absent or out of range.</summary>
    public static int? Int(JsonNode? node) =>
        Num(node) is { } d && double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue ? (int)Math.Truncate(d) : null;

    public static bool? Bool(JsonNode? node) => node is JsonValue v ? v.GetValueKind() switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    } : null;

    /// <summary>The strings of an array (other elements skipped); empty when absent.</summary>
    public static List<string> Strings(JsonNode? node) =>
        node is JsonArray a ? a.Select(Str).Where(s => s != null).Select(s => s!).ToList() : [];

    /// <summary>The integers of an array (other elements skipped); empty when absent.</summary>
    public static List<int> Ints(JsonNode? node) =>
        node is JsonArray a ? a.Select(Int).Where(i => i != null).Select(i => i!.Value).ToList() : [];
}
