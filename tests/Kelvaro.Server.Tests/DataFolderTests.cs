using System.Text.Json.Nodes;
using Kelvaro.Wire.Sealing;

namespace Kelvaro.Server.Tests;

/// <summary>Another local user looking into the server's data folder.</summary>
public sealed class DataFolderTests
{
    private const UnixFileMode GroupOrOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    [Fact]
    public async Task The_folder_the_database_and_the_sms_outbox_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows())
            return;
        var server = new TestServer();
        // an older build's folder, open to everyone
        Directory.CreateDirectory(server.DataDir);
        File.SetUnixFileMode(server.DataDir, (UnixFileMode)0b111_101_101);
        await server.InitializeAsync();
        try
        {
            var p = await server.NewPlayer();
            await p.Ok(Endpoints.UsersMobile, new JsonObject { ["verify"] = false, ["mobile"] = "09121112244" });
            Assert.True(File.Exists(Path.Combine(server.DataDir, "sms-outbox.jsonl")));
            if (!TestServer.OnPostgres)
                Assert.True(File.Exists(Path.Combine(server.DataDir, GameServer.DatabaseFile)));
            // every file there, the database's -wal and -shm while they exist
            Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(server.DataDir) & GroupOrOthers);
            foreach (var file in Directory.GetFiles(server.DataDir))
                Assert.True((File.GetUnixFileMode(file) & GroupOrOthers) == 0, file + ": " + File.GetUnixFileMode(file));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
