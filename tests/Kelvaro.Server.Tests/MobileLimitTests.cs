/*
 * Asks for and checks mobile codes as players would, and counts how many requests get through
 * before the limits stop them. Ask and Check build the two request bodies, LastCode reads the sent
 * code back from the server's SMS outbox, and Later moves the server's clock so that waits and
 * windows pass without real delay. Expected counts come from the settings in force, but some loops
 * have a fixed length, so a much higher limit needs longer loops. Each test has its own server and
 * starts with nothing counted.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

/// <summary>Mobile verification cannot be ground down: sends, tries and number look-ups are bounded.</summary>
public class MobileLimitTests : IAsyncLifetime
{
    private readonly TestServer _server = new();
    private MobileLimits Limits => _server.Settings.Mobile;

    public Task InitializeAsync() => _server.InitializeAsync();
    public Task DisposeAsync() => _server.DisposeAsync();

    private static JsonObject Ask(string mobile) => new() { ["verify"] = false, ["mobile"] = mobile };
    private static JsonObject Check(string mobile, string code) => new() { ["verify"] = true, ["mobile"] = mobile, ["verification_code"] = code };
    /// <summary>
    /// Gives eleven digits while i stays from 0 to 8,999,999: Number(1) is "09121000001".
    /// </summary>
    private static string Number(int i) => "0912" + (1_000_000 + i).ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Joins up the digits of the newest message, so the text must hold no digits besides the code.
    /// Throws if nothing was sent to the number.
    /// </summary>
    private string LastCode(string mobile) => new(_server.Host.SmsOutbox.To(mobile)[^1].Text.Where(char.IsAsciiDigit).ToArray());
    private void Later(int seconds) => _server.Clock.Advance(TimeSpan.FromSeconds(seconds));

    [Fact]
    public async Task Alternating_numbers_neither_beats_the_resend_wait_nor_the_sends_per_account()
    {
        var p = await _server.NewPlayer();
        Assert.True((await p.Ok(Endpoints.UsersMobile, Ask(Number(1)))).Result);
        // Another number at once: the wait is the account's, not the number's.
        Assert.Equal(30, (await p.Ok(Endpoints.UsersMobile, Ask(Number(2)))).Code);

        // Starts at one for the first send above; the ask refused by the wait does not count.
        var sent = 1;
        for (var i = 0; i < 8; i++)
        {
            // One second past the wait, so a refusal in this loop can only come from the cap on
            // sends. The eight turns must also fit within one window, or early sends would drop
            // out of the count.
            Later(Limits.ResendSeconds + 1);
            if ((await p.Ok(Endpoints.UsersMobile, Ask(Number(1 + i % 2)))).Result) sent++;
        }
        Assert.Equal(Limits.SendsPerAccount, sent);
        // The outbox must agree with the replies: a message sent in spite of a refusal would show
        // here.
        Assert.Equal(Limits.SendsPerAccount, _server.Host.SmsOutbox.To(Number(1)).Count + _server.Host.SmsOutbox.To(Number(2)).Count);

        // The window moves on: codes can be had again.
        Later(Limits.WindowMinutes * 60);
        Assert.True((await p.Ok(Endpoints.UsersMobile, Ask(Number(2)))).Result);
    }

    [Fact]
    public async Task One_number_gets_a_bounded_count_of_codes_whichever_accounts_ask()
    {
        var number = Number(50);
        var players = new List<Player>();
        // A fresh account for each ask keeps the limits per account out of play, leaving only the
        // number's own.
        for (var i = 0; i < Limits.SendsPerNumber + 2; i++) players.Add(await _server.NewPlayer());
        var codes = new List<int?>();
        foreach (var p in players) codes.Add((await p.Ok(Endpoints.UsersMobile, Ask(number))).Code);
        Assert.Equal(Limits.SendsPerNumber, codes.Count(c => c is null));
        // With the count above, this fixes the order too: the first asks succeed and the later
        // ones are refused.
        Assert.All(codes.Skip(Limits.SendsPerNumber), c => Assert.Equal(30, c));
        Assert.Equal(Limits.SendsPerNumber, _server.Host.SmsOutbox.To(number).Count);
    }

    [Fact]
    public async Task A_new_code_does_not_renew_the_accounts_tries()
    {
        var p = await _server.NewPlayer();
        var number = Number(70);
        // Counts only code 40, the answer to a wrong code that was really compared; tries refused
        // with another code are left out.
        var tried = 0;
        string? right = null;
        for (var round = 0; round < 3; round++)
        {
            var asked = await p.Ok(Endpoints.UsersMobile, Ask(number));
            if (!asked.Result) break;
            right = LastCode(number);
            // Must differ from the code sent, which could itself be "00000".
            var wrong = right == "00000" ? "11111" : "00000";
            for (var i = 0; i < Limits.TriesPerCode; i++)
                if ((await p.Ok(Endpoints.UsersMobile, Check(number, wrong))).Code == 40) tried++;
            // Also runs after the last round, so the ask below is not held up by the resend wait.
            Later(Limits.ResendSeconds + 1);
        }
        Assert.Equal(Limits.TriesPerAccount, tried);
        // Even the right code of a fresh send is not looked at once the tries are spent.
        Assert.True((await p.Ok(Endpoints.UsersMobile, Ask(number))).Result);
        // 30 instead of 40 shows the refusal came before any comparison, and the null mobile below
        // that nothing was stored.
        Assert.Equal(30, (await p.Ok(Endpoints.UsersMobile, Check(number, LastCode(number)))).Code);
        Assert.Null(_server.Sql(s => s.Text("SELECT mobile FROM users WHERE id = $1", p.Id)));
    }

    [Fact]
    public async Task Sweeping_numbers_tells_the_taken_ones_from_the_free_ones_by_nothing()
    {
        // Every other number is held by another account.
        var numbers = Enumerable.Range(0, Limits.AsksPerAccount + 3).Select(i => Number(100 + i)).ToList();
        // Even positions are taken, odd ones free. The numbers are written straight to the store,
        // so taking them uses up no sends or asks.
        for (var i = 0; i < numbers.Count; i += 2)
        {
            var owner = await _server.NewPlayer();
            _server.Sql(s => s.Exec("UPDATE users SET mobile = $2 WHERE id = $1", owner.Id, numbers[i]));
        }
        // Two sweepers ask in turn, one starting on a taken number and one on a free one, waiting out the resend time.
        async Task<List<(bool, int?)>> Sweep(Player sweeper, IEnumerable<string> order)
        {
            var answers = new List<(bool, int?)>();
            foreach (var n in order)
            {
                var reply = await sweeper.Ok(Endpoints.UsersMobile, Ask(n));
                answers.Add((reply.Result, reply.Code));
                Later(Limits.ResendSeconds + 1);
            }
            return answers;
        }
        var first = await Sweep(await _server.NewPlayer(), numbers);
        // The order is shifted by one: where the first sweeper asks for number 0 (taken), the
        // second asks for number 1 (free). Equal lists therefore mean the same answer at the same
        // step, whichever kind was asked.
        var second = await Sweep(await _server.NewPlayer(), numbers.Skip(1).Append(numbers[0]));
        Assert.Equal(first, second);
        // the accounts' allowances still end the sweep
        Assert.All(first.Skip(Limits.AsksPerAccount), a => Assert.Equal((false, 30), a));
        // and no code reached a taken number
        for (var i = 0; i < numbers.Count; i += 2)
            Assert.Empty(_server.Host.SmsOutbox.To(numbers[i]));
    }

    [Fact]
    public void The_limits_are_settings_with_defaults()
    {
        // Covers three cases at once: a given value is used, a zero falls back to the default, and
        // a setting left out, the resend wait, has its default.
        var s = ServerSettings.FromJson(JsonNode.Parse("""{"server":{"mobile_limits":{"sends_per_number":2,"tries_per_account":0}}}"""));
        Assert.Equal(2, s.Mobile.SendsPerNumber);
        Assert.Equal(10, s.Mobile.TriesPerAccount); // 0 is no limit one could mean: the default stays
        Assert.Equal(60, s.Mobile.ResendSeconds);
    }
}
