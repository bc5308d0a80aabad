/*
 * Checks how much the reply of "/health" tells each caller. Each theory case starts a server of
 * its own, because the operator token is a setting put in place before InitializeAsync, then sends
 * one GET through the Health helper, with or without a bearer token. The status has to be OK in
 * all cases; only the presence of the count keys depends on the token.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Kelvaro.Server.Tests;

/// <summary>"/health": up or down for anyone, the counts for the operator only.</summary>
public class HealthTests
{
    private static async Task<(HttpStatusCode Status, JsonObject Body)> Health(TestServer server, string? bearer)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("/health"));
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await server.Http.SendAsync(request);
        return (response.StatusCode, (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    [Theory]
    // with an operator token set, only that token sees the counts, loopback or not
    [InlineData("s3cret-operator-token", null, false)]
    [InlineData("s3cret-operator-token", "wrong-token", false)]
    [InlineData("s3cret-operator-token", "s3cret-operator-tokeN", false)]
    [InlineData("s3cret-operator-token", "s3cret-operator-token", true)]
    // without one, a loopback caller is the operator
    [InlineData(null, null, true)]
    public async Task Anyone_learns_up_or_down_and_only_the_operator_the_counts(string? operatorToken, string? bearer, bool details)
    {
        var server = new TestServer();
        server.Settings.OperatorToken = operatorToken;
        await server.InitializeAsync();
        try
        {
            var (status, body) = await Health(server, bearer);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("ok", body["status"]!.GetValue<string>());
            Assert.Equal(details, body.ContainsKey("connections"));
            Assert.Equal(details, body.ContainsKey("matches"));
            // With no details wanted, "status" has to be the only key, so a new field that reaches
            // callers without the token fails here even if it is not one of the two counts.
            if (!details)
                Assert.Single(body);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
