using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets.Figures;

/// <summary>How <see cref="FigureBuilder.Create(GameObject, string, FigureOptions)"/> lays a figure out.</summary>
public sealed record FigureOptions
{
    /// <summary>The name of the object holding the slots ("player" for "Me", "Charecter_enemy" for "Enemy").</summary>
    public string RigName { get; init; } = "Rig";
    /// <summary>The beard slot's name: "beard", or "Beard" on the opponent's matchmaking figure.</summary>
    public string BeardSlot { get; init; } = "beard";
    /// <summary>An opponent's figure also carries the "EnemyError" label.</summary>
    public bool Opponent { get; init; }
    /// <summary>The figure's height on the canvas (1280 × 720 units).</summary>
    public float Height { get; init; } = FigureBuilder.DefaultHeight;
}

/// <summary>
/// Builds player figures: an object whose rig child holds the image slots of the look ("Hair",
/// "beard", "Face", "Head", "Body", "LHand", "RHand", "Foot", "LLeg", "RLeg") filled with the
/// default part set, the markers and effect overlays tagged "Effect", and an animator whose
/// flags "Walking", "Idle", "Finished" and "Win" choose between standing, walking and the win pose
/// (a figure under ice holds still; one on the speed lines glides).
/// The figure's pivot is its ground point (between the soles) and its scale is 1; the art is
/// drawn smaller inside it, so callers may set the figure's scale (−1 to face the other way).
/// </summary>
public static class FigureBuilder
{
    /// <summary>About 345 px tall in a 1920 × 1080 window.</summary>
    public const float DefaultHeight = 230;

    public const string FreezeEffect = "Freeze_Effect", FreezeBreakerEffect = "FreezeBreaker_Effect", SpeedEffect = "Speed_Effect",
        MinusOne = "MinesOne", NetworkError = "Network_Error", EffectTag = "Effect";

    /// <summary>The ground point inside the rig box, as a fraction of the box.</summary>
    public static readonly Vec2 GroundAnchor = new(-FigureRig.Left / FigureRig.Width, (FigureRig.Height + FigureRig.Top) / FigureRig.Height);

    /// <summary>The ice bursting: it swells a little and fades away.</summary>
    public static readonly AnimationClip IceBreakClip = new("ice-breake", 0.7f, (o, t) =>
    {
        var s = 1 + 0.25f * Ease.OutCubic(t);
        o.Transform.LocalScale = new Vec3(s, s, 1);
        if (o.GetComponent<Image>() is { } image) image.Color = Color.White.WithAlpha(1 - Ease.InCubic(t));
    });

    public static readonly AnimationClip MinusOneOpen = new("minesone_open", 0.4f, (o, t) =>
    {
        var s = Ease.OutBack(t);
        o.Transform.LocalScale = new Vec3(s, s, 1);
        if (o.GetComponent<Image>() is { } image) image.Color = Color.White;
    });

    public static readonly AnimationClip MinusOneClose = new("minesone_close", 0.3f, (o, t) =>
    {
        var s = t >= 1 ? 0 : 1 - Ease.InBack(t);
        o.Transform.LocalScale = new Vec3(s, s, 1);
    });

    public static GameObject Create(GameObject parent, string name) => Create(parent, name, new FigureOptions());

    public static GameObject Create(GameObject parent, string name, FigureOptions options)
    {
        var scale = options.Height / FigureRig.Height;
        var figure = new GameObject(name, parent);
        figure.Transform.Place(Vec2.Half, Vec2.Zero, new Vec2(FigureRig.Width * scale, FigureRig.Height * scale), GroundAnchor);

        var rig = new GameObject(options.RigName, figure);
        rig.Transform.Place(GroundAnchor, Vec2.Zero, new Vec2(FigureRig.Width, FigureRig.Height), GroundAnchor);
        rig.Transform.LocalScale = new Vec3(scale, scale, 1);
        // A figure is a picture: where it stands follows the layout, its parts keep their sides.
        rig.Transform.KeepAsBuilt();

        var parts = figure.AddComponent<Figure>();
        parts.Rig = rig;
        parts.Scale = scale;
        var defaults = SpriteSet.Find();
        defaults.SetDefaultCharacter();
        var heads = new List<GameObject>();
        foreach (var s in FigureRig.Slots)
        {
            var slotName = s.SlotName == "beard" ? options.BeardSlot : s.SlotName;
            var slot = new GameObject(slotName, rig);
            Figure.PlaceSlot(slot, s);
            var image = slot.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Sprite = defaults.DefaultCharacter.GetValueOrDefault(s.LookKey);
            switch (s.SlotName)
            {
                case "LHand": parts.LHand = slot; break;
                case "RHand": parts.RHand = slot; break;
                case "LLeg": parts.LLeg = slot; break;
                case "RLeg": parts.RLeg = slot; break;
                case "Head" or "Face" or "beard" or "Hair": heads.Add(slot); break;
            }
        }
        parts.HeadParts = [.. heads];
        // A figure starts without a beard: the look decides.
        rig.Find(options.BeardSlot)!.GetComponent<Image>()!.Color = Color.Clear;

        BuildNetworkError(rig);
        BuildEffects(figure, scale);
        if (options.Opponent)
        {
            var label = Ui.Label(figure, "EnemyError", "", 20, GroundAnchor, new Vec2(0, (-FigureRig.Top + 70) * scale),
                new Vec2(300, 36), Color.Hex(0xff5a4f));
            label.Bold = true;
            label.RaycastTarget = false;
        }

        var animator = figure.AddComponent<Animator>();
        animator.State("Win", a => a.GetBool("Win"), Figure.WinClip)
            .State("Frozen", _ => parts.Frozen, Figure.FrozenClip)
            .State("Speed", _ => parts.Speeding, Figure.GlideClip)
            .State("Walking", a => a.GetBool("Walking"), Figure.WalkClip)
            .State("Idle", _ => true, Figure.IdleClip);
        animator.SetBool("Idle", true);
        return figure;
    }

