using Kelvaro.Engine;

namespace Kelvaro.Client.State;

/// <summary>
/// The match being played, as matchmaking found it and the match screen carries it on: the room,
/// the question on the table with its options, both players and the opponent's look. Matchmaking
/// fills it for each match (<see cref="HandOff.Match"/>); the match screen reads and advances it.
/// </summary>
public sealed class MatchStart
{
    public string RoomId = "";
    public string Question = "";
    public double QuestionId;
    public double RightAnswer;
    public List<double> Options = [];
    public int NumCards;
    public string NameMe = "", NamePlayer2 = "";
    public MatchPlayerCard? Me, Player2;

    /// <summary>The powers the player carries into this match, in the order of the power bar.</summary>
    public IReadOnlyList<HandPower> Hand = [];

    /// <summary>The items the opponent wears.</summary>
    public IReadOnlyList<WornItem> OpponentWorn = [];

    /// <summary>The opponent's look (part key to picture).</summary>
    public readonly Dictionary<string, Sprite?> ECharacterItems = new(StringComparer.Ordinal);

    /// <summary>The opponent's character, kept by matchmaking for the match.</summary>
    public CharacterModel? EnemyModel;
}
