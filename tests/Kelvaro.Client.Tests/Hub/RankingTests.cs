/*
 * Drives the hub's rankings panel with scripted HTTP replies and checks what it draws: tabs, rows,
 * column names, the player's own row and the popups for finished leagues. Most tests go through
 * OnHub, which fills the shared client and profile state, loads the home scene, opens the panel
 * and waits for it to settle; the tests then find objects by name and read their text, sprite or
 * position. Standing and Global build the server's JSON, with values chosen so that a cell's text
 * tells which source it came from. The failure test sets up its own fixtures, because its replies
 * must change only after the home scene has loaded.
 */
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>The rankings panel on the real hub, against scripted replies of "/ranking" and "/ranking/leagues".</summary>
public class RankingTests : GameTest
{
    /// <summary>
    /// Returns the fixture with the panel already open; the caller owns it and must dispose it. The
    /// argument becomes the "data" object of the "/ranking/leagues" reply.
    /// </summary>
    private static HubFixture OnHub(JsonObject leaguesData)
    {
        var f = new HubFixture();
        ClientState.State.Token = "tok";
        // Point 77 and xp 30 differ on purpose from the 5 and 6 that Standing gives the player, so
        // a test can tell profile values from league values.
        KelvaroGame.Current.Profile.Id = "me";
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        KelvaroGame.Current.Profile.Level = 4;
        KelvaroGame.Current.Profile.Point = 77;
        KelvaroGame.Current.Profile.Xp = 30;
        // Set before the scene loads, so requests made while loading are answered here too. Any
        // URL other than the leagues one gets a successful reply with empty data.
        f.Http.Reply = (url, _) => url.EndsWith("/ranking/leagues", StringComparison.Ordinal)
            ? ScriptedHttp.Status(200, WireJson.Print(new JsonObject { ["result"] = true, ["data"] = leaguesData }))
            : ScriptedHttp.Status(200, "{\"result\":true,\"data\":{}}");
        f.Engine.Scenes.Load("home");
        f.Engine.Step(2);
        f.Click(RankingsEntry.ButtonName);
        // The panel has its answer when a tab exists or when the list's content has been switched
        // off, which is how it looks with nothing to show.
        f.RunUntil(() => Ranking.Tabs.Count > 0 || !HubFixture.Obj("Ranking_Scroll").Find("Viewport/Content")!.ActiveSelf, 5);
        // Thirty frames of 1/60 give the panel half a second of engine time before a test reads
        // it.
        f.Engine.Step(30, 1.0 / 60);
        return f;
    }

    /// <summary>
    /// Looked up afresh on each use from the current hub instance, so it must only be read once the
    /// home scene has loaded.
    /// </summary>
    private static RankingController Ranking => HubController.State.Instance!.GameObject.GetComponent<RankingController>()!;

    /// <summary>
    /// One league as the server sends it. The player's rank is independent of the listed users, so
    /// it may lie beyond them (rank 25 with 10 users) or be -1 for unranked. Without rewards the
    /// field is a JSON null rather than an empty array.
    /// </summary>
    private static JsonObject Standing(string name, bool active, int users, int rank, int[]? rewards = null, int remaining = 3600) => new()
    {
        ["league"] = new JsonObject
        {
            ["league"] = new JsonObject
            {
                ["name"] = name,
                ["active"] = active,
                ["rewards"] = rewards == null ? null : new JsonArray(rewards.Select(c => (JsonNode)new JsonObject { ["coin"] = c }).ToArray()),
            },
            ["date_end"] = "2030-01-01T00:00:00Z",
        },
        ["remaining_time"] = remaining,
        ["user"] = new JsonObject { ["rank"] = rank, ["point"] = 5, ["xp"] = 6 },
        ["users"] = new JsonArray(Enumerable.Range(1, users).Select(i => (JsonNode)new JsonObject
        {
            // The league's name is part of each username ("weekly_u1"), so rows left over from
            // another tab would show up in the assertions.
            ["user"] = new JsonObject { ["level"] = i, ["username"] = name + "_u" + i },
            ["point"] = 100 - i,
            ["xp"] = 10 * i,
        }).ToArray()),
    };

