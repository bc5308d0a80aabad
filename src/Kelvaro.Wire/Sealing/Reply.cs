using System.Text.Json.Nodes;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Wire.Sealing;

/// <summary>A refused call: a reply document whose "result" is false; it answers any call.</summary>
public sealed class CallRefusal
{
    internal CallRefusal(ReplyDocument document) => Document = document;

    /// <summary>The refusal as it travels (its code, message and the fields some refusals carry).</summary>
    public ReplyDocument Document { get; }
}

/// <summary>
/// The reply of a call whose "data" holds a <typeparamref name="TReply"/>: that message, or a refusal.
/// A handler answering a call returns the call's own reply type, so it cannot answer another document.
/// </summary>
public sealed class Reply<TReply> where TReply : IWireMessage<TReply>
{
    private Reply(ReplyDocument document) => Document = document;

    /// <summary>The reply document as it travels.</summary>
    public ReplyDocument Document { get; }

    public static Reply<TReply> Ok(TReply data, string message = "") => new(data.ToJson() switch
    {
        JsonArray list => ReplyDocument.OkList(list, message),
        var other => ReplyDocument.Ok(other as JsonObject, message),
    });

    public static implicit operator Reply<TReply>(CallRefusal refusal) => new(refusal.Document);
}

/// <summary>Builds replies: <c>return Reply.Ok(new PowersBuyReply { … })</c>, <c>return Reply.Fail(20, "…")</c>.</summary>
public static class Reply
{
    public static Reply<TReply> Ok<TReply>(TReply data, string message = "") where TReply : IWireMessage<TReply> => Reply<TReply>.Ok(data, message);

    public static CallRefusal Fail(int code, string message = "", JsonObject? data = null) => new(ReplyDocument.Fail(code, message, data));

    /// <summary>A refusal built elsewhere (with fields of its own); it must be one.</summary>
    public static CallRefusal Refused(ReplyDocument refusal) =>
        refusal.Result ? throw new ArgumentException("a refusal's result is false", nameof(refusal)) : new(refusal);
}
