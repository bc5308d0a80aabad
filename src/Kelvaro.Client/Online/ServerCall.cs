using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Online;

/// <summary>Why a call ended without handing a reply over.</summary>
public enum CallFailure
{
    /// <summary>No HTTP response (connection, name, TLS or transfer failure, or a refused address).</summary>
    NoResponse,
    /// <summary>A status other than 200, handled by the endpoint's rule.</summary>
    Status,
    /// <summary>A body that is not a reply document (not JSON, no "code", does not open, no "result").</summary>
    BadReply,
    /// <summary>The server refused for too many requests (status 429); the player was asked to try again later.</summary>
    TryLater,
}

/// <summary>
/// The one way screens talk to the game server over HTTPS. A call builds its request object,
/// seals it when its endpoint is sealed, shows the waiting overlay when asked, POSTs the form,
/// applies the endpoint's status rule, opens the reply, hands the reply document to the
/// screen, and hides the overlay whatever the outcome. Run it as a routine of the screen: a
/// scene change ends the routine and the reply is dropped.
/// </summary>
public static class ServerCall
{
    private const int TooManyRequests = 429;

    /// <summary>A session call: <c>SERVERURL + "/api/" + token + path</c>, sealed and status-handled as its endpoint says.</summary>
    public static IEnumerator Session<TRequest, TReply>(Endpoint<TRequest, TReply> endpoint, TRequest request, Action<ServerReply<TReply>> onReply,
        bool waiting = false, Action<CallFailure>? onFailure = null)
        where TRequest : IWireMessage<TRequest> where TReply : IWireMessage<TReply> =>
        Run(endpoint, endpoint.Url(ClientState.State.ServerUrl, ClientState.State.Token), request.ToObject(), r => onReply(new ServerReply<TReply>(r)), waiting, onFailure);

    /// <summary>A session call whose request is built by hand (calls not yet given their messages).</summary>
    public static IEnumerator Session(Endpoint endpoint, JsonObject? request, Action<ServerReply> onReply,
        bool waiting = false, Action<CallFailure>? onFailure = null) =>
        Run(endpoint, endpoint.Url(ClientState.State.ServerUrl, ClientState.State.Token), request, onReply, waiting, onFailure);

    /// <summary>An account call ("/users/login", "/users/create") on a base URL: sealed with the empty password, status not examined.</summary>
    public static IEnumerator Account<TRequest, TReply>(string baseUrl, Endpoint<TRequest, TReply> endpoint, TRequest request, Action<ServerReply<TReply>> onReply,
        Action<CallFailure>? onFailure = null, bool waiting = false)
        where TRequest : IWireMessage<TRequest> where TReply : IWireMessage<TReply> =>
        Run(endpoint, endpoint.Url(baseUrl, ""), request.ToObject(), r => onReply(new ServerReply<TReply>(r)), waiting, onFailure);

    /// <summary>
    /// The request signature of the account calls: "code" is the local date and time as an OLE
    /// Automation date in general decimal form, "token" the MD5 of that same text followed by KEY.
    /// </summary>
    public static (string code, string token) AccountSignature(DateTime? localNow = null)
    {
        var code = LoginSignature.Stamp(localNow ?? ClientPlatform.Current.Clock.Now);
        return (code, Digest.Md5(code + ClientState.State.Key));
    }

    /// <summary>Starts a session call on a component (the screen that owns it).</summary>
    public static Routine Start<TRequest, TReply>(Component owner, Endpoint<TRequest, TReply> endpoint, TRequest request, Action<ServerReply<TReply>> onReply,
        bool waiting = false, Action<CallFailure>? onFailure = null)
        where TRequest : IWireMessage<TRequest> where TReply : IWireMessage<TReply> =>
        owner.StartRoutine(Session(endpoint, request, onReply, waiting, onFailure));

    /// <summary>Starts a session call whose request is built by hand.</summary>
    public static Routine Start(Component owner, Endpoint endpoint, JsonObject? request, Action<ServerReply> onReply,
        bool waiting = false, Action<CallFailure>? onFailure = null) =>
        owner.StartRoutine(Session(endpoint, request, onReply, waiting, onFailure));

    /// <summary>The request fields as the form body, sealed into {"code"} with the endpoint's password when it is sealed.</summary>
    public static string Body(Endpoint endpoint, JsonObject? request, string token)
    {
        request ??= new JsonObject();
        var form = endpoint.Sealed ? AesEnvelope.Encrypt(request, endpoint.Password(token), ClientState.State.IV) : request;
        return FormEncoding.Body(form);
    }

