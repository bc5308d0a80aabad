using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.Wire.Sealing;

/// <summary>
/// The fields of one request as the server reads them, whatever the body was: a URL-encoded
/// form (every value a text), a JSON object, or the opened document of a sealed form.
/// Typed reads accept a JSON value of the type or its text.
/// </summary>
public sealed class RequestFields
{
    private readonly JsonObject _fields;

    private readonly HashSet<string> _fromForm = [];

    public RequestFields(JsonObject fields) => _fields = fields;

    public static RequestFields Empty => new(new JsonObject());

    /// <summary>The fields of any node: an object's own fields; an array or a value is kept as <see cref="Root"/> beside no fields.</summary>
    public static RequestFields Of(JsonNode? node) => node is JsonObject o ? new RequestFields(o) : new RequestFields(new JsonObject()) { Root = node };

    /// <summary>The node read when it is not an object (a reply whose "data" is an array); null otherwise.</summary>
    public JsonNode? Root { get; private init; }

    /// <summary>Fields of a URL-encoded form; a repeated name keeps its first value.</summary>
    public static RequestFields FromForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var obj = new JsonObject();
        foreach (var (name, value) in fields)
            if (!obj.ContainsKey(name))
                obj[name] = value;
        return new RequestFields(obj).MarkForm();
    }

    public JsonObject AsObject() => _fields;

    public bool Has(string name) => _fields.ContainsKey(name) && _fields[name] is not null;

    public JsonNode? this[string name] => _fields[name];

    /// <summary>A string field: a JSON string, a form text (its JSON escapes reversed), or the text of a number or boolean.</summary>
    public string? String(string name)
    {
        if (_fields[name] is not JsonValue v)
            return null;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => _fromForm.Contains(name) ? FormEncoding.FieldString(v.GetValue<string>()) : v.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
            _ => null,
        };
    }

    /// <summary>Marks every current field as coming from a form (its strings carry JSON escapes).</summary>
    public RequestFields MarkForm()
    {
        foreach (var p in _fields)
            _fromForm.Add(p.Key);
        return this;
    }

    public long? Long(string name)
    {
        switch (_fields[name])
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                var text = v.ToJsonString();
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && Math.Abs(d) < 9e15 && d == Math.Floor(d)) return (long)d;
                return null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                var s = v.GetValue<string>().Trim();
                if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p)) return p;
                return null;
            default:
                return null;
        }
    }

    /// <summary>An integer field within the 32-bit range, or null.</summary>
    public int? Int(string name)
    {
        var l = Long(name);
        return l is >= int.MinValue and <= int.MaxValue ? (int)l : null;
    }

    public bool? Bool(string name)
    {
        switch (_fields[name])
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.True: return true;
            case JsonValue v when v.GetValueKind() == JsonValueKind.False: return false;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                var s = v.GetValue<string>().Trim();
                if (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1") return true;
                if (s.Equals("false", StringComparison.OrdinalIgnoreCase) || s == "0") return false;
                return null;
            default:
                return null;
        }
    }
}