    /// <summary>
    /// Global entries are flat, unlike league entries, which nest level and username under "user".
    /// </summary>
    private static JsonArray Global(int n) => new(Enumerable.Range(1, n).Select(i => (JsonNode)new JsonObject
    {
        ["level"] = i, ["username"] = "g" + i, ["point"] = 1000 - i, ["xp"] = i,
    }).ToArray());

    /// <summary>
    /// Searches below the given row, because every row carries children of the same names.
    /// </summary>
    private static string RowText(GameObject row, string name) => row.FindDeep(name)!.GetComponent<Text>()!.Value;

    [Fact]
    public void League_tabs_come_only_for_active_leagues_and_each_shows_its_own_standings_then_the_global_tab()
    {
        using var f = OnHub(new JsonObject
        {
            ["leagues"] = new JsonArray(Standing("weekly", true, 4, 2, [500, 300]), Standing("old", false, 3, 1), Standing("monthly", true, 2, 1)),
            ["ranking"] = Global(5),
            ["user_rank"] = 42,
        });
        // The title held by the Tab component and the text drawn on the tab are checked
        // separately. "old" is inactive and gets no tab; the global ranking comes last.
        Assert.Equal(["weekly", "monthly", "Global ranking"], Ranking.Tabs.Select(t => t.GetComponent<Tab>()!.GetTabTitle()));
        Assert.Equal(["weekly", "monthly", "Global ranking"], Ranking.Tabs.Select(t => RowText(t, "TabTitle")));
        Assert.False(HubFixture.Shown("Blur_Waiting"));

        // The first tab: taller than the others; its rows, the first three without numbers and with their prizes.
        Assert.Equal(Ranking.DefaultTabSize + new Vec2(0, 10), Ranking.Tabs[0].Transform.SizeDelta);
        Assert.Equal(Ranking.DefaultTabSize, Ranking.Tabs[1].Transform.SizeDelta);
        // These are the rows of the first tab, which is open without a click.
        var rows = Ranking.Contents;
        Assert.Equal(["weekly_u1", "weekly_u2", "weekly_u3", "weekly_u4"], rows.Select(r => RowText(r, "Rank_Username")));
        Assert.Equal(["", "", "", "4"], rows.Select(r => RowText(r, "Rank_Number")));
        // The index in RankmodelImage identifies a row's background: places 1 to 4 use 0 to 3. A
        // sprite outside the array would give -1 and fail.
        Assert.Equal([0, 1, 2, 3], rows.Select(r => Array.IndexOf(Ranking.RankmodelImage, r.GetComponent<Image>()!.Sprite)));
        // Two rewards were sent for four users, so only the first two rows show a prize.
        Assert.Equal([true, true, false, false], rows.Select(r => r.FindDeep("Reward")!.ActiveSelf));
        Assert.Equal("300", RowText(rows[1], "coinText"));
        // Within a league the player's row takes the rank from that league's standing (2), not the
        // global "user_rank" (42).
        Assert.Equal("2", RowText(HubFixture.Obj("MyRank"), "Rank_Number"));
        // The countdown starts at 3600 seconds and has already run a little, so 60 minutes has
        // become 59. Only the start is compared, since the rest depends on the time passed.
        Assert.StartsWith("59 min ", HubFixture.TextOf("LeagueTimer"));

        Ranking.Tabs[1].GetComponent<Button>()!.Click();
        f.Engine.Step(2);
        Assert.Equal(["monthly_u1", "monthly_u2"], Ranking.Contents.Select(r => RowText(r, "Rank_Username")));

        Ranking.Tabs[2].GetComponent<Button>()!.Click();
        f.Engine.Step(2);
        Assert.Equal(5, Ranking.Contents.Count);
        Assert.Equal("g5", RowText(Ranking.Contents[4], "Rank_Username"));
        Assert.Equal("5", RowText(Ranking.Contents[4], "Rank_Number"));
        Assert.Equal(4, Array.IndexOf(Ranking.RankmodelImage, Ranking.Contents[4].GetComponent<Image>()!.Sprite));
        var mine = HubFixture.Obj("MyRank");
        // The global tab has no standing for the player: the rank comes from "user_rank" and the
        // other cells from the profile filled in by OnHub.
        Assert.Equal(["42", "4", "Sara", "77", "30"], new[] { "Rank_Number", "Rank_Level", "Rank_Username", "Rank_Point", "Rank_Xp" }.Select(n => RowText(mine, n)));
        // The global ranking has no end date, so the timer must be cleared when leaving a league's
        // tab.
        Assert.Equal("", HubFixture.TextOf("LeagueTimer"));
    }

