/*
 * Binds scene names to the methods that build them, passing each pair to the scene manager it is
 * given.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Scenes;

/// <summary>Every scene of the game, by name.</summary>
public static class SceneRegistry
{
    /// <summary>The scene the game opens with.</summary>
    public const string First = "connect";

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register("demo", DemoScene.Build);
        scenes.Register(FiguresScene.Name, FiguresScene.Build);
        // Must stay equal to First, which repeats the literal.
        scenes.Register("connect", ConnectScene.Build);
        // HelperManager compares the active scene's name with "home" and "Stages"; renaming either
        // only here stops its guidance.
        scenes.Register("home", HomeScene.Build);
        scenes.Register("Stages", StagesScene.Build);
        scenes.Register("MatchFinding", MatchFindingScene.Build);
        scenes.Register("Game", GameScene.Build);
        LegacyScenes.Register(scenes);
    }
}
