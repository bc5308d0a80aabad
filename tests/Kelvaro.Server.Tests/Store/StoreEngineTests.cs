/*
 * Runs the same SQL on a fresh TestDatabase in SQLite and in PostgreSQL and expects equal results,
 * which lets the store's statements be written once, in SQLite's style. The theories take one row
 * per engine, and the PostgreSQL row is skipped where that engine is not configured, except under
 * CI. AddUser supplies the account that most tests build on. The PostgreSQL-only tests open
 * several Db objects on one store to act as nodes writing at once, or check what a failed
 * connection reports.
 */
using Kelvaro.Server.Store;
using Npgsql;

namespace Kelvaro.Server.Tests.Store;

/// <summary>The store's statements, written once, behave the same on SQLite and on PostgreSQL.</summary>
public sealed class StoreEngineTests
{
    /// <summary>
    /// The creation time does not fit in 32 bits and is_bot is passed as a bool, so these rows also
    /// exercise both conversions.
    /// </summary>
    private static void AddUser(DbSession s, string id, string username, long coin = 0) => s.Exec(
        "INSERT INTO users (id, username, password_hash, created_at, coin, character, is_bot) VALUES ($1, $2, 'h', $3, $4, 'boy', $5)",
        id, username, 1_800_000_000_000L, coin, false);

    [Theory, InlineData(DbEngine.Sqlite), PostgresData]
    public void Migrations_bring_a_fresh_store_to_the_newest_version_once(DbEngine engine)
    {
        using var t = new TestDatabase(engine, migrate: false);
        // Apply returns the version it found: 0 for an empty store, then the newest one on the
        // second call.
        Assert.Equal(0, Migrations.Apply(t.Db));
        Assert.Equal(Migrations.Steps.Count, Migrations.Apply(t.Db));
        Assert.Equal(Migrations.Steps.Count, t.Db.Read(s => s.Long("SELECT MAX(version) FROM schema_version")));
        // There is one row per step, so a step applied twice would push the count above the
        // highest version.
        Assert.Equal(Migrations.Steps.Count, t.Db.Read(s => s.Long("SELECT COUNT(*) FROM schema_version")));
    }

    [Theory, InlineData(DbEngine.Sqlite), PostgresData]
    public void Insert_or_ignore_and_insert_or_replace_keep_one_row_per_key(DbEngine engine)
    {
        using var t = new TestDatabase(engine);
        t.Db.Write(s =>
        {
            AddUser(s, "u1", "ana");
            // Exec returns the number of rows changed: 1 for the new row, then 0 for the ignored
            // one, and bought_at keeps its first value, 5.
            Assert.Equal(1, s.Exec("INSERT OR IGNORE INTO user_items (user_id, name, bought_at) VALUES ($1, $2, $3)", "u1", "hat", 5L));
            Assert.Equal(0, s.Exec("INSERT OR IGNORE INTO user_items (user_id, name, bought_at) VALUES ($1, $2, $3)", "u1", "hat", 6L));
            Assert.Equal(5, s.Long("SELECT bought_at FROM user_items WHERE user_id = $1 AND name = $2", "u1", "hat"));

            s.Exec("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ('t1', 'u1', 1, 100)");
            // Round 0 stores "restored0" at 50 and round 1 replaces it with "restored1" at 51.
            // Both times lie before the session's expiry at 100, so the SELECT finds the session
            // each time.
            for (var round = 0; round < 2; round++)
                s.Exec("INSERT OR REPLACE INTO ended_sessions (token_hash, user_id, reason, ended_at) SELECT token_hash, user_id, $2, $3 FROM sessions WHERE user_id = $1 AND expires_at >= $3",
                    "u1", "restored" + round, 50L + round);
            Assert.Equal(1, s.Long("SELECT COUNT(*) FROM ended_sessions"));
            Assert.Equal("restored1", s.Text("SELECT reason FROM ended_sessions WHERE token_hash = 't1'"));
        });
    }

