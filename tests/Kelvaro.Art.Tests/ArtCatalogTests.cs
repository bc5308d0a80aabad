/*
 * Tests the picture library through ArtCatalog, where a picture is asked for by a name of the form
 * family/rest. Theories fed by Known run over the whole catalogue, Families supplies groups whose
 * members must look different, and the other tests use fixed names. Most tests decode the PNG
 * bytes into Pixels, which supplies the size, colour and opacity counts and the comparison.
 * ExpectedSize holds the expected dimensions, taking those of body parts from FigureRig.
 */
namespace Kelvaro.Art.Tests;

public class ArtCatalogTests
{
    /// <summary>
    /// A name added to the catalogue enters both theories that use this without an edit here, but a
    /// new family also needs a case in ExpectedSize, which otherwise throws.
    /// </summary>
    public static TheoryData<string> Known() => new(ArtCatalog.KnownNames);

    /// <summary>
    /// Needs a name with at least one slash. The first slash ends the family, so
    /// "character/boy/shoe_left" splits into "character" and "boy/shoe_left", and the last slash
    /// then gives the part "shoe_left".
    /// </summary>
    private static (int W, int H) ExpectedSize(string name)
    {
        var slash = name.IndexOf('/');
        var family = name[..slash];
        var rest = name[(slash + 1)..];
        // ForPart can return null for an unknown part; the test then fails when Of reads the
        // width.
        RigSlot Slot(string part) => FigureRig.ForPart(part)!;
        (int, int) Of(RigSlot s) => (s.Width, s.Height);
        // Hair variants share one slot: "default/hair_9" is measured against "hair", while
        // "default/head" keeps its own part name. An item that is not hair is measured as a beard.
        // The ui fallback of 360 by 120 also catches new ui names, so one of another size needs
        // its own entry.
        return family switch
        {
            "character" => Of(Slot(rest[(rest.LastIndexOf('/') + 1)..])),
            "item" => Of(Slot(rest.StartsWith("hair", StringComparison.Ordinal) ? "hair" : "beard")),
            "default" => Of(Slot(rest.StartsWith("hair", StringComparison.Ordinal) ? "hair" : rest)),
            "figure" or "silhouette" => ((int)(FigureRig.Width * 0.6f), (int)(FigureRig.Height * 0.6f)),
            "power" => (256, 320),
            "star" => (160, 160),
            "background" => (1920, 1080),
            "icon" => (128, 128),
            "notice" => (1000, 500),
            "effect" => rest == "minus_one" ? (200, 140) : ((int)FigureRig.Width, (int)FigureRig.Height),
            "ui" => rest switch
            {
                "panel" => (960, 640),
                "popup" => (900, 600),
                "answer_card" => (240, 240),
                "tab" or "tab_active" => (280, 110),
                _ => (360, 120),
            },
            _ => throw new InvalidOperationException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Known))]
    public void Every_known_name_draws_a_picture_of_its_size_with_real_content(string name)
    {
        var png = ArtCatalog.Png(name);
        Assert.NotNull(png);
        var p = new Pixels(png);
        Assert.Equal(ExpectedSize(name), (p.Width, p.Height));
        // Rejects a blank or flat fill, which would still have the right size.
        Assert.True(p.Colours >= 4, $"{name}: only {p.Colours} colours");
        // A background must cover its whole area, 2,073,600 opaque pixels at 1920 by 1080, whereas
        // the other pictures need transparency around the drawing.
        if (name.StartsWith("background/", StringComparison.Ordinal))
            Assert.Equal(p.Width * p.Height, p.Opaque);
        else
        {
            Assert.True(p.Transparent > 0, $"{name}: no transparent pixels");
            // Requires more than about 2% of the area to be opaque. For a 128 by 128 icon, 16384 /
            // 50 is 327 in integer division, so at least 328 pixels.
            Assert.True(p.Opaque > p.Width * p.Height / 50, $"{name}: almost nothing drawn");
            Assert.True(p.BorderClear(), $"{name}: drawing runs off the picture's edge");
        }
    }

    [Theory]
    [MemberData(nameof(Known))]
    public void The_same_name_always_draws_the_same_bytes(string name)
    {
        // Array contents are compared here, not references: two drawings must match byte for byte,
        // and Png must return those same bytes.
        var first = ArtCatalog.Draw(name);
        var second = ArtCatalog.Draw(name);
        Assert.NotNull(first);
        Assert.Equal(first, second);
        Assert.Equal(first, ArtCatalog.Png(name));
    }

    /// <summary>
    /// Each entry is a label for failure messages and a group of names. Groups selected by prefix
    /// grow with the catalogue, while the literal lists must be extended by hand. The hair groups
    /// vary one thing at a time, first the cut in brown and then the colour of the curly cut, so a
    /// failure shows which of the two is being ignored.
    /// </summary>
    public static TheoryData<string, string[]> Families() => new()
    {
        { "power cards", new[] { "freeze", "lock", "hide", "delete", "speed", "big", "small" }.Select(n => "power/" + n).ToArray() },
        { "stars", ArtCatalog.KnownNames.Where(n => n.StartsWith("star/", StringComparison.Ordinal)).ToArray() },
        { "backgrounds", ArtCatalog.KnownNames.Where(n => n.StartsWith("background/", StringComparison.Ordinal)).ToArray() },
        { "icons", ArtCatalog.KnownNames.Where(n => n.StartsWith("icon/", StringComparison.Ordinal)).ToArray() },
        { "silhouettes", new[] { "silhouette/1", "silhouette/2", "silhouette/3" } },
        { "ui", ArtCatalog.KnownNames.Where(n => n.StartsWith("ui/", StringComparison.Ordinal)).ToArray() },
        { "hair families", new[] { "short", "curly", "long", "spiky" }.Select(f => $"item/hair_{f}_brown").ToArray() },
        { "hair colours", new[] { "black", "brown", "blonde", "red", "white", "blue", "green", "pink" }.Select(c => $"item/hair_curly_{c}").ToArray() },
        { "beards", new[] { "item/beard_full_black", "item/beard_goatee_black", "item/beard_full_red", "item/beard_goatee_red" } },
        { "default hairs", new[] { "default/hair_9", "default/hair_11" } },
        { "heads", new[] { "boy", "girl", "special", "pirate", "robot", "zahra" }.Select(c => $"character/{c}/head").Append("default/head").ToArray() },
        { "bodies", new[] { "boy", "girl", "special", "pirate", "robot", "zahra" }.Select(c => $"character/{c}/body").Append("default/body").ToArray() },
        { "faces", new[] { "boy", "girl", "special", "pirate", "robot" }.Select(c => $"character/{c}/face").ToArray() },
        { "shoes", new[] { "boy", "girl", "special", "pirate", "robot" }.Select(c => $"character/{c}/shoe_left").ToArray() },
        { "one character's parts", FigureRig.BodyParts.Select(s => $"character/boy/{s.Part}").ToArray() },
        { "notices", new[] { "notice/welcome", "notice/league", "notice/gift" } },
        { "effects", new[] { "effect/freeze", "effect/ice_break", "effect/speed", "effect/minus_one" } },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Distinct_names_in_a_family_draw_distinct_pictures(string family, string[] names)
    {
        // A missing picture throws with its name, so it is reported as not drawn rather than as a
        // failed comparison.
        var pictures = names.Select(n => (n, new Pixels(ArtCatalog.Png(n) ?? throw new Xunit.Sdk.XunitException(n)))).ToList();
        // Starting j after i compares each pair once and never a picture with itself; the seven
        // power cards make 21 comparisons.
        for (var i = 0; i < pictures.Count; i++)
            for (var j = i + 1; j < pictures.Count; j++)
                Assert.False(pictures[i].Item2.SamePixels(pictures[j].Item2), $"{family}: {pictures[i].n} looks exactly like {pictures[j].n}");
    }

    /// <summary>
    /// The cases cover names without a family or with an empty segment, unknown members of a known
    /// family such as "background/band5", and unknown families such as "sprite/coin". The answer
    /// must be null, not an exception or a substitute picture.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("boy")]
    [InlineData("/head")]
    [InlineData("character/boy/elbow")]
    [InlineData("character//head")]
    [InlineData("character/boy")]
    [InlineData("item/hat_top_red")]
    [InlineData("item/hair")]
    [InlineData("item/beard__red")]
    [InlineData("default/hair_10")]
    [InlineData("power/teleport")]
    [InlineData("star/gold")]
    [InlineData("background/band5")]
    [InlineData("icon/none")]
    [InlineData("ui/none")]
    [InlineData("silhouette/4")]
    [InlineData("notice/")]
    [InlineData("figure/boy/head")]
    [InlineData("sprite/coin")]
    [InlineData("effect/fire")]
    public void Names_the_library_does_not_draw_give_null(string name) => Assert.Null(ArtCatalog.Png(name));

    /// <summary>
    /// Characters, hair cuts, colours and notices accept words outside the known lists, unlike the
    /// fixed families in the test above. The "Dragon King" pair differs only in letter case, so
    /// names must not be folded to one case before drawing.
    /// </summary>
    [Theory]
    [InlineData("character/zahra/body", "character/kian/body")]
    [InlineData("character/Dragon King/head", "character/dragon king/head")]
    [InlineData("item/hair_short_teal", "item/hair_short_blue")]
    [InlineData("item/hair_wavy_red", "item/hair_zigzag_red")]
    [InlineData("item/beard_full_gold", "item/beard_full_brown")]
    [InlineData("notice/spring-sale", "notice/new-league")]
    public void Parametric_names_still_draw_and_differ_by_name(string a, string b)
    {
        var pa = new Pixels(ArtCatalog.Png(a) ?? throw new Xunit.Sdk.XunitException(a + " not drawn"));
        var pb = new Pixels(ArtCatalog.Png(b) ?? throw new Xunit.Sdk.XunitException(b + " not drawn"));
        // Both pictures must contain something before they are compared, so that an empty one
        // cannot pass merely by being different.
        Assert.True(pa.Opaque > 0 && pb.Opaque > 0);
        Assert.True(pa.BorderClear() && pb.BorderClear());
        Assert.False(pa.SamePixels(pb), $"{a} and {b} look the same");
    }

    [Fact]
    public void Arbitrary_characters_get_all_eight_parts_that_fit_their_slots()
    {
        // The odd names are deliberate inputs: one is outside ASCII, and "a/b" holds a slash, so
        // in "character/a/b/head" the part has to be taken from after the last slash.
        foreach (var name in new[] { "zahra", "ninja", "🙂", "a/b" })
            foreach (var slot in FigureRig.BodyParts)
            {
                var png = ArtCatalog.Png($"character/{name}/{slot.Part}");
                Assert.NotNull(png);
                var p = new Pixels(png);
                Assert.Equal((slot.Width, slot.Height), (p.Width, p.Height));
                Assert.True(p.BorderClear(), $"{name}/{slot.Part} is cut off at its slot's edge");
            }
    }

    [Fact]
    public void The_catalog_draws_each_picture_once_when_asked_from_many_threads()
    {
        // No other test here uses this name, so these threads are the first in this class to ask
        // for it.
        const string name = "notice/concurrency-check";
        var results = new byte[]?[32];
        // Each iteration writes only its own array element, so the results need no lock.
        Parallel.For(0, results.Length, i => results[i] = ArtCatalog.Png(name));
        // Compares references, so two threads that each drew an identical picture would still fail
        // the test.
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void Known_names_cover_every_picture_the_game_asks_for()
    {
        // The set serves the lookups below and also drops duplicates, which the final count check
        // relies on.
        var names = ArtCatalog.KnownNames.ToHashSet();
        var parts = new[] { "head", "face", "body", "hand_left", "hand_right", "pants", "shoe_left", "shoe_right" };
        // A lower bound of 131 names: the catalogue may hold more, but removing or renaming one of
        // these fails the test.
        var required = new List<string>();
        foreach (var c in new[] { "boy", "girl", "special", "pirate", "robot" }) required.AddRange(parts.Select(p => $"character/{c}/{p}"));
        required.AddRange(parts.Concat(new[] { "hair_9", "hair_11", "beard" }).Select(p => "default/" + p));
        foreach (var colour in new[] { "black", "brown", "blonde", "red", "white", "blue", "green", "pink" })
        {
            required.AddRange(new[] { "short", "curly", "long", "spiky" }.Select(f => $"item/hair_{f}_{colour}"));
            required.AddRange(new[] { "full", "goatee" }.Select(f => $"item/beard_{f}_{colour}"));
        }
        required.AddRange(new[] { "freeze", "lock", "hide", "delete", "speed", "big", "small" }.Select(n => "power/" + n));
        required.AddRange(new[] { "empty", "mine", "enemy", "lost", "final", "final_won", "final_lost" }.Select(n => "star/" + n));
        required.AddRange(Enumerable.Range(1, 4).Select(i => $"background/band{i}"));
        required.AddRange(new[] { "coin", "level", "lock", "timer", "network_error" }.Select(n => "icon/" + n));
        required.AddRange(new[] { "button_buy", "button_selected", "button_worn", "panel", "popup", "button" }.Select(n => "ui/" + n));
        required.AddRange(Enumerable.Range(1, 3).Select(i => $"silhouette/{i}"));
        Assert.All(required, r => Assert.Contains(r, names));
        // Equal counts prove that the catalogue lists no name twice.
        Assert.Equal(names.Count, ArtCatalog.KnownNames.Count);
    }

    [Fact]
    public void A_backdrop_drawn_at_a_smaller_scale_is_its_picture_shrunk()
    {
        // A quarter of 1920 by 1080 is 480 by 270, the size used for the reference and in the
        // loops below.
        using var drawn = ArtCatalog.DrawScaled("background/home", 0.25)!;
        using var full = SkiaSharp.SKBitmap.Decode(ArtCatalog.Png("background/home"));
        using var shrunk = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(480, 270, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        // The reference is the full picture reduced by resampling, while the tested bitmap was
        // requested at the small scale directly, so the two may differ slightly at edges.
        full.ScalePixels(shrunk, SkiaSharp.SKFilterQuality.High);
        Assert.Equal((480, 270), (drawn.Width, drawn.Height));
        long total = 0;
        for (var y = 0; y < 270; y++)
            for (var x = 0; x < 480; x++)
            {
                var a = drawn.GetPixel(x, y);
                var b = shrunk.GetPixel(x, y);
                total += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
            }
        // The mean difference per colour channel may be at most 3 out of 255, a total of 1,166,400
        // over 388,800 values. Dividing by a floating-point number matters, since integer division
        // would let a mean of 3.9 pass as 3.
        Assert.InRange(total / (480.0 * 270 * 3), 0, 3);

        // Null is the answer both for an unknown name and for a scale above 1.
        Assert.Null(ArtCatalog.DrawScaled("background/band5", 0.5));
        Assert.Null(ArtCatalog.DrawScaled("background/home", 1.5));
    }

    [Theory]
    [InlineData("icon/coin")]
    [InlineData("character/girl/head")]
    [InlineData("item/hair_curly_red")]
    [InlineData("default/hair_9")]
    [InlineData("silhouette/2")]
    [InlineData("effect/freeze")]
    // A silhouette draws a composed figure inside it: that inner drawing is drawn as ever.
    public void A_picture_drawn_at_its_own_size_is_its_png_and_a_composed_one_comes_only_as_png(string name)
    {
        using var drawn = ArtCatalog.DrawScaled(name, 1)!;
        var png = new Pixels(ArtCatalog.Png(name)!);
        // The bitmap is encoded and decoded again so that both sides reach Pixels the same way;
        // the pixels are compared, not the PNG bytes, which may depend on the encoder settings.
        using var image = SkiaSharp.SKImage.FromBitmap(drawn);
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        Assert.True(png.SamePixels(new Pixels(data.ToArray())), name);
        // Callers of DrawScaled must handle null even for a name that Png can draw: a "figure/"
        // picture gets the same answer as an unknown name.
        Assert.Null(ArtCatalog.DrawScaled("figure/boy", 1));
        Assert.Null(ArtCatalog.DrawScaled("nothing/here", 1));
    }
}