    [Fact]
    public void Each_column_has_its_name_over_it_between_the_timer_and_the_first_row()
    {
        using var f = OnHub(new JsonObject
        {
            ["leagues"] = new JsonArray(Standing("weekly", true, 4, 2, [500, 300])),
            ["ranking"] = Global(5),
            ["user_rank"] = 42,
        });
        f.Engine.Step(2);
        var first = Ranking.Contents[0];
        (string Header, string Cell, string Text)[] columns =
        [
            ("place", "Rank_Number", "Place"), ("level", "Rank_Level", "Level"), ("name", "Rank_Username", "Player"),
            ("points", "Rank_Point", "Points"), ("xp", "Rank_Xp", "XP"), ("prize", "Reward", "Prize"),
        ];
        var header = HubFixture.Obj("Ranking_Header");
        // Names and cells live in different objects, so their alignment is measured on screen:
        // horizontal centres may differ by at most 1. The player's own row is separate from the
        // list and is measured as well.
        foreach (var (h, cell, text) in columns)
        {
            var label = header.FindDeep("Ranking_Header_" + h)!;
            Assert.Equal(text, label.GetComponent<Text>()!.Value);
            var off = ScreenRects.Of(label).Center.X - ScreenRects.Of(first.FindDeep(cell)!).Center.X;
            Assert.True(MathF.Abs(off) <= 1, $"the name \"{text}\" stands {off} off its column");
            var own = ScreenRects.Of(label).Center.X - ScreenRects.Of(HubFixture.Obj("MyRank").FindDeep(cell)!).Center.X;
            Assert.True(MathF.Abs(own) <= 1, $"the player's own row stands {own} off the column \"{text}\"");
        }
        var band = ScreenRects.Of(header);
        // A shared area of zero means the header band covers neither the timer nor the list.
        Assert.Equal(0, ScreenRects.Shared(band, ScreenRects.Of(HubFixture.Obj("LeagueTimer"))));
        Assert.Equal(0, ScreenRects.Shared(band, ScreenRects.Of(HubFixture.Obj("Ranking_Scroll"))));
    }

    [Theory]
    // Ranked below the listed ten: an eleventh row for the player, in the player's background.
    [InlineData(25, "25", "5", "6", 11)]
    // Unranked: no extra row; "∞" and dashes.
    [InlineData(-1, "∞", "-", "-", 10)]
    public void The_players_own_place_in_a_league(int rank, string number, string point, string xp, int rows)
    {
        // With a null "ranking" there is no global tab, which leaves the league's tab alone.
        using var f = OnHub(new JsonObject { ["leagues"] = new JsonArray(Standing("weekly", true, 10, rank)), ["ranking"] = null });
        Assert.Single(Ranking.Tabs);
        Assert.Equal(rows, Ranking.Contents.Count);
        if (rows == 11)
        {
            var me = Ranking.Contents[10];
            Assert.Equal(5, Array.IndexOf(Ranking.RankmodelImage, me.GetComponent<Image>()!.Sprite));
            // The extra row mixes two sources: rank and points come from the league's standing,
            // the name from the profile.
            Assert.Equal(["25", "Sara", "5"], new[] { "Rank_Number", "Rank_Username", "Rank_Point" }.Select(n => RowText(me, n)));
        }
        var mine = HubFixture.Obj("MyRank");
        Assert.Equal([number, point, xp, "Sara"], new[] { "Rank_Number", "Rank_Point", "Rank_Xp", "Rank_Username" }.Select(n => RowText(mine, n)));
    }

