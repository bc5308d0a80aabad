/*
 * Checks that turning on MirrorLayout flips what a scene places, draws and reads from the pointer,
 * while the numbers the scene was built with stay as they were. The theory over Trees builds the
 * same small tree in two engines, one plain and one mirrored, and compares the corners. The other
 * tests compare exact positions on a canvas 1280 wide, where a centred box 400 wide runs from 440
 * to 840. Layout groups and recorded draw areas are read after a step, since a frame is what
 * produces them.
 */
namespace Kelvaro.Engine.Tests;

/// <summary>A mirrored layout is the built one reflected about the canvas's middle, as far as each thing's own reading allows.</summary>
public class MirrorTests
{
    /// <summary>
    /// Canvas width to reflect in: a point at x lands at W - x, so 50 becomes 1230. The literal
    /// positions in the tests rest on the same width.
    /// </summary>
    private const float W = 1280;

    /// <summary>Small trees, each giving the object whose corners are compared.</summary>
    private static readonly Dictionary<string, Func<GameObject>> Trees = new()
    {
        ["a point anchor, a corner pivot and an offset"] = () =>
        {
            // The box runs from 0.2 * 1280 + 30 = 286 to 386, so its mirror image runs from 894 to
            // 994. With the pivot on the left edge, leaving the pivot unflipped would put the box
            // out by its whole width.
            var o = new GameObject("A");
            o.Transform.Place(new Vec2(0.2f, 0.7f), new Vec2(30, -10), new Vec2(100, 50), new Vec2(0, 1));
            return o;
        },
        ["stretched with uneven margins inside an off-centre parent"] = () =>
        {
            var parent = Ui.Node(null, "P", new Vec2(0, 0.5f), new Vec2(200, 0), new Vec2(400, 300));
            parent.Transform.Pivot = new Vec2(0.1f, 0.5f);
            var child = new GameObject("C", parent);
            // Uneven margins show whether left and right really trade places: the child is 400 -
            // 10 - 90 = 300 wide, and mirrored it must have 90 on its left and 10 on its right.
            child.Transform.Stretch(left: 10, bottom: 20, right: 90, top: 5);
            return child;
        },
        ["a stretch on one axis only, anchored between two fractions"] = () =>
        {
            var parent = Ui.Node(null, "P", new Vec2(1, 1), new Vec2(-300, -200), new Vec2(500, 200));
            var child = new GameObject("C", parent);
            child.Transform.AnchorMin = new Vec2(0.1f, 0.5f);
            child.Transform.AnchorMax = new Vec2(0.6f, 0.5f);
            child.Transform.Pivot = new Vec2(0.8f, 0.5f);
            // SizeDelta adds to the span between the anchors: (0.6 - 0.1) * 500 - 20 = 230 wide.
            // On y the anchors coincide, so 40 is the whole height.
            child.Transform.SizeDelta = new Vec2(-20, 40);
            child.Transform.AnchoredPosition = new Vec2(15, 0);
            return child;
        },
        ["a turned child of a turned and scaled parent"] = () =>
        {
            var parent = Ui.Node(null, "P", new Vec2(0.3f, 0.4f), new Vec2(50, 0), new Vec2(300, 200));
            parent.Transform.LocalRotation = 20;
            parent.Transform.LocalScale = new Vec3(1.5f, 0.8f, 1);
            var child = Ui.Node(parent, "C", new Vec2(1, 0), new Vec2(-40, 30), new Vec2(80, 60));
            child.Transform.Pivot = new Vec2(0.2f, 0.9f);
            child.Transform.LocalRotation = -35;
            return child;
        },
        ["the third cell of a right-to-left row"] = () =>
        {
            var row = Ui.Node(null, "Row", new Vec2(0.25f, 0.5f), Vec2.Zero, new Vec2(500, 100));
            var layout = row.AddComponent<HorizontalLayoutGroup>();
            (layout.RightToLeft, layout.Spacing, layout.PaddingRight, layout.ControlCrossSize) = (true, 10, 30, false);
            GameObject third = null!;
            for (var i = 0; i < 4; i++)
            {
                // Unequal widths make a wrong order visible. Filling from the row's right edge at
                // 570, less 30 of padding, the third cell runs from 390 down to 310, and its
                // mirror image from 890 to 970.
                var cell = Ui.Node(row, $"cell{i}", Vec2.Half, Vec2.Zero, new Vec2(60 + i * 10, 50));
                if (i == 2) third = cell;
            }
            return third;
        },
        ["the fifth cell of a left-aligned grid"] = () =>
        {
            var grid = Ui.Node(null, "Grid", new Vec2(0.7f, 0.5f), Vec2.Zero, new Vec2(400, 300));
            var layout = grid.AddComponent<GridLayoutGroup>();
            (layout.CellSize, layout.CellSpacing, layout.ConstraintCount, layout.CenterRows, layout.PaddingLeft) = (new Vec2(80, 60), new Vec2(8, 8), 3, false, 12);
            GameObject fifth = null!;
            for (var i = 0; i < 5; i++)
            {
                var cell = new GameObject($"cell{i}", grid);
                if (i == 4) fifth = cell;
            }
            return fifth;
        },
    };

