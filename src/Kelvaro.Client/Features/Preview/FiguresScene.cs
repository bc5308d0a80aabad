/*
 * Fills a canvas in three passes: the Cast row, the Samples row, and a sidebar of plain sprites.
 * Both rows take each figure through the same steps: a shadow, FigureBuilder.Create, Put to place
 * it, Dress to clothe it, then animator flags or overlays. Dress first seeds the image cache
 * through Seed and only then calls Appearance, because looks are drawn from that cache. Sidebar
 * stands apart from this path and takes its pictures straight from ArtSprites.
 */
using System.Text.Json.Nodes;
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Preview;

/// <summary>
/// "figures": a review sheet of the figure art. Every character walks wearing sample items; a
/// second row shows each item family and the match's overlays (ice, speed, the win pose, the lost
/// point and the slow-connection marker); the power cards, stars and icons stand beside them.
/// Looks are drawn by the game's own look code from the image cache, which this scene fills from
/// the art library where it is empty, so it needs no server.
/// </summary>
public static class FiguresScene
{
    /// <summary>The characters drawn with their own parts (as the reference server marks them).</summary>
    public static readonly IReadOnlySet<string> Special = new HashSet<string> { "special", "pirate", "robot" };

    public const string Name = "figures";

    /// <summary>Each character with the items it wears here (all of them allowed by the catalogue).</summary>
    public static readonly (string Character, string? Hair, string? Beard)[] Cast =
    [
        ("boy", "hair_spiky_green", "beard_goatee_black"),
        ("girl", "hair_long_blonde", null),
        ("pirate", "hair_curly_black", "beard_full_red"),
        ("robot", "hair_spiky_white", null),
        ("special", "hair_short_black", null),
    ];

    /// <summary>Item families on the default figure, with the overlay or pose each one shows.</summary>
    public static readonly (string? Hair, string? Beard, string Show)[] Samples =
    [
        ("hair_short_brown", "beard_full_brown", ""),
        ("hair_curly_pink", null, "Me"),
        ("hair_long_blue", null, "Enemy"),
        ("hair_spiky_red", "beard_goatee_white", ""),
        ("hair_short_blonde", null, FigureBuilder.FreezeEffect),
        ("hair_curly_red", null, FigureBuilder.SpeedEffect),
        ("hair_long_brown", "beard_full_black", "Win"),
        ("hair_spiky_green", null, FigureBuilder.MinusOne),
    ];

    /// <summary>
    /// Figures and their parts are looked up with null-forgiving calls, so a renamed animator or
    /// overlay child fails here with an exception instead of leaving a gap on the sheet.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = Ui.Fill(null, "Canvas");
        var bg = root.AddComponent<Image>();
        bg.Sprite = ArtSprites.Get("background/band1");
        bg.RaycastTarget = false;
        var shade = Ui.Fill(root, "Shade").AddComponent<Image>();
        shade.Color = new Color(0.05f, 0.08f, 0.16f, 0.35f);
        shade.RaycastTarget = false;
        root.AddComponent<SpriteSet>();

        Ui.Label(root, "Title", I18n.Fields["figures_title"], 34, new Vec2(0.38f, 1), new Vec2(0, -34), new Vec2(900, 56)).Bold = true;

        // The anchors stretch the stage over the left three quarters of the canvas, with no extra
        // size, which leaves the right quarter for the sidebar. Children are then anchored at a
        // fraction of the stage's width, so the rows spread with the window.
        var stage = Ui.Node(root, "Figures", new Vec2(0, 0), Vec2.Zero, Vec2.Zero);
        stage.Transform.AnchorMin = Vec2.Zero;
        stage.Transform.AnchorMax = new Vec2(0.75f, 1);
        stage.Transform.SizeDelta = Vec2.Zero;
        stage.Transform.Pivot = Vec2.Zero;