    private static IEnumerator Run(Endpoint endpoint, string url, JsonObject? request, Action<ServerReply> onReply,
        bool waiting, Action<CallFailure>? onFailure)
    {
        var token = ClientState.State.Token;
        var overlay = waiting ? GameObject.Find("Blur_Waiting") : null;
        string body;
        try
        {
            body = Body(endpoint, request, token);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error($"server call {endpoint.Path}: the request could not be built: {e.Message}");
            onFailure?.Invoke(CallFailure.BadReply);
            yield break;
        }
        if (overlay != null) ClientState.ShowingScale(overlay);
        try
        {
            var transfer = ClientPlatform.Current.Http.PostFormAsync(url, body);
            yield return Wait.For(transfer);
            var result = transfer.IsCompletedSuccessfully ? transfer.Result : HttpResult.Failed(transfer.Exception?.GetBaseException().Message ?? "cancelled");

            if (!result.HasResponse)
            {
                Log.Warning("no answer from the server: " + result.Error);
                onFailure?.Invoke(CallFailure.NoResponse);
                yield break;
            }
            if (result.Status == TooManyRequests)
            {
                // The server is holding this address back: nothing is wrong with the session, so the
                // player stays where they are and is asked to try again later, whatever the endpoint.
                var refusal = ServerReply.Plain(result.Body);
                Log.Debug($"server call {endpoint.Path}: too many requests; retry after {refusal?.RetryAfterSeconds?.ToString(CultureInfo.InvariantCulture) ?? "?"} s");
                ClientState.ShowToast(I18n.Fields["try_again_later"], false);
                onFailure?.Invoke(CallFailure.TryLater);
                yield break;
            }
            if (result.Status != 200 && StatusRules.For(endpoint) != StatusRule.NotExamined)
            {
                // a session ended by a restore on another device: the player hears why before start-up
                if (result.Status == 401 && ServerReply.Plain(result.Body)?.Read<SessionEnded>().Reason == SessionEnded.Restored)
                    ClientState.ShowToast(I18n.Fields["account_restored_elsewhere"], false);
                ApplyStatusRule(endpoint, result.Status!.Value);
                onFailure?.Invoke(CallFailure.Status);
                yield break;
            }
            var reply = Read(endpoint, result.Body, token, out var problem);
            if (reply == null)
            {
                Log.Warning($"the server's answer could not be used ({problem}); nothing changed");
                Log.Debug($"server call {endpoint.Path}: {problem}");
                onFailure?.Invoke(CallFailure.BadReply);
                yield break;
            }
            if (overlay != null) ClientState.HidingScale(overlay);
            overlay = null;
            onReply(reply);
        }
        finally
        {
            if (overlay != null && !overlay.Destroyed) ClientState.HidingScale(overlay);
        }
    }

    /// <summary>What a status other than 200 does on this endpoint.</summary>
    public static void ApplyStatusRule(Endpoint endpoint, int status)
    {
        switch (StatusRules.For(endpoint))
        {
            case StatusRule.BackToStartUp:
                Log.Warning($"the server answered with status {status}; back to start-up");
                Log.Debug($"server call {endpoint.Path}: status {status}");
                EngineHost.Current.Scenes.Load("connect");
                break;
            case StatusRule.ConnectionErrorToast:
                ClientState.ShowToast(I18n.Fields["connection_error"], false);
                break;
            case StatusRule.DiagnosticsLog:
                ClientState.SaveFile($"{endpoint.Path}: status {status}");
                break;
        }
    }

    /// <summary>The reply document of a body: parsed, its "code" opened when sealed, with a boolean "result"; null and the reason otherwise.</summary>
    public static ServerReply? Read(Endpoint endpoint, byte[] body, string token, out string problem)
    {
        problem = "";
        JsonNode? node;
        try
        {
            node = WireJson.Parse(new System.Text.UTF8Encoding(false, true).GetString(body));
        }
        catch (Exception e) when (e is JsonException or System.Text.DecoderFallbackException)
        {
            problem = "the reply is not JSON";
            return null;
        }
        if (endpoint.Sealed)
        {
            if (node is not JsonObject envelope || JsonRead.Str(envelope[Cipher.EnvelopeField]) is not { } code)
            {
                problem = "the sealed reply has no \"code\"";
                return null;
            }
            try
            {
                node = AesEnvelope.Decrypt(code, endpoint.Password(token), ClientState.State.IV);
            }
            catch (SealException e)
            {
                problem = "the sealed reply does not open: " + e.Message;
                return null;
            }
        }
        if (node is not JsonObject doc || JsonRead.Bool(doc[ReplyDocument.ResultField]) is not { } ok)
        {
            problem = "the reply has no \"result\"";
            return null;
        }
        return new ServerReply(doc, ok);
    }
}
