/*
 * Tests giving an account back to a device that presents its id. Create with the restore flag only
 * offers the account; the same call with an account id carries the restore out, which ends the old
 * session and counts against daily limits. The first tests share a fixture server, while those
 * that lower the limits start their own, because the limits are set before start-up and the
 * recorded restores are counted. They check the replies, the open home connection and the
 * account_restores rows.
 */
using System.Net;
using System.Security.Cryptography;
using Kelvaro.Server.Accounts;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

/// <summary>Account restore by device id: only for unguessable ids, limited, recorded, and the former session told.</summary>
public class RestoreTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Sixteen random bytes as 32 lowercase hex digits, a shape the server accepts for restoring.
    /// </summary>
    private static string NewDeviceId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// The rows include ids that are too short, a hardware address, repeated or counting patterns,
    /// and one that starts like a random id but ends in a long run of zeros.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("device-1")]
    [InlineData("02:00:00:00:00:00")]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("00000000000000000000000000000001")]
    [InlineData("ffffffffffffffffffffffffffffffff")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("abababababababababababababababab")]
    [InlineData("11111111-1111-1111-1111-111111111111")]
    [InlineData("5f2d9c41a07b3e88d6")]
    [InlineData("5f2d9c41a07b3e88d61c0a9be47f3d2000000000000000000000000000000000")]
    public async Task A_device_id_shaped_like_a_guess_restores_nothing(string deviceId)
    {
        var owner = await server.NewPlayer(deviceId);
        // Asks for a restore with the very id the owner registered. The call succeeds but makes a
        // new account, so the caller is not refused and gets nothing of the owner's.
        var attempt = await server.Create(true, deviceId);
        Assert.True(attempt.Result, attempt.ToString());
        Assert.False(attempt.Data["user_restore"]!.GetValue<bool>());
        Assert.NotEqual(owner.Id, attempt.Data["user"]!["_id"]!.GetValue<string>());
        // the owner keeps the account, the password and the session
        Assert.True((await server.Login(owner.Username, owner.Password)).Result);
    }

    [Fact]
    public void Ids_made_the_way_clients_make_them_are_accepted()
    {
        // The ids are random, so a check that wrongly refuses a rare pattern would show only now
        // and then. Many rounds make that likelier to surface.
        for (var i = 0; i < 2000; i++)
        {
            Assert.True(DeviceIds.IsRestorable(NewDeviceId()));
            Assert.True(DeviceIds.IsRestorable(Guid.NewGuid().ToString("N")));
            Assert.True(DeviceIds.IsRestorable(Guid.NewGuid().ToString()));
        }
    }

    [Fact]
    public async Task A_restore_is_recorded_and_the_former_session_learns_why_it_ended()
    {
        var device = NewDeviceId();
        var owner = await server.NewPlayer(device);
        // the device id itself is a restore credential: only its hash is stored
        Assert.Equal(0, server.Sql(s => s.Long("SELECT COUNT(*) FROM users WHERE device_id LIKE '%' || $1 || '%'", device)));

        await using var home = await Match.HomeClient.Connect(Match.MatchServer.HomeAddress(owner), owner.Token);
        // Waiting for this message makes sure the old session is connected before the restore;
        // otherwise the notice could be sent with nobody there to receive it.
        await home.Next("connectUser");

        var restored = await server.Restore(device);
        Assert.True(restored.Data["user_restore"]!.GetValue<bool>());
        var told = await home.Next("error");
        Assert.Equal("restored", told.Payload!["reason"]!.GetValue<string>());
        Assert.Equal(owner.Id, restored.Data["user"]!["_id"]!.GetValue<string>());

        // The old token is refused over HTTP as well, with the same reason, so a client without an
        // open home connection also learns why.
        var (status, body) = await server.PostForm(Endpoints.Ranking.Url(server.Host.BaseUrl, owner.Token), "");
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        var refusal = ReplyDocument.From(WireJson.Parse(body))!;
        Assert.Equal("restored", refusal.Data["reason"]?.GetValue<string>());
        Assert.Contains("دستگاه دیگری", refusal.Message);

        // Offers are stored in the same table, so they are filtered out to leave the restore
        // itself, which must be a single row.
        var record = server.Sql(s => s.Query("SELECT user_id, address, outcome FROM account_restores WHERE user_id = $1 AND outcome <> 'offered'",
            r => (User: r.GetString(0), Address: r.GetString(1), Outcome: r.GetString(2)), owner.Id));
        var row = Assert.Single(record);
        Assert.Equal("restored", row.Outcome);
        Assert.Equal("127.0.0.1", row.Address);
    }

    [Fact]
    public async Task A_restore_offer_changes_nothing_until_taken_declined_offers_cost_nothing_and_the_account_used_last_is_offered()
    {
        var limited = new TestServer();
        // With an allowance of one, the three offers below would use it up if offers counted.
        limited.Settings.RestoresPerAccountDay = 1;
        await limited.InitializeAsync();
        try
        {
            var device = NewDeviceId();
            var first = await limited.NewPlayer(device);
            var second = await limited.NewPlayer(device); // a second account made on the same device, used last
            // Moves time on so that the second account's login is clearly the later use; both were
            // made at about the same clock time.
            limited.Clock.Advance(TimeSpan.FromMinutes(1));
            Assert.True((await limited.Login(second.Username, second.Password)).Result);

            // Offered three times and declined: the old login still works, nothing is spent.
            for (var i = 0; i < 3; i++)
            {
                // No account id is given, so this is only an offer. It names the account but
                // leaves password and token empty, as nothing has been handed over yet.
                var offer = await limited.Create(true, device);
                Assert.True(offer.Data["user_restore"]!.GetValue<bool>());
                Assert.Equal(second.Id, offer.Data["user"]!["_id"]!.GetValue<string>());
                Assert.Equal(second.Username, offer.Data["user"]!["username"]!.GetValue<string>());
                Assert.Equal("", offer.Data["user"]!["password"]!.GetValue<string>());
                Assert.Equal("", offer.Data["user"]!["token"]!.GetValue<string>());
            }
            Assert.True((await limited.Login(second.Username, second.Password)).Result);

            // The player may still pick the earlier account of the device; one of another device is refused.
            var earlier = await limited.Create(true, device, first.Id);
            Assert.True(earlier.Result);
            Assert.Equal(first.Id, earlier.Data["user"]!["_id"]!.GetValue<string>());
            // Unlike an offer, a restore that is carried out returns a password.
            Assert.NotEqual("", earlier.Data["user"]!["password"]!.GetValue<string>());
            // Knowing an account's id is not enough: it must belong to the device that asks.
            var stranger = await limited.NewPlayer(NewDeviceId());
            var foreign = await limited.Create(true, device, stranger.Id);
            Assert.False(foreign.Result);
            Assert.Equal(AccountService.CodeRestoreUnknown, foreign.Code);

            // The one restore carried out is the one that counts.
            Assert.Equal(1, limited.Sql(s => s.Long("SELECT COUNT(*) FROM account_restores WHERE outcome = 'restored'")));
            // Exactly the three calls of the loop: restoring by account id adds no offer row.
            Assert.Equal(3, limited.Sql(s => s.Long("SELECT COUNT(*) FROM account_restores WHERE outcome = 'offered'")));
            // The first account has spent its single restore for the day, so the same request that
            // worked above is now refused.
            var again = await limited.Create(true, device, first.Id);
            Assert.Equal(AccountService.CodeRestoreLimit, again.Code);
            // A new account is still open to the device.
            Assert.True((await limited.Create(false, device)).Result);
        }
        finally
        {
            await limited.DisposeAsync();
        }
    }

    [Fact]
    public async Task Restores_are_limited_per_account_and_per_address()
    {
        var limited = new TestServer();
        limited.Settings.RestoresPerAccountDay = 2;
        // The numbers make each limit bite alone. The first device's third try breaks the account
        // limit with the address at 2 of 3. The other device's restore then brings the address to
        // 3, so its second try is refused though its account stands at 1 of 2.
        limited.Settings.RestoresPerAddressDay = 3;
        await limited.InitializeAsync();
        try
        {
            var device = NewDeviceId();
            var owner = await limited.NewPlayer(device);
            Assert.True((await limited.Restore(device)).Data["user_restore"]!.GetValue<bool>());
            Assert.True((await limited.Restore(device)).Data["user_restore"]!.GetValue<bool>());
            var third = await limited.Restore(device);
            Assert.False(third.Result);
            Assert.Equal(AccountService.CodeRestoreLimit, third.Code);
            // The reason is repeated in a separate error field beside the usual message, and the
            // two must agree.
            Assert.Equal(third.Message, third.Extra["error"]!.GetValue<string>());

            var other = NewDeviceId();
            await limited.NewPlayer(other);
            // This success also shows that the refused third try did not count against the
            // address, which would otherwise be full.
            Assert.True((await limited.Restore(other)).Data["user_restore"]!.GetValue<bool>());
            var overAddress = await limited.Restore(other);
            Assert.False(overAddress.Result);
            Assert.Equal(AccountService.CodeRestoreLimit, overAddress.Code);
            // a device the server has never seen still gets its first account
            Assert.True((await limited.Create(true, NewDeviceId())).Result);
            // a day later the allowance is back
            limited.Clock.Advance(TimeSpan.FromHours(25));
            // Twenty-five hours is past the day over which restores are counted, so the account
            // and the address are both free again.
            Assert.True((await limited.Restore(device)).Data["user_restore"]!.GetValue<bool>());
        }
        finally
        {
            await limited.DisposeAsync();
        }
    }
}
