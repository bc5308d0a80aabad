/*
 * Sets up the state that the look tests share and gives them short ways to prepare its inputs. The
 * constructor sets the token and the user, installs the scripted reply and only then loads the
 * scene, so a request made during loading would already be answered from Served. Tests then add
 * cached files or served bytes, build a figure for a mapping and read its slots, or read Gets to
 * see what was downloaded.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using SkiaSharp;

namespace Kelvaro.Client.Tests.Look;

/// <summary>
/// A logged-in client on the "Game" scene, with helpers to put pictures in the image cache and to
/// serve pictures over the scripted transport. Pictures are told apart by size (downloads) or by
/// the file name the cache gives their sprite.
/// </summary>
internal sealed class LookFixture : IDisposable
{
    public readonly ClientFixture F = new();
    /// <summary>
    /// Keyed by the full address, server part included, and compared exactly; an address that is
    /// not in here is answered with 404.
    /// </summary>
    public readonly Dictionary<string, byte[]> Served = new(StringComparer.Ordinal);
    public readonly GameObject Canvas;

    /// <summary>
    /// The names of the cached part files follow the figure's slots (LHand, RLeg), not the keys of
    /// a description (hand_lef, shoes_right). A character's parts count as cached only when all
    /// eight are there.
    /// </summary>
    public static readonly string[] PartFiles = ["head.png", "face.png", "body.png", "LHand.png", "RHand.png", "pants.png", "LLeg.png", "RLeg.png"];

    public LookFixture()
    {
        ClientState.State.Token = "tok";
        TestSession.User(new JsonObject { ["character"] = "boy" });
        F.Http.Reply = (url, _) => Served.TryGetValue(url, out var png)
            ? new Kelvaro.Client.Platform.HttpResult(200, png, null)
            : ScriptedHttp.Status(404);
        F.Engine.Scenes.Load("Game");
        F.Engine.Step(1);
        Canvas = GameObject.Find("Canvas")!;
    }

    public SpriteSet Defaults => SpriteSet.Find();

    /// <summary>
    /// Built anew from the request log at each read, in the order of the requests and with repeats
    /// kept, so a picture fetched twice shows up twice.
    /// </summary>
    public List<string> Gets => F.Http.Requests.Where(r => r.Method == "GET").Select(r => r.Url).ToList();

    /// <summary>
    /// Pictures are one flat colour, so their size is all that sets one apart from another after
    /// decoding.
    /// </summary>
    public static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Orange);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static string CacheFile(params string[] parts) => ClientState.CachePath(parts)!;

    /// <summary>
    /// Writes through the client's own CatchImage, so the file lands where the look code later
    /// searches for it.
    /// </summary>
    public static void CacheItem(string item, int size = 8) => ClientState.CatchImage(CacheFile("Items", item + ".png"), Png(size, size));

    public static void CacheParts(string character, IEnumerable<string> files)
    {
        foreach (var file in files) ClientState.CatchImage(CacheFile(ClientState.CharactersFolder, character, file), Png(4, 4));
    }

    public static CharacterModel Special(string name = "astro") => Character(name, special: true);

    /// <summary>
    /// Gives each of the eight parts an address ending in its description key, such as head.png.
    /// They are used for a special character only; an ordinary one gets null images.
    /// </summary>
    public static CharacterModel Character(string name, bool special = false)
    {
        var paths = new JsonObject();
        foreach (var key in new[] { "head", "body", "face", "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right" })
            paths[key] = $"/server/characters/{name}/{key}.png";
        var m = new CharacterModel();
        m.SetCharacterModel("ch_" + name, name, name + ".png", "/server/characters/" + name + ".png", [], special,
            [new CharacterLevel(1, 3, 0, 1)], special ? CharacterImages.FromDescription(paths) : null);
        return m;
    }

    public static List<WornItem> Select(params (string Group, string Item)[] entries) => [.. entries.Select(e => new WornItem(e.Group, e.Item))];

    /// <summary>
    /// Builds the figure that belongs to a mapping, because the slot names have to agree: the
    /// opponent of the match search has its beard slot named Beard, and the in-match figures differ
    /// in their rig. FindingMatchOwn falls through to the plain figure.
    /// </summary>
    public GameObject Figure(SlotMapping m, string name = "Fig") => m switch
    {
        _ when m == SlotMapping.GamePlayOwn => FigureBuilder.Create(Canvas, name, new FigureOptions { RigName = "player" }),
        _ when m == SlotMapping.GamePlayEnemy => FigureBuilder.Create(Canvas, name, new FigureOptions { RigName = TestIds.EnemyRig, Opponent = true }),
        _ when m == SlotMapping.FindingMatchEnemy => FigureBuilder.Create(Canvas, name, new FigureOptions { BeardSlot = "Beard", Opponent = true }),
        _ => FigureBuilder.Create(Canvas, name),
    };

    public static Image Slot(GameObject figure, string name) => figure.FindDeep(name)!.GetComponent<Image>()!;

    public void Dispose() => F.Dispose();
}
