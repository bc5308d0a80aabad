/*
 * Breaks a running server's store in two ways and checks what players and the health call see
 * during the outage and after it. The PostgreSQL test makes the database read-only, so reads still
 * work; the SQLite test redirects the write-ahead log to a device that is always full. Both set
 * the operator token before the server starts, create a player while writes still work, cause the
 * fault, and then undo it on the same running server to show that it recovers without a restart.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

/// <summary>
/// A store whose writes fail (a full disk): HTTP calls get 503 with Retry-After and "server
/// unavailable", and health says down until a write goes through again.
/// </summary>
public sealed class StoreOutageTests
{
    /// <summary>
    /// Returns the body along with the status, because a 503 from health still carries the list of
    /// checks.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Body)> Health(TestServer server)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("/health"));
        // Must equal the OperatorToken that each test puts in the settings.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "outage-operator");
        using var response = await server.Http.SendAsync(request);
        return (response.StatusCode, (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    /// <summary>
    /// Gives null when the list or the named check is missing, so the caller's assertion fails with
    /// a clear difference instead of an exception.
    /// </summary>
    private static string? Check(JsonObject health, string name) =>
        health["checks"]?.AsArray().FirstOrDefault(c => c!["name"]!.GetValue<string>() == name)?["status"]?.GetValue<string>();

    /// <summary>SQLite's write-ahead log put on /dev/full: every write fails with "database or disk is full".</summary>
    private static void FillDisk(TestServer server, bool full)
    {
        var wal = Path.Combine(server.DataDir, GameServer.DatabaseFile + "-wal");
        Kelvaro.Server.Store.Db.ReleaseAll(); // the last connection closing folds the log into the file and removes it
        // LinkTarget also notices a link whose target does not exist, which File.Exists reports as
        // absent. Deleting removes the link and not the device behind it.
        if (File.Exists(wal) || new FileInfo(wal).LinkTarget is not null)
            File.Delete(wal);
        // The next connection opens this link as its log. With full false the method only clears
        // the link, and it does nothing when there is none, so it can be called again during
        // cleanup.
        if (full)
            File.CreateSymbolicLink(wal, "/dev/full");
    }

    /// <summary>
    /// Posts the account request by hand instead of through TestServer.Create, which drops the
    /// status and headers and opens the reply as a sealed envelope, while the outage reply is read
    /// here as plain JSON.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? RetryAfter, string Body)> CreateAccount(TestServer server)
    {
        var (code, token) = server.Signature();
        var sealedCreate = server.Cipher.Seal(new JsonObject
        {
            ["user_restore"] = false, ["device_info"] = TestServer.DeviceInfo(Guid.NewGuid().ToString()),
            ["code"] = code, ["token"] = token, ["market"] = "myket", ["ServerURl"] = server.Host.BaseUrl,
        }, "");
        using var content = new StringContent(FormEncoding.Body(sealedCreate), Encoding.UTF8, FormEncoding.MediaType);
        using var response = await server.Http.PostAsync(server.Url(Endpoints.UsersCreate.Path), content);
        // Retry-After comes back as whole seconds in text, such as 5, or as null when the header
        // is missing or holds a date.
        return (response.StatusCode, response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), await response.Content.ReadAsStringAsync());
    }

    [Kelvaro.Server.Tests.Store.PostgresFact]
    public async Task A_store_that_answers_reads_but_refuses_writes_is_down_in_health_though_a_query_still_works()
    {
        // ReadOnly alters a database by name, so the test needs one of its own rather than a
        // schema. Migration is left to the server's start.
        using var store = new Kelvaro.Server.Tests.Store.TestDatabase(Kelvaro.Server.Store.DbEngine.Postgres, migrate: false, ownDatabase: true);
        var server = new TestServer { SharedPostgres = store.ConnectionString };
        // Has to be set before InitializeAsync, which hands the settings to the server.
        server.Settings.OperatorToken = "outage-operator";
        await server.InitializeAsync();
        try
        {
            // Creating a player writes, so it must happen before the switch to read-only.
            var player = await server.NewPlayer();
            store.ReadOnly(true);
            // The first call may meet a session cut by the switch; either way the write is refused as an outage.
            var (status, retry, body) = await CreateAccount(server);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("5", retry);
            Assert.Equal("server unavailable", JsonNode.Parse(body)!["message"]!.GetValue<string>());
            // Listing friends only needs reads, so it still answers 200 with the token issued
            // earlier.
            Assert.Equal(HttpStatusCode.OK, (await server.Call(player.Token, Endpoints.FriendsList)).Status);
            var (healthStatus, health) = await Health(server);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, healthStatus);
            // The store check passes because queries work; the writes check alone is enough to
            // turn the whole health reply into a 503.
            Assert.Equal("ok", Check(health, "store"));
            Assert.Equal("down", Check(health, "writes"));

            store.ReadOnly(false);
            // (the switch cut the server's sessions once more: the first look may still find the store away)
            for (var i = 0; i < 20 && (await Health(server)).Status != HttpStatusCode.OK; i++)
                await Task.Delay(100);
            (healthStatus, health) = await Health(server);
            // The loop looks up to 20 times, 100 ms apart, so it waits about two seconds plus the
            // calls themselves. The look after it is the one asserted, so a store that stays away
            // fails here.
            Assert.Equal(HttpStatusCode.OK, healthStatus);
            Assert.Equal("ok", Check(health, "writes"));
            Assert.Equal(HttpStatusCode.OK, (await CreateAccount(server)).Status);
        }
        finally
        {
            // Runs before the store declared with using is disposed, so the server has stopped by
            // the time its database is dropped.
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_full_disk_marks_health_down_and_answers_503_until_a_write_goes_through()
    {
        // The fault lives in SQLite's log file, so this server must use SQLite even when the suite
        // runs on PostgreSQL.
        var server = new TestServer { SqliteOnly = true };
        server.Settings.OperatorToken = "outage-operator";
        await server.InitializeAsync();
        try
        {
            var player = await server.NewPlayer();
            Assert.Equal(HttpStatusCode.OK, (await Health(server)).Status);

            FillDisk(server, full: true);
            // an account call that writes (a new account)
            var (code, token) = server.Signature();
            var sealedCreate = server.Cipher.Seal(new JsonObject
            {
                ["user_restore"] = false, ["device_info"] = TestServer.DeviceInfo(Guid.NewGuid().ToString()),
                ["code"] = code, ["token"] = token, ["market"] = "myket", ["ServerURl"] = server.Host.BaseUrl,
            }, "");
            using (var content = new StringContent(FormEncoding.Body(sealedCreate), Encoding.UTF8, FormEncoding.MediaType))
            using (var response = await server.Http.PostAsync(server.Url(Endpoints.UsersCreate.Path), content))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
                // Any positive delay will do here; the PostgreSQL test pins the exact value.
                Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero, response.Headers.ToString());
                var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
                Assert.False(body["result"]!.GetValue<bool>());
                Assert.Equal("server unavailable", body["message"]!.GetValue<string>());
            }
            var (status, health) = await Health(server);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("down", health["status"]!.GetValue<string>());
            Assert.Equal("down", Check(health, "writes"));
            // The match loop does not depend on the failed write, so its check stays ok while the
            // overall status is down.
            Assert.Equal("ok", Check(health, "match_loop"));

            // Space again: the check's own write goes through, and so do the players'.
            FillDisk(server, full: false);
            (status, health) = await Health(server);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("ok", Check(health, "writes"));
            Assert.Equal(HttpStatusCode.OK, (await server.Call(player.Token, Endpoints.FriendsList)).Status);
            // NewPlayer asserts that both the creation and the login succeed, so this is the proof
            // that account writes work again.
            await server.NewPlayer();
        }
        finally
        {
            // Repeated here because a failed assertion above may leave the link in place, and the
            // server should shut down with its log back on the real disk.
            FillDisk(server, full: false);
            await server.DisposeAsync();
        }
    }
}
