/*
 * Starts a node with JSON logging, creates a player on it, sends a sealed call that cannot be
 * opened and then reads what the node logged. Lines parses the whole log again on each look, so a
 * single line that is not a JSON object fails the test wherever it stands.
 */
using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests.Cluster;

/// <summary>"kelvaro server --log-format json": one JSON object per line, with the node and the account, never a token.</summary>
public sealed class JsonLogTests
{
    [Fact]
    public async Task Every_line_is_json_naming_the_node_and_a_refused_call_names_its_account_but_not_its_token()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-node-json-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var node = await NodeProcess.Start(dir, "--log-format", "json");
            var player = await new NodeCalls(node.BaseUrl).NewPlayer();
            using var http = new HttpClient();
            using (var bad = new StringContent("code=not-a-seal", System.Text.Encoding.UTF8, FormEncoding.MediaType))
            using (var response = await http.PostAsync(Endpoints.PowersBuy.Url(node.BaseUrl, player.Token), bad))
                Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);

            JsonObject? refusal = null;
            // The log line may arrive after the HTTP answer, so the test looks up to 100 times, 50
            // ms apart, about five seconds in all, and stops at the first match.
            for (var i = 0; i < 100 && refusal is null; i++)
            {
                await Task.Delay(50);
                refusal = Lines(node.Log).FirstOrDefault(l => l["message"]!.GetValue<string>().Contains("/powers/buy", StringComparison.Ordinal));
            }
            Assert.NotNull(refusal);
            Assert.Equal(player.Id, refusal["account"]?.GetValue<string>());
            var lines = Lines(node.Log);
            Assert.Contains(lines, l => l["message"]!.GetValue<string>().StartsWith("game server listening", StringComparison.Ordinal));
            // A line without the field gives null, which would count as a second value beside the
            // node's name. Single therefore also catches lines that leave it out, and the next
            // check covers the case where they all do.
            var nodes = lines.Select(l => l["node"]?.GetValue<string>()).Distinct().ToList();
            Assert.Single(nodes);
            Assert.False(string.IsNullOrEmpty(nodes[0]));
            // Searches the raw text, so the token would be found in any field. The refused call
            // carried it in its path, which the log does mention.
            Assert.DoesNotContain(player.Token, node.Log, StringComparison.Ordinal);
        }
        finally
        {
            // The node is declared inside the try block, so it is disposed before this runs. A
            // file still held then leaves the folder behind without failing the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Each line of the log read as a JSON object; a line that is not one fails the test.</summary>
    private static List<JsonObject> Lines(string log) => log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(l => JsonNode.Parse(l) as JsonObject ?? throw new Xunit.Sdk.XunitException("not a JSON object: " + l)).ToList();
}
