using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.Wire.Sealing;

/// <summary>
/// The request body of every HTTP call: a flat JSON object sent as an
/// application/x-www-form-urlencoded form, one field per top-level key in key order.
/// A number or boolean is sent as its JSON text; a string as its JSON string text without
/// double quotes (the enclosing ones and any quote inside the value, escape included);
/// characters outside ASCII stay characters. The server reverses the JSON escapes.
/// </summary>
public static class FormEncoding
{
    public const string MediaType = "application/x-www-form-urlencoded";

    /// <summary>The text a value is sent as.</summary>
    public static string FieldText(JsonNode? value)
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            return StripQuotes(WireJson.QuoteString(v.GetValue<string>()));
        return WireJson.Print(value);
    }

    /// <summary>The form fields of a request object, in key order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Fields(JsonObject request)
        => request.Select(p => new KeyValuePair<string, string>(p.Key, FieldText(p.Value))).ToList();

    /// <summary>The URL-encoded body of a request object; empty for an object without fields.</summary>
    public static string Body(JsonObject request)
        => string.Join('&', Fields(request).Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));

    // Drops the enclosing quotes of a JSON string text and every escaped quote inside it.
    private static string StripQuotes(string jsonText)
    {
        var sb = new StringBuilder(jsonText.Length);
        for (var i = 1; i < jsonText.Length - 1; i++)
        {
            var c = jsonText[i];
            if (c == '\\' && i + 1 < jsonText.Length - 1)
            {
                if (jsonText[i + 1] != '"')
                {
                    sb.Append(c).Append(jsonText[i + 1]);
                }
                i++;
                continue;
            }
            if (c != '"')
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Splits a URL-encoded body into its fields, in order ("+" reads as a space).</summary>
    /// <exception cref="FormatException">a field name or value is not valid percent-encoding</exception>
    public static IReadOnlyList<KeyValuePair<string, string>> ParseBody(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(body))
            return fields;
        foreach (var part in body.Split('&'))
        {
            if (part.Length == 0)
                continue;
            var eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            fields.Add(new(Unescape(name), Unescape(value)));
        }
        return fields;
    }

    private static string Unescape(string text)
    {
        text = text.Replace('+', ' ');
        if (!text.Contains('%'))
            return text;
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '%')
            {
                if (i + 2 >= text.Length || !Uri.IsHexDigit(text[i + 1]) || !Uri.IsHexDigit(text[i + 2]))
                    throw new FormatException("bad percent-encoding in a form field");
                bytes.Add(Convert.ToByte(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
            }
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("a form field is not UTF-8", e);
        }
    }

    /// <summary>
    /// Reads a string field back: the JSON string escapes of the sender are reversed. A text that
    /// is not valid JSON string content (a hand-made form, say) is taken as it stands.
    /// </summary>
    public static string FieldString(string fieldText)
    {
        if (!fieldText.Contains('\\'))
            return fieldText;
        try
        {
            return JsonSerializer.Deserialize<string>("\"" + fieldText + "\"") ?? fieldText;
        }
        catch (JsonException)
        {
            return fieldText;
        }
    }
}
