using Kelvaro.Server.Match;
using Kelvaro.Wire.Messages;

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

    public void Observe(IWireMessage message, long now) => _brain.Observe(message, now);

    /// <summary>Plays what is due; returns the verdicts (a bot's message is judged like anyone's).</summary>
    public void Act(RaceMatch match, long now)
    {
        foreach (var action in _brain.Due(now))
        {
            switch (action.Message)
            {
                case ReadQuestion { QuestionId: { } q } read:
                    match.ReadQuestion(UserId, q, read.RoomId, now);
                    break;
                case AnswerPick { QuestionId: { } q, EndTime: { } end, Answer: { } answer } pick:
                    match.Answer(UserId, pick.RoomId, q, end, answer, now);
                    break;
                case PowerPlay { QuestionId: { } q } power:
                    match.SendPower(UserId, power.Name, q, now);
                    break;
            }
        }
    }
}
