using System.Security.Cryptography;

namespace Kelvaro.Server.Store;

/// <summary>Why a player's coins changed; kept with every entry of the ledger.</summary>
public enum CoinReason
{
    /// <summary>A character, an item or a power bought in the shop.</summary>
    Purchase,
    /// <summary>A spin of the lucky wheel paid with coins.</summary>
    WheelSpin,
    /// <summary>The entry fee of a match search.</summary>
    MatchFee,
    /// <summary>The entry fee of a search of the legacy card mode.</summary>
    LegacyFee,
    /// <summary>The coins a finished match earned.</summary>
    MatchReward,
    /// <summary>A match reward doubled after a watched video.</summary>
    DoubledReward,
    /// <summary>A prize of the wheel or of a video box.</summary>
    Prize,
    /// <summary>A place in an ended special league.</summary>
    LeaguePrize,
    /// <summary>A place in an ended period of a ranking league.</summary>
    RankingPrize,
    /// <summary>A spend given back.</summary>
    Refund,
}

/// <summary>A spend the ledger took: what <see cref="CoinLedger.Refund"/> gives back, once.</summary>
public sealed record CoinSpend(string EntryId, string UserId, int Amount)
{
    /// <summary>A spend of nothing (a free purchase): nothing was written and nothing is given back.</summary>
    public static CoinSpend Nothing(string userId) => new("", userId, 0);
}

/// <summary>
/// The one place a player's coins change. Every change is an entry of coin_ledger (amount, reason,
/// the balance after it), written in the caller's transaction together with the balance itself:
/// <list type="bullet">
/// <item>a spend takes the coins only when the balance covers them, in the same statement that
/// checks it, so two spends at once can never take the same coins or leave the balance below zero;</item>
/// <item>a credit adds coins;</item>
/// <item>a refund is a credit tied to the spend it gives back: each spend is refunded at most once.</item>
/// </list>
/// </summary>
public static class CoinLedger
{
    /// <summary>The player's coins (0 for an unknown player).</summary>
    public static int Balance(DbSession s, string userId) => (int)s.Long("SELECT coin FROM users WHERE id = $1", userId);

    /// <summary>Takes <paramref name="amount"/> coins; null (and nothing written) when the balance does not cover them.</summary>
    public static CoinSpend? Spend(DbSession s, string userId, int amount, CoinReason reason, string? detail, long now)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount == 0)
            return CoinSpend.Nothing(userId);
        if (s.Exec("UPDATE users SET coin = coin - $2 WHERE id = $1 AND coin >= $2", userId, amount) != 1)
            return null;
        var id = Record(s, userId, -amount, reason, detail, refundOf: null, now);
        return new CoinSpend(id, userId, amount);
    }

    /// <summary>Adds <paramref name="amount"/> coins (nothing for 0).</summary>
    public static void Credit(DbSession s, string userId, int amount, CoinReason reason, string? detail, long now)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        if (amount == 0)
            return;
        if (s.Exec("UPDATE users SET coin = coin + $2 WHERE id = $1", userId, amount) != 1)
            throw new InvalidOperationException("coins credited to an unknown player");
        Record(s, userId, amount, reason, detail, refundOf: null, now);
    }

    /// <summary>Gives back the coins of a spend; false (and nothing written) when it was given back before.</summary>
    public static bool Refund(DbSession s, CoinSpend spend, long now)
    {
        if (spend.Amount == 0)
            return false;
        // The entry of the refund names the spend; the unique refund_of refuses a second one.
        var id = NewId();
        var inserted = s.Exec("""
            INSERT INTO coin_ledger (id, user_id, amount, reason, detail, refund_of, balance, at)
            SELECT $1, user_id, -amount, $2, detail, id, 0, $4 FROM coin_ledger
            WHERE id = $3 AND user_id = $5 AND amount < 0
            ON CONFLICT (refund_of) DO NOTHING
            """, id, Name(CoinReason.Refund), spend.EntryId, now, spend.UserId);
        if (inserted != 1)
            return false;
        s.Exec("UPDATE users SET coin = coin + $2 WHERE id = $1", spend.UserId, spend.Amount);
        s.Exec("UPDATE coin_ledger SET balance = (SELECT coin FROM users WHERE id = $2) WHERE id = $1", id, spend.UserId);
        s.Noted(CoinReason.Refund, spend.Amount);
        return true;
    }

    private static string Record(DbSession s, string userId, int amount, CoinReason reason, string? detail, string? refundOf, long now)
    {
        var id = NewId();
        s.Exec("""
            INSERT INTO coin_ledger (id, user_id, amount, reason, detail, refund_of, balance, at)
            VALUES ($1, $2, $3, $4, $5, $6, (SELECT coin FROM users WHERE id = $2), $7)
            """, id, userId, amount, Name(reason), detail, refundOf, now);
        s.Noted(reason, amount);
        return id;
    }

    /// <summary>The reason as the ledger stores it (and the metrics name it).</summary>
    public static string Name(CoinReason reason) => reason switch
    {
        CoinReason.Purchase => "purchase",
        CoinReason.WheelSpin => "wheel_spin",
        CoinReason.MatchFee => "match_fee",
        CoinReason.LegacyFee => "legacy_fee",
        CoinReason.MatchReward => "match_reward",
        CoinReason.DoubledReward => "doubled_reward",
        CoinReason.Prize => "prize",
        CoinReason.LeaguePrize => "league_prize",
        CoinReason.RankingPrize => "ranking_prize",
        CoinReason.Refund => "refund",
        _ => throw new ArgumentOutOfRangeException(nameof(reason)),
    };

    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
