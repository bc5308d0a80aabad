using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>
/// "Replay": the match scene itself — the lanes, the cards' column, the figures, the star row and
/// the name cards — played by <see cref="MatchReplayPlayer"/> instead of the match loop. The match's
/// own controls (powers, chat, leaving, results) are put away and the replay's bar takes the
/// bottom: previous question, pause, speed, next question, leave. No connection is opened.
/// </summary>
public static class ReplayScene
{
    public const string Name = MatchReplays.SceneName;

    private static readonly string[] MatchOnly =
        ["Spell_Bar", "Spells_Btns", "Chat_Bar", "Chat_Btn", "Footer_btn", "Abandon", "GameResult", "Game_Pused", "Blur", "PowerSpellCard", "movingStar"];

    public static void Build(Scene scene, Wallet wallet, ClientPlatform platform)
    {
        // The match screen without its store-review question: a replay ends on no results.
        GameScene.Build(scene, wallet, platform, review: null);
        // The match loop and its helpers are not wanted: the replay plays the scene.
        var camera = GameObject.Find("Main Camera")!;
        foreach (var c in camera.Components.Where(c => c is GamePlay or MatchPowersController or GameTasks or QuestionLoop).ToList())
            c.Destroy();
        foreach (var name in MatchOnly)
            GameObject.Find(name)?.SetActive(false);

        var canvas = GameObject.Find("Canvas")!;
        var bar = Ui.Image(canvas, "Replay_Bar", new Vec2(0.5f, 0), new Vec2(-60, 36), new Vec2(860, 64), null, new Color(0.05f, 0.07f, 0.16f, 0.78f));
        (string Name, string Key, float X, float W)[] buttons =
        [
            ("Replay_Previous", "replay_previous", -330, 150),
            ("Replay_Pause", "replay_pause", -160, 170),
            ("Replay_Speed", "replay_speed", 10, 150),
            ("Replay_Next", "replay_next", 170, 150),
            ("Replay_Leave", "replay_leave", 340, 160),
        ];
        var player = camera.AddComponent<MatchReplayPlayer>();
        foreach (var (name, key, x, w) in buttons)
        {
            var b = ScreenParts.ArtButton(bar.GameObject, name, key, Vec2.Half, new Vec2(x, 0), new Vec2(w, 52), name == "Replay_Leave" ? "ui/button_red" : "ui/button_blue", 20);
            if (b.GameObject.Find("Text")?.GetComponent<Text>() is { } label) { label.Wrap = false; label.BestFit = true; }
            Action press = name switch
            {
                "Replay_Previous" => player.Previous,
                "Replay_Pause" => player.TogglePause,
                "Replay_Speed" => player.ToggleSpeed,
                "Replay_Next" => player.Next,
                _ => player.Leave,
            };
            b.OnClick.AddListener(press);
        }
        var status = Ui.Label(canvas, "Replay_Status", "", 24, new Vec2(0.5f, 1), new Vec2(-60, -196), new Vec2(620, 40), Color.White);
        status.Bold = true;
        status.OutlineWidth = 1.5f;
        var power = Ui.Label(canvas, "Replay_Power", "", 30, new Vec2(0.5f, 0.5f), new Vec2(-60, 40), new Vec2(700, 50), Color.Hex(0xffe27a));
        power.Bold = true;
        power.OutlineWidth = 2;
        // The controls step along the race's own time, earlier on the left, and the lines stand under
        // its question: like the race they keep their sides in every language.
        foreach (var part in new[] { bar.GameObject, status.GameObject, power.GameObject }) part.Transform.KeepAsBuilt();
        player.Replay = MatchReplays.Take();
    }
}
