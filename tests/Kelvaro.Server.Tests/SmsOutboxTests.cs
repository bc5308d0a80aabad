/*
 * Checks where text messages carrying codes end up: in the outbox and its journal file, or in a
 * gateway given to the server. The first test goes through the mobile endpoint on the shared
 * server, the second drives SmsOutbox directly in a temporary folder, and the third starts a host
 * of its own with a recording gateway.
 */
using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

public class SmsOutboxTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task A_sent_code_reaches_the_journal_in_the_data_folder_readable_by_its_owner_only()
    {
        var p = await server.NewPlayer();
        // The random part has seven digits, and a fresh number lets the filter below pick out this
        // test's message on the shared server.
        var number = "0935" + Random.Shared.Next(1_000_000, 9_999_999);
        Assert.True((await p.Ok(Endpoints.UsersMobile, new JsonObject { ["verify"] = false, ["mobile"] = number })).Result);
        var path = SmsOutbox.JournalIn(server.DataDir);
        var mine = SmsOutbox.ReadJournal(path).Where(m => m.Mobile == number).ToList();
        Assert.Single(mine);
        Assert.Equal(server.Host.SmsOutbox.To(number)[0].Text, mine[0].Text);
        // Exact equality works because the test clock moves only when a test advances it.
        Assert.Equal(server.Clock.GetUtcNow(), mine[0].SentAt);
        // File.GetUnixFileMode is not supported on Windows and throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void The_journal_keeps_the_newest_messages_and_skips_lines_that_are_not_messages()
    {
        var dir = Directory.CreateTempSubdirectory("kelvaro-sms-").FullName;
        try
        {
            var path = SmsOutbox.JournalIn(dir);
            var outbox = new SmsOutbox(path);
            for (var i = 0; i < SmsOutbox.JournalKeep + 3; i++)
                outbox.Send(new SmsMessage("09120000000", "code " + i, DateTimeOffset.UnixEpoch));
            File.AppendAllText(path, "not json\n{\"mobile\":1}\n");
            _ = new SmsOutbox(path); // a restart trims the journal
            var kept = SmsOutbox.ReadJournal(path);
            // Trimming counts lines, not messages: the newest JournalKeep lines include the two
            // bad ones, which reading then skips, so two fewer messages remain.
            Assert.Equal(SmsOutbox.JournalKeep - 2, kept.Count);
            Assert.Equal("code " + (SmsOutbox.JournalKeep + 2), kept[^1].Text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private sealed class Gateway : ISmsGateway
    {
        public readonly List<SmsMessage> Sent = [];
        public void Send(SmsMessage message) => Sent.Add(message);
    }

    [Fact]
    public async Task A_gateway_given_to_the_server_carries_the_codes_instead_of_the_outbox()
    {
        var gateway = new Gateway();
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-gw-" + Guid.NewGuid().ToString("N"));
        // The TestServer is created first because the host must run on its clock; it receives the
        // host afterwards, before any player is made.
        var other = new TestServer();
        var host = await GameServer.StartAsync(new GameServerOptions { Port = 0, DataDir = dir, Wire = TestServer.Wire, Clock = other.Clock, SmsGateway = gateway, SeedWorld = false });
        other.Host = host;
        try
        {
            var p = await other.NewPlayer();
            Assert.True((await p.Ok(Endpoints.UsersMobile, new JsonObject { ["verify"] = false, ["mobile"] = "09121234567" })).Result);
            Assert.Equal("09121234567", Assert.Single(gateway.Sent).Mobile);
            Assert.Empty(host.SmsOutbox.Messages);
        }
        finally
        {
            await host.DisposeAsync();
            Directory.Delete(dir, true);
        }
    }
}
