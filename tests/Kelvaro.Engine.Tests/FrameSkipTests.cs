/*
 * Runs a small scene one frame at a time and asks whether the renderer drew, skipped or only
 * partly redrew it. The tests go through Fixture.Draws, which applies a change, runs one frame and
 * returns the answer; counters on the engine and the backend then show how much was drawn. Changes
 * and Covers hold the cases of the two theories by name. Tests of partial redraw turn on
 * KeepsPicture and first draw one frame, since the first kept frame is drawn whole and only later
 * ones can be limited to areas.
 */
namespace Kelvaro.Engine.Tests;

/// <summary>A window shows what it was last given: a frame that draws the same is not drawn again, and any change is.</summary>
public class FrameSkipTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly TestEngine T;
        /// <summary>
        /// Filled by the scene callback given to TestEngine in the constructor, hence the null!
        /// until then.
        /// </summary>
        public Image Picture = null!, Other = null!;
        public Text Label = null!;
        public GameObject Panel = null!;

        public Fixture()
        {
            T = new TestEngine(_ =>
            {
                var root = Ui.Fill(null, "Root");
                Panel = Ui.Node(root, "Panel", Vec2.Half, Vec2.Zero, new Vec2(400, 300));
                Picture = Ui.Image(Panel, "Picture", Vec2.Half, Vec2.Zero, new Vec2(50, 50));
                Other = Ui.Image(Panel, "Other", Vec2.Half, new Vec2(100, 0), new Vec2(50, 50));
                Label = Ui.Label(Panel, "Label", "", 20, Vec2.Half, new Vec2(0, 100), new Vec2(200, 40));
            });
            T.Engine.Renderer.SkipUnchanged = true;
            // No refresh timer may cause a draw here, so a drawn frame can only come from the
            // change under test. Tests that need other values set them after construction.
            T.Engine.Renderer.RefreshSeconds = double.PositiveInfinity;
            // Zero lets partial redraw begin without a run of changed frames first.
            T.Engine.Renderer.KeptAfterFrames = 0;
            // Gets the first drawing of the scene out of the way, so that an untouched frame
            // afterwards counts as unchanged.
            T.Engine.Step(2);
        }

        /// <summary>Whether the next frame drew, after <paramref name="change"/>.</summary>
        public bool Draws(Action<Fixture> change)
        {
            // The change comes before the frame runs, so the answer is about the frame that should
            // show it.
            change(this);
            var before = T.Engine.Stats.FramesDrawn;
            T.Engine.Frame(1 / 60.0);
            // Checks the renderer's own flag against the frame counter, so a test cannot pass on a
            // flag that disagrees with what was counted.
            Assert.Equal(T.Engine.Renderer.LastFrameDrawn, T.Engine.Stats.FramesDrawn == before + 1);
            return T.Engine.Renderer.LastFrameDrawn;
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Each action starts from a fresh fixture. The last one alters nothing visible: a redraw that
    /// is asked for must happen even when the picture would be the same.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> Changes = new()
    {
        ["moved"] = f => f.Picture.Transform.AnchoredPosition += new Vec2(0.5f, 0),
        ["turned"] = f => f.Panel.Transform.LocalRotation += 1,
        ["tinted"] = f => f.Picture.Color = new Color(1, 0, 0),
        ["faded through its group"] = f => f.Panel.AddComponent<CanvasGroup>().Alpha = 0.5f,
        ["hidden"] = f => f.Other.GameObject.SetActive(false),
        ["clipped"] = f => f.Panel.AddComponent<RectMask>(),
        ["another picture, same place"] = f => f.Picture.Sprite = new Sprite(Texture.White(f.T.Engine)),
        ["partly filled"] = f => { f.Picture.Type = ImageType.Filled; f.Picture.FillAmount = 0.5f; },
        ["text written"] = f => f.Label.Value = "12 + 7",
        ["clear colour"] = f => f.T.Engine.ClearColor = new Color(0, 0, 0),
        ["asked for"] = f => f.T.Engine.Renderer.RequestRedraw(),
    };

    /// <summary>
    /// The theory gets only the names, which label the cases, and looks up the action itself.
    /// </summary>
    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_frame_is_drawn_when_anything_it_shows_changed_and_only_then(string what)
    {
        var change = Changes[what];
        using var f = new Fixture();
        // The same empty change is tried before and after the real one. The second try shows that
        // the changed frame has become the new basis for comparison, rather than being seen as
        // different again.
        Assert.False(f.Draws(_ => { }), "an unchanged frame was drawn again");
        Assert.True(f.Draws(change), $"{what}: the change was not drawn");
        Assert.False(f.Draws(_ => { }), $"{what}: the frame after the change was drawn again");
    }

    [Fact]
    public void A_moving_tween_draws_every_frame_and_stops_drawing_when_it_ends()
    {
        using var f = new Fixture();
        var drawn = new List<bool>();
        // The positions are 3, 6, 9, 12 and 15, then 15 again five times. Assigning a value that
        // is already there must not count as a change.
        for (var i = 0; i < 10; i++)
            drawn.Add(f.Draws(x => x.Picture.Transform.AnchoredPosition = new Vec2(i < 5 ? (i + 1) * 3 : 15, 0)));
        Assert.Equal([true, true, true, true, true, false, false, false, false, false], drawn);
    }

    [Fact]
    public void An_unchanged_window_is_still_drawn_again_once_its_refresh_time_has_passed()
    {
        using var f = new Fixture();
        // With no time to wait, a refresh is due on the very next frame.
        f.T.Engine.Renderer.RefreshSeconds = 0;
        Assert.True(f.Draws(_ => { }));
    }

    [Fact]
    public void Without_skipping_every_frame_is_drawn()
    {
        using var f = new Fixture();
        f.T.Engine.Renderer.SkipUnchanged = false;
        // The backend's triangle count proves that the drawing reached it, beyond the renderer
        // saying so.
        var triangles = f.T.Backend.Triangles;
        Assert.True(f.Draws(_ => { }));
        Assert.True(f.T.Backend.Triangles > triangles);
    }

    [Fact]
    public void A_small_change_is_drawn_again_only_where_it_was_and_is()
    {
        using var f = new Fixture();
        f.T.Backend.KeepsPicture = true;
        Assert.True(f.Draws(x => x.Picture.Color = new Color(0, 1, 0)));
        Assert.Null(f.T.Backend.KeptAreas);     // the first kept frame is drawn whole

        // Taken before the move, as the redrawn area must cover the place the picture leaves as
        // well as the one it goes to.
        var before = f.T.Engine.Renderer.CanvasToScreen(Rect(f.Picture));
        var triangles = f.T.Backend.Triangles;
        Assert.True(f.Draws(x => x.Picture.Transform.AnchoredPosition += new Vec2(10, 0)));
        var after = f.T.Engine.Renderer.CanvasToScreen(Rect(f.Picture));
        // The move of 10 is less than the width of 50, so old and new place overlap and a single
        // area is expected.
        var area = Assert.Single(Assert.IsType<Rect[]>(f.T.Backend.KeptAreas));
        // The picture moves right, so the left edge is held against the old place and the right
        // edge against the new one.
        Assert.True(area.X <= before.X && area.XMax >= after.XMax && area.Y <= after.Y && area.YMax >= after.YMax, $"{area} misses {before} or {after}");
        // The moved picture now ends at 35 and the other begins at 75, which leaves a gap the area
        // must not reach across.
        Assert.True(area.XMax < f.T.Engine.Renderer.CanvasToScreen(Rect(f.Other)).X, "the picture beside it was drawn again");
        Assert.Equal(2, f.T.Backend.Triangles - triangles);  // just the moved picture's quad

        // Two changes apart are two areas, neither covering the space between them.
        Assert.True(f.Draws(x => { x.Picture.Color = new Color(0, 0, 1); x.Other.Color = new Color(0, 0, 1); }));
        Assert.Equal(2, f.T.Backend.KeptAreas!.Length);

        // A change over most of the window, or of the clips, is drawn whole, the ordinary way.
        Assert.True(f.Draws(x => x.Picture.Transform.LocalScale = new Vec3(30, 30, 1)));
        // 50 units scaled by 30 are 1500, wider than the whole canvas of 1280. A null here stands
        // for a frame drawn whole.
        Assert.Null(f.T.Backend.KeptAreas);
        Assert.True(f.Draws(x => x.Panel.AddComponent<RectMask>()));
        Assert.Null(f.T.Backend.KeptAreas);
    }

    [Fact]
    public void What_lies_beneath_a_moving_part_is_drawn_once_and_copied_from_then_on()
    {
        using var f = new Fixture();
        f.T.Backend.KeepsPicture = true;
        // the upper picture moves over the lower one, frame after frame
        f.Other.Transform.AnchoredPosition = new Vec2(20, 0);
        Assert.True(f.Draws(_ => { }));   // the first kept frame, drawn whole
        var drawn = new List<long>();
        for (var i = 1; i <= 3; i++)
        {
            var before = f.T.Backend.Triangles;
            // The upper picture goes to 16, 12 and 8. Both are 50 wide, so it overlaps the lower
            // one in every frame.
            Assert.True(f.Draws(x => x.Other.Transform.AnchoredPosition = new Vec2(20 - i * 4, 0)));
            drawn.Add(f.T.Backend.Triangles - before);
        }
        // One underlay served all three moves.
        Assert.Equal(1, f.T.Backend.Underlays);
        Assert.Equal([2L, 2L, 2L], drawn);   // the moving quad alone; the picture beneath comes from the underlay

        // a change beneath it makes the underlay again
        Assert.True(f.Draws(x => x.Picture.Color = new Color(1, 0, 0)));
        // The recoloured picture lies beneath the moving one, so the old underlay no longer fits
        // and the count must rise to 2.
        Assert.True(f.Draws(x => x.Other.Transform.AnchoredPosition = new Vec2(30, 0)));
        Assert.Equal(2, f.T.Backend.Underlays);

        // without it, the drawings beneath in the changed area are drawn again
        f.T.Engine.Renderer.UseUnderlay = false;
        Assert.True(f.Draws(x => x.Picture.Color = new Color(0, 1, 0)));
        // Read after the colour change has been drawn, so the difference below belongs to the move
        // alone.
        var plain = f.T.Backend.Triangles;
        Assert.True(f.Draws(x => x.Other.Transform.AnchoredPosition = new Vec2(25, 0)));
        // Two quads of two triangles each: the moving picture and the one beneath it.
        Assert.Equal(4, f.T.Backend.Triangles - plain);
    }

    [Fact]
    public void A_lone_small_change_is_drawn_whole_and_the_kept_pictures_go_back_once_changes_stop()
    {
        using var f = new Fixture();
        f.T.Backend.KeepsPicture = true;
        // The first three changed frames in a row are drawn whole, and from the fourth on only the
        // changed area is.
        f.T.Engine.Renderer.KeptAfterFrames = 3;
        // Zero makes the release due on the first frame without a change, so the test need not
        // wait.
        f.T.Engine.Renderer.ReleaseKeptSeconds = 0;
        var partial = new List<bool>();
        for (var i = 1; i <= 5; i++)
        {
            var before = f.T.Engine.Stats.PartialFrames;
            Assert.True(f.Draws(x => x.Picture.Transform.AnchoredPosition = new Vec2(i, 0)));
            partial.Add(f.T.Engine.Stats.PartialFrames > before);
        }
        Assert.Equal([false, false, false, true, true], partial);
        // Even with a release time of zero, nothing is given back while changes keep coming.
        Assert.Equal(0, f.T.Backend.Releases);
        // once nothing changes for the release time, the kept pictures are given back
        Assert.False(f.Draws(_ => { }));
        // The release happens on a frame that is itself not drawn.
        Assert.Equal(1, f.T.Backend.Releases);
    }

    // An opaque picture of 128 × 128 pixels with see-through squares of 8 at the given places.
    private static Texture Opaque(EngineHost engine, params (int X, int Y)[] clear)
    {
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(128, 128, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        bitmap.Erase(new SkiaSharp.SKColor(30, 40, 50, 255));
        // Each place is the top left pixel of a square, so 120 is the largest value that keeps all
        // 8 pixels inside the 128.
        foreach (var (cx, cy) in clear)
            for (var y = cy; y < cy + 8; y++)
                for (var x = cx; x < cx + 8; x++) bitmap.SetPixel(x, y, SkiaSharp.SKColors.Transparent);
        return Texture.FromBitmap(engine, bitmap);
    }

    /// <summary>What covers the moving picture (drawn after it), and whether its move is drawn.</summary>
    private static readonly Dictionary<string, (Action<Fixture, GameObject> Cover, bool Drawn)> Covers = new()
    {
        ["an opaque picture over all of it"] = ((_, _) => { }, false),
        ["two opaque pictures side by side"] = ((f, c) =>
        {
            // The left cover spans -69 to 1 and the right one -1 to 69, overlapping by 2 at the
            // middle. The picture starts across that seam, at -25 to 25, so only both covers
            // together hide it.
            c.Transform.SizeDelta = new Vec2(70, 120);
            c.Transform.AnchoredPosition = new Vec2(-34, 0);
            var right = Ui.Image(c.Parent!, "CoverRight", Vec2.Half, new Vec2(34, 0), new Vec2(70, 120));
            right.RaycastTarget = false;
        }, false),
        ["an opaque picture it moves out from under"] = ((_, c) => c.Transform.SizeDelta = new Vec2(64, 64), true),
        ["a see-through tint"] = ((_, c) => c.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.9f), true),
        // Its bands between the corners, across and down, together hide all but the corners.
        ["a picture with see-through corners, its band across over it"] = ((f, c) =>
        {
            // Corners taller than wide: the band down is the larger, and it alone leaves the picture's right showing.
            c.GetComponent<Image>()!.Sprite = new Sprite(Opaque(f.T.Engine, (0, 0), (0, 16), (120, 0), (120, 16), (0, 104), (0, 120), (120, 104), (120, 120)));
            // At this size one pixel of the sprite is one unit. The picture reaches 25 units above
            // and below the middle, rows 39 to 89, between the see-through squares that end at row
            // 24 and begin again at row 104.
            c.Transform.SizeDelta = new Vec2(128, 128);
        }, false),
        ["a picture with a hole over it"] = ((f, c) => c.GetComponent<Image>()!.Sprite = new Sprite(Opaque(f.T.Engine, (60, 60))), true),
        ["an opaque picture turned"] = ((_, c) => c.Transform.LocalRotation = 10, true),
        ["an opaque picture clipped short of it"] = ((_, c) =>
        {
            // The clip lets the cover show only from 30 to 50 off the middle, while the picture
            // reaches just 25, so none of the picture is covered.
            var clip = Ui.Node(c.Parent!, "Clip", Vec2.Half, new Vec2(0, 40), new Vec2(200, 20));
            clip.AddComponent<RectMask>();
            c.SetParent(clip);
            // Offsets the clip node's own 40, so the cover stays where it was and the clip alone
            // makes the difference. Set after SetParent because the position is relative to the
            // parent.
            c.Transform.AnchoredPosition = new Vec2(0, -40);
        }, true),
    };

    public static TheoryData<string> CoverNames => [.. Covers.Keys];

    [Theory]
    [MemberData(nameof(CoverNames))]
    public void A_change_hidden_beneath_opaque_pictures_is_not_drawn(string what)
    {
        var (cover, drawn) = Covers[what];
        using var f = new Fixture();
        f.T.Backend.KeepsPicture = true;
        // Added to the root after the panel, so it is drawn over the picture. At 120 square it
        // reaches 60 from the middle, enough for every move below unless the case alters it.
        var over = Ui.Image(f.Panel.Parent!, "Cover", Vec2.Half, Vec2.Zero, new Vec2(120, 120));
        over.RaycastTarget = false;
        cover(f, over.GameObject);
        // Draws the scene with its cover once, whole, so the count of hidden frames starts from a
        // settled picture.
        Assert.True(f.Draws(_ => { }));
        var hidden = f.T.Engine.Stats.FramesHidden;
        // The moves put the picture's right edge at 33, 41 and 49. All are within the plain
        // cover's 60, but even the first passes the 32 of the 64 wide cover.
        for (var i = 1; i <= 3; i++)
            Assert.Equal(drawn, f.Draws(x => x.Picture.Transform.AnchoredPosition = new Vec2(i * 8, 0)));
        // A hidden change must be counted as such on each of the three frames, which tells it
        // apart from a frame where nothing changed.
        Assert.Equal(drawn ? 0 : 3, f.T.Engine.Stats.FramesHidden - hidden);
        // Once the cover goes, the picture is drawn where it is now.
        Assert.True(f.Draws(_ => over.GameObject.SetActive(false)));
    }

    /// <summary>
    /// The picture's bounds in canvas units, which callers pass through CanvasToScreen. Only two
    /// opposite corners are mapped, so it holds for pictures that are neither turned nor mirrored.
    /// </summary>
    private static Rect Rect(Image image)
    {
        var t = image.Transform;
        var r = t.LocalRect;
        var p0 = t.WorldMatrix.Apply(new Vec2(r.X, r.Y));
        var p1 = t.WorldMatrix.Apply(new Vec2(r.XMax, r.YMax));
        return new Rect(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
    }
}