    [Theory, InlineData(DbEngine.Sqlite), PostgresData]
    public void Upserts_add_to_the_stored_row_and_scalar_functions_read_as_written(DbEngine engine)
    {
        using var t = new TestDatabase(engine);
        t.Db.Write(s =>
        {
            AddUser(s, "u1", "ana", coin: 10);
            // The bare count on the right means the stored row. PostgreSQL rejects that as
            // ambiguous when taken literally, so the statement has to be adapted for it. Giving 2
            // and then 3 must make 5.
            const string give = """
                INSERT INTO user_powers (user_id, name, count, level_num, position) VALUES ($1, $2, $3, 1, -1)
                ON CONFLICT (user_id, name) DO UPDATE SET count = count + excluded.count
                """;
            s.Exec(give, "u1", "freeze", 2);
            s.Exec(give, "u1", "freeze", 3);
            Assert.Equal(5, s.Long("SELECT count FROM user_powers WHERE user_id = 'u1' AND name = 'freeze'"));

            // A loss larger than the balance leaves nothing, never less.
            s.Exec("UPDATE users SET coin = MAX(0, coin + $2), point = MAX(0, point + $3) WHERE id = $1", "u1", -25, 7);
            // 10 - 25 is below zero and becomes 0, while 0 + 7 stays 7.
            Assert.Equal((0L, 7L), s.Query("SELECT coin, point FROM users WHERE id = 'u1'", r => (r.GetInt64(0), r.GetInt64(1))).Single());
            // With two arguments MIN picks the smaller value, and with one it is an aggregate over
            // rows. PostgreSQL has only the aggregate under this name, so the two forms must be
            // told apart.
            Assert.Equal(3, s.Long("SELECT MIN(3, 9)"));
            Assert.Equal(1, s.Long("SELECT MIN(point) FROM (SELECT 1 AS point UNION ALL SELECT 4) AS p"));
            // A sum of a comparison counts the rows where it holds.
            Assert.Equal(2, s.Long("SELECT COALESCE(SUM(p = 4), 0) FROM (SELECT 1 AS p UNION ALL SELECT 4 UNION ALL SELECT 4) AS t"));

            // Text with U+0000 in it (which PostgreSQL's text cannot hold) is neither an error nor a match.
            Assert.Equal(1, s.Exec("UPDATE users SET display_name = $2 WHERE id = $1", "u1", "a\0b"));
            // The stored name is "ana", so a match would mean the U+0000 had simply been dropped
            // from the parameter.
            Assert.Null(s.Text("SELECT id FROM users WHERE username = $1", "ana\0"));
        });
    }

    [Theory, InlineData(DbEngine.Sqlite), PostgresData]
    public void User_names_are_one_whatever_their_case_and_rows_keep_their_order(DbEngine engine)
    {
        using var t = new TestDatabase(engine);
        t.Db.Write(s =>
        {
            AddUser(s, "u1", "Sara_M");
            Assert.Equal("u1", s.Text("SELECT id FROM users WHERE username = $1", "sara_m"));
            foreach (var id in new[] { "zeta", "alpha", "mid" })
                s.Exec("INSERT INTO ranking_leagues (id, name, active, period, period_days, period_start, rewards, image) VALUES ($1, $1, $2, 0, 7, 0, '[]', '')", id, true);
        });
        // The clash runs in a Write of its own, so its failure leaves the rows written above in
        // place. The engines throw different exception types, hence ThrowsAny and the dialect's
        // own check.
        var taken = Assert.ThrowsAny<Exception>(() => t.Db.Write(s => AddUser(s, "u2", "SARA_m")));
        Assert.True(t.Db.Dialect.IsUniqueViolation(taken), taken.Message);
        // The ids were inserted out of alphabetical order, so this result proves insertion order.
        // The flag was written as true and is matched as 1.
        Assert.Equal(["zeta", "alpha", "mid"], t.Db.Read(s => s.Query("SELECT id FROM ranking_leagues WHERE active = 1 ORDER BY rowid", r => r.GetString(0))));
        // Unix times in milliseconds and flags read back as the services read them.
        var (created, isBot) = t.Db.Read(s => s.Query("SELECT created_at, is_bot FROM users", r => (r.GetInt64(0), r.GetInt64(1) != 0)).Single());
        // The query above expects a single row, which also shows that the refused u2 left nothing
        // behind.
        Assert.Equal((1_800_000_000_000L, false), (created, isBot));
    }

