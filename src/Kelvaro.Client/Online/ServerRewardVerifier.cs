namespace Kelvaro.Client.Online;

/// <summary>
/// Rewarded videos proved to the game server: a break is opened with "/ads/video-start" (the
/// server says how long it must run) and closed with "/ads/video-end", whose one-time token the
/// reward call then carries as "reward_token".
/// </summary>
public sealed class ServerRewardVerifier : IRewardVerifier
{
    public async Task<(string BreakId, float Seconds)> BeginAsync(string zone)
    {
        var data = await Call(Endpoints.AdsVideoStart, new VideoStartRequest(zone));
        var id = data.BreakId ?? throw new InvalidDataException("the reply has no break id");
        return (id, (float)data.Seconds);
    }

    public async Task<string> FinishAsync(string breakId)
    {
        var data = await Call(Endpoints.AdsVideoEnd, new VideoEndRequest(breakId));
        return data.RewardToken ?? throw new InvalidDataException("the reply has no reward token");
    }

    private static async Task<TReply> Call<TRequest, TReply>(Endpoint<TRequest, TReply> endpoint, TRequest request)
        where TRequest : IWireMessage<TRequest> where TReply : IWireMessage<TReply>
    {
        var token = ClientState.State.Token;
        var result = await ClientPlatform.Current.Http.PostFormAsync(endpoint.Url(ClientState.State.ServerUrl, token), ServerCall.Body(endpoint, request.ToObject(), token));
        if (!result.HasResponse) throw new IOException(result.Error ?? "no response");
        if (result.Status != 200) throw new IOException($"HTTP {result.Status}");
        var reply = ServerCall.Read(endpoint, result.Body, token, out var problem) ?? throw new InvalidDataException(problem);
        if (!reply.Result) throw new InvalidOperationException(reply.Message.Length > 0 ? reply.Message : "refused");
        return reply.Read<TReply>();
    }
}
