/*
 * Runs a small socket server that hub tests can script and inspect. StartAsync hosts it, checks
 * each client's token and hooks up the handlers; from then on the handlers record what arrives,
 * and the test steers through AnswerPings and Send. Handlers and test may run on different
 * threads, so the shared state is held in concurrent queues, volatile fields and an interlocked
 * counter.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>
/// A scripted home socket server on loopback (our own socket.io server under "/home/socket.io"):
/// it accepts the token it is told, greets with "connectUser", answers "requestPing" when asked to,
/// and keeps every event the client sends.
/// </summary>
internal sealed class FakeHomeServer : IAsyncDisposable
{
    private readonly LoopbackHost _host;
    public readonly SocketIoServer Server;
    public readonly ConcurrentQueue<(string Name, JsonNode? Arg, DateTime At)> Received = new();
    public readonly ConcurrentQueue<string> Tokens = new();
    public volatile bool AnswerPings = true;
    public volatile SocketIoSocket? Last;
    public int Connections;

    private FakeHomeServer(LoopbackHost host)
    {
        this._host = host;
        Server = host.Server;
    }

    public int Port => _host.Port;
    /// <summary>The login reply's "server_request" for this server.</summary>
    public string Address => $"http://127.0.0.1:{Port}/home";

    public static async Task<FakeHomeServer> StartAsync(string token)
    {
        var fake = new FakeHomeServer(await LoopbackHost.StartAsync("/home/socket.io", new SocketIoServer()));
        var server = fake.Server;
        server.Use(s =>
        {
            var given = s.Query["token"].ToString();
            // The token is recorded before it is judged, so refused attempts appear in Tokens too,
            // though not in Connections.
            fake.Tokens.Enqueue(given);
            return given == token ? ConnectionVerdict.Accept : ConnectionVerdict.Refuse("Authentication error");
        });
        server.OnConnection(s =>
        {
            Interlocked.Increment(ref fake.Connections);
            fake.Last = s;
            foreach (var name in new[] { "friends_online", "friends_gameRequest", "friends_gameAccept" })
                s.On(name, arg => fake.Received.Enqueue((name, arg, DateTime.UtcNow)));
            s.On("requestPing", () =>
            {
                // The ping is recorded even when AnswerPings is off, so a test can count pings
                // that got no answer.
                fake.Received.Enqueue(("requestPing", null, DateTime.UtcNow));
                if (fake.AnswerPings) s.Emit("requestPong", new JsonObject { ["time"] = 1 });
            });
            s.Emit("connectUser", new JsonObject { ["result"] = true });
        });
        return fake;
    }

    public int Count(string name) => Received.Count(r => r.Name == name);

    /// <summary>
    /// Needs a client to have connected first, since Last is null until then. After a reconnect it
    /// reaches the newest socket alone.
    /// </summary>
    public void Send(string name, JsonNode? payload) => Last!.Emit(name, payload);

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
