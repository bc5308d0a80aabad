using Kelvaro.Server.Store;
using Kelvaro.Server.Content;

namespace Kelvaro.Server.Match;

/// <summary>
/// Whether a player may enter a stage: the stage exists, the player's level reaches the stage's
/// (unless the way in waives it: the friend of a challenge, a league that lists its own stages), and
/// the player has the entry fee. Matchmaking and friend challenges both ask here.
/// </summary>
public static class StageEntry
{
    /// <summary>Why a player may not enter.</summary>
    public enum Refusal { Stage, Level, Coin }

    public static bool Exists(int stage) => stage >= 0 && stage < Catalog.Stages.Count;

    /// <summary>Why the player may not enter the stage, or null when the player may.</summary>
    public static Refusal? Check(UserRow player, int stage, bool levelWaived = false)
    {
        if (!Exists(stage))
            return Refusal.Stage;
        var rules = Catalog.Stages[stage];
        if (!levelWaived && player.Level < rules.UserLevel)
            return Refusal.Level;
        if (player.Coin < rules.Fee)
            return Refusal.Coin;
        return null;
    }

    /// <summary>The refusal as a search reply names it ("stage", "level", "coin").</summary>
    public static string Reason(Refusal refusal) => refusal switch
    {
        Refusal.Stage => "stage",
        Refusal.Level => "level",
        _ => "coin",
    };
}
