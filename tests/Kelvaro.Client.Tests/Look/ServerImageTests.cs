/*
 * Runs the game scene against a real server started in the process on loopback, to prove that the
 * picture addresses the client forms are ones the server serves. The one test starts the server on
 * a temporary data folder, points the client's state at it, loads the scene and dresses an
 * opponent figure in a special character's parts and two items. It then waits for the files to
 * land in the client's cache and checks that the rig has dropped its default sprites. The server
 * and its folder are released in the finally block, after the fixture.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;
using Kelvaro.Server;
using Kelvaro.Server.Content;

namespace Kelvaro.Client.Tests.Look;

/// <summary>The looks against the reference server on loopback: the addresses the client forms are the ones it serves.</summary>
public class ServerImageTests : GameTest
{
    [Fact]
    public void Items_and_a_special_characters_parts_come_from_the_reference_server_into_the_cache()
    {
        // A folder of its own for each run keeps stored data from leaking between runs.
        var data = Directory.CreateTempSubdirectory("kelvaro-look-server-").FullName;
        var host = GameServer.StartAsync(new GameServerOptions { Port = 0, DataDir = data }).GetAwaiter().GetResult();
        try
        {
            using var f = new ClientFixture();
            // Real HTTP has to be in place before anything asks for a picture.
            ClientPlatform.Current.Http = new HttpClientTransport();
            ClientState.State.ServerUrl = host.BaseUrl;
            ClientState.State.Token = "tok";
            TestSession.User(new JsonObject { ["character"] = "boy" });
            TestSession.Characters(Catalog.CharactersJson());
            // The catalogue is static, so entries left by another test are dropped before reading
            // this one's.
            CharacterCatalogue.Characters.Clear();
            CharacterCatalogue.ReadCharacters();
            f.Engine.Scenes.Load("Game");
            f.Engine.Step(1);
            var canvas = GameObject.Find("Canvas")!;

            var special = CharacterCatalogue.Characters.First(c => c.Special);
            var them = FigureBuilder.Create(canvas, TestIds.FindingEnemyFigure, new FigureOptions { BeardSlot = "Beard", Opponent = true });
            WornItem[] selection = [new("hair", "hair_curly_red"), new("beard", "beard_goatee_white")];
            Appearance.BuildLook(them, selection, special, new Dictionary<string, Sprite?>(), SlotMapping.FindingMatchEnemy);

            var files = LookFixture.PartFiles.Select(p => LookFixture.CacheFile(ClientState.CharactersFolder, special.Name, p))
                .Append(LookFixture.CacheFile("Items", "hair_curly_red.png"))
                .Append(LookFixture.CacheFile("Items", "beard_goatee_white.png")).ToList();
            // Downloads finish while frames run, so the wait steps the engine for up to 20 seconds
            // and names the files still missing.
            Assert.True(f.RunUntil(() => files.All(File.Exists), 20), "missing: " + string.Join(", ", files.Where(p => !File.Exists(p))));
            Assert.DoesNotContain(f.Lines(LogLevel.Warning), l => l.StartsWith("Error", StringComparison.Ordinal));
            f.Engine.Step(2);
            // Every part on the rig now is the server's picture (the slots started with the default set).
            var defaults = SpriteSet.Find().DefaultCharacter;
            foreach (var slot in new[] { "Head", "Face", "Body", "LHand", "RHand", "Foot", "LLeg", "RLeg" })
                Assert.DoesNotContain(them.FindDeep(slot)!.GetComponent<Image>()!.Sprite, defaults.Values);
            CharacterCatalogue.Characters.Clear();
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A file still held open must not turn a passed test into a failure.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
