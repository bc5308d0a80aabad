using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>Every scene of the game, by name.</summary>
public static class SceneRegistry
{
    /// <summary>The scene the game opens with.</summary>
    public const string First = "connect";

    public static void RegisterAll(SceneManager scenes)
    {
        // Each scene laid out in the reading direction of the language it was built in.
        scenes.Loaded += _ => I18n.FollowReadingDirection();
        scenes.Register("demo", DemoScene.Build);
        // A window with one label and nothing else: the floor the start-up figures are measured against.
        scenes.Register("blank", _ => Ui.Label(Ui.Fill(null, "Canvas"), "Label", "Kelvaro", 40, Vec2.Half, Vec2.Zero, new Vec2(400, 80)));
        scenes.Register(FiguresScene.Name, FiguresScene.Build);
        scenes.Register("connect", scene => ConnectScene.Build(scene, ClientPlatform.Current));
        scenes.Register("home", Home);
        scenes.Register("Stages", Stages);
        scenes.Register("MatchFinding", MatchFinding);
        scenes.Register("Game", Match);
        scenes.Register(ReplayScene.Name, Replay);
        scenes.Register(GameTutorialsScene.Name, GameTutorialsScene.Build);
        LegacyScenes.Register(scenes);
    }

    // The screens are handed the services of the game they are built in.
    private static Wallet Wallet => KelvaroGame.Current.Wallet;

    /// <summary>The hub, with the first-run guidance over its panels.</summary>
    public static void Home(Scene scene)
    {
        var wallet = Wallet;
        HomeScene.Build(scene, wallet, ClientPlatform.Current, canvas => TutorialUi.BuildHome(canvas, wallet));
    }

    /// <summary>The stage screen, with the first-run guidance and the tutorial's offer.</summary>
    public static void Stages(Scene scene) => StagesScene.Build(scene, Wallet, canvas => TutorialUi.BuildStages(canvas));

    /// <summary>The match, with the store-review question of its results.</summary>
    public static void Match(Scene scene) => GameScene.Build(scene, Wallet, ClientPlatform.Current, canvas => ReviewPanel.Build(canvas, ClientPlatform.Current));

    /// <summary>Matchmaking.</summary>
    public static void MatchFinding(Scene scene) => MatchFindingScene.Build(scene, ClientPlatform.Current);

    /// <summary>A match watched again.</summary>
    public static void Replay(Scene scene) => ReplayScene.Build(scene, Wallet, ClientPlatform.Current);
}
