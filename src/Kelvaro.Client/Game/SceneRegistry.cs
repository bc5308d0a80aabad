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
        scenes.Register("connect", ConnectScene.Build);
        scenes.Register("home", HomeScene.Build);
        scenes.Register("Stages", StagesScene.Build);
        scenes.Register("MatchFinding", MatchFindingScene.Build);
        scenes.Register("Game", GameScene.Build);
        scenes.Register(ReplayScene.Name, ReplayScene.Build);
        scenes.Register(GameTutorialsScene.Name, GameTutorialsScene.Build);
        LegacyScenes.Register(scenes);
    }
}
