namespace Kelvaro.Client.Game;

/// <summary>Key to text; a key that is not in the table reads as the key itself.</summary>
public sealed class I18nDictionary
{
    private readonly Dictionary<string, string> _map = new(StringComparer.Ordinal);

    public string this[string key]
    {
        get => _map.TryGetValue(key, out var v) ? v : key;
        set => _map[key] = value;
    }

    public int Count => _map.Count;
    public bool ContainsKey(string key) => _map.ContainsKey(key);
    public void Clear() => _map.Clear();
    public IEnumerable<string> Keys => _map.Keys;
}
