/*
 * Describes a character's look as an immutable record and turns a name into such a design. For
 * tries the exact curated names first, then Themed, which recolours a curated design when the name
 * contains a known word, and finally FromHash, which picks each trait itself. Both generators seed
 * their own Rng from the name, so a design depends on the name alone and on the order in which
 * traits are drawn. Properties that a design doesn't set keep the initial values declared below.
 */
using Kelvaro.Art.Core;
using SkiaSharp;

namespace Kelvaro.Art.Characters;

/// <summary>
/// BodyArt only tests for Robot; an astronaut's torso and arms take the human path and get their
/// look from Shirt.Suit and the gloves.
/// </summary>
internal enum Build { Human, Astronaut, Robot }

/// <summary>
/// FromHash leaves out Suit and Plate, which belong to the astronaut and robot designs.
/// </summary>
internal enum Shirt { Tee, Striped, Hoodie, Jacket, Dress, Emblem, Vest, Suit, Plate }

internal enum Legwear { Trousers, Shorts, Skirt, Suit, Metal }

internal enum Shoe { Sneaker, Boot, Flat, Moon, Block }

/// <summary>
/// Patch and Led are likewise kept for the pirate and robot, and are not among the hashed choices.
/// </summary>
internal enum Eyes { Round, Happy, Lashes, Sleepy, Patch, Led }

internal enum Mouth { Smile, Grin, Cat, Smirk, Grille }

internal enum Hand { Glove, Bare, Hook, Claw }

/// <summary>Everything that makes one character look like itself.</summary>
internal sealed record CharacterDesign
{
    /// <summary>
    /// Adding, removing or reordering entries in these palettes can change the look of names that
    /// already draw from them.
    /// </summary>
    private static readonly SKColor[] SkinTones =
        new[] { "#FFE0C4", "#FFD3AE", "#F2BC8D", "#DDA070", "#B97A4F", "#8C5A3A" }.Select(Palette.Hex).ToArray();

    /// <summary>
    /// Shared by shirts, accents, shoes and glasses. It holds no white, so FromHash adds that
    /// separately for accents.
    /// </summary>
    private static readonly SKColor[] Cloth =
        new[] { "#3C8CF0", "#F04E4E", "#3DC46B", "#FF9A2E", "#8E63E8", "#FF6FB5", "#1FB8B0", "#FFC83A", "#5468D8", "#E8505B", "#72C93B", "#2E9BD6" }
            .Select(Palette.Hex).ToArray();

    private static readonly SKColor[] Denim =
        new[] { "#3B5BA9", "#2F3E66", "#6B4B3A", "#4D5563", "#7A4FB0", "#2B7A6E", "#B5563A", "#45507A" }.Select(Palette.Hex).ToArray();

    private static readonly SKColor[] Irises =
        new[] { "#4A2F1E", "#2E6FB8", "#3C8A4E", "#6A4A2A", "#2B2B3B", "#7A5AB8" }.Select(Palette.Hex).ToArray();

    /// <summary>
    /// Base colours for themed robots; one pick supplies body, legs, claws and shoes in different
    /// shades.
    /// </summary>
    private static readonly SKColor[] Metals =
        new[] { "#9FB1CC", "#C9A66B", "#8FD0C8", "#E0A0A0", "#B5A8E0", "#A8C98F" }.Select(Palette.Hex).ToArray();

    public static readonly CharacterDesign Default = new()
    {
        Skin = Palette.Hex("#FFD3AE"), Shirt = Shirt.Tee, ShirtColour = Palette.Hex("#FFB23E"), Accent = Palette.White,
        PantsColour = Palette.Hex("#4262B8"), Shoe = Shoe.Sneaker, ShoeColour = Palette.Hex("#3FA7E8"), Mouth = Mouth.Smile,
    };

    public static readonly CharacterDesign Boy = new()
    {
        Skin = Palette.Hex("#FFD7B5"), HeadShape = 0, Eyes = Eyes.Round, Iris = Palette.Hex("#3A6FB8"), Mouth = Mouth.Grin, Freckles = true,
        Shirt = Shirt.Emblem, ShirtColour = Palette.Hex("#2FA4E7"), Accent = Palette.Gold,
        PantsColour = Palette.Hex("#35508F"), Shoe = Shoe.Sneaker, ShoeColour = Palette.Hex("#F04E4E"),
    };

    /// <summary>
    /// Dress is paired with Skirt, as FromHash also does.
    /// </summary>
    public static readonly CharacterDesign Girl = new()
    {
        Skin = Palette.Hex("#F6C7A0"), HeadShape = 1, Eyes = Eyes.Lashes, Iris = Palette.Hex("#6A3FA0"), Mouth = Mouth.Smile, Blush = true,
        Brow = Palette.Hex("#6A3B24"),
        Shirt = Shirt.Dress, ShirtColour = Palette.Hex("#FF5FA8"), Accent = Palette.White,
        Legwear = Legwear.Skirt, PantsColour = Palette.Hex("#8E63E8"), Socks = Palette.Hex("#FFFFFF"),
        Shoe = Shoe.Flat, ShoeColour = Palette.Hex("#FFC83A"),
    };

