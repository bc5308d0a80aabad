/*
 * Checks when hub panels are built and where they land among the canvas's children. Fake entries
 * count their own builds, and Canvas loads a small scene in which HubPanels.BuildAll builds the
 * entries that do not wait; Ensure then builds a waiting one on demand. Sibling order matters
 * because a later child is drawn over an earlier one. The last test checks the same rules on the
 * real "home" scene with the shop and the wheel.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

public class HubPanelsTests : GameTest
{
    /// <summary>An entry whose panel is one object on the canvas named after it (or a build that fails).</summary>
    private sealed class Entry(string name, bool waits, bool fails = false) : IHubEntry
    {
        public int Builds;
        public string Name => name;
        public string LabelKey => "hub_shop";
        public string Icon => "icon/coin";
        public HubGroup Group => HubGroup.Shop;
        /// <summary>
        /// The value is the same for every entry, so the order the tests expect is that of the
        /// array given to BuildAll.
        /// </summary>
        public int Order => 0;
        public bool BuildOnFirstOpen => waits;

        public void Build(GameObject canvas, IHub hub)
        {
            // Counted before the throw, so a failed build counts as well, and a count of 1 after
            // two calls proves there was no second try.
            Builds++;
            if (fails) throw new InvalidOperationException("broken panel");
            Ui.Node(canvas, name + "_Panel", Vec2.Half, Vec2.Zero, Vec2.One);
        }

        public void Open(IHub hub) { }
    }

    /// <summary>A canvas with one object before the panels and, after them, one the hub adds later (as the guidance).</summary>
    private static (ClientFixture F, GameObject Canvas, HubPanels Panels) Canvas(params Entry[] entries)
    {
        var f = new ClientFixture();
        // Both locals are filled by the scene's builder, which runs during the load below, so they
        // are not usable before it.
        GameObject canvas = null!;
        HubPanels panels = null!;
        f.Engine.Scenes.Register("panels", _ =>
        {
            canvas = Ui.Fill(null, "Canvas");
            Ui.Node(canvas, "Before", Vec2.Half, Vec2.Zero, Vec2.One);
            // These objects carry the plain entry names and act as the entries' buttons; a failed
            // build hides the one of its entry.
            foreach (var e in entries) Ui.Node(canvas, e.Name, Vec2.Half, Vec2.Zero, Vec2.One);
            var camera = new GameObject("Main Camera");
            var hub = camera.AddComponent<HubController>();
            panels = camera.AddComponent<HubPanels>();
            panels.BuildAll(canvas, hub, entries);
            // Added after BuildAll, so a panel built later cannot simply be appended: it has to be
            // inserted below this object.
            Ui.Node(canvas, "Guidance", Vec2.Half, Vec2.Zero, Vec2.One);
        });
        f.Engine.Scenes.Load("panels");
        f.Engine.Step(1);
        return (f, canvas, panels);
    }

    /// <summary>
    /// Lists the children in sibling order and leaves out the button objects, whose names lack the
    /// "_Panel" ending.
    /// </summary>
    private static string Order(GameObject canvas) => string.Join(" ", canvas.Children.Select(c => c.Name).Where(n => n.EndsWith("_Panel", StringComparison.Ordinal) || n is "Before" or "Guidance"));

    /// <summary>
    /// Opening B and C in either order must give the same arrangement, so a panel's place cannot
    /// depend on when it was opened.
    /// </summary>
    [Theory]
    [InlineData("B", "C")]
    [InlineData("C", "B")]
    public void Waiting_panels_are_built_once_on_first_opening_and_stand_in_entry_order_under_what_follows_the_panels(string first, string second)
    {
        Entry a = new("A", false), b = new("B", true), c = new("C", true), d = new("D", false);
        var (f, canvas, panels) = Canvas(a, b, c, d);
        using var _ = f;
        Assert.Equal("Before A_Panel D_Panel Guidance", Order(canvas));
        Assert.Equal((1, 0, 0, 1), (a.Builds, b.Builds, c.Builds, d.Builds));
        Assert.False(panels.IsBuilt(b));

        Assert.True(panels.Ensure(first));
        Assert.True(panels.Ensure(second));
        // A repeated call still returns true but builds nothing, which the build counts below
        // confirm.
        Assert.True(panels.Ensure(second));
        Assert.Equal("Before A_Panel B_Panel C_Panel D_Panel Guidance", Order(canvas));
        Assert.Equal((1, 1, 1, 1), (a.Builds, b.Builds, c.Builds, d.Builds));
    }

    [Fact]
    public void A_waiting_panel_that_fails_to_build_hides_its_button_and_is_not_tried_again()
    {
        Entry broken = new("Broken", true, fails: true);
        var (f, canvas, panels) = Canvas(broken);
        using var _ = f;
        Assert.True(canvas.Find("Broken")!.ActiveSelf);

        Assert.False(panels.Ensure(broken));
        Assert.False(panels.Ensure(broken));
        Assert.False(canvas.Find("Broken")!.ActiveSelf);
        Assert.True(panels.Failed(broken));
        Assert.Equal(1, broken.Builds);
        // An unknown name gives false instead of an exception.
        Assert.False(panels.Ensure("no such entry"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hub_builds_the_shop_and_the_wheel_on_their_first_press_with_the_coins_and_the_badge_they_would_have_had(bool freeSpin)
    {
        using var f = HubTestsHub.OnHub(() => ClientState.State.GiftDailyFirst = freeSpin);
        Assert.Null(GameObject.Find("Customize_Menu"));
        Assert.Null(GameObject.Find("LuckySpinner"));
        Assert.NotNull(GameObject.Find("Shop_Menu"));
        f.Engine.Step(20);
        Assert.Equal(freeSpin, HubFixture.Obj("LuckySpinner_Btn").FindDeep("Badge")!.ActiveSelf);

        // Built, not opened, where it would have stood at the hub's load: the shop under the shared
        // popups, the wheel under the guidance.
        Assert.True(HubEntries.Ensure("Shop_Btn"));
        Assert.False(HubFixture.Shown("Customize_Menu"));
        Assert.True(HubFixture.Obj("Customize_Menu").SiblingIndex < HubFixture.Obj("SharedUi").SiblingIndex);
        Assert.Equal("250", HubFixture.TextOf("CoinCustomize_Text"));
        // A panel built after the hub's load must follow later coin changes too, not just show the
        // balance it was built with.
        HubController.State.Instance!.SetCoin(77);
        Assert.Equal("77", HubFixture.TextOf("CoinCustomize_Text"));
        f.Click("Shop_Btn");
        Assert.True(f.RunUntil(() => HubFixture.Shown("Customize_Menu")));

        Assert.True(HubEntries.Ensure("LuckySpinner_Btn"));
        Assert.True(HubFixture.Obj("LuckySpinner").SiblingIndex < HubFixture.Obj("Welcome_Gift").SiblingIndex);
        // The press came after Ensure had already built the shop, so a second copy here would mean
        // that opening builds again.
        Assert.Single(GameObject.Find("Canvas")!.Children, c => c.Name == "Customize_Menu");
    }
}