    public static TheoryData<string> TreeNames => [.. Trees.Keys];

    [Theory]
    [MemberData(nameof(TreeNames))]
    public void A_mirrored_layout_places_every_corner_at_the_reflection_of_the_built_one(string tree)
    {
        var built = CornersOf(tree, mirrored: false);
        var mirrored = CornersOf(tree, mirrored: true);
        var reflected = built.Select(p => new Vec2(W - p.X, p.Y));
        // Reflection turns left corners into right ones, so both arrays hold the same points in a
        // different order and have to be sorted before they are compared.
        Assert.Equal(Sorted(reflected), Sorted(mirrored));
    }

    private static Vec2[] CornersOf(string tree, bool mirrored)
    {
        using var t = new TestEngine();
        t.Engine.MirrorLayout = mirrored;
        // The builder runs once the engine exists and its flag is set, because new objects join
        // the current engine. The step lets layout groups place their cells, and the corners are
        // computed before the engine is disposed.
        var o = Trees[tree]();
        t.Engine.Step(1);
        return Corners(o);
    }

    /// <summary>
    /// Takes the local rectangle's corners through the world matrix, so that the parents' turns and
    /// scales count too.
    /// </summary>
    private static Vec2[] Corners(GameObject o)
    {
        var r = o.Transform.LocalRect;
        var m = o.Transform.WorldMatrix;
        return [m.Apply(new Vec2(r.X, r.Y)), m.Apply(new Vec2(r.XMax, r.Y)), m.Apply(new Vec2(r.X, r.YMax)), m.Apply(new Vec2(r.XMax, r.YMax))];
    }

    /// <summary>
    /// Rounds before sorting by x and then y, so that float noise neither breaks equality nor
    /// reorders corners that share an x.
    /// </summary>
    private static (float, float)[] Sorted(IEnumerable<Vec2> points) =>
        [.. points.Select(p => (MathF.Round(p.X, 2), MathF.Round(p.Y, 2))).Order()];