    /// <summary>
    /// The space suit comes from several fields together: Build alone would leave ordinary clothes.
    /// Shirt and trousers share one colour so that they read as a single garment, with shoes and
    /// gloves matching the accent.
    /// </summary>
    public static readonly CharacterDesign Special = new()
    {
        Build = Build.Astronaut, Skin = Palette.Hex("#FFD9BA"), Eyes = Eyes.Round, Iris = Palette.Hex("#2E6FB8"), Mouth = Mouth.Grin, Blush = true,
        Shirt = Shirt.Suit, ShirtColour = Palette.Hex("#F4F6FB"), Accent = Palette.Hex("#FF7A2E"), LongSleeves = true,
        Legwear = Legwear.Suit, PantsColour = Palette.Hex("#F4F6FB"), Shoe = Shoe.Moon, ShoeColour = Palette.Hex("#FF7A2E"),
        LeftHand = Hand.Glove, RightHand = Hand.Glove, GloveColour = Palette.Hex("#FF7A2E"),
    };

    /// <summary>
    /// LongSleeves has to be set because a vest, unlike a hoodie or jacket, doesn't force it. The
    /// left hand keeps the default Bare.
    /// </summary>
    public static readonly CharacterDesign Pirate = new()
    {
        Skin = Palette.Hex("#E3A879"), HeadShape = 2, Eyes = Eyes.Patch, Iris = Palette.Hex("#3B2A1E"), Mouth = Mouth.Smirk, Brow = Palette.Hex("#3B2A1E"),
        Shirt = Shirt.Vest, ShirtColour = Palette.Hex("#F4EFE6"), Accent = Palette.Hex("#E0403C"), LongSleeves = true,
        PantsColour = Palette.Hex("#6B4B3A"), Shoe = Shoe.Boot, ShoeColour = Palette.Hex("#3A2A2A"),
        RightHand = Hand.Hook,
    };

    /// <summary>
    /// The claws take their colour from GloveColour. Shirt and LongSleeves don't affect what
    /// BodyArt draws for a robot.
    /// </summary>
    public static readonly CharacterDesign Robot = new()
    {
        Build = Build.Robot, Skin = Palette.Hex("#B8C6DA"), Eyes = Eyes.Led, Iris = Palette.Hex("#3EF2E8"), Mouth = Mouth.Grille,
        Shirt = Shirt.Plate, ShirtColour = Palette.Hex("#9FB1CC"), Accent = Palette.Hex("#FF5A7A"), LongSleeves = true,
        Legwear = Legwear.Metal, PantsColour = Palette.Hex("#7F93B3"), Shoe = Shoe.Block, ShoeColour = Palette.Hex("#5D6F8F"),
        LeftHand = Hand.Claw, RightHand = Hand.Claw, GloveColour = Palette.Hex("#7F93B3"),
    };

    public Build Build { get; init; } = Build.Human;
    public SKColor Skin { get; init; } = Palette.Hex("#FFD3AE");
    public int HeadShape { get; init; }            // 0 round, 1 oval, 2 broad jaw
    public Eyes Eyes { get; init; } = Eyes.Round;
    public SKColor Iris { get; init; } = Palette.Hex("#4A2F1E");
    public SKColor Brow { get; init; } = Palette.Hex("#5A3A22");
    public Mouth Mouth { get; init; } = Mouth.Smile;
    public bool Blush { get; init; }
    public bool Freckles { get; init; }
    public bool Glasses { get; init; }
    public SKColor GlassesColour { get; init; } = Palette.Hex("#F04E4E");
    public Shirt Shirt { get; init; } = Shirt.Tee;
    public SKColor ShirtColour { get; init; } = Palette.Blue;
    /// <summary>
    /// What this colours depends on the outfit: stripes, the jacket's inner panel, the suit's chest
    /// panel, the dress sash or the emblem's star, and on robots the heart and elbows. BodyArt
    /// doesn't use it for a tee or hoodie.
    /// </summary>
    public SKColor Accent { get; init; } = Palette.Gold;
    public bool LongSleeves { get; init; }
    public Legwear Legwear { get; init; } = Legwear.Trousers;
    public SKColor PantsColour { get; init; } = Palette.Hex("#3B5BA9");
    public SKColor Socks { get; init; } = Palette.White;
    public Shoe Shoe { get; init; } = Shoe.Sneaker;
    public SKColor ShoeColour { get; init; } = Palette.Red;
    /// <summary>
    /// Left is the arm at negative x in the picture, drawn with side -1.
    /// </summary>
    public Hand LeftHand { get; init; } = Hand.Bare;
    public Hand RightHand { get; init; } = Hand.Bare;
    /// <summary>
    /// Used by BodyArt for Glove and Claw; Bare takes the skin colour and Hook has fixed colours.
    /// </summary>
    public SKColor GloveColour { get; init; } = Palette.White;

