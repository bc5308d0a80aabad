
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>"Watch again" on the results: the match just played, fetched back from the player's recent matches and played in the replay scene.</summary>
public sealed partial class GamePlay
{
    private void AddReplayButton()
    {
        if (GameResult == null || GameResult.Find("Result_Replay") != null || string.IsNullOrEmpty(Match.RoomId)) return;
        var b = ScreenParts.ArtButton(GameResult, "Result_Replay", "replay_watch", new Vec2(0, 1), new Vec2(130, -52), new Vec2(200, 62), "ui/button_blue", 22);
        if (b.GameObject.Find("Text")?.GetComponent<Text>() is { } label) { label.Wrap = false; label.BestFit = true; }
        var game = Match.RoomId;
        b.OnClick.AddListener(() => MatchReplays.Fetch(this, game));
    }
}