    [Fact]
    public void A_subtree_kept_as_built_keeps_its_order_inside_a_mirrored_layout_while_the_rest_turns()
    {
        using var t = new TestEngine();
        t.Engine.MirrorLayout = true;
        var screen = Ui.Fill(null, "Screen");
        var track = Ui.Node(screen, "Track", new Vec2(0, 0.5f), new Vec2(300, 0), new Vec2(400, 100));
        // The track is centred on 300 and runs from 100 to 500. Kept as built, it stays there
        // instead of moving to 980, and its children, 20 in from either end, stand at 120 and 480.
        track.Transform.KeepAsBuilt();
        var start = Ui.Node(track, "Start", new Vec2(0, 0.5f), new Vec2(20, 0), new Vec2(40, 40));
        var finish = Ui.Node(track, "Finish", new Vec2(1, 0.5f), new Vec2(-20, 0), new Vec2(40, 40));
        var badge = Ui.Node(screen, "Badge", new Vec2(0, 1), new Vec2(50, -50), new Vec2(40, 40));
        t.Engine.Step(1);
        Assert.True(start.Transform.Position.X < finish.Transform.Position.X);   // the track as built
        Assert.Equal((120, 480), (start.Transform.Position.X, finish.Transform.Position.X));
        Assert.Equal(W - 50, badge.Transform.Position.X);                          // the rest reflected
        // The setting reaches down the tree: finish was not marked itself and takes this from the
        // track.
        Assert.False(finish.Transform.Mirrored);
        Assert.True(badge.Transform.Mirrored);
        // A part mirrored on its own, in a layout that is not.
        t.Engine.MirrorLayout = false;
        badge.Transform.Mirroring = Mirroring.Mirrored;
        Assert.Equal(W - 50, badge.Transform.Position.X);
    }

    [Fact]
    public void A_row_runs_from_the_other_side_when_mirrored_even_for_a_child_kept_as_built()
    {
        using var t = new TestEngine();
        var row = Ui.Node(null, "Row", Vec2.Half, Vec2.Zero, new Vec2(600, 100));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.RightToLeft = true;
        layout.ControlCrossSize = false;
        var cells = Enumerable.Range(0, 3).Select(i => Ui.Node(row, $"c{i}", Vec2.Half, Vec2.Zero, new Vec2(100, 50))).ToArray();
        cells[1].Transform.KeepAsBuilt();
        float[] Xs() { t.Engine.Step(1); return [.. cells.Select(c => c.Transform.Position.X)]; }
        // The row spans 340 to 940 and the cells are 100 wide, so the first centre is 940 - 50 =
        // 890; mirrored it is 340 + 50 = 390.
        Assert.Equal([890, 790, 690], Xs());            // built right to left: the first at the right
        t.Engine.MirrorLayout = true;
        Assert.Equal([390, 490, 590], Xs());            // mirrored: the first at the left, the kept one in its place among them
    }

