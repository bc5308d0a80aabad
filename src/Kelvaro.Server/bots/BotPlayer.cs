using System.Text.Json.Nodes;
using Kelvaro.Server.Match;

namespace Kelvaro.Server.Bots;

/// <summary>
/// A bot seated in a match on the server: it receives the match's messages for its player and sends
/// its decisions into the same entry points a socket client's messages reach.
/// </summary>
public sealed class BotPlayer
{
    private readonly BotBrain _brain;

    public BotPlayer(string userId, BotBrain brain)
    {
        UserId = userId;
        _brain = brain;
    }

    public string UserId { get; }

    public void Observe(string ev, JsonNode? payload, long now) => _brain.Observe(ev, payload, now);

    /// <summary>Plays what is due; returns the verdicts (a bot's message is judged like anyone's).</summary>
    public void Act(RaceMatch match, long now)
    {
        foreach (var action in _brain.Due(now))
        {
            var p = action.Payload;
            switch (action.Event)
            {
                case "readQuestion":
                    match.ReadQuestion(UserId, p["question_id"]!.GetValue<int>(), p["room_id"]?.GetValue<string>(), now);
                    break;
                case "answer":
                    match.Answer(UserId, p["room_id"]?.GetValue<string>(), p["question_id"]!.GetValue<int>(), p["end_time"]!.GetValue<long>(), p["answer"]!.GetValue<int>(), now);
                    break;
                case "sendPower":
                    match.SendPower(UserId, p["name"]?.GetValue<string>(), p["question_id"]!.GetValue<int>(), now);
                    break;
            }
        }
    }
}