    // The slow-connection marker over the head, with its label "netText" shown by scale.
    private static void BuildNetworkError(GameObject rig)
    {
        var marker = new GameObject(NetworkError, rig) { Tag = EffectTag };
        marker.Transform.Place(GroundAnchor, new Vec2(150, 600), new Vec2(130, 130));
        var image = marker.AddComponent<Image>();
        image.Sprite = ArtSprites.Get("icon/network_error");
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        var text = Ui.Label(marker, "netText", "poor_connection", 38, Vec2.Half, new Vec2(-150, 110), new Vec2(980, 64), Color.Hex(0xffe27a));
        text.Bold = true;
        text.RaycastTarget = false;
        text.GameObject.AddComponent<I18nTextTranslator>().TextId = "poor_connection";
        text.Transform.LocalScale = Vec3.Zero;
    }

    private static void BuildEffects(GameObject figure, float scale)
    {
        var box = new Vec2(FigureRig.Width * scale, FigureRig.Height * scale);

        Overlay(figure, FreezeEffect, "effect/freeze", box, Vec2.Zero).Color = Color.Clear;
        Overlay(figure, SpeedEffect, "effect/speed", box, Vec2.Zero).Color = Color.Clear;

        var breaker = Overlay(figure, FreezeBreakerEffect, "effect/ice_break", box, Vec2.Zero);
        breaker.Transform.LocalScale = Vec3.Zero;
        breaker.GameObject.AddComponent<Animation>().Add(IceBreakClip);
        breaker.GameObject.AddComponent<Animator>().SetBool("BreakIce", false);

        var minus = Overlay(figure, MinusOne, "effect/minus_one", new Vec2(200, 140) * (scale * 1.6f),
            new Vec2(0, (-FigureRig.Top - 30) * scale));
        minus.Transform.Pivot = Vec2.Half;
        minus.Transform.LocalScale = Vec3.Zero;
        minus.GameObject.AddComponent<Animation>().Add(MinusOneOpen).Add(MinusOneClose);
    }

    private static Image Overlay(GameObject figure, string name, string art, Vec2 size, Vec2 position)
    {
        var o = new GameObject(name, figure) { Tag = EffectTag };
        o.Transform.Place(GroundAnchor, position, size, GroundAnchor);
        var image = o.AddComponent<Image>();
        image.Sprite = ArtSprites.Get(art);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A head badge for a player card ("MyUserProfile", "EnemyUserProfile"): the child "Head" with
    /// the grandchildren "Face", "Beard" and "Hair", filled with the default set.
    /// </summary>
    public static GameObject CreateBadge(GameObject parent, string name, float size)
    {
        var k = size / FigureRig.BadgeSize;
        var badge = new GameObject(name, parent);
        badge.Transform.Place(Vec2.Half, Vec2.Zero, new Vec2(size, size));
        var defaults = SpriteSet.Find();
        defaults.SetDefaultCharacter();
        var centre = new Vec2(FigureRig.BadgeLeft + FigureRig.BadgeSize / 2, FigureRig.BadgeTop + FigureRig.BadgeSize / 2);
        var h = FigureRig.Head;
        var headCentre = new Vec2(h.X + h.Width / 2f, h.Y + h.Height / 2f);
        var head = BadgePart(badge, "Head", h, (headCentre - centre) * k, defaults.DefaultCharacter.GetValueOrDefault("head"));
        head.Transform.LocalScale = new Vec3(k, k, 1);
        foreach (var (slot, partName, key) in new[] { (FigureRig.Face, "Face", "face"), (FigureRig.Beard, "Beard", "beard"), (FigureRig.Hair, "Hair", "hair") })
        {
            var c = new Vec2(slot.X + slot.Width / 2f, slot.Y + slot.Height / 2f);
            var part = BadgePart(head, partName, slot, c - headCentre, defaults.DefaultCharacter.GetValueOrDefault(key));
            if (partName == "Beard") part.GetComponent<Image>()!.Color = Color.Clear;
        }
        // A picture: the face keeps its sides wherever the badge stands.
        head.Transform.KeepAsBuilt();
        return badge;
    }

    private static GameObject BadgePart(GameObject parent, string name, RigSlot slot, Vec2 offsetDown, Sprite? sprite)
    {
        var o = new GameObject(name, parent);
        o.Transform.Place(Vec2.Half, new Vec2(offsetDown.X, -offsetDown.Y), new Vec2(slot.Width, slot.Height));
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return o;
    }
}
