/*
 * Routes each Engine.IO request by its query string and HTTP method. HandleRequestAsync checks
 * shutdown, protocol version and transport first; a request with a sid then goes to that session's
 * poll, post or upgrade, and one without a sid opens a session through NewSession. Sessions are
 * kept in _sessions under their sid, which is how the later requests of a polling client reach the
 * state its handshake made. A request that ends up on a WebSocket stays inside the handler until
 * RunWebSocketAsync returns.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;

namespace Kelvaro.Wire.SocketIo;

/// <summary>The Engine.IO requests: checks, errors, the handshake, and the choice of transport.</summary>
public sealed partial class SocketIoServer
{
    /// <summary>
    /// Each value is both the code sent to the client and the index of its text in ErrorMessages,
    /// so a new one needs an entry at the same position there.
    /// </summary>
    private const int UnknownTransport = 0, UnknownSid = 1, BadHandshakeMethod = 2, BadRequest = 3, Forbidden = 4,
        UnsupportedProtocol = 5;

    private static readonly string[] ErrorMessages =
    [
        "Transport unknown", "Session ID unknown", "Bad handshake method", "Bad request", "Forbidden",
        "Unsupported protocol version",
    ];

    /// <summary>
    /// Offered only in a polling handshake; a session that starts on WebSocket gets an empty list,
    /// as it has nothing to move to.
    /// </summary>
    private static readonly string[] WebSocketUpgrade = ["websocket"];

    /// <summary>Serves one HTTP request on the server's path.</summary>
    public async Task HandleRequestAsync(HttpContext context)
    {
        var request = context.Request;
        var query = request.Query;
        if (_shutDown)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // A missing or repeated EIO parameter is refused too, since only the single value "4"
        // compares equal.
        if (query["EIO"] != "4")
        {
            await RefuseAsync(context, UnsupportedProtocol).ConfigureAwait(false);
            return;
        }
        string? transport = query["transport"];
        if (transport != "websocket" && !(transport == "polling" && Options.AllowPolling))
        {
            await RefuseAsync(context, UnknownTransport).ConfigureAwait(false);
            return;
        }
        var isWebSocket = context.WebSockets.IsWebSocketRequest;
        string? sid = query["sid"];
        if (!string.IsNullOrEmpty(sid))
        {
            // a session past its deadlines is gone for this request, whatever the heartbeat tick has seen
            if (_sessions.TryGetValue(sid, out var session))
                session.Heartbeat(Environment.TickCount64);
            if (session is null || session.IsClosed)
            {
                await RefuseAsync(context, UnknownSid).ConfigureAwait(false);
                return;
            }
            if (transport == "websocket")
            {
                if (!isWebSocket)
                    await RefuseAsync(context, BadRequest).ConfigureAwait(false);
                else if (session.IsWebSocket || Interlocked.CompareExchange(ref session.Upgrading, 1, 0) != 0)
                    // as the standard server does: a session already on (or moving to) WebSocket keeps its
                    // own; another one completes its handshake and is closed at once
                    await AcceptAndCloseAsync(context).ConfigureAwait(false);
                else
                    await UpgradeAsync(context, session).ConfigureAwait(false);
                return;
            }
            // The transport is polling from here on; a session that has moved to WebSocket takes
            // no more polls or posts.
            if (session.IsWebSocket)
                await RefuseAsync(context, BadRequest).ConfigureAwait(false);
            else if (HttpMethods.IsGet(request.Method))
                await PollAsync(context, session).ConfigureAwait(false);
            else if (HttpMethods.IsPost(request.Method))
                await ReceivePostAsync(context, session).ConfigureAwait(false);
            else
                await RefuseAsync(context, BadRequest).ConfigureAwait(false);
            return;
        }

        // Without a sid (an empty one counts as none) the request is a handshake, which must be a
        // GET.
        if (!HttpMethods.IsGet(request.Method))
        {
            await RefuseAsync(context, BadHandshakeMethod).ConfigureAwait(false);
            return;
        }
        if (transport == "websocket")
        {
            if (!isWebSocket)
            {
                await RefuseAsync(context, BadRequest).ConfigureAwait(false);
                return;
            }
            var ws = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var session = NewSession(context, webSocket: true);
            session.Send(EngineIoCodec.EncodeOpen(Handshake(session, [])));
            await RunWebSocketAsync(session, ws).ConfigureAwait(false);
            return;
        }
        var polling = NewSession(context, webSocket: false);
        await WriteTextAsync(context, EngineIoCodec.EncodeOpen(Handshake(polling, WebSocketUpgrade))).ConfigureAwait(false);
    }

    /// <summary>
    /// Leaves the session untouched. CloseTimeout bounds the wait for the peer's half of the close
    /// handshake; when it runs out or the connection breaks, the socket is aborted instead.
    /// </summary>
    private async Task AcceptAndCloseAsync(HttpContext context)
    {
        using var ws = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        using var timeout = new CancellationTokenSource(Options.CloseTimeout);
        try
        {
            await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            ws.Abort();
        }
    }

    private EngineSession NewSession(HttpContext context, bool webSocket)
    {
        var session = new EngineSession(this, NewId(), context.Request.Query, context.Connection.RemoteIpAddress, webSocket);
        _sessions[session.Sid] = session;
        // Shutdown may begin after HandleRequestAsync has looked at the flag, so it is read again
        // once the session is registered, and a session that slipped in between is closed at once.
        if (_shutDown)
            session.Close("server shutting down", flush: false);
        return session;
    }

    private EngineHandshake Handshake(EngineSession session, string[] upgrades) => new(
        session.Sid, upgrades, (int)Options.PingInterval.TotalMilliseconds, (int)Options.PingTimeout.TotalMilliseconds,
        Options.MaxPayload);

    /// <summary>
    /// Code 1, for example, gives status 400 and {"code":1,"message":"Session ID unknown"}; only
    /// Forbidden gives 403. The text goes into the JSON unescaped, so the messages must hold no
    /// quotes or backslashes.
    /// </summary>
    private static Task RefuseAsync(HttpContext context, int code)
    {
        var response = context.Response;
        response.StatusCode = code == Forbidden ? StatusCodes.Status403Forbidden : StatusCodes.Status400BadRequest;
        response.ContentType = "application/json";
        return response.WriteAsync($"{{\"code\":{code},\"message\":\"{ErrorMessages[code]}\"}}");
    }

    private static Task WriteTextAsync(HttpContext context, byte[] body)
    {
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/plain; charset=UTF-8";
        // Counted in bytes, so the body must already be encoded when it gets here.
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
