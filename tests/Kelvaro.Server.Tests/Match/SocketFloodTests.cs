/*
 * Opens home, match and legacy sockets for one account until the cap is passed, and checks that
 * the one beyond it is turned away. The constructor lowers the cap before the server is
 * initialised, and xUnit builds the class anew for each test, so no test sees another's sockets.
 * Home and legacy tests watch the "too_many_sockets" count, while the match test reads the refusal
 * from "connectGame". Sockets are kept in a list that a finally block closes, even when an
 * assertion fails.
 */
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Server.Tests.Match;

/// <summary>One account and address opening sockets without end, and connection attempts that pass for a session's later requests.</summary>
public sealed class SocketFloodTests : IAsyncLifetime
{
    /// <summary>
    /// The match test also uses 0 to 3 as stage numbers, so raising this needs as many stages.
    /// </summary>
    private const int Cap = 3;
    private readonly MatchServer _m = new();

    public SocketFloodTests() => _m.Server.Settings.Guards.SocketsPerAccount = Cap;

    public Task InitializeAsync() => _m.InitializeAsync();
    public Task DisposeAsync() => _m.DisposeAsync();

    [Fact]
    public async Task An_account_holds_no_more_home_sockets_than_the_cap_and_a_closed_one_frees_its_place()
    {
        var p = await _m.Server.NewPlayer();
        var open = new List<HomeClient>();
        try
        {
            for (var i = 0; i < Cap; i++)
            {
                var h = await HomeClient.Connect(MatchServer.HomeAddress(p), p.Token);
                // Each socket is greeted before the next opens, so the extra one is surely the
                // fourth.
                await h.Next("connectUser");
                open.Add(h);
            }
            var before = _m.Metrics.IgnoredCount("too_many_sockets");
            var extra = await HomeClient.Connect(MatchServer.HomeAddress(p), p.Token);
            open.Add(extra);
            Assert.True(SpinWait.SpinUntil(() => _m.Metrics.IgnoredCount("too_many_sockets") == before + 1, 3000));
            // Checked only after the count has risen; earlier, a missing greeting could just mean
            // a slow one.
            Assert.False(extra.Has("connectUser"));

            await open[0].DisposeAsync();
            open.RemoveAt(0);
            HomeClient? again = null;
            // The server may notice the close a little later, so new sockets are tried, each given
            // 500 ms, until one is greeted. Refused tries join the list as well, to be closed at
            // the end.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                again = HomeClient.Connect(MatchServer.HomeAddress(p), p.Token).GetAwaiter().GetResult();
                open.Add(again);
                return SpinWait.SpinUntil(() => again.Has("connectUser"), 500);
            }, 5000));
        }
        finally
        {
            foreach (var h in open)
                await h.DisposeAsync();
        }
    }

    [Fact]
    public async Task Match_sockets_of_one_account_over_all_stages_are_held_to_the_cap_too()
    {
        var p = await _m.Server.NewPlayer();
        var open = new List<MatchClient>();
        try
        {
            for (var i = 0; i < Cap; i++)
            {
                // One socket per stage: a cap kept for each stage apart would let the fourth, on
                // stage 3, through.
                var c = await _m.Connect(p, i);
                Assert.True((await c.Next("connectGame")).Result);
                open.Add(c);
            }
            var extra = await _m.Connect(p, Cap);
            open.Add(extra);
            var refused = await extra.Next("connectGame");
            Assert.False(refused.Result);
        }
        finally
        {
            foreach (var c in open)
                await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Legacy_sockets_of_one_account_are_held_to_the_cap()
    {
        var p = await _m.Server.NewPlayer();
        var address = p.Login["legacy"]!["server"]!.GetValue<string>() + "/socket.io/?EIO=4&transport=websocket&token=" + Uri.EscapeDataString(p.Token);
        var open = new List<SocketIoClient>();
        try
        {
            var before = _m.Metrics.IgnoredCount("too_many_sockets");
            // The bound is inclusive: four sockets against a cap of three, so the count must rise
            // by one.
            for (var i = 0; i <= Cap; i++)
            {
                var c = new SocketIoClient(address, new SocketIoClientOptions { AutoConnect = false, HandlersOnIoThread = true });
                // Listed before connecting, so a failed connect is still disposed.
                open.Add(c);
                await c.ConnectAsync();
            }
            Assert.True(SpinWait.SpinUntil(() => _m.Metrics.IgnoredCount("too_many_sockets") == before + 1, 3000));
        }
        finally
        {
            open.ForEach(c => c.Dispose());
        }
    }
}
