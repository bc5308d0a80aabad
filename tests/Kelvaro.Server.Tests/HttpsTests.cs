using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kelvaro.Server.Tests;

public class HttpsTests
{
    [Fact]
    public async Task With_a_certificate_the_server_speaks_https_and_hands_out_wss_sockets()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-https-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(dir, "server.pfx");
        // The password given here has to match CertificatePassword in Serve, which loads this file
        // when the host starts.
        File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "pw"));

        try
        {
            // Serve is a method of its own so that its "await using" host is disposed before the
            // directory is deleted. The directory is also the host's DataDir, and deleting it
            // under a running server could fail on files still open.
            await Serve(dir, pfx, cert.Thumbprint);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static async Task Serve(string dir, string pfx, string thumbprint)
    {
        await using var host = await GameServer.StartAsync(new GameServerOptions
        {
            DataDir = dir,
            Listen = "127.0.0.1",
            CertificatePath = pfx,
            CertificatePassword = "pw",
            Wire = TestServer.Wire,
            Settings = new ServerSettings(),
            LoggerFactory = NullLoggerFactory.Instance,
        });
        Assert.StartsWith("https://127.0.0.1:", host.BaseUrl);
        // A self-signed certificate fails the normal chain check, so the callback decides alone.
        // It accepts just the certificate made by the test, compared by thumbprint, which also
        // proves that the server presents the configured file.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == thumbprint });
        var cipher = new Cipher(TestServer.Wire);
        var stamp = LoginSignature.Stamp(DateTime.Now);
        var create = FormEncoding.Body(cipher.Seal(new System.Text.Json.Nodes.JsonObject
        {
            ["user_restore"] = true, ["device_info"] = TestServer.DeviceInfo("https-device"), ["code"] = stamp,
            ["token"] = LoginSignature.Token(stamp, TestServer.Wire.Key), ["market"] = "myket", ["ServerURl"] = host.BaseUrl,
        }, ""));
        using var created = await http.PostAsync(host.BaseUrl + "/users/create", new StringContent(create, Encoding.UTF8, FormEncoding.MediaType));
        // The server chooses the username and password of the new account; the login below can
        // only be built once this reply is opened.
        var user = ReplyDocument.From(cipher.OpenEnvelope(WireJson.Parse(await created.Content.ReadAsStringAsync()), ""))!.Data["user"]!;

        // Stamped from a time 5 ms ahead of the clock, so the login uses a later instant than the
        // create request even if the clock has barely moved.
        var stamp2 = LoginSignature.Stamp(DateTime.Now.AddMilliseconds(5));
        var login = FormEncoding.Body(cipher.Seal(new System.Text.Json.Nodes.JsonObject
        {
            ["device_info"] = TestServer.DeviceInfo("https-device"), ["username"] = user["username"]!.GetValue<string>(),
            ["password"] = user["password"]!.GetValue<string>(), ["code"] = stamp2, ["token"] = LoginSignature.Token(stamp2, TestServer.Wire.Key),
            ["market"] = "myket", ["firebaseToken"] = "", ["server_url"] = host.BaseUrl,
        }, ""));
        using var loggedIn = await http.PostAsync(host.BaseUrl + "/users/login", new StringContent(login, Encoding.UTF8, FormEncoding.MediaType));
        var reply = ReplyDocument.From(cipher.OpenEnvelope(WireJson.Parse(await loggedIn.Content.ReadAsStringAsync()), ""))!;
        Assert.True(reply.Result);
        Assert.StartsWith("wss://127.0.0.1:", reply.Data["server_request"]!.GetValue<string>());
        Assert.StartsWith("wss://", reply.Data["servers"]!["0"]![0]!.GetValue<string>());
    }

    [Fact]
    public async Task Serving_another_address_without_a_certificate_is_refused()
    {
        // The path is only composed, not created: its absence after the refusal is what shows that
        // nothing was written.
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-nocert-" + Guid.NewGuid().ToString("N"));
        // Refused before anything is bound or written.
        await Assert.ThrowsAsync<ArgumentException>(() => GameServer.StartAsync(new GameServerOptions
        {
            DataDir = dir, Listen = "0.0.0.0", Wire = TestServer.Wire, Settings = new ServerSettings(), LoggerFactory = NullLoggerFactory.Instance,
        }));
        Assert.False(Directory.Exists(dir));
    }
}

public class PortInUseTests
{
    [Fact]
    public async Task A_port_in_use_fails_the_start_and_leaves_the_first_server_serving()
    {
        var first = new TestServer();
        await first.InitializeAsync();
        try
        {
            var port = new Uri(first.Host.BaseUrl).Port;
            var dir = Path.Combine(Path.GetTempPath(), "kelvaro-port-" + Guid.NewGuid().ToString("N"));
            // ThrowsAnyAsync also accepts types derived from IOException, whereas ThrowsAsync
            // would demand that exact type.
            await Assert.ThrowsAnyAsync<IOException>(() => GameServer.StartAsync(new GameServerOptions
            {
                Port = port, DataDir = dir, Wire = TestServer.Wire, Settings = new ServerSettings(), LoggerFactory = NullLoggerFactory.Instance,
            }));
            // Delete throws if the directory is missing, so this line also relies on the failed
            // start having created its data directory before the port was tried.
            Directory.Delete(dir, true);
            Assert.True((await first.NewPlayer()).Token.Length > 0);
        }
        finally
        {
            await first.DisposeAsync();
        }
    }
}
