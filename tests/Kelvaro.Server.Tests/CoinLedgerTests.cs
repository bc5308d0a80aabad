/*
 * Checks that coin balances and the ledger rows behind them stay in step through spends, credits,
 * refunds and spends made at the same time. Each test has its own database file in a temporary
 * directory, migrated in the constructor and deleted in Dispose. Users are inserted directly with
 * a starting balance; later movements go through CoinLedger inside Db.Write, and the tests compare
 * Balance with the rows that Entries reads back.
 */
using Kelvaro.Server.Store;

namespace Kelvaro.Server.Tests;

public sealed class CoinLedgerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-ledger-").FullName;
    private readonly Db _db;

    public CoinLedgerTests()
    {
        _db = new Db(DbPath);
        Migrations.Apply(_db);
    }

    private string DbPath => Path.Combine(_dir, "kelvaro.db");

    public void Dispose()
    {
        // Connections are released first, because on Windows an open database file would keep the
        // directory from being deleted.
        Db.ReleaseAll();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The starting coins get no ledger row, so a user's amounts add up to the change since
    /// creation and not to the balance.
    /// </summary>
    private void NewUser(string id, int coin) => _db.Write(s =>
        s.Exec("INSERT INTO users (id, username, password_hash, created_at, character, coin) VALUES ($1, $1, 'x', 0, 'boy', $2)", id, coin));

    private int Balance(string id) => _db.Read(s => CoinLedger.Balance(s, id));

    /// <summary>
    /// Entries can share the same time, as in the test with two threads, so rowid settles their
    /// order.
    /// </summary>
    private List<(int Amount, string Reason, int Balance)> Entries(string id) => _db.Read(s => s.Query(
        "SELECT amount, reason, balance FROM coin_ledger WHERE user_id = $1 ORDER BY at, rowid", r => (r.GetInt32(0), r.GetString(1), r.GetInt32(2)), id));

    [Fact]
    public void A_spend_beyond_the_balance_is_refused_and_leaves_no_trace()
    {
        NewUser("u", 30);
        // Null means refused: 31 from 30 is one coin too many.
        Assert.Null(_db.Write(s => CoinLedger.Spend(s, "u", 31, CoinReason.Purchase, "power freeze", 1)));
        Assert.Equal(30, Balance("u"));
        Assert.Empty(Entries("u"));

        // Spending the exact balance is allowed and leaves 0, after which even one coin is
        // refused.
        var spend = _db.Write(s => CoinLedger.Spend(s, "u", 30, CoinReason.Purchase, "power freeze", 2));
        Assert.NotNull(spend);
        Assert.Equal(0, Balance("u"));
        Assert.Null(_db.Write(s => CoinLedger.Spend(s, "u", 1, CoinReason.WheelSpin, null, 3)));
        Assert.Equal([(-30, "purchase", 0)], Entries("u"));
    }

    [Fact]
    public void Credits_are_recorded_with_the_balance_after_them()
    {
        NewUser("u", 5);
        _db.Write(s => CoinLedger.Credit(s, "u", 20, CoinReason.MatchReward, "g1", 1));
        // A credit of 0 is accepted but writes no row, so only g1 appears below.
        _db.Write(s => CoinLedger.Credit(s, "u", 0, CoinReason.MatchReward, "g2", 2));
        Assert.Equal(25, Balance("u"));
        Assert.Equal([(20, "match_reward", 25)], Entries("u"));
        // An unknown user or a negative amount throws, unlike a lack of coins, which returns null.
        Assert.Throws<InvalidOperationException>(() => _db.Write(s => CoinLedger.Credit(s, "nobody", 5, CoinReason.Prize, null, 3)));
        Assert.Throws<ArgumentOutOfRangeException>(() => _db.Write(s => CoinLedger.Spend(s, "u", -5, CoinReason.Purchase, null, 3)));
    }

    [Fact]
    public void A_refund_gives_back_its_spend_once()
    {
        NewUser("u", 100);
        NewUser("v", 100);
        var fee = _db.Write(s => CoinLedger.Spend(s, "u", 40, CoinReason.MatchFee, null, 1))!;
        _db.Write(s => CoinLedger.Spend(s, "u", 10, CoinReason.Purchase, null, 2));
        Assert.Equal(50, Balance("u"));

        // Another spend came in between, so the refund must add to the current balance and not
        // restore the old one: 100 - 40 - 10 + 40 = 90. The second call finds the spend already
        // refunded.
        Assert.True(_db.Write(s => CoinLedger.Refund(s, fee, 3)));
        Assert.False(_db.Write(s => CoinLedger.Refund(s, fee, 4)));
        // A receipt made out to someone else, or of nothing, gives nothing.
        Assert.False(_db.Write(s => CoinLedger.Refund(s, fee with { UserId = "v" }, 5)));
        Assert.False(_db.Write(s => CoinLedger.Refund(s, CoinSpend.Nothing("u"), 6)));

        Assert.Equal(90, Balance("u"));
        Assert.Equal(100, Balance("v"));
        Assert.Equal([(-40, "match_fee", 60), (-10, "purchase", 50), (40, "refund", 90)], Entries("u"));
        Assert.Equal(fee.EntryId, _db.Read(s => s.Text("SELECT refund_of FROM coin_ledger WHERE reason = 'refund'")));
    }

    [Theory]
    [InlineData(false)] // two threads of one server
    [InlineData(true)]  // two servers on one store
    public void Spends_at_once_never_take_the_same_coins(bool twoServers)
    {
        // The coins run out well before the 80 tries do: 150 / 7 allows 21 spends, which take 147
        // and leave 3.
        const int start = 150, each = 7, tries = 40;
        NewUser("u", start);
        var dbs = new[] { _db, twoServers ? new Db(DbPath) : _db };
        // Each thread writes only its own slot and the sum is taken after both have joined, so no
        // lock is needed.
        var taken = new int[2];
        using var go = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            // The barrier lets both threads go together, so that their spends overlap.
            go.SignalAndWait();
            for (var i = 0; i < tries; i++)
                if (dbs[t].Write(s => CoinLedger.Spend(s, "u", each, CoinReason.Purchase, null, i)) is not null)
                    taken[t]++;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var spends = taken.Sum();
        Assert.Equal(start / each, spends);
        Assert.Equal(start - spends * each, Balance("u"));
        var entries = Entries("u");
        Assert.Equal(spends, entries.Count);
        Assert.Equal(start - Balance("u"), -entries.Sum(e => e.Amount));
        Assert.All(entries, e => Assert.True(e.Balance >= 0));
    }
}