    [Fact]
    public void Finished_leagues_are_presented_one_after_another()
    {
        // A null coin gives null rewards, meaning a finished league without a prize. The image
        // path is relative to the server.
        JsonObject Before(string title, int rank, int? coin) => new()
        {
            ["league_title"] = title, ["league_period"] = 7, ["user_rank"] = rank, ["league_image"] = "/server/notices/" + title + ".png",
            ["rewards"] = coin is { } c ? new JsonObject { ["coin"] = c } : null,
        };
        using var f = OnHub(new JsonObject
        {
            ["leagues"] = new JsonArray(),
            ["ranking"] = Global(2),
            ["user_rank"] = 3,
            ["user_leagues_before"] = new JsonArray(Before("spring", 1, 500), Before("summer", 2, null), Before("autumn", 12, 40)),
            // The balance after the 540 coins this call paid.
            ["user_coin"] = 790,
        });
        Assert.True(HubFixture.Shown("RankingFinishedPopup"));
        // Label and wallet both take the balance from "user_coin" as sent; the prizes of 500 and
        // 40 must not be added on top.
        Assert.Equal("790", HubFixture.TextOf("Coin_Text"));
        Assert.Equal(790, KelvaroGame.Current.Wallet.Coins);
        // The popup reuses one image for all the leagues, so this reference stays valid from one
        // to the next.
        var medal = HubFixture.Obj("RankingFinishedPopupRanK").GetComponent<Image>()!;

        // First: place 1 with a prize.
        Assert.Same(Ranking.LeaguesPOPUPRanks[0], medal.Sprite);
        Assert.Equal(1, medal.Color.A);
        Assert.Equal("", HubFixture.TextOf("RankingFinishedPopupUserRank"));
        Assert.Equal("End of season 7", HubFixture.TextOf("RankingFinishedPopupNumberTxt"));
        Assert.Equal("Your rank is 1 — claim your reward! ", HubFixture.TextOf("RankingFinishedPopupTxt"));
        Assert.True(HubFixture.Obj("RankingFinishedPopupCoin").ActiveSelf);
        Assert.Equal("500", HubFixture.TextOf("RankingPopupCoinNumber"));
        // The relative image path is requested with the server's address in front.
        Assert.Contains(f.Http.Requests, r => r.Url == ClientState.State.ServerUrl + "/server/notices/spring.png");

        // Second: place 2, no prize.
        f.Click("RankingFinishedPopupBtn");
        Assert.Same(Ranking.LeaguesPOPUPRanks[1], medal.Sprite);
        Assert.Equal("Sorry, you did not win a prize", HubFixture.TextOf("RankingFinishedPopupTxt"));
        Assert.False(HubFixture.Obj("RankingFinishedPopupCoin").ActiveSelf);

        // Third and last: place 12 as a number, no medal; its button has no next.
        f.Click("RankingFinishedPopupBtn");
        // Place 12 has no medal, so the image is made transparent and the number is written
        // instead.
        Assert.Equal(0, medal.Color.A);
        Assert.Equal("12", HubFixture.TextOf("RankingFinishedPopupUserRank"));
        Assert.Equal("40", HubFixture.TextOf("RankingPopupCoinNumber"));
        f.Click("RankingFinishedPopupBtn");
        f.Engine.Step(30, 1.0 / 60);
        // The text still reads 12 after closing, so the last click did not start the sequence
        // again.
        Assert.Equal("12", HubFixture.TextOf("RankingFinishedPopupUserRank"));
        Assert.False(HubFixture.Shown("RankingFinishedPopup"));
    }

    [Fact]
    public void A_transport_failure_leaves_the_panel_empty_and_a_refused_status_goes_back_to_start_up()
    {
        using (var f = new HubFixture())
        {
            ClientState.State.Token = "tok";
            f.Engine.Scenes.Load("home");
            f.Engine.Step(2);
            // Replaced only after the hub has loaded, so that the failure hits the requests made
            // by opening the panel.
            f.Http.Reply = (_, _) => HttpResult.Failed("down");
            f.Click(RankingsEntry.ButtonName);
            Assert.True(f.RunUntil(() => !HubFixture.Obj("Ranking_Scroll").Find("Viewport/Content")!.ActiveSelf, 5));
            f.Engine.Step(30, 1.0 / 60);
            Assert.Empty(Ranking.Tabs);
            Assert.False(HubFixture.Shown("Blur_Waiting"));
        }
        using (var f = new HubFixture())
        {
            ClientState.State.Token = "tok";
            f.Engine.Scenes.Load("home");
            f.Engine.Step(2);
            // Here the server does answer, but with an error status, and the client leaves the hub
            // for the "connect" scene instead of showing an empty panel.
            f.Http.Reply = (_, _) => ScriptedHttp.Status(500);
            f.Click(RankingsEntry.ButtonName);
            Assert.True(f.RunUntil(() => f.Scene == "connect", 5));
        }
    }
}
