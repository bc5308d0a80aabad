/*
 * Checks against a running reference server that a video spin of the lucky wheel and a video box
 * are paid through a sponsored break. The server times the break by the wall clock, so steps that
 * include one go through RunRealtime, while the others use the fixture's faster RunUntil. The free
 * spin has to be used up first, because only then does the wheel offer the video spin.
 */
using Kelvaro.Engine;
using Kelvaro.Server;

namespace Kelvaro.Client.Tests.Hub;

public class RewardsServerTests : GameTest
{
    /// <summary>Steps frames at the pace of the wall clock (the server times the sponsored break by it).</summary>
    private static bool RunRealtime(HubFixture f, Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            // A frame of 1/50 second followed by a 20 millisecond sleep keeps engine time close to
            // real time.
            f.Engine.Step(1, 1.0 / 50);
            Thread.Sleep(20);
        }
        // One last check, so that a condition met by the final frame still counts.
        return condition();
    }

    [Fact]
    public async Task A_video_spin_and_a_video_box_are_paid_by_the_reference_server_only_after_the_sponsored_break()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-rewards-" + Guid.NewGuid().ToString("N"));
        await using var server = await HubFixture.StartServer(dir, new ServerSettings { RewardBreakSeconds = 1 });
        using var f = new HubFixture();
        HubFixture.PointAt(server.BaseUrl);
        var http = f.RealHttp();
        f.Engine.Scenes.Load("connect");
        Assert.True(f.RunUntil(() => f.Scene == "home", 20), "the hub did not open");
        f.Engine.Step(2);
        // The free spin first; then the wheel offers a video spin.
        f.Click("LuckySpinner_Btn");
        var wheel = HubFixture.Obj("LuckySpinner").GetComponent<LuckySpinnerController>()!;
        Assert.True(f.RunUntil(() => wheel.ButtonFree == 1 && HubFixture.Obj("RollBtn_Free").ActiveSelf, 20));
        f.Click("RollBtn_Free");
        Assert.True(f.RunUntil(() => wheel.ButtonFree == 0 && !wheel.Spinning, 30));
        Assert.True(wheel.ButtonAds);
        // The free spin may already have called this URL, so the video spin is recognised by the
        // count growing.
        var spinsBefore = http.Requests.Count(r => r.Url.EndsWith("/daily/gift-daily", StringComparison.Ordinal));
        f.Click("RollBtn_Free");
        Assert.True(RunRealtime(f, () => GameObject.Find("SponsoredBreak") != null, 10), "no sponsored break");
        Assert.True(RunRealtime(f, () => http.Requests.Count(r => r.Url.EndsWith("/daily/gift-daily", StringComparison.Ordinal)) > spinsBefore && wheel.Spinning, 15), "no video spin");
        Assert.Contains(http.Requests, r => r.Url.EndsWith("/ads/video-end", StringComparison.Ordinal));
        Assert.Equal(1, server.Context.Db.Read(s => s.Long("SELECT ads_count FROM daily_wheel")));

        // The boxes: the active one opens after its break, with a token of its own.
        var boxes = HubFixture.Obj(TestIds.Boxes).GetComponent<BoxesController>()!;
        boxes.Open();
        // Waits until the button has reached full scale, since the panel must be open before it is
        // clicked.
        Assert.True(f.RunUntil(() => boxes.ActiveIndex == 0 && GameObject.Find("step1") is { } s && s.FindDeep("PlayVideo")!.Transform.LocalScale.X == 1, 20));
        GameObject.Find("step1")!.FindDeep("PlayVideo")!.GetComponent<Button>()!.Click();
        Assert.True(RunRealtime(f, () => boxes.ActiveIndex == 1, 15), "the box did not open");
        // Two breaks are marked as used: one for the wheel and one for the box.
        Assert.Equal(2, server.Context.Db.Read(s => s.Long("SELECT COUNT(*) FROM reward_breaks WHERE used_at IS NOT NULL")));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
