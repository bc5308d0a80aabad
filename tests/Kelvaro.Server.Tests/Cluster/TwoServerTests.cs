using System.Net;
using Kelvaro.Server.Store;
using Kelvaro.Server.Tests.Store;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests.Cluster;

/// <summary>Two game servers (nodes) on one PostgreSQL store, joined through one Redis.</summary>
public sealed class TwoServers : IAsyncLifetime
{
    public TestDatabase Store { get; } = new(DbEngine.Postgres, migrate: false);
    public string Prefix { get; } = "kt:" + Guid.NewGuid().ToString("N")[..10] + ":";
    public TestServer A { get; }
    public TestServer B { get; }

    public TwoServers()
    {
        A = Node();
        B = Node();
    }

    private TestServer Node() => new() { SharedPostgres = Store.ConnectionString, Redis = RealEngines.RequireRedis(), RedisKeyPrefix = Prefix };

    public async Task InitializeAsync()
    {
        foreach (var node in new[] { A, B })
            node.Settings.Limits.Limits[Kelvaro.Server.Api.RateLimits.Create] = new(3, 600);
        // Both start together: one brings the schema up, the other waits for it.
        await Task.WhenAll(A.InitializeAsync(), B.InitializeAsync());
    }

    public async Task DisposeAsync()
    {
        await A.DisposeAsync();
        await B.DisposeAsync();
        Store.Dispose();
    }
}

public sealed class TwoServerTests : IAsyncLifetime
{
    private readonly TwoServers _nodes = new();

    public Task InitializeAsync() => _nodes.InitializeAsync();
    public Task DisposeAsync() => _nodes.DisposeAsync();

    [ClusterFact]
    public async Task An_account_made_on_one_node_logs_in_on_the_other_and_both_count_one_limit()
    {
        var (a, b) = (_nodes.A, _nodes.B);
        var created = await a.Create(false, Guid.NewGuid().ToString());
        Assert.True(created.Result, created.ToString());
        var user = created.Data["user"]!;
        var login = await b.Login(user["username"]!.GetValue<string>(), user["password"]!.GetValue<string>());
        Assert.True(login.Result, login.ToString());
        var token = login.Data["user"]!["token"]!.GetValue<string>();
        // The session of B's login is good on A too.
        var (status, ranking) = await a.Call(token, Endpoints.Ranking);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(ranking!.Result);

        // Three creations per address in the window, over both nodes: A made one, B two, the next is refused on A.
        Assert.True((await b.Create(false, Guid.NewGuid().ToString())).Result);
        Assert.True((await b.Create(false, Guid.NewGuid().ToString())).Result);
        var (refused, body) = await a.PostForm(a.Url(Endpoints.UsersCreate.Path), FormEncoding.Body(a.Cipher.Seal(new System.Text.Json.Nodes.JsonObject(), "")));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused);
        Assert.Contains("\"code\":429", body);
    }
}
