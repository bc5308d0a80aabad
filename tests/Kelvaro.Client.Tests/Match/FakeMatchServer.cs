/*
 * Stands in for the server side of a match so that tests can script each message and inspect what
 * the client sent. StartAsync hosts a socket server and hooks Connected, which opens the
 * connection code, stores the token and socket, registers the message handlers and only then
 * replies. OnMessage unseals and records each message, then sends the automatic answers. Tests
 * drive the rest through Send and SendData, which need the token and sid of the latest connection.
 * The switches are plain fields read when an event arrives, so set them before the event they
 * should affect.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Kelvaro.Wire.SocketIo;

namespace Kelvaro.Client.Tests.Match;

/// <summary>
/// A scripted match server on loopback speaking the match socket's messages: it opens the sealed
/// connection code, accepts with "connectGame", records every message it receives (opened), and
/// sends what a test asks for, sealed with the token and the connection's sid. By default it
/// finds an opponent at once and answers "readQuestion" with "showQuestion".
/// </summary>
internal sealed class FakeMatchServer : IAsyncDisposable
{
    private readonly LoopbackHost _host;
    public readonly SocketIoServer Server;
    /// <summary>
    /// Payloads are stored after unsealing, in order of arrival; one that could not be opened is
    /// stored as {"unopened": true}.
    /// </summary>
    public readonly ConcurrentQueue<(string Name, JsonNode? Payload)> Received = new();
    public readonly ConcurrentQueue<(string Token, int Level)> Connections = new();
    public volatile SocketIoSocket? Socket;
    public volatile string Token = "";

    /// <summary>Stays silent after the connection (no "connectGame").</summary>
    public bool Silent;
    public bool AutoMatch = true;
    public bool AutoShow = true;
    /// <summary>
    /// Still sends "connectGame", but with a false result and an error message.
    /// </summary>
    public bool RefuseAuthentication;
    /// <summary>
    /// Called anew for each search, because a JsonNode can have only one parent and cannot be put
    /// into a second reply.
    /// </summary>
    public Func<JsonObject> MatchData = () => Match();

    public const string Me = "u1", Bot = "bot7";
    public const string Room = "room-1";

    private FakeMatchServer(LoopbackHost host)
    {
        this._host = host;
        Server = host.Server;
    }

    public int Port => _host.Port;
    public string Address => $"ws://127.0.0.1:{Port}/match/socket.io/?EIO=4&transport=websocket";

    public static async Task<FakeMatchServer> StartAsync()
    {
        var fake = new FakeMatchServer(await LoopbackHost.StartAsync("/match/socket.io", new SocketIoServer()));
        fake.Server.OnConnection(fake.Connected);
        return fake;
    }

    /// <summary>
    /// The token arrives inside the sealed code, so it must be stored before any later message can
    /// be opened. The reply is sealed with the sid alone, unlike everything Send produces, which
    /// uses token and sid together.
    /// </summary>
    private void Connected(SocketIoSocket s)
    {
        var code = s.Query["code"].ToString();
        var opened = AesEnvelope.Decrypt(code, "", ClientState.State.IV);
        Token = JsonRead.Str(opened["token"]) ?? "";
        // A code without a game level is recorded as -1.
        Connections.Enqueue((Token, JsonRead.Int(opened["game_level"]) ?? -1));
        Socket = s;
        foreach (var name in new[] { "userSearch", "readQuestion", "answer", "sendPower", "pingCheck", "gameBack", "timeCheck" })
        {
            var n = name;
            s.On(n, (JsonNode? e) => OnMessage(s, n, e));
        }
        // Handlers and Socket are already set here, so a silent server still records messages and
        // a test can still send.
        if (Silent) return;
        s.Emit("connectGame", AesEnvelope.Encrypt(new JsonObject
        {
            ["result"] = !RefuseAuthentication,
            ["message"] = RefuseAuthentication ? "Authentication error" : "",
        }, s.EngineId, ClientState.State.IV));
    }

    /// <summary>
    /// Only an object with a string "code" is treated as sealed; other payloads are recorded as
    /// they came. Recording comes before the automatic answers, so the request is in the queue by
    /// the time its reply leaves.
    /// </summary>
    private void OnMessage(SocketIoSocket s, string name, JsonNode? e)
    {
        var payload = e;
        if (e is JsonObject o && JsonRead.Str(o["code"]) is { } c)
        {
            try { payload = AesEnvelope.Decrypt(c, Token + s.EngineId, ClientState.State.IV); }
            catch (Kelvaro.Wire.Sealing.SealException) { payload = new JsonObject { ["unopened"] = true }; }
        }
        Received.Enqueue((name, payload));
        if (name == "userSearch" && AutoMatch) Send("userSearch", new JsonObject { ["result"] = true, ["data"] = MatchData() });
        if (name == "readQuestion" && AutoShow) Send("showQuestion", new JsonObject { ["result"] = true, ["data"] = new JsonObject() });
    }

    /// <summary>Sends a message sealed with the token and the connection's sid.</summary>
    public void Send(string name, JsonObject doc)
    {
        // Follows the newest connection, so after a reconnect messages go to the new socket.
        var s = Socket ?? throw new InvalidOperationException("no connection");
        s.Emit(name, AesEnvelope.Encrypt(doc, Token + s.EngineId, ClientState.State.IV));
    }

    public void SendData(string name, JsonObject data, bool result = true) =>
        Send(name, new JsonObject { ["result"] = result, ["data"] = data });

    public List<JsonNode?> Messages(string name) => Received.Where(m => m.Name == name).Select(m => m.Payload).ToList();

    /// <summary>
    /// The answer is the value itself, not its position: Question(1, "3 + 4", 7, 5, 7, 9, 12) has
    /// answer 7 and options 5, 7, 9, 12.
    /// </summary>
    public static JsonObject Question(int id, string text, int answer, params int[] answers) => new()
    {
        ["question"] = text, ["question_id"] = id, ["answer"] = answer, ["answers"] = new JsonArray(answers.Select(a => (JsonNode)a).ToArray()),
    };

    /// <summary>A match of the player against a bot: the first question "3 + 4" with four options.</summary>
    public static JsonObject Match(bool botFirst = false, JsonArray? powers = null)
    {
        var me = new JsonObject { ["username"] = "Sara", ["level"] = 1, ["character"] = "boy", ["items_select"] = new JsonArray(), ["powers"] = powers ?? new JsonArray() };
        var bot = new JsonObject { ["username"] = "Robo", ["level"] = 3, ["character"] = "robot", ["items_select"] = new JsonArray(), ["powers"] = new JsonArray() };
        var users = new JsonObject();
        // JsonObject keeps insertion order, so this decides which user the client reads first.
        if (botFirst) { users[Bot] = bot; users[Me] = me; }
        else { users[Me] = me; users[Bot] = bot; }
        return new JsonObject { ["room_id"] = Room, ["question"] = Question(1, "3 + 4", 7, 5, 7, 9, 12), ["users"] = users };
    }

    public static JsonArray Points(int mine, int theirs) => new(
        new JsonObject { ["user_id"] = Me, ["point"] = mine }, new JsonObject { ["user_id"] = Bot, ["point"] = theirs });

    public ValueTask DisposeAsync() => _host.DisposeAsync();
}
