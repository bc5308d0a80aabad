using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Client;

/// <summary>
/// Posts start-up diagnostics lines to the developers' chat channel through its incoming webhook.
/// Off when no webhook address is set. The address carries the webhook's secret: it is never
/// logged nor shown, and is cut out of any error text before that is logged.
/// </summary>
public static class SlackWebhookSender
{
    /// <summary>The webhook address (the build setting).</summary>
    public static string webhookUrl => scripts_main.SlackWebhookUrl;
    /// <summary>The last line given to the sender.</summary>
    public static string message = "";

    /// <summary>The request body: {"text": text} as JSON, every character escaped as JSON requires.</summary>
    public static string Payload(string text) => WireJson.Print(new JsonObject { ["text"] = text });

    /// <summary>A routine: one POST of the line, no retry, no queue.</summary>
    public static IEnumerator SendMessage(string text)
    {
        message = text;
        var url = webhookUrl;
        if (string.IsNullOrEmpty(url)) yield break;
        var post = Http.Transport.PostJsonAsync(url, Payload(text));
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
