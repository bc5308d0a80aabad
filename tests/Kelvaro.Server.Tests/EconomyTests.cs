using System.Text.Json.Nodes;
using Kelvaro.Server.Match;
using Kelvaro.Wire.Sealing;
using Microsoft.Extensions.DependencyInjection;

namespace Kelvaro.Server.Tests;

public class EconomyTests(TestServer server) : IClassFixture<TestServer>
{
    private static JsonObject Name(string name) => new() { ["name"] = name };

    [Theory]
    [InlineData("pirate", 1, 1000, 20)] // needs level 3
    [InlineData("pirate", 3, 100, 10)]  // costs 350
    [InlineData("wizard", 20, 9999, 30)]
    public async Task Buying_a_character_is_refused_without_level_or_coins(string character, int level, int coin, int code)
    {
        var p = await server.NewPlayer();
        p.SetCoinAndLevel(coin, level);
        var reply = await p.Ok(Endpoints.CharactersBuyUpdate, Name(character));
        Assert.False(reply.Result);
        Assert.Equal(code, reply.Code);
        Assert.Equal(coin, p.Coin);
        Assert.Equal(0, server.Sql(s => s.Long("SELECT COUNT(*) FROM user_characters WHERE user_id = $1 AND name = $2", p.Id, character)));
    }

    [Fact]
    public async Task A_bought_character_can_be_made_main_and_upgraded()
    {
        var p = await server.NewPlayer();
        p.SetCoinAndLevel(2000, 6);
        Assert.False((await p.Ok(Endpoints.CharactersMain, Name("pirate"))).Result);
        var bought = await p.Ok(Endpoints.CharactersBuyUpdate, Name("pirate"));
        Assert.True(bought.Result);
        Assert.Equal("pirate", bought.Data["name"]!.GetValue<string>());
        Assert.Equal(2000 - 350, bought.Data["user_coin"]!.GetValue<int>());
        Assert.Equal("boy", server.Sql(s => s.Text("SELECT character FROM users WHERE id = $1", p.Id)));
        Assert.Equal(0, server.Sql(s => s.Long("SELECT COUNT(*) FROM user_items_select WHERE user_id = $1", p.Id)));

        var main = await p.Ok(Endpoints.CharactersMain, Name("pirate"));
        Assert.True(main.Result);
        Assert.Equal("pirate", server.Sql(s => s.Text("SELECT character FROM users WHERE id = $1", p.Id)));

        var upgraded = await p.Ok(Endpoints.CharactersBuyUpdate, Name("pirate"));
        Assert.True(upgraded.Result);
        Assert.Equal(2, upgraded.Data["level_num"]!.GetValue<int>());
        Assert.Equal(2000 - 350 - 800, upgraded.Data["user_coin"]!.GetValue<int>());
    }

