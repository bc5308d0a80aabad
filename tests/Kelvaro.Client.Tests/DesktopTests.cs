/*
 * Checks the desktop side of the client: where the window is stored and restored, focus by arrows
 * and pad, the reduced motion switch and the screenshot key. Most tests drive a headless backend
 * by pressing keys and stepping frames, then read the stored settings or the engine's state. The
 * hub tests start from HubTests.OnHub, and the screenshot test opens a real window on the window
 * thread.
 */
using Kelvaro.Client.Tests.Hub;
using Kelvaro.Client.Tests.Match;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

/// <summary>Desktop habits: window memory, fullscreen, the screenshot key, the hub without a mouse.</summary>
[Collection(WindowCollection.Name)]
public class DesktopTests : GameTest
{
    [Fact]
    public void The_window_comes_back_where_it_was_after_a_restart_unless_its_monitor_is_gone()
    {
        using var f = new ClientFixture();
        var data = f.Platform.Paths.Data;
        f.Backend.MonitorNames.Add("DP-2");
        // The monitor is given by index 1 with an empty name; the stored text below must carry the
        // name DP-2 all the same.
        f.Backend.Apply(new WindowPlacement(1930, 40, 1600, 900, false, 1, ""));
        var keys = DesktopKeys.Attach(f.Engine);
        f.Engine.Step(70);                       // saved within a second
        f.Backend.PressKey(Key.F11);             // and at once when fullscreen changes
        f.Engine.Step(1);
        Assert.True(f.Backend.IsFullscreen);
        // The fields are x, y, width, height, fullscreen, monitor index and monitor name. The size
        // stays the windowed 1600 by 900 although the window is fullscreen.
        Assert.Equal("1930,40,1600,900,1,1,DP-2", StoredSettings.GetString(WindowMemory.Key));
        f.Backend.PressKey(Key.Enter, alt: true);
        f.Engine.Step(1);
        Assert.False(f.Backend.IsFullscreen);
        f.Backend.PressKey(Key.F11);
        f.Engine.Step(1);
        // F11, Alt+Enter and F11 again leave the window fullscreen here, so the restored placement
        // expects true.
        GameObject.Destroy(keys.GameObject);
        f.Engine.Step(1);

        // The next run reads the stored settings from disk; its monitors are found again in another order.
        f.Platform.Settings = new StoredSettingsStore(data);
        var again = new HeadlessBackend();
        again.MonitorNames.Clear();
        // DP-2 was index 1 and is now index 0, so the placement can only be matched by the
        // monitor's name.
        again.MonitorNames.AddRange(["DP-2", "HDMI-1"]);
        Assert.True(WindowMemory.Restore(again));
        Assert.Equal(new WindowPlacement(1930, 40, 1600, 900, true, 0, "DP-2"), again.Placement);

        // This backend has no DP-2, so Restore returns false and the window stays on its own
        // monitor.
        var elsewhere = new HeadlessBackend();
        Assert.False(WindowMemory.Restore(elsewhere));
        Assert.Equal("HEADLESS-0", elsewhere.Placement.MonitorName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("1,2,3,4,0,0,X")]            // too small to be a window
    [InlineData("a,2,800,600,0,0,X")]
    public void A_stored_place_that_does_not_read_is_ignored(string stored)
    {
        using var f = new ClientFixture();
        StoredSettings.SetString(WindowMemory.Key, stored);
        Assert.False(WindowMemory.Restore(f.Backend));
    }

    [Fact]
    public void Every_hub_button_can_be_reached_by_arrows_from_the_play_button_and_the_pad_presses_it()
    {
        // A returning player: no welcome dialogue over the hub.
        using var f = HubTests.OnHub(() => { foreach (var key in HelperManager.AllKeys) StoredSettings.SetInt(key, 1); });
        var engine = f.Engine;
        // The first pad press puts the focus on the play button, where the search below starts.
        f.Core.Backend.PressKey(Key.PadDown);
        engine.Step(1);
        Assert.Equal("MultiplayerBtn", engine.Focus.Focused?.Name);

        var all = engine.Focus.Candidates().ToHashSet();
        var seen = new HashSet<GameObject> { engine.Focus.Focused! };
        var todo = new Queue<GameObject>(seen);
        Vec2[] ways = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];
        // A breadth-first search over the focus moves. Next is only asked where a move would lead,
        // and seen.Add refuses a button already reached, so the loop ends.
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var way in ways)
                if (engine.Focus.Next(from, way) is { } next && seen.Add(next)) todo.Enqueue(next);
        }
        // Comparing names makes a failure list the buttons that cannot be reached.
        Assert.Empty(all.Except(seen).Select(o => o.Name));

        // The search did not move the focus, so this still presses the play button.
        f.Core.Backend.PressKey(Key.PadSouth);
        engine.Step(3);
        Assert.Equal("Stages", f.Scene);
    }

    [Fact]
    public void The_settings_switch_turns_reduced_motion_on_for_the_engine_and_keeps_it_stored()
    {
        using var f = HubTests.OnHub(() => { foreach (var key in HelperManager.AllKeys) StoredSettings.SetInt(key, 1); });
        Assert.False(f.Engine.ReducedMotion);
        f.Click("Settings_ReducedMotion");
        Assert.True(f.Engine.ReducedMotion);
        Assert.Equal(1, StoredSettings.GetInt(DesktopKeys.ReducedMotionKey));
        Assert.Equal(I18n.Fields["settings_motion_on"], HubFixture.Obj("Settings_ReducedMotion").Find("Text")!.GetComponent<Text>()!.Value);
        f.Click("Settings_ReducedMotion");
        Assert.Equal((false, 0), (f.Engine.ReducedMotion, StoredSettings.GetInt(DesktopKeys.ReducedMotionKey)));
    }

    [WindowFact]
    public void F12_writes_a_picture_of_the_window_under_the_data_folder_and_says_so()
    {
        WindowThread.Run(() =>
        {
            var window = RaylibBackend.Open("Kelvaro desktop", 1280, 720, 60, out var error);
            Assert.True(window != null, error);
            // The engine runs on the real window here, not on the fixture's headless backend.
            using var f = new ClientFixture(window: window);
            f.Engine.Scenes.Register("plain", _ => Ui.Label(Ui.Fill(null, "Canvas"), "Hello", "Hello", 40, Vec2.Half, Vec2.Zero, new Vec2(400, 80)));
            f.Engine.Scenes.Load("plain");
            DesktopKeys.Attach(f.Engine);
            f.Engine.Step(2);
            // A key pressed on f.Backend would not reach this engine, so it goes in through the
            // engine's synthetic input.
            f.Engine.Synthetic.Key(Key.F12);
            // The toast is waited for before the folder is read, as the picture need not be ready
            // on the next frame.
            Assert.True(f.Engine.RunUntil(() => ToastBanner.State.Current?.Showing != null, 10), "no toast");
            var shots = Directory.GetFiles(DesktopKeys.ScreenshotFolder, "kelvaro-*.png");
            Assert.Single(shots);
            Assert.True(new FileInfo(shots[0]).Length > 1000);
            Assert.Contains(shots[0], ToastBanner.State.Current!.Showing);
        });
    }
}
