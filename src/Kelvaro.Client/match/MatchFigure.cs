using System.Text.Json.Nodes;
using Kelvaro.Art;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The figures of the match screens: a rig of named part slots ("Hair", "beard", "Face", "Head",
/// "Body", "LHand", "RHand", "Foot", "LLeg", "RLeg") under an inner node, the effect overlays tagged
/// "Effect", and an animator with the flags "Walking", "Idle", "Finished" and "Win". The parts are
/// drawn from the art library by character name and the hair and beard items selected.
/// </summary>
public static class MatchFigure
{
    /// <summary>Scale of the inner rig: the library's figure (690 px tall) to about 160 canvas units.</summary>
    public const float RigScale = 0.235f;

    public static readonly string[] EffectNames = ["Freeze_Effect", "FreezeBreaker_Effect", "Speed_Effect"];

    /// <summary>
    /// A figure object named <paramref name="name"/> under <paramref name="parent"/>, its pivot at the
    /// ground point, with the slots under a child named <paramref name="rigName"/>.
    /// </summary>
    public static GameObject Create(GameObject parent, string name, string rigName, bool effects = true, string beardSlot = "beard")
    {
        var figure = Ui.Node(parent, name, Vec2.Half, Vec2.Zero, new Vec2(FigureRig.Width * RigScale, FigureRig.Height * RigScale));
        figure.Transform.Pivot = new Vec2(0.5f, 0);
        var rig = new GameObject(rigName, figure);
        rig.Transform.Place(new Vec2(0.5f, 0), Vec2.Zero, Vec2.Zero, new Vec2(0.5f, 0));
        rig.Transform.LocalScale = new Vec3(RigScale, RigScale, 1);
        foreach (var slot in FigureRig.Slots)
        {
            var slotName = slot.SlotName == "beard" ? beardSlot : slot.SlotName;
            var o = new GameObject(slotName, rig);
            // Rig coordinates: y grows downwards from the ground point; ours grows upwards.
            o.Transform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(slot.Width, slot.Height),
                new Vec2(slot.PivotX / slot.Width, 1 - slot.PivotY / slot.Height));
            o.Transform.AnchoredPosition = new Vec2(slot.JointX, -slot.JointY);
            var img = o.AddComponent<Image>();
            img.RaycastTarget = false;
        }
        if (effects)
        {
            foreach (var effect in EffectNames)
            {
                var art = effect switch { "Freeze_Effect" => "effect/freeze", "FreezeBreaker_Effect" => "effect/ice_break", _ => "effect/speed" };
                var e = Ui.Image(rig, effect, Vec2.Half, new Vec2(0, -FigureRig.Top - FigureRig.Height / 2 - 10), new Vec2(FigureRig.Width, FigureRig.Height), MatchArt.Sprite(art));
                e.GameObject.Tag = "Effect";
                e.RaycastTarget = false;
                e.Color = Color.Clear;
                e.GameObject.AddComponent<Animation>().Add(IceBreak);
                if (effect == "FreezeBreaker_Effect") e.GameObject.AddComponent<Animator>();
            }
            var net = Ui.Image(rig, "Network_Error", Vec2.Half, new Vec2(0, 780), new Vec2(200, 200), MatchArt.Sprite("icon/network_error"));
            net.Color = Color.Clear;
            net.RaycastTarget = false;
            var netText = Ui.Label(net.GameObject, "netText", "!", 120, Vec2.Half, new Vec2(160, 0), new Vec2(140, 180), Color.Hex(0xffd34d));
            netText.Bold = true;
            netText.GameObject.AddComponent<Animation>();
            netText.Transform.LocalScale = Vec3.Zero;
        }
        var animator = figure.AddComponent<Animator>();
        Walk(animator, rig);
        return figure;
    }

    /// <summary>The "ice-breake" clip: the ice shard overlay bursts out and fades.</summary>
    public static readonly AnimationClip IceBreak = new("ice-breake", 0.6f, (o, t) =>
    {
        if (o.GetComponent<Image>() is { } img) img.Color = Color.White.WithAlpha(1 - t);
        var s = 1 + 0.4f * t;
        o.Transform.LocalScale = new Vec3(s, s, 1);
    });

    private static void Walk(Animator animator, GameObject rig)
    {
        var lLeg = rig.Find("LLeg")!;
        var rLeg = rig.Find("RLeg")!;
        var lHand = rig.Find("LHand")!;
        var rHand = rig.Find("RHand")!;
        var walking = new AnimationClip("walk", 0.5f, (_, t) =>
        {
            var a = MathF.Sin(t * MathF.PI * 2) * 24;
            lLeg.Transform.LocalRotation = a;
            rLeg.Transform.LocalRotation = -a;
            lHand.Transform.LocalRotation = -a * 0.8f;
            rHand.Transform.LocalRotation = a * 0.8f;
            rig.Transform.AnchoredPosition = new Vec2(0, MathF.Abs(MathF.Sin(t * MathF.PI * 2)) * 6);
        }, loop: true);
        var idle = new AnimationClip("idle", 1.6f, (_, t) =>
        {
            lLeg.Transform.LocalRotation = rLeg.Transform.LocalRotation = 0;
            var a = MathF.Sin(t * MathF.PI * 2) * 4;
            lHand.Transform.LocalRotation = a;
            rHand.Transform.LocalRotation = -a;
            rig.Transform.AnchoredPosition = new Vec2(0, MathF.Sin(t * MathF.PI * 2) * 2);
        }, loop: true);
        var win = new AnimationClip("win", 0.7f, (_, t) =>
        {
            lLeg.Transform.LocalRotation = rLeg.Transform.LocalRotation = 0;
            var a = 150 + MathF.Sin(t * MathF.PI * 2) * 20;
            lHand.Transform.LocalRotation = -a;
            rHand.Transform.LocalRotation = a;
            rig.Transform.AnchoredPosition = new Vec2(0, MathF.Abs(MathF.Sin(t * MathF.PI * 2)) * 24);
        }, loop: true);
        animator.State("Win", a => a.GetBool("Finished") && a.GetBool("Win"), win)
            .State("Walking", a => a.GetBool("Walking"), walking)
            .State("Idle", _ => true, idle);
    }

    /// <summary>The art library's character name for a catalogue character (the library draws any name).</summary>
    public static string CharacterArt(string? character) => string.IsNullOrEmpty(character) ? "boy" : character;

    /// <summary>
    /// Draws a character and its selected items on a rig. The hands and legs can be drawn crossed, as
    /// the match figures are. Returns the look: part key to sprite.
    /// </summary>
    public static Dictionary<string, Sprite?> Draw(GameObject rig, string? character, JsonNode? itemsSelect,
        bool crossHands = false, bool crossLegs = false, string beardSlot = "beard")
    {
        var look = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        var name = CharacterArt(character);
        foreach (var slot in FigureRig.BodyParts)
            look[slot.LookKey] = MatchArt.Sprite($"character/{name}/{slot.Part}");
        var special = name.Contains("special", StringComparison.OrdinalIgnoreCase) || name.Contains("astro", StringComparison.OrdinalIgnoreCase);
        look["hair"] = MatchArt.Sprite(name == "girl" ? "default/hair_11" : "default/hair_9");
        if (itemsSelect is JsonArray items)
            foreach (var entry in items)
            {
                var group = JsonRead.Str(entry?["group"]);
                var item = JsonRead.Str(entry?["item"]);
                if (group is not ("hair" or "beard") || item == null) continue;
                var cached = scripts_main.CachePath("Items", item + ".png") is { } path && File.Exists(path) ? MatchArt.FromBytes(File.ReadAllBytes(path)) : null;
                look[group] = cached ?? MatchArt.Sprite("item/" + item) ?? look.GetValueOrDefault(group);
            }
        Set(rig, "Head", look["head"]);
        Set(rig, "Face", look["face"]);
        Set(rig, "Body", look["body"]);
        Set(rig, "Foot", look["pants"]);
        Set(rig, "LHand", look[crossHands ? "hand_right" : "hand_lef"]);
        Set(rig, "RHand", look[crossHands ? "hand_lef" : "hand_right"]);
        Set(rig, "LLeg", look[crossLegs ? "shoes_right" : "shoes_left"]);
        Set(rig, "RLeg", look[crossLegs ? "shoes_left" : "shoes_right"]);
        Set(rig, "Hair", special ? null : look["hair"]);
        Set(rig, beardSlot, look.GetValueOrDefault("beard"));
        return look;
    }

    private static void Set(GameObject rig, string slot, Sprite? sprite)
    {
        if (rig.Find(slot)?.GetComponent<Image>() is not { } img) return;
        img.Sprite = sprite;
        img.Color = sprite == null ? Color.Clear : Color.White;
    }

    /// <summary>Every leaf image of the figure not tagged "Effect" takes white at this opacity.</summary>
    public static void Change_Children_Transparenty(GameObject root, float alpha)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.ChildCount > 0 || o.Tag == "Effect") continue;
            // A slot with no picture stays empty (a plain rectangle is never part of a figure).
            if (o.GetComponent<Image>() is { Sprite: not null } img) img.Color = Color.White.WithAlpha(alpha);
        }
    }
}
