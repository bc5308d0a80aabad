using System.Text.Json.Nodes;

namespace Kelvaro.Server.Api;

/// <summary>
/// Text no request may carry: a lone surrogate (half of a UTF-16 pair, which JSON's "\ud800" can
/// spell) is no character at all and cannot be stored, hashed or sent on as UTF-8.
/// </summary>
public static class TextCheck
{
    /// <summary>Whether a string anywhere in the document (a key or a value) holds a lone surrogate.</summary>
    public static bool HasBrokenText(JsonNode? node) => node switch
    {
        JsonObject o => o.Any(kv => IsBroken(kv.Key) || HasBrokenText(kv.Value)),
        JsonArray a => a.Any(HasBrokenText),
        JsonValue v => v.GetValueKind() == System.Text.Json.JsonValueKind.String && IsBrokenString(v),
        _ => false,
    };

    // A parsed "\ud800" cannot even be read out as a string: the reader refuses to make it one.
    private static bool IsBrokenString(JsonValue v)
    {
        try
        {
            return IsBroken(v.GetValue<string>());
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    public static bool IsBroken(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                i++;
            else if (char.IsSurrogate(s[i]))
                return true;
        }
        return false;
    }
}
