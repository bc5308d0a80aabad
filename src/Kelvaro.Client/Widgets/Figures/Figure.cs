using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets.Figures;

/// <summary>
/// The moving parts of a figure built by <see cref="FigureBuilder"/>: its rig (the object holding the
/// slots, moved for the bob) and the limbs the animator's clips turn. Poses are in the art's pixels.
/// </summary>
public sealed class Figure : Component
{
    public GameObject Rig = null!;
    public GameObject? LHand, RHand, LLeg, RLeg;
    public GameObject[] HeadParts = [];
    /// <summary>The rig's resting place inside the figure.</summary>
    public Vec2 RigRest;
    /// <summary>Canvas units per art pixel.</summary>
    public float Scale = 1;

    private Vec2? _lLegRest, _rLegRest;

    // ---- the clips of the figure's animator ----

    // The breathing moves a hand by a few pixels over 2.4 s (at most about half a pixel in a
    // twentieth of a second): sampled 20 times a second it looks the same as at every frame, and
    // two frames in three at 60 draw nothing.
    public static readonly AnimationClip IdleClip = new("idle", 2.4f, (o, t) =>
    {
        var s = MathF.Sin(2 * MathF.PI * t);
        o.GetComponent<Figure>()?.Pose(4 * s, -2.5f * s, 2.5f * s, 0, 0, 1.5f * s);
    }, loop: true, samplesPerSecond: 20);

    public static readonly AnimationClip WalkClip = new("walk", 0.62f, (o, t) =>
    {
        // Positive angles turn clockwise on screen: outwards for the viewer's left limbs.
        var s = MathF.Sin(2 * MathF.PI * t);
        var left = MathF.Max(0, s);
        var right = MathF.Max(0, -s);
        o.GetComponent<Figure>()?.Pose(7 * MathF.Abs(s), -12 * s, -12 * s, 9 * left, -9 * right, 3 * s, 20 * left, 20 * right);
    }, loop: true);

    public static readonly AnimationClip WinClip = new("win", 0.8f, (o, t) =>
    {
        var hop = MathF.Abs(MathF.Sin(MathF.PI * 2 * t));
        var wave = 12 * MathF.Sin(2 * MathF.PI * t);
        o.GetComponent<Figure>()?.Pose(46 * hop, -150 + wave, 150 - wave, -10 * hop, 10 * hop, 4 * MathF.Sin(2 * MathF.PI * t));
    }, loop: true);

    /// <summary>Carried by the speed power: a hover with the arms swept out and the feet together.</summary>
    public static readonly AnimationClip GlideClip = new("glide", 0.5f, (o, t) =>
    {
        var s = MathF.Sin(2 * MathF.PI * t);
        o.GetComponent<Figure>()?.Pose(14 + 5 * s, -28 - 4 * s, 28 + 4 * s, -5, 5, 2 * s, 6, 6);
    }, loop: true);

    public static readonly AnimationClip FrozenClip = new("frozen", 1f, (o, _) =>
        o.GetComponent<Figure>()?.Pose(0, -6, 6, 4, -4, 0), loop: true);

    /// <summary>Whether the figure's ice overlay is showing (a frozen figure holds still).</summary>
    public bool Frozen =>
        GameObject.Find(FigureBuilder.FreezeEffect)?.GetComponent<Image>() is { } ice
        && ice.GameObject.ActiveSelf && ice.Color.A > 0.05f && ice.Transform.LocalScale.X != 0;

    /// <summary>Whether the speed overlay is showing (the figure glides on it).</summary>
    public bool Speeding =>
        GameObject.Find(FigureBuilder.SpeedEffect)?.GetComponent<Image>() is { } lines
        && lines.GameObject.ActiveSelf && lines.Color.A > 0.05f;

    /// <summary>
    /// Puts the figure in a pose: <paramref name="lift"/> raises the rig (art pixels), the angles
    /// (degrees, counter-clockwise) turn the limbs about their joints and the head about the neck.
    /// </summary>
    public void Pose(float lift, float lHand, float rHand, float lLeg, float rLeg, float head, float lStep = 0, float rStep = 0)
    {
        Rig.Transform.AnchoredPosition = RigRest + new Vec2(0, lift * Scale);
        Turn(LHand, lHand);
        Turn(RHand, rHand);
        Turn(LLeg, lLeg);
        Turn(RLeg, rLeg);
        Raise(LLeg, ref _lLegRest, lStep);
        Raise(RLeg, ref _rLegRest, rStep);
        foreach (var h in HeadParts) h.Transform.LocalRotation = head;
    }

    // Lifts a leg by some art pixels above its resting place.
    private static void Raise(GameObject? leg, ref Vec2? rest, float step)
    {
        if (leg == null) return;
        rest ??= leg.Transform.AnchoredPosition;
        leg.Transform.AnchoredPosition = rest.Value + new Vec2(0, step);
    }

    private static void Turn(GameObject? limb, float degrees)
    {
        if (limb != null) limb.Transform.LocalRotation = degrees;
    }

    /// <summary>Rig layout of one slot: anchored at the figure's ground point, turning about its joint.</summary>
    internal static void PlaceSlot(GameObject slot, RigSlot s)
    {
        slot.Transform.Place(FigureBuilder.GroundAnchor, new Vec2(s.JointX, -s.JointY), new Vec2(s.Width, s.Height),
            new Vec2(s.PivotX / s.Width, 1 - s.PivotY / s.Height));
    }
}