    [PostgresFact]
    public void Two_nodes_adding_to_one_balance_lose_no_update()
    {
        using var t = new TestDatabase(DbEngine.Postgres);
        t.Db.Write(s => AddUser(s, "u1", "ana"));
        var nodes = new[] { t.Db, t.Open(), t.Open() };
        const int each = 40;
        // Read, then write the sum back: without isolation between the nodes, two reads of the same
        // balance lose one of the two credits.
        Parallel.ForEach(nodes, new ParallelOptions { MaxDegreeOfParallelism = nodes.Length }, node =>
        {
            for (var i = 0; i < each; i++)
                node.Write(s =>
                {
                    // ForUpdate locks the row, so another node waits for this write to finish
                    // before it reads the balance.
                    var coin = s.Long("SELECT coin FROM users WHERE id = $1" + s.Dialect.ForUpdate, "u1");
                    s.Exec("UPDATE users SET coin = $2 WHERE id = $1", "u1", coin + 1);
                });
        });
        // 3 nodes × 40 credits = 120.
        Assert.Equal(nodes.Length * each, t.Db.Read(s => s.Long("SELECT coin FROM users WHERE id = 'u1'")));
    }

    [PostgresFact]
    public void Two_nodes_spending_one_balance_never_overspend()
    {
        using var t = new TestDatabase(DbEngine.Postgres);
        t.Db.Write(s => AddUser(s, "u1", "ana", coin: 1000));
        var nodes = new[] { t.Db, t.Open() };
        // Shared by both node threads, hence the Interlocked increment.
        var bought = 0;
        // The check reads the balance without locking it: only serializable writes keep two nodes from
        // both passing it on the same balance.
        Parallel.ForEach(nodes, node =>
        {
            // A purchase is counted from what Write returns, not inside the block, so an attempt
            // that is rolled back adds nothing.
            for (var i = 0; i < 40; i++)
                if (node.Write(s =>
                    {
                        var coin = s.Long("SELECT coin FROM users WHERE id = $1", "u1");
                        if (coin < 30) return false;
                        s.Exec("UPDATE users SET coin = $2 WHERE id = $1", "u1", coin - 30);
                        return true;
                    }))
                    Interlocked.Increment(ref bought);
        });
        // 1000 coins pay for 33 purchases of 30, which leaves 10. The 80 attempts are more than
        // enough to reach that limit.
        Assert.Equal(33, bought);
        Assert.Equal(10, t.Db.Read(s => s.Long("SELECT coin FROM users WHERE id = 'u1'")));
    }

    [Fact]
    public void A_database_that_does_not_answer_is_reported_with_its_address()
    {
        // Db.Postgres connects when called, so the failure surfaces here and not at the first
        // query. The test expects nothing to listen on port 1, and Timeout=2 limits the wait.
        var e = Assert.Throws<DbUnavailableException>(() => Db.Postgres("Host=127.0.0.1;Port=1;Database=kelvaro;Username=kelvaro;Password=x;Timeout=2"));
        Assert.Contains("127.0.0.1:1/kelvaro", e.Message);
        // The check ignores case, so echoing the connection string with its Password key would
        // fail it.
        Assert.DoesNotContain("Password", e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [PostgresFact]
    public void A_wrong_password_is_refused_at_start_without_showing_it()
    {
        // Only the password differs from the working connection string, so the server does answer;
        // it must be one that checks passwords.
        var cs = new NpgsqlConnectionStringBuilder(RealEngines.RequirePostgres()) { Password = "not-the-password-7x" }.ConnectionString;
        var e = Assert.Throws<DbUnavailableException>(() => Db.Postgres(cs));
        // The message has to give the reason, the word "password", without the value that was
        // tried.
        Assert.Contains("password", e.Message);
        Assert.DoesNotContain("not-the-password-7x", e.Message);
    }
}
