/*
 * Builds a version 1 store by hand with one account in it, then checks that Migrations.Apply
 * upgrades it in place, with the account kept and the later column and table usable.
 */
using Kelvaro.Server.Store;

namespace Kelvaro.Server.Tests;

public class SchemaUpgradeTests
{
    [Fact]
    public void A_first_version_store_is_upgraded_in_place_keeping_its_accounts()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-schema-").FullName;
        try
        {
            var db = new Db(Path.Combine(dir, "kelvaro.db"));
            db.Write(s =>
            {
                s.Exec("CREATE TABLE schema_version (version INTEGER NOT NULL)");
                s.Exec(Migrations.Steps[0]);
                s.Exec("INSERT INTO schema_version (version) VALUES (1)");
                s.Exec("INSERT INTO users (id, username, password_hash, created_at, character) VALUES ('u1', 'old_player', 'x', 0, 'boy')");
            });
            // Apply returns the version it found, not the one it reached: 1 here, and Steps.Count
            // on the second call, which shows that the first call ran the remaining steps.
            Assert.Equal(1, Migrations.Apply(db));
            Assert.Equal("old_player", db.Read(s => s.Text("SELECT username FROM users WHERE id = 'u1'")));
            Assert.Null(db.Read(s => s.Scalar("SELECT display_name FROM users WHERE id = 'u1'") as string));
            db.Write(s => s.Exec("INSERT INTO mobile_events (user_id, mobile, kind, at) VALUES ('u1', '09120000000', 'ask', 1)"));
            Assert.Equal(Migrations.Steps.Count, Migrations.Apply(db));
        }
        finally
        {
            // This comes before the delete because Windows refuses to delete a file that is still
            // open.
            Db.ReleaseAll();
            Directory.Delete(dir, true);
        }
    }
}
