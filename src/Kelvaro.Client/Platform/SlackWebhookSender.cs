using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Platform;

/// <summary>
/// Posts start-up diagnostics lines to the developers' chat channel through its incoming webhook.
/// Off when no webhook address is set. The address carries the webhook's secret: it is never
/// logged nor shown, and is cut out of any error text before that is logged.
/// </summary>
public static class SlackWebhookSender
{
    /// <summary>The request body: {"text": text} as JSON, every character escaped as JSON requires.</summary>
    public static string Payload(string text) => WireJson.Print(new JsonObject { ["text"] = text });

    /// <summary>A routine: one POST of the line to <paramref name="url"/>, no retry, no queue; nothing for no address.</summary>
    public static IEnumerator SendMessage(string url, string text)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        var post = ClientPlatform.Current.Http.PostJsonAsync(url, Payload(text));
        yield return Wait.For(post);
        var result = post.IsCompletedSuccessfully ? post.Result : HttpResult.Failed(post.Exception?.GetBaseException().Message ?? "cancelled");
        if (result.Status is >= 200 and < 300)
        {
            Log.Debug("Message sent to Slack");
            yield break;
        }
        var why = result.HasResponse ? "status " + result.Status : result.Error ?? "no response";
        Log.Error("Error sending message to Slack: " + why.Replace(url, "(webhook)"));
    }
}
