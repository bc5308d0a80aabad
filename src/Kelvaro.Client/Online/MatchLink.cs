using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Online;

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

    private MatchSocket _socket = null!;
    private readonly Queue<(string Event, JsonNode Payload)> _waiting = new();
    private readonly Dictionary<string, Action<JsonNode?>> _answers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _wired = new(StringComparer.Ordinal);
    private readonly List<string> _unanswered = [];
    private bool _ready;
    private Routine? _watch;

    protected override void Awake()
    {
        _socket = GameObject.GetComponent<MatchSocket>() ?? GameObject.AddComponent<MatchSocket>();
    }

    public bool Connected => _ready && _socket.Connected;

    /// <summary>The handler of the server's "nameChange" answers while <paramref name="owner"/> lives.</summary>
    public void OnNameChange(Component owner, Action<JsonNode?> handler) => OnAnswer(MatchEvents.NameChanged.Name, owner, handler);

    /// <summary>The handler of the answers to <paramref name="eventName"/> (the server answers under the same name).</summary>
    public void OnAnswer(string eventName, Component owner, Action<JsonNode?> handler)
    {
        _answers[eventName] = handler;
        if (!_wired.Add(eventName)) return;
        _socket.On(eventName, owner, e =>
        {
            _unanswered.Remove(eventName);
            if (_answers.TryGetValue(eventName, out var h)) h(e);
            if (_unanswered.Count == 0 && _waiting.Count == 0) Finish();
        });
    }

    /// <summary>Sends a message, connecting first when needed.</summary>
    public void Send(string eventName, JsonNode payload)
    {
        _unanswered.Add(eventName);
        if (Connected)
        {
            _socket.Emit(eventName, payload);
        }
        else
        {
            _waiting.Enqueue((eventName, payload));
            if (!_socket.Client.Connected) Connect();
        }
        StopRoutine(_watch);
        _watch = StartRoutine(Watch());
    }

    private void Connect()
    {
        var servers = StageAddresses.Servers(0);
        if (servers.Count == 0)
        {
            Log.Warning("match link: the login named no match server");
            return;
        }
        var code = AesEnvelope.Encrypt(new MatchEntry(ClientState.State.Token, 0).ToJson(), "", ClientState.State.IV)[Cipher.EnvelopeField]!.GetValue<string>();
        _socket.On(MatchEvents.ConnectGame.Name, this, OnConnectGame);
        _socket.On("disconnect", this, _ => _ready = false);
        _socket.Client.Url = servers[0] + "&" + MatchEvents.EntryQuery + "=" + Uri.EscapeDataString(code);
        _socket.Client.AutoConnect = false;
        _socket.Client.Connect();
    }

    private void OnConnectGame(JsonNode? e)
    {
        var doc = _socket.OpenAs(MatchEvents.ConnectGame, e, _socket.Sid);
        if (doc is not { Result: true })
        {
            Log.Warning("match link: the server refused the connection");
            Fail();
            return;
        }
        _ready = true;
        while (_waiting.Count > 0)
        {
            var (name, payload) = _waiting.Dequeue();
            _socket.Emit(name, payload);
        }
    }

    private IEnumerator Watch()
    {
        yield return Wait.Realtime(AnswerSeconds);
        if (_unanswered.Count > 0)
        {
            Log.Warning("match link: no answer in time");
            Fail();
        }
    }

    private void Fail()
    {
        var pending = _unanswered.ToList();
        _unanswered.Clear();
        _waiting.Clear();
        Finish();
        // Every message still waiting gets a refusal, so its screen does not wait for ever.
        foreach (var name in pending)
            if (_answers.TryGetValue(name, out var h)) h(new NameChanged(false, "").ToJson());
    }

    private void Finish()
    {
        _ready = false;
        StopRoutine(_watch);
        _watch = null;
        // Closed whether it got through or is still trying, so nothing reconnects behind the screen.
        _socket.Close();
    }
}
