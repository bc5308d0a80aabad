using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Wire.Sealing;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Client;

/// <summary>
/// A match connection opened on demand from the hub (on "SocketIO", beside its <see cref="MatchSocket"/>):
/// the first message sent connects to a server of the first stage with the session's sealed
/// address code; messages wait for the server's "connectGame" and go out in order. The
/// connection closes once every sent message has had its answer, or when the wait runs out, in
/// which case each waiting answer's handler gets {"result": false}.
/// </summary>
public sealed class MatchLink : Component
{
    /// <summary>Seconds to wait for the connection and an answer.</summary>
    public float AnswerSeconds = 10;

    private MatchSocket socket = null!;
    private readonly Queue<(string Event, JsonNode Payload)> waiting = new();
    private readonly Dictionary<string, Action<JsonNode?>> answers = new(StringComparer.Ordinal);
    private readonly HashSet<string> wired = new(StringComparer.Ordinal);
    private readonly List<string> unanswered = [];
    private bool ready;
    private Routine? watch;

    protected override void Awake()
    {
        socket = GameObject.GetComponent<MatchSocket>() ?? GameObject.AddComponent<MatchSocket>();
    }

    public bool Connected => ready && socket.Connected;

    /// <summary>The handler of the server's "nameChange" answers while <paramref name="owner"/> lives.</summary>
    public void OnNameChange(Component owner, Action<JsonNode?> handler) => OnAnswer(MatchEvents.NameChanged.Name, owner, handler);

    /// <summary>The handler of the answers to <paramref name="eventName"/> (the server answers under the same name).</summary>
    public void OnAnswer(string eventName, Component owner, Action<JsonNode?> handler)
    {
        answers[eventName] = handler;
        if (!wired.Add(eventName)) return;
        socket.On(eventName, owner, e =>
        {
            unanswered.Remove(eventName);
            if (answers.TryGetValue(eventName, out var h)) h(e);
            if (unanswered.Count == 0 && waiting.Count == 0) Finish();
        });
    }

    /// <summary>Sends a message, connecting first when needed.</summary>
    public void Send(string eventName, JsonNode payload)
    {
        unanswered.Add(eventName);
        if (Connected)
        {
            socket.Emit(eventName, payload);
        }
        else
        {
            waiting.Enqueue((eventName, payload));
            if (!socket.Client.Connected) Connect();
        }
        StopRoutine(watch);
        watch = StartRoutine(Watch());
    }

    private void Connect()
    {
        var servers = FindingMatch.Servers(0);
        if (servers.Count == 0)
        {
            Log.Warning("match link: the login named no match server");
            return;
        }
        var code = AES.Encrypt(new MatchEntry(scripts_main.token, 0).ToJson(), "", scripts_main.IV)[Cipher.EnvelopeField]!.GetValue<string>();
        socket.On(MatchEvents.ConnectGame.Name, this, OnConnectGame);
        socket.On("disconnect", this, _ => ready = false);
        socket.Client.Url = servers[0] + "&" + MatchEvents.EntryQuery + "=" + Uri.EscapeDataString(code);
        socket.Client.AutoConnect = false;
        socket.Client.Connect();
    }

    private void OnConnectGame(JsonNode? e)
    {
        var doc = socket.OpenAs(MatchEvents.ConnectGame, e, socket.Sid);
        if (doc is not { Result: true })
        {
            Log.Warning("match link: the server refused the connection");
            Fail();
            return;
        }
        ready = true;
        while (waiting.Count > 0)
        {
            var (name, payload) = waiting.Dequeue();
            socket.Emit(name, payload);
        }
    }

    private IEnumerator Watch()
    {
        yield return Wait.Realtime(AnswerSeconds);
        if (unanswered.Count > 0)
        {
            Log.Warning("match link: no answer in time");
            Fail();
        }
    }

    private void Fail()
    {
        var pending = unanswered.ToList();
        unanswered.Clear();
        waiting.Clear();
        Finish();
        // Every message still waiting gets a refusal, so its screen does not wait for ever.
        foreach (var name in pending)
            if (answers.TryGetValue(name, out var h)) h(new NameChanged(false, "").ToJson());
    }

    private void Finish()
    {
        ready = false;
        StopRoutine(watch);
        watch = null;
        // Closed whether it got through or is still trying, so nothing reconnects behind the screen.
        socket.Close();
    }
}
