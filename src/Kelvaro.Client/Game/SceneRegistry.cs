using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>Every scene of the game, by name.</summary>
public static class SceneRegistry
{
    /// <summary>The scene the game opens with.</summary>
    public const string First = "connect";

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register("demo", DemoScene.Build);
        // A window with one label and nothing else: the floor the start-up figures are measured against.
        scenes.Register("blank", _ => Ui.Label(Ui.Fill(null, "Canvas"), "Label", "Kelvaro", 40, Vec2.Half, Vec2.Zero, new Vec2(400, 80)));
        scenes.Register(FiguresScene.Name, FiguresScene.Build);
        scenes.Register("connect", ConnectScene.Build);
        scenes.Register("home", Home);
        scenes.Register("Stages", Stages);
        scenes.Register("MatchFinding", MatchFindingScene.Build);
        scenes.Register("Game", Match);
        scenes.Register(ReplayScene.Name, ReplayScene.Build);
        scenes.Register(GameTutorialsScene.Name, GameTutorialsScene.Build);
        LegacyScenes.Register(scenes);
    }

    /// <summary>The hub, with the first-run guidance over its panels.</summary>
    public static void Home(Scene scene) => HomeScene.Build(scene, canvas => TutorialUi.BuildHome(canvas));

    /// <summary>The stage screen, with the first-run guidance and the tutorial's offer.</summary>
    public static void Stages(Scene scene) => StagesScene.Build(scene, canvas => TutorialUi.BuildStages(canvas));

    /// <summary>The match, with the store-review question of its results.</summary>
    public static void Match(Scene scene) => GameScene.Build(scene, ReviewPanel.Build);
}