        for (var i = 0; i < Cast.Length; i++)
        {
            var (name, hair, beard) = Cast[i];
            // Five characters land at 0.1, 0.3, 0.5, 0.7 and 0.9 of the stage's width. A sixth
            // would land at 1.1, outside the stage, so a longer Cast needs a smaller step.
            var x = 0.1f + i * 0.2f;
            // Made before the figure so that the shadow is the earlier sibling and lies beneath
            // it.
            Floor(stage, x, 398, 150);
            var figure = FigureBuilder.Create(stage, "Figure_" + name, new FigureOptions { Height = 240 });
            Put(figure, x, 398);
            var badge = FigureBuilder.CreateBadge(stage, "Badge_" + name, 54);
            // Shares the figure's anchor, so badge, name and figure move together. The badge sits
            // 62 to the left and 26 below the ground line at 398.
            badge.Transform.AnchorMin = badge.Transform.AnchorMax = new Vec2(x, 0);
            badge.Transform.AnchoredPosition = new Vec2(-62, 372);
            Dress(figure, Character(name), hair, beard, badge);
            figure.GetComponent<Animator>()!.SetBool("Walking", true);
            Ui.Label(stage, "Name_" + name, name, 22, new Vec2(x, 0), new Vec2(14, 372), new Vec2(120, 32), Color.Hex(0xfff4d6)).Bold = true;
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            var (hair, beard, show) = Samples[i];
            // Eight samples run from 0.065 to 0.933 (0.065 + 7 × 0.124), so this step also has no
            // room for a ninth.
            var x = 0.065f + i * 0.124f;
            Floor(stage, x, 78, 100);
            var figure = FigureBuilder.Create(stage, "Sample_" + i, new FigureOptions { Height = 190 });
            Put(figure, x, 78);
            // "Me" and "Enemy" are dressed with the slots used in a match; the other samples take
            // the mapping that Dress would choose by default.
            var mapping = show switch { "Me" => SlotMapping.GamePlayOwn, "Enemy" => SlotMapping.GamePlayEnemy, _ => SlotMapping.FindingMatchOwn };
            // The enemy sample wears its item on a character with its own parts, the rest on the
            // plain "boy".
            Dress(figure, Character(show == "Enemy" ? "special" : "boy"), hair, beard, null, mapping);
            var animator = figure.GetComponent<Animator>()!;
            // Show serves as a pose name, an overlay's object name and a caption key at once. A
            // value without its own case falls to the default branch, which expects the figure to
            // have a child of that name with an Image; the freeze overlay goes that way.
            switch (show)
            {
                case "Win":
                    animator.SetBool("Finished", true);
                    animator.SetBool("Win", true);
                    break;
                case FigureBuilder.MinusOne:
                    figure.Find(FigureBuilder.MinusOne)!.GetComponent<Animation>()!.Play("minesone_open");
                    break;
                case FigureBuilder.SpeedEffect:
                    figure.Find(show)!.GetComponent<Image>()!.Color = Color.White;
                    animator.SetBool("Walking", true);
                    // The slow-connection marker has no sample of its own and is shown together
                    // with the speed overlay. Its text is set to full scale apart from the
                    // picture's colour.
                    var marker = figure.FindDeep(FigureBuilder.NetworkError)!;
                    marker.GetComponent<Image>()!.Color = Color.White;
                    marker.Find("netText")!.Transform.LocalScale = Vec3.One;
                    break;
                case "" or "Me" or "Enemy":
                    // Walking depends on the position in Samples: 0 and 2 walk, 1 and 3 stand, so
                    // both poses are seen. Reordering the table changes who walks.
                    animator.SetBool("Walking", i % 2 == 0);
                    break;
                default:
                    figure.Find(show)!.GetComponent<Image>()!.Color = Color.White;
                    break;
            }
            // A sample without a pose or overlay is captioned by its items, for instance
            // "hair_short_brown" above "beard_full_brown".
            var caption = show switch
            {
                "" => (hair ?? "") + (beard != null ? "\n" + beard : ""),
                "Win" => "Win",
                "Me" => "Me — match",
                "Enemy" => "Enemy — match",
                FigureBuilder.SpeedEffect => "Speed_Effect\nNetwork_Error",
                _ => show,
            };
            Ui.Label(stage, "Caption_" + i, caption, 14, new Vec2(x, 0), new Vec2(0, 44), new Vec2(150, 40), Color.Hex(0xe8eefc));
        }

