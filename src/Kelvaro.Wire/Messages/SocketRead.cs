using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Wire.Messages;

/// <summary>
/// Reads of socket messages as the server takes them: a text field only from a JSON string, a whole
/// number from a number (or its text) within range, a flag only from a JSON boolean. A value of another
/// kind reads as absent, so the rules can refuse the message.
/// </summary>
public static class SocketRead
{
    public static string? Str(RequestFields f, string key) => JsonRead.Str(f[key]);

    public static bool? Bool(RequestFields f, string key) => JsonRead.Bool(f[key]);

    public static int? Int(RequestFields f, string key)
    {
        if (f[key] is not JsonValue v)
            return null;
        if (v.TryGetValue<int>(out var i))
            return i;
        if (v.TryGetValue<long>(out var l) && l is >= int.MinValue and <= int.MaxValue)
            return (int)l;
        if (v.TryGetValue<double>(out var d) && Math.Abs(d) < int.MaxValue && d == Math.Floor(d))
            return (int)d;
        if (v.TryGetValue<string>(out var s) && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var p))
            return p;
        return null;
    }

    public static long? Long(RequestFields f, string key)
    {
        if (f[key] is not JsonValue v)
            return null;
        if (v.TryGetValue<long>(out var l))
            return l;
        if (v.TryGetValue<double>(out var d) && Math.Abs(d) < 1e15)
            return (long)Math.Floor(d);
        return null;
    }
}
