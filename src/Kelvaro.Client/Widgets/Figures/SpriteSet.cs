using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets.Figures;

/// <summary>
/// The default look of a scene: the default body parts (<see cref="DefaultCharetersItems"/>, by index)
/// and the map <see cref="DefaultCharacter"/> from part key to default sprite that every look
/// operation reads. The scene may set the sprites; when it leaves them empty the built-in
/// default set of the art library is used.
/// </summary>
public sealed class SpriteSet : Component
{
    /// <summary>Indexes of <see cref="DefaultCharetersItems"/> by part key (index 8 is not read).</summary>
    public static readonly IReadOnlyList<(string Key, int Index)> DefaultIndexes =
    [
        ("head", 0), ("face", 1), ("body", 2), ("hand_lef", 3), ("hand_right", 4),
        ("pants", 5), ("shoes_left", 6), ("shoes_right", 7), ("beard", 10),
    ];

    public const int HairIndex = 9, GirlHairIndex = 11;

    /// <summary>Shop action button sprites: 0 buy or select, 1 the main character, 3 a worn item.</summary>
    public List<Sprite?> ButtonBuy = [];
    public List<Sprite?> DefaultCharetersItems = [];
    public readonly Dictionary<string, Sprite?> DefaultCharacter = new(StringComparer.Ordinal);
    public Sprite? Ice;
    public Sprite? Locked;

    /// <summary>The art-library pictures of the default set, in index order.</summary>
    public static readonly string[] BuiltInNames =
    [
        "default/head", "default/face", "default/body", "default/hand_left", "default/hand_right",
        "default/pants", "default/shoe_left", "default/shoe_right", "default/hair_9", "default/hair_9",
        "default/beard", "default/hair_11",
    ];

    protected override void Awake() => SetDefaultCharacter();

    /// <summary>
    /// The default-look set-up: each part key not yet in the map gets its default sprite; the
    /// hair is replaced every time by the one of the player's current main character
    /// (sprite 11 for "girl", sprite 9 otherwise, also before any login).
    /// </summary>
    public void SetDefaultCharacter()
    {
        if (DefaultCharetersItems.Count < BuiltInNames.Length) FillBuiltIn();
        foreach (var (key, index) in DefaultIndexes)
            DefaultCharacter.TryAdd(key, DefaultCharetersItems[index]);
        DefaultCharacter.Remove("hair");
        var main = KelvaroGame.Current.Loadout.Character;
        DefaultCharacter.Add("hair", DefaultCharetersItems[main == "girl" ? GirlHairIndex : HairIndex]);
    }

    private void FillBuiltIn()
    {
        for (var i = DefaultCharetersItems.Count; i < BuiltInNames.Length; i++)
            DefaultCharetersItems.Add(ArtSprites.Get(BuiltInNames[i]));
        Ice ??= ArtSprites.Get("effect/freeze");
        Locked ??= ArtSprites.Get("icon/lock");
        if (ButtonBuy.Count == 0)
            ButtonBuy.AddRange([ArtSprites.Get("ui/button_buy"), ArtSprites.Get("ui/button_selected"), ArtSprites.Get("ui/button"), ArtSprites.Get("ui/button_worn")]);
    }

    /// <summary>
    /// The scene's default set: the component on "SocketIO" in the match scenes, else the first one
    /// loaded; a scene without one gets one on a new root object "Sprites_Model".
    /// </summary>
    public static SpriteSet Find()
    {
        if (Kelvaro.Engine.GameObject.Find("SocketIO")?.GetComponent<SpriteSet>() is { } onSocket) return onSocket;
        foreach (var o in EngineHost.Current.Scenes.AllObjects())
            if (!o.Destroyed && o.GetComponent<SpriteSet>() is { } found) return found;
        return new GameObject("Sprites_Model").AddComponent<SpriteSet>();
    }
}
