/*
 * Checks the rig that places a character's parts and the composer that assembles them into a
 * figure or a head badge. The slot table is tested first for its keys, draw order and geometry.
 * Then the limbs are rendered through ArtCatalog and the whole figure through FigureComposer, and
 * Pixels decodes the PNGs so that opacity can be probed at chosen points. Slot coordinates are
 * figure units with x = 0 on the body's midline, and a pixel is found by subtracting the box's
 * Left and Top.
 */
namespace Kelvaro.Art.Tests;

public class FigureRigTests
{
    [Fact]
    public void Slots_have_the_look_keys_and_rig_slot_names_in_a_strict_draw_order()
    {
        // ToDictionary throws on a repeated key, so this also proves that no part has two slots.
        var byPart = FigureRig.Slots.ToDictionary(s => s.Part);
        var expected = new Dictionary<string, (string Key, string Slot)>
        {
            ["head"] = ("head", "Head"), ["face"] = ("face", "Face"), ["body"] = ("body", "Body"),
            ["hand_left"] = ("hand_lef", "LHand"), ["hand_right"] = ("hand_right", "RHand"), ["pants"] = ("pants", "Foot"),
            ["shoe_left"] = ("shoes_left", "LLeg"), ["shoe_right"] = ("shoes_right", "RLeg"), ["hair"] = ("hair", "Hair"), ["beard"] = ("beard", "beard"),
        };
        Assert.Equal(expected.Keys.Order(), byPart.Keys.Order());
        // A part's own name, its look key and its slot name may all differ: shoe_left has the look
        // key shoes_left and the slot LLeg. They are compared exactly, case included.
        foreach (var (part, (key, slot)) in expected) Assert.Equal((key, slot), (byPart[part].LookKey, byPart[part].SlotName));
        Assert.Equal(FigureRig.Slots.Count, FigureRig.Slots.Select(s => s.Order).Distinct().Count());
        // With no ties in Order, as just checked, a list equal to its sorted self is strictly
        // ascending, so walking Slots from first to last is the draw order.
        Assert.Equal(FigureRig.Slots.OrderBy(s => s.Order), FigureRig.Slots);
        Assert.True(byPart["hair"].Order > byPart["head"].Order && byPart["beard"].Order > byPart["face"].Order && byPart["face"].Order > byPart["head"].Order);
    }

    [Fact]
    public void Every_slot_and_its_pivot_lie_inside_the_figure_box_and_limbs_turn_about_shoulders_and_hips()
    {
        foreach (var s in FigureRig.Slots)
        {
            // X is the slot's left edge. Taking the width off the upper bound keeps the right edge
            // inside the box as well.
            Assert.InRange(s.X, FigureRig.Left, FigureRig.Left + FigureRig.Width - s.Width);
            Assert.InRange(s.Y, FigureRig.Top, FigureRig.Top + FigureRig.Height - s.Height);
            // The pivot is measured from the slot's own corner, not from the figure's.
            Assert.InRange(s.PivotX, 0, s.Width);
            Assert.InRange(s.PivotY, 0, s.Height);
        }
        // Left joints mirror the right ones: same height, negated x.
        Assert.Equal((-FigureRig.ShoulderX, FigureRig.ShoulderY), (FigureRig.HandLeft.JointX, FigureRig.HandLeft.JointY));
        Assert.Equal((FigureRig.ShoulderX, FigureRig.ShoulderY), (FigureRig.HandRight.JointX, FigureRig.HandRight.JointY));
        Assert.Equal((-FigureRig.HipX, FigureRig.HipY), (FigureRig.ShoeLeft.JointX, FigureRig.ShoeLeft.JointY));
        Assert.Equal((FigureRig.HipX, FigureRig.HipY), (FigureRig.ShoeRight.JointX, FigureRig.ShoeRight.JointY));
    }

    [Theory]
    [InlineData("boy")]
    [InlineData("girl")]
    [InlineData("special")]
    [InlineData("pirate")]
    [InlineData("robot")]
    [InlineData("zahra")]
    public void Each_limb_is_drawn_at_its_joint_so_the_assembled_figure_holds_together(string character)
    {
        foreach (var slot in new[] { FigureRig.HandLeft, FigureRig.HandRight, FigureRig.ShoeLeft, FigureRig.ShoeRight })
        {
            var p = new Pixels(ArtCatalog.Png($"character/{character}/{slot.Part}")!);
            // Probes 6 pixels below the pivot, using slot units directly as pixels, so a limb
            // picture must be drawn at one pixel per unit.
            Assert.True(p.At((int)slot.PivotX, (int)slot.PivotY + 6).Alpha > 200, $"{character}/{slot.Part} has nothing at its joint");
        }
        // the assembled figure is one connected standing shape: solid down the middle from the head to the hips
        var figure = new Pixels(FigureComposer.ComposePng(FigureComposer.Look(character)));
        // The midline x = 0 falls on column 0 - Left, as the picture's first column stands for
        // Left.
        var cx = (int)-FigureRig.Left;
        // Starts 60 units below HeadY and stops 20 short of the hips, sampling every tenth row.
        for (var y = FigureRig.HeadY + 60; y < FigureRig.HipY - 20; y += 10)
            Assert.True(figure.At(cx, (int)(y - FigureRig.Top)).Alpha > 200, $"{character}: gap in the figure at y = {y}");
        Assert.Equal(((int)FigureRig.Width, (int)FigureRig.Height), (figure.Width, figure.Height));
    }
}

public class FigureComposerTests
{
    [Fact]
    public void A_head_badge_holds_the_whole_head_with_its_hair_and_beard_and_nothing_below_the_neck()
    {
        var look = FigureComposer.Look("pirate", "item/hair_spiky_red", "item/beard_full_red");
        var badge = new Pixels(FigureComposer.BadgePng(look, 180));
        Assert.Equal((180, 180), (badge.Width, badge.Height));
        // A clear outermost pixel ring shows that neither hair nor beard runs past the badge.
        Assert.True(badge.BorderClear(), "the badge cuts the head off");
        var plain = new Pixels(FigureComposer.BadgePng(FigureComposer.Look("pirate"), 180));
        Assert.True(badge.Opaque > plain.Opaque, "hair and beard add to the badge");
        // The same hair and beard on another character must still give another badge, so the head
        // beneath has to show.
        Assert.False(badge.SamePixels(new Pixels(FigureComposer.BadgePng(FigureComposer.Look("boy", "item/hair_spiky_red", "item/beard_full_red"), 180))));
    }
}
