/*
 * Checks that a scene loaded without a session token is replaced by "connect", and that one
 * Session object lives on across scene loads. Each test builds a ClientFixture, sets the static
 * ClientState token, loads scenes and steps the engine, because scene changes and component
 * callbacks need frames to take effect. GoToSceneFromFrame covers the same guard for a load that
 * starts inside a frame.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class SceneGuardTests : GameTest
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// The counters are static, so they outlive one test case and must be set back to zero
        /// before each load.
        /// </summary>
        public static int Starts, Updates;
        protected override void Start() => Starts++;
        protected override void Update() => Updates++;
    }

    [Theory]
    [InlineData("", "connect", 0)]
    [InlineData("tok", "home", 1)]
    public void A_scene_entered_without_a_token_loads_connect_before_the_scene_runs(string token, string expected, int starts)
    {
        using var f = new ClientFixture();
        f.Engine.Scenes.Register("home", _ =>
        {
            ClientFixture.BuildScene("home");
            new GameObject("Controller").AddComponent<Probe>();
        });
        Probe.Starts = Probe.Updates = 0;
        ClientState.State.Token = token;
        f.Engine.Scenes.Load("home");
        f.Engine.Step(3);
        Assert.Equal(expected, f.Engine.Scenes.ActiveName);
        Assert.Equal(starts, Probe.Starts);
        // With no token the Probe is built but replaced before its first frame, so neither Start
        // nor Update may have run.
        if (starts == 0) Assert.Equal(0, Probe.Updates);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_is_guarded_the_same_way_and_connect_itself_does_not_loop()
    {
        using var f = new ClientFixture();
        var loads = 0;
        // Subscribed before the first load so that one is counted too; a guard that also fired on
        // "connect" would push the count past 3.
        f.Engine.Scenes.Loaded += _ => loads++;
        f.Engine.Scenes.Load("connect");
        f.Engine.Step(2);
        Assert.Equal("connect", f.Engine.Scenes.ActiveName);
        GoToSceneFromFrame(f, "Game");
        Assert.Equal("connect", f.Engine.Scenes.ActiveName);
        Assert.Equal(3, loads); // connect, Game, connect again
    }

    private static void GoToSceneFromFrame(ClientFixture f, string scene)
    {
        var go = new GameObject("Go").AddComponent<SceneButton>();
        go.Scene = scene;
        var b = new GameObject("Btn").AddComponent<Button>();
        b.OnClick.AddListener(go.Go);
        // Posting the click makes it run inside the next Step, not here at the call.
        f.Engine.Dispatcher.Post(b.Click);
        f.Engine.Step(2);
    }

    [Fact]
    public void The_first_Session_object_survives_scene_changes_and_a_later_one_removes_itself()
    {
        using var f = new ClientFixture();
        ClientState.State.Token = "tok";
        f.Engine.Scenes.Register("home", _ => { ClientFixture.BuildScene("home"); new GameObject("Session").AddComponent<Session>(); });
        f.Engine.Scenes.Load("home");
        var first = Session.State.Instance;
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1);
        Assert.Same(first, Session.State.Instance);
        Assert.Single(f.Engine.Scenes.AllObjects(), o => o.Name == "Session" && !o.Destroyed);
    }
}