        Sidebar(root);
    }

    /// <summary>
    /// Offsets are counted from the sheet's top centre, downwards as y falls, except for the
    /// character cards, which are counted up from the bottom edge.
    /// </summary>
    private static void Sidebar(GameObject root)
    {
        var side = Ui.Image(root, "Sheet", new Vec2(1, 0.5f), new Vec2(-160, 0), new Vec2(300, 700), null, new Color(0.08f, 0.11f, 0.22f, 0.72f)).GameObject;
        var powers = new[] { "freeze", "lock", "hide", "delete", "speed", "big", "small" };
        for (var i = 0; i < powers.Length; i++)
        {
            // Four cards a row: "big" at index 5 gets column 1 and row 1, so x = -105 + 70 = -35
            // and y = -60 - 92 = -152.
            var col = i % 4;
            var row = i / 4;
            Ui.Image(side, "Power_" + powers[i], new Vec2(0.5f, 1), new Vec2(-105 + col * 70, -60 - row * 92), new Vec2(64, 80), ArtSprites.Get("power/" + powers[i]))
                .PreserveAspect = true;
        }
        var stars = new[] { "empty", "mine", "enemy", "lost", "final", "final_won", "final_lost" };
        for (var i = 0; i < stars.Length; i++)
            Ui.Image(side, "Star_" + stars[i], new Vec2(0.5f, 1), new Vec2(-120 + i * 40, -262), new Vec2(38, 38), ArtSprites.Get("star/" + stars[i]));
        var icons = new[]
        {
            "coin", "level", "lock", "timer", "network_error", "gift", "trophy", "friends", "music", "sound",
            "music_off", "sound_off", "medal_1", "medal_2", "medal_3", "friend_add", "friend_remove", "friend_pending", "video", "wheel",
        };
        // Twenty icons fill four rows of five, the last row at -492. A 21st would open a row at
        // -546, on top of the buttons that begin at -545.
        for (var i = 0; i < icons.Length; i++)
            Ui.Image(side, "Icon_" + icons[i], new Vec2(0.5f, 1), new Vec2(-108 + (i % 5) * 54, -330 - (i / 5) * 54), new Vec2(46, 46), ArtSprites.Get("icon/" + icons[i]));
        var buttons = new[] { "button_buy", "button_selected", "button_worn", "button_red" };
        for (var i = 0; i < buttons.Length; i++)
            Ui.Image(side, "Button_" + buttons[i], new Vec2(0.5f, 1), new Vec2(-66 + (i % 2) * 132, -545 - (i / 2) * 42), new Vec2(116, 36), ArtSprites.Get("ui/" + buttons[i]));
        for (var i = 0; i < Cast.Length; i++)
            Ui.Image(side, "Card_" + Cast[i].Character, new Vec2(0.5f, 0), new Vec2(-112 + i * 56, 48), new Vec2(50, 90), ArtSprites.Get("figure/" + Cast[i].Character))
                .PreserveAspect = true;
    }

    /// <summary>
    /// Both anchors meet at one point on the stage's bottom edge, so groundY is a height above that
    /// edge and the figure keeps its own size.
    /// </summary>
    private static void Put(GameObject figure, float anchorX, float groundY)
    {
        figure.Transform.AnchorMin = figure.Transform.AnchorMax = new Vec2(anchorX, 0);
        figure.Transform.AnchoredPosition = new Vec2(0, groundY);
    }

    // A soft shadow under a figure.
    private static void Floor(GameObject stage, float anchorX, float groundY, float width)
    {
        // The height is a fifth of the width, which flattens the shadow: 150 wide gives 30 high.
        var img = Ui.Image(stage, "Shadow", new Vec2(anchorX, 0), new Vec2(0, groundY), new Vec2(width, width * 0.2f), ShadowSprite(), new Color(0, 0, 0, 0.3f));
        img.RaycastTarget = false;
    }

    private static Sprite ShadowSprite() => SpriteCache.Drawn(Kelvaro.Art.Drawings.Shadow());

    /// <summary>
    /// Clothes one figure. A null hair or beard adds nothing to the selection, and a null mapping
    /// becomes FindingMatchOwn. BuildLook and ApplyLook must get the same mapping and the same
    /// dictionary.
    /// </summary>
    private static void Dress(GameObject figure, CharacterModel character, string? hair, string? beard, GameObject? badge = null,
        SlotMapping? mapping = null)
    {
        var selection = new List<WornItem>();
        if (hair != null) selection.Add(new WornItem("hair", hair));
        if (beard != null) selection.Add(new WornItem("beard", beard));
        // Seeding comes before BuildLook; a picture missing from the cache at that point could not
        // be drawn from it.
        foreach (var item in new[] { hair, beard })
            if (item != null) Seed(ClientState.CachePath("Items", item + ".png"), "item/" + item);
        // Characters with their own parts need those cached as well, each under the character's
        // name, so that equal file names of two characters do not collide.
        if (character.GetSpecialsImages() != null)
            foreach (var p in Appearance.SpecialParts)
                Seed(ClientState.CachePath(ClientState.CharactersFolder, character.Name, p.File), ArtName(character.Name, p.Path(character.Images!)));
        var look = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        mapping ??= SlotMapping.FindingMatchOwn;
        Appearance.BuildLook(figure, selection, character, look, mapping);
        Appearance.ApplyLook(figure, look, mapping, badge, character);
    }

    // "/server/characters/special/shoes_left.png" → "character/special/shoe_left".
    private static string ArtName(string character, string path)
    {
        // Three part names differ between the server paths and the art library; other names pass
        // through unchanged, so "head.png" of the robot becomes "character/robot/head". Character
        // below writes the same server spellings, so the two lists must change together.
        var part = Path.GetFileNameWithoutExtension(path) switch
        {
            "hand_lef" => "hand_left",
            "shoes_left" => "shoe_left",
            "shoes_right" => "shoe_right",
            var other => other,
        };
        return $"character/{character}/{part}";
    }

    private static void Seed(string? path, string art)
    {
        // A file already in the cache wins, so changed art shows up only once the cached copy is
        // gone. An art name the library does not know writes nothing.
        if (path == null || ClientPlatform.Current.Files.Exists(path)) return;
        if (ArtCatalog.Png(art) is { } png) ClientState.CatchImage(path, png);
    }

    /// <summary>The catalogue's record when the session has one, else one made like the server's.</summary>
    private static CharacterModel Character(string name)
    {
        // The session's own record comes first, so a character's real data overrides the made-up
        // one below.
        if (CharacterModel.SearchCharacter(CharacterCatalogue.Characters, name) is { } known) return known;
        var model = new CharacterModel();
        // Decides whether the model gets part pictures: a name in Special gets eight paths such as
        // "/server/characters/pirate/head.png", another name gets null.
        var special = Special.Contains(name);
        var parts = new JsonObject();
        foreach (var key in new[] { "head", "body", "face", "hand_lef", "hand_right", "pants", "shoes_left", "shoes_right" })
            parts[key] = $"/server/characters/{name}/{key}.png";
        model.SetCharacterModel("ch_" + name, name, name + ".png", $"/server/characters/{name}.png", [], special,
            [new CharacterLevel(1, 3, 0, 1)], special ? CharacterImages.FromDescription(parts) : null);
        return model;
    }
}
