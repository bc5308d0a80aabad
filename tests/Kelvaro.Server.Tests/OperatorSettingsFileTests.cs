/*
 * Checks how an operator's settings file is merged over the shipped one and loaded into
 * GameServerOptions. Each test writes small JSON files to a temporary directory, runs
 * OperatorSettingsFile.Apply on them, and looks at the filled options or at the exception.
 */
using Kelvaro.Server.Api;

namespace Kelvaro.Server.Tests;

/// <summary>An installed server's settings: the operator's file laid over the shipped one.</summary>
public sealed class OperatorSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own directory, which
    /// Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kelvaro-operator-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string json)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The values are chosen to be recognisable: a login limit of 7 in 70 seconds would show up if
    /// it survived the merge.
    /// </summary>
    private string Shipped() => Write("shipped.json", """
        {"KEY": "0123456789abcdef", "IV": "fedcba9876543210",
         "server": {"session_hours": 6, "operator_token": null, "rate_limits": {"login": {"permits": 7, "window_seconds": 70}}}}
        """);

    [Fact]
    public void The_operators_file_sets_its_keys_and_keeps_every_other_shipped_setting()
    {
        var options = new GameServerOptions { DataDir = _dir };
        var local = Write("settings.json", """
            {"server": {"operator_token": "t0ken", "rate_limits": {"search": {"permits": 3, "window_seconds": 30}}}}
            """);
        // Apply returns nothing the test uses; it fills Wire and Settings on the options passed
        // in.
        OperatorSettingsFile.Apply(options, local, Shipped());
        Assert.Equal(("0123456789abcdef", "fedcba9876543210"), (options.Wire!.Key, options.Wire.Iv));
        var settings = options.Settings!;
        Assert.Equal("t0ken", settings.OperatorToken);
        Assert.Equal(6, settings.SessionHours);
        Assert.Equal(new RateLimit(3, 30), settings.Limits[RateLimits.Search]);
        // "rate_limits" is one key of "server": the operator's object replaces the shipped one whole,
        // so the login limit falls back to the server's own default.
        Assert.Equal(new RateLimitSettings()[RateLimits.Login], settings.Limits[RateLimits.Login]);
    }

    [Theory]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("{\"server\": ", "is not JSON")]
    [InlineData("{\"KEY\": \"short\"}", "\"KEY\" must be 16 printable ASCII characters")]
    public void A_file_the_server_cannot_use_is_refused_with_its_name_and_the_reason(string json, string reason)
    {
        var local = Write("settings.json", json);
        // The shipped file is valid here, so the failure can come only from the operator's file,
        // and the message must give that file's path. The rows cover JSON of the wrong kind, JSON
        // cut short, and a well-formed file with an unusable value.
        var e = Assert.Throws<InvalidDataException>(() => OperatorSettingsFile.Apply(new GameServerOptions { DataDir = _dir }, local, Shipped()));
        Assert.Contains(reason, e.Message);
        Assert.Contains(local, e.Message);
    }

    [Fact]
    public void A_missing_file_is_an_error_rather_than_the_shipped_defaults() =>
        Assert.Throws<FileNotFoundException>(() => OperatorSettingsFile.Apply(new GameServerOptions { DataDir = _dir }, Path.Combine(_dir, "none.json"), Shipped()));
}
