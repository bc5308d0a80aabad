/*
 * Tests object lookup, scene changes and image decoding. Scenes are registered as builder
 * callbacks that create their objects when loaded; GameObject.Find then searches what the current
 * scene holds, along with survivors of earlier ones. Load acts at once when called between frames
 * but is put off when called from within one, and the tests cover both cases. Small private
 * components record their destruction or run an action from Update.
 */
namespace Kelvaro.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Objects_are_found_by_name_and_by_path_and_inactive_ones_only_as_a_fallback()
    {
        using var t = new TestEngine(_ =>
        {
            var home = new GameObject("home");
            var panel = new GameObject("Panel", home);
            new GameObject("Title", panel);
            var hidden = new GameObject("Hidden", home);
            hidden.SetActive(false);
            new GameObject("Title", hidden);
        });
        var title = GameObject.Find("home/Panel/Title");
        Assert.NotNull(title);
        Assert.Equal("Panel", title!.Parent!.Name);
        // Two objects are called Title; the second counts as inactive because its parent Hidden
        // is.
        Assert.Same(title, GameObject.Find("Title"));          // the active one wins
        Assert.NotNull(GameObject.Find("Hidden"));             // an inactive one is still found
        Assert.Null(GameObject.Find("home/Nope"));
        Assert.Same(title, GameObject.Find("home")!.Find("Panel/Title"));
    }

    [Fact]
    public void A_scene_change_keeps_the_survivors_and_destroys_the_rest()
    {
        using var t = new TestEngine(_ => { });
        var scenes = t.Engine.Scenes;
        GameObject? keep = null, drop = null;
        var destroyed = new List<string>();
        scenes.Register("a", _ =>
        {
            keep = new GameObject("SocketIO");
            new GameObject("child", keep);
            // Marking the parent is enough: its child survives with it, as the path lookup after
            // the second load shows.
            scenes.DontDestroyOnLoad(keep);
            drop = new GameObject("Panel");
            drop.AddComponent(new Probe(destroyed));
        });
        scenes.Register("b", _ => new GameObject("Other"));
        scenes.Load("a");
        scenes.Load("b");
        Assert.Equal("b", scenes.ActiveName);
        Assert.False(keep!.Destroyed);
        Assert.NotNull(GameObject.Find("SocketIO/child"));
        Assert.True(drop!.Destroyed);
        Assert.Equal(["destroy Panel"], destroyed);
        Assert.Null(GameObject.Find("Panel"));
    }

    [Fact]
    public void An_unregistered_scene_is_refused_and_the_current_one_stays()
    {
        using var t = new TestEngine(_ => new GameObject("Stay"));
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Log.Written is static, so the handler is removed in finally; otherwise it would outlive
        // this test and go on collecting messages.
        Log.Written += OnLog;
        try
        {
            Assert.False(t.Engine.Scenes.Load("nowhere"));
        }
        finally { Log.Written -= OnLog; }
        Assert.Equal("test", t.Engine.Scenes.ActiveName);
        Assert.NotNull(GameObject.Find("Stay"));
        Assert.Contains(errors, e => e.Contains("nowhere"));
    }

    [Fact]
    public void A_load_during_a_frame_happens_after_the_frame()
    {
        using var t = new TestEngine(_ => { });
        var log = new List<string>();
        t.Engine.Scenes.Register("next", _ => log.Add("built next"));
        var o = new GameObject("Loader");
        o.AddComponent(new Callback(() => { t.Engine.Scenes.Load("next"); log.Add("after load call"); }));
        // A single frame is enough for both entries: Load returns first, and the new scene is
        // built after the update but before Frame returns.
        t.Engine.Frame(1 / 60.0);
        Assert.Equal(["after load call", "built next"], log);
    }

    [Fact]
    public void Images_that_do_not_decode_give_no_sprite_and_say_why()
    {
        using var t = new TestEngine();
        Assert.Null(Sprite.FromBytes(t.Engine, "not a png"u8, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private sealed class Probe(List<string> log) : Component
    {
        protected override void OnDestroy() => log.Add("destroy " + Name);
    }

    private sealed class Callback(Action onUpdate) : Component
    {
        /// <summary>
        /// Lets the action run on the first Update only, so a component that lives on does not load
        /// again every frame.
        /// </summary>
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            onUpdate();
        }
    }
}