    [Fact]
    public async Task Items_are_bought_once_worn_per_group_and_taken_off()
    {
        var p = await server.NewPlayer();
        p.SetCoinAndLevel(500, 5);
        var bought = await p.Ok(Endpoints.ItemsBuySelect, Name("beard_full_brown"));
        Assert.True(bought.Result);
        Assert.Equal("beard", bought.Data["group"]!.GetValue<string>());
        Assert.Equal(410, bought.Data["user_coin"]!.GetValue<int>());

        // Wearing an owned item again costs nothing.
        Assert.True((await p.Ok(Endpoints.ItemsBuySelect, Name("hair_curly_red"))).Result);
        Assert.Equal(350, p.Coin);
        Assert.True((await p.Ok(Endpoints.ItemsBuySelect, Name("hair_short_black"))).Result);
        Assert.Equal(350, p.Coin);
        var worn = server.Sql(s => s.Query("SELECT grp || ':' || item FROM user_items_select WHERE user_id = $1 ORDER BY grp", r => r.GetString(0), p.Id));
        Assert.Equal(["beard:beard_full_brown", "hair:hair_short_black"], worn);

        var off = await p.Ok(Endpoints.ItemsDelete, Name("beard_full_brown"));
        Assert.True(off.Result);
        Assert.Equal("[{\"group\":\"hair\",\"item\":\"hair_short_black\"}]", WireJson.Print(off.Data["items_select"]));
        var again = await p.Ok(Endpoints.ItemsDelete, Name("beard_full_brown"));
        Assert.False(again.Result);
        Assert.Equal(10, again.Extra["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task Items_the_main_character_cannot_wear_are_refused()
    {
        var p = await server.NewPlayer();
        p.SetCoinAndLevel(500, 5);
        await p.Ok(Endpoints.CharactersBuyUpdate, Name("girl"));
        await p.Ok(Endpoints.CharactersMain, Name("girl"));
        var beard = await p.Ok(Endpoints.ItemsBuySelect, Name("beard_full_black"));
        Assert.False(beard.Result);
        Assert.Equal(500, p.Coin);
        var lowLevel = await p.Ok(Endpoints.ItemsBuySelect, Name("hair_long_blue"));
        Assert.True(lowLevel.Result); // level 5 is enough
    }

    [Fact]
    public async Task Powers_are_bought_in_packs_upgraded_and_ordered()
    {
        var p = await server.NewPlayer();
        p.SetCoinAndLevel(1000, 10);
        var lockBuy = await p.Ok(Endpoints.PowersBuy, Name("lock"));
        Assert.True(lockBuy.Result);
        Assert.Equal(3, lockBuy.Data["count"]!.GetValue<int>());
        Assert.Equal(950, lockBuy.Data["user_coin"]!.GetValue<int>());
        Assert.Equal(["freeze", "speed", "lock"], lockBuy.Data["user_powers"]!.AsArray().Select(x => x!["name"]!.GetValue<string>()));

        var upgrade = await p.Ok(Endpoints.PowersBuy, Name("lock"));
        Assert.Equal(2, upgrade.Data["level_num"]!.GetValue<int>());
        Assert.Equal(950 - 80, upgrade.Data["user_coin"]!.GetValue<int>());
        Assert.Equal(6, upgrade.Data["user_powers"]!.AsArray().Single(x => x!["name"]!.GetValue<string>() == "lock")!["count"]!.GetValue<int>());

        var moved = await p.Ok(Endpoints.PowersPosition, new JsonObject { ["name"] = "lock", ["num"] = 0 });
        Assert.Equal(["lock", "freeze", "speed"], moved.Data["powers_user"]!.AsArray().Select(x => x!["name"]!.GetValue<string>()));
        var last = await p.Ok(Endpoints.PowersPosition, new JsonObject { ["name"] = "lock", ["num"] = 99 });
        Assert.Equal(["freeze", "speed", "lock"], last.Data["powers_user"]!.AsArray().Select(x => x!["name"]!.GetValue<string>()));
        Assert.False((await p.Ok(Endpoints.PowersPosition, new JsonObject { ["name"] = "hide", ["num"] = 0 })).Result);
    }

    [Theory]
    // player level, coins → level after, coins after (freeze: 60 at level 1 for level 1, 90 at level 2 for level 3)
    [InlineData(1, 100, 1, 40)]  // the next level is out of reach: a refill at the current level
    [InlineData(3, 100, 2, 10)]  // the next level is in reach: the power moves up
    [InlineData(3, 80, 0, 80)]   // in reach but too dear: refused, nothing changes
    public async Task Buying_an_owned_power_moves_it_up_only_when_the_player_may_take_the_next_level(int level, int coin, int levelAfter, int coinAfter)
    {
        var p = await server.NewPlayer();
        p.SetCoinAndLevel(coin, level);
        var reply = await p.Ok(Endpoints.PowersBuy, Name("freeze"));
        Assert.Equal(levelAfter > 0, reply.Result);
        Assert.Equal(coinAfter, p.Coin);
        var freeze = server.Sql(s => s.Query("SELECT level_num, count FROM user_powers WHERE user_id = $1 AND name = 'freeze'",
            r => (Level: r.GetInt32(0), Count: r.GetInt32(1)), p.Id)).Single();
        Assert.Equal(levelAfter > 0 ? (levelAfter, 2 + 3) : (1, 2), freeze);
        if (!reply.Result) Assert.Equal(10, reply.Code);
    }

    [Fact]
    public async Task A_power_above_the_players_level_is_refused_with_its_level()
    {
        var p = await server.NewPlayer();
        p.SetCoinAndLevel(1000, 1);
        var reply = await p.Ok(Endpoints.PowersBuy, Name("big"));
        Assert.False(reply.Result);
        Assert.Equal(20, reply.Code);
        Assert.Equal("3", reply.Data["power_level"]!.GetValue<string>());
        p.SetCoinAndLevel(10, 5);
        Assert.Equal(10, (await p.Ok(Endpoints.PowersBuy, Name("big"))).Code);
    }

    [Fact]
    public async Task Two_purchases_at_once_do_not_spend_the_same_coins_twice()
    {
        var p = await server.NewPlayer();
        p.SetCoinAndLevel(350, 5); // exactly one pirate
        var results = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => p.Ok(Endpoints.CharactersBuyUpdate, Name("pirate"))));
        Assert.Equal(1, results.Count(r => r.Result));
        Assert.Equal(0, p.Coin);
        Assert.Equal(1, server.Sql(s => s.Long("SELECT level_num FROM user_characters WHERE user_id = $1 AND name = 'pirate'", p.Id)));

        p.SetCoinAndLevel(100, 5); // two items of 60 and 90 compete for 100 coins
        var items = await Task.WhenAll(p.Ok(Endpoints.ItemsBuySelect, Name("hair_curly_red")), p.Ok(Endpoints.ItemsBuySelect, Name("hair_curly_black")),
            p.Ok(Endpoints.PowersBuy, Name("lock")));
        Assert.True(p.Coin >= 0);
        var spent = 100 - p.Coin;
        var expected = (items[0].Result ? 60 : 0) + (items[1].Result ? 90 : 0) + (items[2].Result ? 50 : 0);
        Assert.Equal(expected, spent);
    }

    [Fact]
    public async Task A_free_spin_or_a_box_reported_several_times_at_once_pays_once()
    {
        var p = await server.NewPlayer();
        var spins = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "free" })));
        Assert.Equal(1, spins.Count(r => r.Result));
        var tokens = new List<string>();
        for (var i = 0; i < 5; i++) tokens.Add(await p.WatchVideo());
        var boxes = await Task.WhenAll(tokens.Select(t => p.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = "ads", ["index"] = 0, ["reward_token"] = t })));
        Assert.Equal(1, boxes.Count(r => r.Result));
        Assert.Equal(1, server.Sql(s => s.Long("SELECT active_index FROM ads_boxes WHERE user_id = $1", p.Id)));
    }

    [Fact]
    public async Task The_lucky_wheel_gives_one_free_spin_a_day_video_spins_and_paid_spins()
    {
        var p = await server.NewPlayer();
        Assert.True(p.Login["gift_daily_first"]!.GetValue<bool>());
        var open = await p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "open" });
        Assert.Equal(1, open.Data["free"]!.GetValue<int>());
        Assert.Null(open.Data["gift"]!["win"]);
        var list = open.Data["gift"]!["list"]!.AsArray();
        Assert.Equal(12, list.Count);

        var coinBefore = p.Coin;
        var free = await p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "free" });
        Assert.True(free.Result);
        var index = free.Data["gift"]!["win_index"]!.GetValue<int>();
        var won = free.Data["gift"]!["win"]![0]!;
        Assert.Equal(list[index]!["kind"]!.GetValue<string>(), won["kind"]!.GetValue<string>());
        Assert.NotEqual("?", won["name"]!.GetValue<string>());
        if (won["kind"]!.GetValue<string>() == "coin")
            Assert.Equal(coinBefore + won["count"]!.GetValue<int>(), p.Coin);
        Assert.Equal(0, free.Data["free"]!.GetValue<int>());
        Assert.InRange(free.Data["remaining_time"]!.GetValue<long>(), 86_000, 86_400);
        Assert.False((await p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "free" })).Result);

        for (var i = 0; i < 3; i++)
            Assert.True((await p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "ads", ["reward_token"] = await p.WatchVideo() })).Result);
        var noMoreAds = await p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "ads", ["reward_token"] = await p.WatchVideo() });
        Assert.False(noMoreAds.Result);
        Assert.False(string.IsNullOrEmpty(noMoreAds.Message));

        p.SetCoinAndLevel(49, 1);
        Assert.False((await p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "coin" })).Result);
        Assert.Equal(49, p.Coin);
        p.SetCoinAndLevel(50, 1);
        var paid = await p.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "coin" });
        Assert.True(paid.Result);
        var prize = paid.Data["gift"]!["win"]![0]!;
        Assert.Equal(prize["kind"]!.GetValue<string>() == "coin" ? prize["count"]!.GetValue<int>() : 0, p.Coin);
    }

    [Fact]
    public async Task Video_boxes_open_in_order_and_the_row_resets_on_its_timer()
    {
        var p = await server.NewPlayer();
        var open = await p.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = "open" });
        Assert.Equal(0, open.Data["active_index"]!.GetValue<int>());
        var boxes = open.Data["gift_boxes"]!.AsArray();
        Assert.Equal(5, boxes.Count);
        Assert.False((await p.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = "ads", ["index"] = 2 })).Result);

        var coin = p.Coin;
        var first = await p.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = "ads", ["index"] = 0, ["reward_token"] = await p.WatchVideo() });
        Assert.Equal(1, first.Data["active_index"]!.GetValue<int>());
        Assert.Equal(boxes[0]!["count"]!.GetValue<int>(), first.Data["gift"]!["count"]!.GetValue<int>());
        Assert.Equal(coin + boxes[0]!["count"]!.GetValue<int>(), p.Coin);
        Assert.False((await p.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = "ads", ["index"] = 0, ["reward_token"] = await p.WatchVideo() })).Result);
        for (var i = 1; i < 5; i++)
            Assert.True((await p.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = "ads", ["index"] = i, ["reward_token"] = await p.WatchVideo() })).Result);
        var done = await p.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = "open" });
        Assert.Equal(-1, done.Data["active_index"]!.GetValue<int>());
        Assert.False(done.Data["gift"] is not null);
        var relog = await server.Login(p.Username, p.Password);
        Assert.False(relog.Data["ads_boxes_active"]!.GetValue<bool>());
        Assert.Equal(3, server.Sql(s => s.Long("SELECT count FROM user_powers WHERE user_id = $1 AND name = 'freeze'", p.Id)));
    }

    [Fact]
    public async Task A_finished_games_reward_is_doubled_once_per_kind()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        var records = server.Host.Services.GetRequiredService<MatchRecords>();
        var gameId = "g" + Guid.NewGuid().ToString("N");
        var rewards = records.RecordFinished(gameId, 3, false, new MatchSide(a.Id, 50, 10, 8, 20_000), new MatchSide(b.Id, 20, 10, 4, 30_000));
        var win = rewards.Single(r => r.UserId == a.Id);
        Assert.Equal("win", win.Outcome);
        var coin = a.Coin;

        // Without a watched video's token, or with one spent or another player's, nothing is doubled.
        var others = await b.WatchVideo();
        foreach (var token in new[] { null, "made-up", others })
        {
            var request = new JsonObject { ["game_id"] = gameId, ["2x"] = "coin" };
            if (token is not null)
                request["reward_token"] = token;
            Assert.Equal(70, (await a.Ok(Endpoints.Ads2x, request)).Code);
        }
        Assert.Equal(coin, a.Coin);

        var video = await a.WatchVideo();
        var doubled = await a.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "coin", ["reward_token"] = video });
        Assert.True(doubled.Result);
        Assert.Equal(70, (await a.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "xp", ["reward_token"] = video })).Code);
        Assert.Equal(win.Coin, doubled.Data["add_coin"]!.GetValue<int>());
        Assert.Equal(coin + win.Coin, doubled.Data["user"]!["coin"]!.GetValue<int>());
        Assert.Equal(coin + win.Coin, a.Coin);
        Assert.Equal(30, (await a.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "coin" })).Code);
        var xp = await a.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "xp", ["reward_token"] = await a.WatchVideo() });
        Assert.Equal(win.Xp, xp.Data["add_xp"]!.GetValue<int>());
        Assert.Equal(coin + win.Coin, a.Coin);

        // Another player's game, an unknown game, a wrong kind.
        var c = await server.NewPlayer();
        Assert.Equal(10, (await c.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "coin" })).Code);
        Assert.Equal(20, (await a.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "gold" })).Code);
        // The loser has no points to double; the offer is refused, not granted as 0.
        var lost = rewards.Single(r => r.UserId == b.Id);
        Assert.Equal(("loss", 0), (lost.Outcome, lost.Point));
        Assert.Equal(60, (await b.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "point" })).Code);
        server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(40, (await a.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "point" })).Code);
    }

    [Fact]
    public async Task Every_coin_change_of_a_player_is_an_entry_of_the_ledger()
    {
        var a = await server.NewPlayer();
        var b = await server.NewPlayer();
        a.SetCoinAndLevel(1000, 6);
        const int start = 1000;
        Assert.True((await a.Ok(Endpoints.CharactersBuyUpdate, Name("pirate"))).Result);
        Assert.True((await a.Ok(Endpoints.PowersBuy, Name("lock"))).Result);
        Assert.True((await a.Ok(Endpoints.DailyGiftDaily, new JsonObject { ["kind"] = "coin" })).Result);
        Assert.True((await a.Ok(Endpoints.AdsBoxes, new JsonObject { ["kind"] = "ads", ["index"] = 0, ["reward_token"] = await a.WatchVideo() })).Result);
        var gameId = "g" + Guid.NewGuid().ToString("N");
        server.Host.Services.GetRequiredService<MatchRecords>().RecordFinished(gameId, 3, false, new MatchSide(a.Id, 50, 10, 8, 20_000), new MatchSide(b.Id, 20, 10, 4, 30_000));
        Assert.True((await a.Ok(Endpoints.Ads2x, new JsonObject { ["game_id"] = gameId, ["2x"] = "coin", ["reward_token"] = await a.WatchVideo() })).Result);

        var entries = server.Sql(s => s.Query("SELECT amount, reason, balance FROM coin_ledger WHERE user_id = $1 ORDER BY at, rowid",
            r => (Amount: r.GetInt32(0), Reason: r.GetString(1), Balance: r.GetInt32(2)), a.Id));
        Assert.Equal(a.Coin, start + entries.Sum(e => e.Amount));
        // Each entry's balance is the one before it plus its amount.
        var balance = start;
        foreach (var e in entries)
            Assert.Equal(balance += e.Amount, e.Balance);
        Assert.Equal(["purchase", "purchase", "wheel_spin"], entries.Take(3).Select(e => e.Reason));
        Assert.Contains(entries, e => e.Reason == "prize" && e.Amount == 20);
        Assert.Contains(entries, e => e.Reason == "match_reward");
        Assert.Equal("doubled_reward", entries[^1].Reason);
    }
}
