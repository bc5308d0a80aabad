/*
 * Checks what ReplayStore and RatingStore keep per account, with each theory run on SQLite and on
 * PostgreSQL. A test opens its own TestDatabase, adds the users it needs and does the rest inside
 * one write session, so each step builds on the rows left by the one before. Times are small
 * made-up numbers, which makes the age limits easy to follow.
 */
using Kelvaro.Server.Rating;
using Kelvaro.Server.Store;

namespace Kelvaro.Server.Tests.Store;

/// <summary>The replays and ratings kept per account, on both engines.</summary>
public sealed class ReplayAndRatingStoreTests
{
    /// <summary>
    /// The id doubles as the username, since $1 fills both columns.
    /// </summary>
    private static void AddUser(DbSession s, string id) => s.Exec(
        "INSERT INTO users (id, username, password_hash, created_at, character) VALUES ($1, $1, 'h', 0, 'boy')", id);

    /// <summary>
    /// Stores one replay for the given owners, each with a win. The summary carries the game id so
    /// that a read can show which replay came back.
    /// </summary>
    private static void Keep(DbSession s, string game, long at, int perOwner = 3, long keepFrom = 0, params string[] owners)
        => ReplayStore.Keep(s, game, 2, at, "{\"players\":[]}", "{\"game_id\":\"" + game + "\"}", owners.Select(o => (o, "win")).ToList(), perOwner, keepFrom);

    [Theory, InlineData(DbEngine.Sqlite), PostgresData]
    public void Each_owner_keeps_its_newest_matches_within_the_days_and_reads_only_its_own(DbEngine engine)
    {
        using var t = new TestDatabase(engine);
        t.Db.Write(s =>
        {
            AddUser(s, "ana");
            AddUser(s, "bob");
            AddUser(s, "cy");
            // g1…g4 shared by ana and bob; ana keeps three, so g1 leaves ana's list but stays bob's.
            for (var i = 1; i <= 4; i++)
                Keep(s, "g" + i, 1000 * i, perOwner: i == 4 ? 3 : 10, owners: i == 4 ? ["ana"] : ["ana", "bob"]);
            // Keeping g4 with a limit of three trims only its owner, ana. Bob is not an owner of
            // g4, so his list is untouched.
            Assert.Equal(["g4", "g3", "g2"], ReplayStore.Recent(s, "ana", 0).Select(r => r.GameId));
            Assert.Equal(["g3", "g2", "g1"], ReplayStore.Recent(s, "bob", 0).Select(r => r.GameId));
            Assert.NotNull(ReplayStore.Get(s, "bob", "g1", 0));
            Assert.Null(ReplayStore.Get(s, "ana", "g1", 0));
            Assert.Null(ReplayStore.Get(s, "cy", "g2", 0));
            Assert.Equal("{\"game_id\":\"g2\"}", ReplayStore.Get(s, "ana", "g2", 0)!.Summary);

            // Once bob lets g1 go too, the replay itself goes.
            Keep(s, "g5", 5000, perOwner: 3, owners: ["bob"]);
            // With g5 bob holds g5, g3 and g2, so g1 has lost its last owner.
            Assert.Equal(0, s.Long("SELECT COUNT(*) FROM match_replays WHERE game_id = 'g1'"));

            // Replays older than the days kept are neither listed nor fetched, and go at the next keep.
            Assert.Equal(["g4", "g3"], ReplayStore.Recent(s, "ana", keepFrom: 2500).Select(r => r.GameId));
            // The limit of 2500 falls between g2 at 2000 and g3 at 3000.
            Assert.Null(ReplayStore.Get(s, "ana", "g2", keepFrom: 2500));
            Keep(s, "g6", 6000, perOwner: 10, keepFrom: 3500, owners: ["cy"]);
            // Keeping cy's g6 with a limit of 3500 also removed ana's g3 and g2, so even a read
            // without a limit finds only g4.
            Assert.Equal(["g4"], ReplayStore.Recent(s, "ana", 0).Select(r => r.GameId));
        });
    }

    [Theory, InlineData(DbEngine.Sqlite), PostgresData]
    public void A_rating_reads_as_a_newcomers_until_stored_and_counts_its_matches(DbEngine engine)
    {
        using var t = new TestDatabase(engine);
        t.Db.Write(s =>
        {
            AddUser(s, "ana");
            AddUser(s, "bot");
            s.Exec("UPDATE users SET is_bot = 1 WHERE id = 'bot'");
            Assert.Equal(SkillRating.Newcomer, RatingStore.Get(s, "ana"));
            // A bot without a stored rating is still listed, at 1500.
            Assert.Equal([("bot", 1500.0)], RatingStore.Bots(s));
            RatingStore.Seed(s, "bot", new SkillRating(1234.5, 150, 0.06), 1);
            var (ana, bot) = Ratings.Record(s, "ana", "bot", 1, 2);
            Ratings.Record(s, "ana", "bot", 0.5, 3);
            // Only the two recorded games count; seeding the bot's rating does not.
            Assert.Equal((2L, 2L), (RatingStore.Matches(s, "ana"), RatingStore.Matches(s, "bot")));
            Assert.True(ana.Rating > 1500 && bot.Rating < 1234.5);
            // The draw must start from the ratings returned by the first game, which shows that
            // they were stored and read back.
            Assert.Equal(Glicko.Update(ana, bot, 0.5), RatingStore.Get(s, "ana"));
        });
    }
}
