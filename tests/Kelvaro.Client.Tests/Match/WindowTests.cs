/*
 * Plays matches in a real window and saves a screenshot at each notable moment, first against a
 * scripted fake server, then against the reference server run inside the test. Each test opens the
 * window, hands it to a MatchFixture, and then alternates between running the game until a
 * condition holds and taking a picture. The tests with the reference server start it, point the
 * client's settings at its address, swap in the real HTTP transport and only then log in, since
 * the login needs both. They stop the server in a finally block, so a failed check does not leave
 * it running.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Match;

/// <summary>A fact that runs only where a display is available (an X server such as Xvfb on DISPLAY).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is not null, so without the variable the test body never
    /// starts and no window is opened. An empty value counts as missing.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display";
    }
}

/// <summary>The match in a real window, its moments saved as screenshots (KELVARO_SHOTS names the folder).</summary>
[Collection(WindowCollection.Name)]
public class WindowTests : GameTest
{
    [WindowFact]
    public void The_match_in_the_window_from_the_search_to_the_results()
    {
        // Raylib's graphics context belongs to the thread that opened the window, so opening,
        // drawing and capturing all stay inside this one delegate.
        WindowThread.Run(() =>
        {
            var folder = Environment.GetEnvironmentVariable("KELVARO_SHOTS") ?? Path.Combine(Path.GetTempPath(), "kelvaro-match-shots");
            Directory.CreateDirectory(folder);
            var window = RaylibBackend.Open("Kelvaro match", 1280, 720, 60, out var error);
            // Open reports failure by a null window and a text, and the text becomes the message
            // of the failed assertion.
            Assert.True(window != null, error);
            using var f = new MatchFixture(window: window);
            var shots = new List<string>();
            // The old file is deleted first, so a picture left by an earlier run cannot pass the
            // check. One more frame is drawn before the file is looked for, and the size floor
            // turns down a picture with almost nothing in it.
            void Shot(string name)
            {
                var path = Path.Combine(folder, name + ".png");
                File.Delete(path);
                window!.SaveScreenshot(path);
                f.Engine.Frame(1.0 / 60);
                Assert.True(File.Exists(path) && new FileInfo(path).Length > 10_000, name);
                shots.Add(path);
            }

            // With automatic matching off, the search screen stays up until the test itself sends
            // the match, which leaves time to picture it.
            f.Server.AutoMatch = false;
            var hand = new JsonArray(new JsonObject { ["name"] = "freeze" }, new JsonObject { ["name"] = "speed" }, new JsonObject { ["name"] = "delete" });
            f.Server.MatchData = () => FakeMatchServer.Match(powers: hand);
            f.Engine.Scenes.Load("MatchFinding");
            Assert.True(f.Received("userSearch"));
            f.Run(1.3);
            Shot("1-search");
            f.Server.SendData("userSearch", f.Server.MatchData());
            f.Run(1.5);
            Shot("2-versus");
            // The camera is looked up anew on each poll and may be missing while scenes change;
            // the pattern is then false and the wait goes on, for up to 12 seconds.
            Assert.True(f.RunUntil(() => f.Find("Main Camera")?.GetComponent<GamePlay>() is { IsReadY: true }, 12));
            f.Run(0.5);
            Shot("3-question");

            f.Move(FakeMatchServer.Bot, 4000, 9);
            f.Play.SendAnswer(GamePlay.State.CardsObj[1]);
            f.Move(FakeMatchServer.Me, 5000, 7);
            f.Run(1.2);
            // Two powers run in opposite directions: the player freezes the bot, and the bot uses
            // speed against the player. The wait below is for the freeze, so the picture is not
            // taken before that has taken hold.
            f.Server.SendData("sendPower", new JsonObject
            {
                ["name"] = "freeze", ["send_user_id"] = FakeMatchServer.Me, ["for_user_id"] = FakeMatchServer.Bot, ["ping_code"] = "x", ["endTime"] = 2000,
                ["power_info"] = new JsonObject { ["level"] = new JsonObject { ["stop"] = 3000 } },
            });
            f.Server.SendData("sendPower", new JsonObject
            {
                ["name"] = "speed", ["send_user_id"] = FakeMatchServer.Bot, ["for_user_id"] = FakeMatchServer.Me, ["ping_code"] = "y", ["endTime"] = 2500,
                ["power_info"] = new JsonObject { ["level"] = new JsonObject { ["speed"] = 1.5 } },
            });
            Assert.True(f.RunUntil(() => f.Play.Powers.EnemyFreezed, 3));
            f.Run(0.6);
            Shot("4-power");
            f.Run(1.5);
            f.EndQuestion(1, 0);
            Assert.True(f.RunUntil(() => f.Play.FlyingStars.Count == 1, 3));
            // Just over half a second catches the star in flight. The longer run after the picture
            // lets it land, because the wait after endGame also looks for one flying star and must
            // not be met by this one.
            f.Run(0.55);
            Shot("5-star-flight");
            f.Run(2.5);
            f.Server.SendData("endGame", MatchEnd.EndGameData(myLevel: 2, myPoints: 5, theirPoints: 1));
            Assert.True(f.RunUntil(() => f.Play.FlyingStars.Count == 1, 3));
            f.Run(2.0);
            Shot("6-final-star");
            Assert.True(f.Results(20));
            f.Run(0.8);
            Shot("7-results");
            f.Find("Video_Coin")!.GetComponent<Button>()!.Click();
            // The picture is taken while the sponsored break is still up; its reward and close
            // come only after more than 4.5 seconds.
            f.Run(1.5);
            Shot("8-sponsored-break");
            Assert.Equal(8, shots.Count);
        });
    }
}

/// <summary>The match against the reference server and a bot, in the window, with screenshots.</summary>
[Collection(WindowCollection.Name)]
public class RealServerWindowTests : GameTest
{
    [WindowFact]
    public void A_bot_match_in_the_window_from_the_stages_to_home()
    {
        WindowThread.Run(() =>
        {
            var folder = Environment.GetEnvironmentVariable("KELVARO_SHOTS") ?? Path.Combine(Path.GetTempPath(), "kelvaro-match-shots");
            Directory.CreateDirectory(folder);
            var window = RaylibBackend.Open("Kelvaro match", 1280, 720, 60, out var error);
            Assert.True(window != null, error);
            using var f = new MatchFixture(withServer: false, window: window);
            var pace = new Kelvaro.Server.Match.MatchOptions().Quicken();
            // The search screen is pictured before the bot comes.
            pace.BotWait = TimeSpan.FromSeconds(2);
            // Port 0 lets the system pick a free port, so the address is known only from BaseUrl
            // after the start. The data folder lies under the fixture's root. The start is waited
            // for by blocking, because an await could resume on another thread than the window's.
            var server = Kelvaro.Server.GameServer.StartAsync(new Kelvaro.Server.GameServerOptions
            {
                Port = 0, DataDir = Path.Combine(f.Client.Root, "server"), Match = pace,
            }).GetAwaiter().GetResult();
            try
            {
                ClientState.ApplySettings(BuildSettings.LoadShipped().WithEmbeddedServer(server.BaseUrl));
                // Replaces the transport the fixture set up, so that requests really travel to the
                // server just started.
                Platform.ClientPlatform.Current.Http = new Platform.HttpClientTransport();
                RealServerMatchTests.LogIn(f);
                void Shot(string name)
                {
                    var path = Path.Combine(folder, name + ".png");
                    File.Delete(path);
                    window!.SaveScreenshot(path);
                    f.Engine.Frame(1.0 / 60);
                    Assert.True(File.Exists(path), name);
                }
                f.Engine.Scenes.Load("Stages");
                f.Run(0.6);
                Shot("real-1-stages");
                f.Find("Stage_0")!.GetComponent<Button>()!.Click();
                Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "MatchFinding", 3));
                // One second is half of BotWait, so the search screen is still showing.
                f.Run(1.0);
                Shot("real-2-search");
                Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "Game", 20));
                // These three live outside the polled delegate because it runs many times:
                // PlayRight keeps its progress in answered by reference, and the flags limit each
                // picture to one.
                double answered = -1;
                var shotQuestion = false;
                var shotStar = false;
                // The condition also plays the match: each poll lets PlayRight act and returns
                // whether the match is done. Taking a picture runs the game further from inside
                // the poll. The Ended check keeps the last star of a finished match out of the
                // star picture.
                Assert.True(f.RunUntil(() =>
                {
                    var play = f.Find("Main Camera")?.GetComponent<GamePlay>();
                    if (play != null && !shotQuestion && play.IsReadY && GamePlay.State.CardsObj.Count > 0) { f.Run(0.4); Shot("real-3-question"); shotQuestion = true; }
                    var done = RealServerMatchTests.PlayRight(f, ref answered);
                    if (play != null && !shotStar && play.FlyingStars.Count > 0 && !play.Ended) { f.Run(0.5); Shot("real-4-star"); shotStar = true; }
                    return done;
                }, 240));
                f.Run(0.8);
                Shot("real-5-results");
                f.Play.GoHome();
                f.Engine.Step(2);
                // Going home may first bring up the review prompt, in which case the scene is
                // still "Game" and the prompt has to be declined. Otherwise home is already on its
                // way and there is nothing to click.
                if (f.Engine.Scenes.ActiveName == "Game") { f.Run(0.5); Shot("real-6-review"); f.Find("Vote_No")!.GetComponent<Button>()!.Click(); }
                Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "home", 3));
            }
            finally
            {
                // Runs before the fixture is disposed, as the server's data lies under the
                // fixture's root. The wait is limited to ten seconds, so a server slow to stop
                // cannot hang the run.
                server.DisposeAsync().AsTask().Wait(10000);
            }
        });
    }
}

/// <summary>Every stage band's background in the window, and a top stage's picture fetched from the reference server.</summary>
[Collection(WindowCollection.Name)]
public class StageBackgroundWindowTests : GameTest
{
    [WindowFact]
    public void Each_stage_band_shows_its_background_and_a_top_stage_the_servers_picture()
    {
        WindowThread.Run(() =>
        {
            var folder = Environment.GetEnvironmentVariable("KELVARO_SHOTS") ?? Path.Combine(Path.GetTempPath(), "kelvaro-match-shots");
            Directory.CreateDirectory(folder);
            var window = RaylibBackend.Open("Kelvaro stages", 1280, 720, 60, out var error);
            Assert.True(window != null, error);
            using var f = new MatchFixture(withServer: false, window: window);
            var server = Kelvaro.Server.GameServer.StartAsync(new Kelvaro.Server.GameServerOptions
            {
                Port = 0, DataDir = Path.Combine(f.Client.Root, "server"), Match = new Kelvaro.Server.Match.MatchOptions().Quicken(),
            }).GetAwaiter().GetResult();
            try
            {
                ClientState.ApplySettings(BuildSettings.LoadShipped().WithEmbeddedServer(server.BaseUrl));
                Platform.ClientPlatform.Current.Http = new Platform.HttpClientTransport();
                RealServerMatchTests.LogIn(f);
                // A seasoned player, so that every stage is open.
                server.Context.Db.Write(s => s.Exec("UPDATE users SET level = 30, coin = 1000000 WHERE id = $1", KelvaroGame.Current.Profile.Id));
                KelvaroGame.Current.Profile.Level = 30;
                KelvaroGame.Current.Wallet.Set(1000000);
                var top = ClientState.State.Stages.Count - 1;
                // One stage from each band, then the last: 0, 2, 4 and 6 use background images 0,
                // 1, 2 and 3.
                foreach (var stage in new[] { 0, 2, 4, 6, top })
                {
                    f.Engine.Scenes.Load("Stages");
                    f.Engine.Step(2);
                    f.Find("Stage_" + stage)!.GetComponent<Button>()!.Click();
                    Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "MatchFinding", 5), $"stage {stage}: not open");
                    Assert.Equal(stage, ClientState.State.RoomLevel);
                    Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "Game", 30), $"stage {stage}: no match");
                    Assert.True(f.RunUntil(() => f.Play.IsReadY, 20));
                    // Kept in a local so that the wait after GameBack asks this same match, even
                    // once its scene has been left.
                    var play = f.Play;
                    // Bands are two stages wide up to stage 5, and everything above shares the
                    // last one: stage 4 gives image 2, stage 6 gives image 3.
                    var band = play.BackgroundImages[Math.Min(3, stage switch { <= 1 => 0, <= 3 => 1, <= 5 => 2, _ => 3 })];
                    // From stage 8 on, the picture is fetched from the server, so the test waits
                    // for the sprite to differ from the band's own. Below that the band's sprite
                    // must be in place already.
                    if (stage >= 8)
                        Assert.True(f.RunUntil(() => play.Background!.Sprite != band, 10), "the top stage's picture did not arrive");
                    else
                        Assert.Same(band, play.Background!.Sprite);
                    f.Run(0.3);
                    var path = Path.Combine(folder, $"stage-{stage}.png");
                    File.Delete(path);
                    window!.SaveScreenshot(path);
                    f.Engine.Frame(1.0 / 60);
                    Assert.True(File.Exists(path));
                    // Leave before the next stage: the server ends the match at once, and the client
                    // has it once its end came (or its leaving gave up waiting); the results' own show
                    // (a lost match's last star flies for some seconds) is no part of this test.
                    play.GameBack();
                    Assert.True(f.RunUntil(() => play.Ended || play.ResultsShown || f.Engine.Scenes.ActiveName != "Game", 30));
                }
            }
            finally
            {
                server.DisposeAsync().AsTask().Wait(10000);
            }
        });
    }
}
