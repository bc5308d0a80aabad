namespace Kelvaro.Client;

/// <summary>Key to text; a key that is not in the table reads as the key itself.</summary>
public sealed class I18nDictionary
{
    private readonly Dictionary<string, string> map = new(StringComparer.Ordinal);

    public string this[string key]
    {
        get => map.TryGetValue(key, out var v) ? v : key;
        set => map[key] = value;
    }

    public int Count => map.Count;
    public bool ContainsKey(string key) => map.ContainsKey(key);
    public void Clear() => map.Clear();
    public IEnumerable<string> Keys => map.Keys;
}