    /// <summary>
    /// Fill from the end, mirrored, and the side the fill is drawn on: left when the two flags
    /// agree, since two reversals cancel out.
    /// </summary>
    public static TheoryData<bool, bool, string> FillCases => new()
    {
        { false, false, "left" },
        { true, false, "right" },
        { false, true, "right" },
        { true, true, "left" },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void A_horizontal_fill_grows_from_its_set_side_as_built_and_from_the_other_one_mirrored(bool fromEnd, bool mirrored, string side)
    {
        using var t = new TestEngine();
        t.Engine.MirrorLayout = mirrored;
        var bar = Ui.Image(null, "Bar", Vec2.Half, Vec2.Zero, new Vec2(400, 20));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillFromEnd = fromEnd;
        bar.FillAmount = 0.25f;
        t.Backend.RecordAreas = true;
        t.Engine.Step(1);
        var drawn = Assert.Single(t.Backend.AreaPerDraw);
        // A quarter of 400 is 100 wide. The bar ends at 840, so a fill on the right starts at 740.
        Assert.Equal(100, drawn.Width, 0.5f);
        Assert.Equal(side == "left" ? 440 : 740, drawn.X, 0.5f);
    }

    [Fact]
    public void A_radial_fill_keeps_its_turn_when_mirrored()
    {
        Rect Drawn(bool mirrored)
        {
            using var t = new TestEngine();
            t.Engine.MirrorLayout = mirrored;
            var ring = Ui.Image(null, "Ring", Vec2.Half, Vec2.Zero, new Vec2(200, 200));
            (ring.Type, ring.FillMethod, ring.FillAmount) = (ImageType.Filled, FillMethod.Radial360, 0.25f);
            t.Backend.RecordAreas = true;
            t.Engine.Step(1);
            // Joins the drawn areas into one bounding rectangle, so the result does not depend on
            // how many pieces the wedge is drawn in. Aggregate throws if nothing was drawn.
            return t.Backend.AreaPerDraw.Aggregate((a, b) => new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.XMax, b.XMax) - MathF.Min(a.X, b.X), MathF.Max(a.YMax, b.YMax) - MathF.Min(a.Y, b.Y)));
        }
        var built = Drawn(false);
        Assert.True(built.X >= 639);        // clockwise from the top: the first quarter is on the right
        // The ring is centred on 640, so a reversed turn would put the quarter to the left of it;
        // equal rectangles mean the direction was kept.
        Assert.Equal(built, Drawn(true));
    }

    public static TheoryData<bool, bool, float, float> SliderCases => new()
    {
        // right to left as built, mirrored, the fill's (or the handle's at 0) anchors from min to min + 0.25, the value a press at 10 % from the left gives
        { false, false, 0, 0.1f },
        { true, false, 0.75f, 0.9f },
        { false, true, 0, 0.9f },
        { true, true, 0.75f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void A_slider_fills_and_follows_the_pointer_from_its_start_side(bool rightToLeft, bool mirrored, float fillMin, float pressValue)
    {
        using var t = new TestEngine();
        t.Engine.MirrorLayout = mirrored;
        var track = Ui.Image(null, "Slider", Vec2.Half, Vec2.Zero, new Vec2(400, 40));
        var fill = Ui.Image(track.GameObject, "Fill", Vec2.Half, Vec2.Zero, Vec2.Zero);
        // In some cases the fill lies over the point pressed below, so it is taken out of raycasts
        // to leave the press to the track.
        fill.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.RightToLeft = rightToLeft;
        slider.FillRect = fill.GameObject;
        slider.Value = 0.25f;
        // Checked before a frame runs: setting Value moves the anchors at once. They follow the
        // right-to-left flag alone and keep their built numbers in a mirrored layout.
        Assert.Equal((fillMin, fillMin + 0.25f), (fill.Transform.AnchorMin.X, fill.Transform.AnchorMax.X));
        t.Engine.Step(1);
        // On screen the fill starts at the slider's start: the left unless right to left xor mirrored.
        Assert.Equal(rightToLeft != mirrored ? 740 : 440, Corners(fill.GameObject).Min(p => p.X), 0.5f);
        // 40 of the track's 400 is a tenth from the left, which reads as 0.1 when the slider
        // starts at the left and as 0.9 when it starts at the right.
        t.Tap(new Vec2(440 + 40, 360));
        Assert.Equal(pressValue, slider.Value, 0.01f);
    }

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void A_horizontal_scrollbar_places_its_handle_and_follows_the_pointer_from_its_start_side(bool rightToLeft, bool mirrored, float handleMin, float pressValue)
    {
        using var t = new TestEngine();
        t.Engine.MirrorLayout = mirrored;
        var track = Ui.Image(null, "Bar", Vec2.Half, Vec2.Zero, new Vec2(400, 40));
        var handle = Ui.Image(track.GameObject, "Handle", Vec2.Half, Vec2.Zero, Vec2.Zero);
        handle.RaycastTarget = false;
        var bar = track.GameObject.AddComponent<Scrollbar>();
        (bar.Vertical, bar.RightToLeft, bar.HandleRect, bar.Size) = (false, rightToLeft, handle.GameObject, 0.25f);
        bar.Value = 0;
        // At value 0 a handle of size 0.25 rests against the start side, which gives the same
        // anchors as a slider's fill at 0.25, so both tests can share their cases.
        Assert.Equal((handleMin, handleMin + 0.25f), (handle.Transform.AnchorMin.X, handle.Transform.AnchorMax.X));
        t.Engine.Step(1);
        Assert.Equal(rightToLeft != mirrored ? 740 : 440, Corners(handle.GameObject).Min(p => p.X), 0.5f);
        // The pointer is read against the whole track, not against the 0.75 left for the handle's
        // travel: 40 / 400 gives 0.1.
        t.Tap(new Vec2(440 + 40, 360));
        Assert.Equal(pressValue, bar.Value, 0.01f);
    }

    [Fact]
    public void Texts_align_to_the_other_edge_when_mirrored_and_centred_ones_stay_centred()
    {
        static float[] Starts(bool mirrored)
        {
            using var t = new TestEngine();
            t.Engine.MirrorLayout = mirrored;
            var left = Ui.Label(null, "Left", "Kelvaro", 20, Vec2.Half, new Vec2(0, 100), new Vec2(400, 40), align: TextAnchor.MiddleLeft);
            var right = Ui.Label(null, "Right", "Kelvaro", 20, Vec2.Half, new Vec2(0, 0), new Vec2(400, 40), align: TextAnchor.UpperRight);
            var middle = Ui.Label(null, "Middle", "Kelvaro", 20, Vec2.Half, new Vec2(0, -100), new Vec2(400, 40));
            left.Wrap = right.Wrap = middle.Wrap = false;
            t.Backend.RecordAreas = true;
            t.Engine.Step(1);
            // One x per draw in the order the labels were made, which the indexes below count on:
            // left, right, middle.
            return [.. t.Backend.AreaPerDraw.Select(a => a.X)];
        }
        var built = Starts(false);
        Assert.Equal(440, built[0], 1f);
        Assert.True(built[1] > 700);
        var mirrored = Starts(true);
        Assert.True(mirrored[0] > 700);         // the left-aligned text now ends at the right edge
        Assert.Equal(440, mirrored[1], 1f);     // the right-aligned one starts at the left edge
        Assert.Equal(built[2], mirrored[2], 1f);
    }

    [Fact]
    public void Moving_to_a_canvas_point_lands_there_mirrored_and_a_horizontal_scroll_starts_at_its_built_start()
    {
        using var t = new TestEngine();
        t.Engine.MirrorLayout = true;
        var parent = Ui.Node(null, "P", new Vec2(0.2f, 0.5f), Vec2.Zero, new Vec2(300, 300));
        parent.Transform.LocalRotation = 15;
        var dragged = Ui.Node(parent, "Card", new Vec2(0, 0), new Vec2(10, 10), new Vec2(50, 50));
        // The canvas point has to be worked back through a mirrored and turned parent, so reading
        // the same point again shows that setting and getting agree.
        dragged.Transform.Position = new Vec2(700, 200);
        Assert.Equal(700, dragged.Transform.Position.X, 0.01f);
        Assert.Equal(200, dragged.Transform.Position.Y, 0.01f);

        var view = Ui.Node(null, "View", Vec2.Half, Vec2.Zero, new Vec2(400, 100));
        var content = Ui.Node(view, "Content", new Vec2(0, 0.5f), Vec2.Zero, new Vec2(1000, 100));
        content.Transform.Pivot = new Vec2(0, 0.5f);
        var scroll = view.AddComponent<ScrollRect>();
        (scroll.Content, scroll.Horizontal, scroll.Vertical) = (content, true, false);
        t.Engine.Step(1);
        // Built from the left edge, mirrored from the right: position 0 is the built start.
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 0.01f);
        // The view spans 440 to 840. Mirrored, the content's left pivot becomes its right edge,
        // which rests on the view's right edge.
        Assert.Equal(840, content.Transform.Position.X, 0.01f);
        scroll.HorizontalNormalizedPosition = 1;
        Assert.Equal(1, scroll.HorizontalNormalizedPosition, 0.01f);
        // At the far end the content has moved by 1000 - 400 = 600, so its left edge meets the
        // view's at 440 and its pivot stands 1000 to the right of that.
        Assert.Equal(440 + 1000, content.Transform.Position.X, 0.01f);
    }
}
