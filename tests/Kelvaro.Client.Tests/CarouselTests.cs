/*
 * Checks the carousel in two ways: the plain arithmetic of StepFor and SnapTarget, and a five-item
 * gallery run in a headless engine. FiveItems builds the view, its content and its items inside a
 * Bench scene, steps one frame before anything is read, and hands the Bench back for the test to
 * dispose. The gallery tests then set the scroll position by hand, step frames and read what
 * became of the items.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class CarouselTests
{
    /// <summary>A headless engine with one scene built by the given code.</summary>
    private sealed class Bench : IDisposable
    {
        public readonly HeadlessBackend Backend = new();
        public readonly EngineHost Engine;

        public Bench(Action<Scene> build)
        {
            Engine = new EngineHost(Backend);
            Engine.Scenes.Register("test", s => build(s));
            Engine.Scenes.Load("test");
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(0.3f, 0.25f)]
    [InlineData(0.4f, 0.5f)]
    [InlineData(0.375f, 0.5f)] // a tie goes to the next item
    [InlineData(0.1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.05f, null)] // dragged past an end: no snap
    [InlineData(1.05f, null)]
    public void A_release_snaps_to_the_nearer_item(float released, float? snapsTo)
    {
        // Five items have four gaps between them, so over the range 0 to 1 a step is 1 / 4 = 0.25.
        Assert.Equal(0.25f, Carousel.StepFor(5));
        // For 0.3 the neighbours are 0.25 and 0.5, at distances 0.05 and 0.2, so 0.25 wins; 0.375
        // lies exactly between them.
        var target = Carousel.SnapTarget(released, Carousel.StepFor(5));
        if (snapsTo == null) Assert.Null(target);
        else Assert.Equal(snapsTo.Value, target!.Value, 4);
    }

    private static (Bench Engine, Carousel Gallery, ScrollRect Scroll) FiveItems()
    {
        // Filled by the scene's build code below, which hands its objects out through these
        // captured locals.
        Carousel? gallery = null;
        ScrollRect? scroll = null;
        var t = new Bench(_ =>
        {
            var view = Ui.Image(null, "View", Vec2.Half, Vec2.Zero, new Vec2(500, 300), null, Color.White);
            scroll = view.GameObject.AddComponent<ScrollRect>();
            var content = Ui.Node(view.GameObject, "Content", Vec2.Half, Vec2.Zero, new Vec2(500, 300));
            scroll.Content = content;
            scroll.Viewport = view.GameObject;
            gallery = view.GameObject.AddComponent<Carousel>();
            gallery.Content = content;
            gallery.Scroll = scroll;
            gallery.Items = Enumerable.Range(0, 5).Select(i => Ui.Image(content, "item" + i, Vec2.Half, Vec2.Zero, new Vec2(10, 10)).GameObject).ToArray();
        });
        t.Engine.Step(1);
        return (t, gallery!, scroll!);
    }

    [Fact]
    public void Items_are_laid_out_one_side_apart_and_shrink_with_their_distance_from_the_centre()
    {
        var (t, gallery, scroll) = FiveItems();
        using var _ = t;
        Assert.Equal(300, gallery.ItemSize);
        // Four steps of 300 between the first and last item's centres, plus the view's own width
        // of 500: 1700.
        Assert.Equal(300 * 4 + 500, gallery.TotalWidth);
        scroll.HorizontalNormalizedPosition = 0.25f;
        // Item 1 at the view's centre.
        var centre = scroll.GameObject.Transform.WorldMatrix.Apply(Vec2.Zero);
        var item = gallery.Items[1].Transform.WorldMatrix.Apply(Vec2.Zero);
        Assert.Equal(centre.X, item.X, 1);
        // Each step from the centre costs 0.275 of scale: 1, 0.725, 0.45. Item 4 is three steps
        // away and would come to 0.175, but is held at 0.2.
        Assert.Equal([0.725f, 1f, 0.725f, 0.45f, 0.2f], gallery.Items.Select(i => MathF.Round(i.Transform.LocalScale.X, 3)));
    }

    [Fact]
    public void Letting_go_glides_to_the_nearest_item_and_a_new_press_stops_the_glide()
    {
        var (t, gallery, scroll) = FiveItems();
        using var _ = t;
        var at = t.Backend.CanvasToScreen(scroll.GameObject.Transform.WorldMatrix.Apply(Vec2.Zero));

        scroll.HorizontalNormalizedPosition = 0.3f;
        t.Backend.PressPointer(at);
        // The step between press and release lets the gallery see the pointer down; the release is
        // then a letting go.
        t.Engine.Step(1);
        Assert.True(gallery.IsPressedOnView);
        t.Backend.ReleasePointer(at);
        // Three frames more than the glide's length, so it has ended when the position is read.
        t.Engine.Step(Carousel.SnapFrames + 3);
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(1, gallery.CurrentIndex);

        scroll.HorizontalNormalizedPosition = 0.4f;
        t.Backend.PressPointer(at);
        t.Engine.Step(1);
        t.Backend.ReleasePointer(at);
        t.Engine.Step(4);
        var moving = scroll.HorizontalNormalizedPosition;
        // The glide runs from 0.4 to 0.5; staying clear of both ends proves it has started and has
        // not arrived.
        Assert.InRange(moving, 0.405f, 0.495f);
        t.Backend.PressPointer(at);
        t.Engine.Step(Carousel.SnapFrames + 3);
        // A glide still running would have reached 0.5 within these frames.
        Assert.Equal(moving, scroll.HorizontalNormalizedPosition, 2);
    }
}