    /// <summary>The curated characters, then any other name drawn from its stable hash.</summary>
    public static CharacterDesign For(string name) => name switch
    {
        "boy" => Boy,
        "girl" => Girl,
        "special" => Special,
        "pirate" => Pirate,
        "robot" => Robot,
        "default" => Default,
        _ => Themed(name) ?? FromHash(name),
    };

    /// <summary>A name that says what it is ("robot_red", "space cadet", "pirate2") gets that build in its own colours.</summary>
    private static CharacterDesign? Themed(string name)
    {
        // Words are matched without regard to case, while For compares exactly: "Robot" misses the
        // curated entry and becomes a themed robot. A null name throws here.
        var lower = name.ToLowerInvariant();
        // The seed keeps the original spelling, so "Pirate2" and "pirate2" share a theme but may
        // differ in colours.
        var r = new Rng("theme:" + name);
        // The order of the tests settles mixed names: "space robot" becomes a robot and "space
        // pirate" an astronaut.
        if (lower.Contains("robot") || lower.Contains("bot"))
        {
            var metal = r.Pick(Metals);
            return Robot with
            {
                Skin = Palette.Light(metal, 0.2f), ShirtColour = metal, PantsColour = Palette.Dark(metal, 0.15f), GloveColour = Palette.Dark(metal, 0.15f),
                ShoeColour = Palette.Dark(metal, 0.35f), Accent = r.Pick(Cloth), Iris = Palette.Hex(r.Pick(new[] { "#3EF2E8", "#7CFF6B", "#FFE14D", "#FF7AD9" })),
            };
        }
        if (lower.Contains("astro") || lower.Contains("space"))
        {
            var accent = r.Pick(Cloth);
            // The copy leaves Special itself untouched, and reusing one accent keeps trim, shoes
            // and gloves matched as they are there.
            return Special with { Accent = accent, ShoeColour = accent, GloveColour = accent, Skin = r.Pick(SkinTones), Iris = r.Pick(Irises) };
        }
        if (lower.Contains("pirate"))
            return Pirate with { Accent = r.Pick(Cloth), PantsColour = r.Pick(Denim), Skin = r.Pick(SkinTones), RightHand = r.Below(2) == 0 ? Hand.Hook : Hand.Bare };
        // Null tells For to go on to FromHash.
        return null;
    }

    /// <summary>A plausible, distinct kid for any other name.</summary>
    public static CharacterDesign FromHash(string name)
    {
        // Traits are drawn from r in the order written, including inside the initialiser below, so
        // inserting or moving a draw can change the later traits of existing names.
        var r = new Rng("character:" + name);
        var shirt = r.Pick(new[] { Shirt.Tee, Shirt.Striped, Shirt.Hoodie, Shirt.Jacket, Shirt.Dress, Shirt.Emblem, Shirt.Vest });
        var shirtColour = r.Pick(Cloth);
        // Leaving out the shirt's own colour keeps stripes and badges visible. Eleven cloth
        // colours remain, and white makes twelve.
        var accent = r.Pick(Cloth.Where(c => c != shirtColour).Append(Palette.White).ToArray());
        // A dress takes its skirt without a draw. Otherwise Trousers is listed twice, giving it
        // two of the four places.
        var legwear = shirt == Shirt.Dress ? Legwear.Skirt : r.Pick(new[] { Legwear.Trousers, Legwear.Trousers, Legwear.Shorts, Legwear.Skirt });
        // Build and both hands are not set, so hashed characters are humans with bare hands.
        return new CharacterDesign
        {
            Skin = r.Pick(SkinTones),
            HeadShape = r.Below(3),
            Eyes = r.Pick(new[] { Eyes.Round, Eyes.Happy, Eyes.Lashes, Eyes.Sleepy }),
            Iris = r.Pick(Irises),
            Brow = Palette.Hex(r.Pick(new[] { "#5A3A22", "#2B2B3B", "#8B5A2B", "#B5651D" })),
            Mouth = r.Pick(new[] { Mouth.Smile, Mouth.Grin, Mouth.Cat, Mouth.Smirk }),
            Blush = r.Below(2) == 0,
            Freckles = r.Below(4) == 0,
            Glasses = r.Below(4) == 0,
            GlassesColour = r.Pick(Cloth),
            Shirt = shirt,
            ShirtColour = shirtColour,
            Accent = accent,
            LongSleeves = r.Below(2) == 0,
            Legwear = legwear,
            PantsColour = r.Pick(Denim),
            Socks = r.Pick(new[] { Palette.White, accent, Palette.Hex("#FFE066") }),
            Shoe = r.Pick(new[] { Shoe.Sneaker, Shoe.Sneaker, Shoe.Boot, Shoe.Flat }),
            ShoeColour = r.Pick(Cloth),
        };
    }
}
