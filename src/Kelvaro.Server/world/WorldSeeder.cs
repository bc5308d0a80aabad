using System.Text.Json.Nodes;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Match;
using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.World;

/// <summary>
/// Makes a fresh data directory a lived-in world: other players (some of them bots that are
/// online), recorded matches, running ranking leagues, a running and an upcoming special league,
/// and notices. Each new player also finds a friend and a friend request waiting.
/// </summary>
public static class WorldSeeder
{
    private static readonly Seed[] Players =
    [
        new("Sara_M", "girl", 7, 900, true, true, "hair_long_blonde", null, ["freeze", "hide", "speed"]),
        new("Kian_Robo", "robot", 9, 1400, true, true, "hair_spiky_green", null, ["lock", "delete", "big", "speed"]),
        new("Ramin_Pirate", "pirate", 6, 700, true, true, "hair_curly_black", "beard_full_red", ["freeze", "lock"]),
        new("Niloofar", "girl", 4, 420, true, true, "hair_curly_pink", null, ["small", "speed"]),
        new("arash_khan", "boy", 11, 2100, true, false, "hair_short_brown", "beard_goatee_black", ["freeze", "delete", "hide"]),
        new("mahsa_99", "girl", 3, 260, false, false, "hair_long_brown", null, ["speed"]),
        new("DariushX", "special", 14, 3300, true, false, null, null, ["freeze", "lock", "hide", "big"]),
        new("pouya_fast", "boy", 2, 150, false, false, "hair_spiky_red", null, ["speed", "freeze"]),
    ];

    /// <summary>A password hash no password matches: seeded players cannot log in.</summary>
    public const string LockedPassword = "!";

    /// <summary>The running league every new player of the seeded world is signed up to.</summary>
    public const string WelcomeLeague = "winter_cup";

    private sealed record Seed(string Name, string Character, int Level, int Coin, bool Bot, bool Online, string? Hair, string? Beard, string[] Powers);

    public static bool IsSeeded(DbSession s) => WorldStore.SeededAt(s) is not null;

    public static void SeedIfFresh(Db db, long now)
    {
        db.Write(s =>
        {
            if (IsSeeded(s))
                return;
            var rng = new Random(1403);
            var ids = new List<string>();
            foreach (var p in Players)
            {
                var id = Ids.NewId();
                ids.Add(id);
                UserStore.Insert(s, id, p.Name, LockedPassword, null, now - rng.Next(5, 60) * 86_400_000L, p.Bot, p.Coin, 0);
                UserStore.SetLook(s, id, p.Level, p.Online, p.Character);
                if (p.Character != "boy")
                    CharacterStore.Give(s, id, p.Character, now);
                ItemStore.TakeAllOff(s, id);
                foreach (var (group, item) in new[] { ("hair", p.Hair), ("beard", p.Beard) })
                {
                    if (item is null)
                        continue;
                    ItemStore.Give(s, id, item, now);
                    ItemStore.Wear(s, id, group, item);
                }
                PowerStore.Replace(s, id, p.Powers.Select(power => new OwnedPower(power, 2 + rng.Next(6), 1 + rng.Next(3))).ToList());
            }

            var weekStart = now - 3 * 86_400_000L;
            RankingStore.AddLeague(s, new RankingLeagueRow("weekly", "لیگ هفتگی", true, 12, 7, weekStart,
                CoinReward.List([500, 300, 200, 100, 50]), "/server/notices/league_weekly.png"));
            RankingStore.AddLeague(s, new RankingLeagueRow("monthly", "لیگ ماهانه", true, 4, 30, now - 10 * 86_400_000L,
                CoinReward.List([2000, 1200, 800]), "/server/notices/league_monthly.png"));
            RankingStore.AddLeague(s, new RankingLeagueRow("autumn", "لیگ پاییز", false, 3, 30, now - 90 * 86_400_000L, [], "/server/notices/league_autumn.png"));

            // Matches among the seeded players over the last days: profiles, rankings and league scores.
            for (var m = 0; m < 40; m++)
            {
                var a = rng.Next(ids.Count);
                var b = (a + 1 + rng.Next(ids.Count - 1)) % ids.Count;
                var stage = rng.Next(0, 6);
                MatchSide Side(int i)
                {
                    var answers = 8 + rng.Next(5);
                    var correct = Math.Min(answers, 3 + rng.Next(answers - 2) + Players[i].Level / 4);
                    return new MatchSide(ids[i], correct * 10, answers, correct, answers * (1500L + rng.Next(2500)));
                }
                MatchRecords.RecordFinished(s, now - rng.Next(1, 72) * 3_600_000L, "seed" + m, stage, false, Side(a), Side(b));
            }

            LeagueStore.Insert(s, new SpecialLeague(WelcomeLeague, "جام زمستان", "cup", "winter", "جام‌های زمستانی",
                now - 86_400_000L, now + 6 * 86_400_000L, 5, [0, 1, 2], ["boy", "girl"], ["coin"], 15500, null,
                "جام زمستان در جریان است! با هر بلیت یک مسابقه بازی کنید و امتیاز جمع کنید.", "/server/notices/league_winter_cup.png",
                Prizes: [new JsonObject { ["coin"] = 1000 }, new JsonObject { ["coin"] = 500 }, new JsonObject { ["coin"] = 250 }]));
            // Its sign-ups wait for the operator's activation; it opens on stage 3 alone.
            LeagueStore.Insert(s, new SpecialLeague("velmoran_night", "شب ولموران", "special", "velmoran", "ولموران",
                now + 3 * 3_600_000L, now + 3 * 86_400_000L, 3, [3], [], [], null, "مسافر ولموران",
                "مسابقه ویژه ولموران به زودی آغاز می‌شود.", "/server/notices/league_velmoran.png", SignupActive: false));

            // One notice for each kind of button: the hub's own buttons, a web page that leaves the
            // popup open and one that closes it. The leagues' own notices carry the league-play button.
            NoticeStore.Insert(s, new Notice("welcome", "به کلوارو خوش آمدید! با حل سریع‌تر سوال‌ها از حریف جلو بزنید.", "/server/notices/welcome.png",
                [
                    new JsonObject { ["kind"] = "inGameBtn", ["text"] = "بزن بریم", ["name"] = "play" },
                    new JsonObject { ["kind"] = "web", ["text"] = "سایت بازی", ["url"] = "/site" },
                ], null, 0));
            NoticeStore.Insert(s, new Notice("winter_cup", "جام زمستان شروع شد؛ تا پایانش فرصت دارید.", "/server/notices/league_winter_cup.png",
                [new JsonObject { ["kind"] = "inGameBtn", ["text"] = "مسابقات", ["name"] = "leagues" }], now + 6 * 86_400_000L, 1));
            NoticeStore.Insert(s, new Notice("rankings", "جدول رده‌بندی هفتگی را ببینید؛ سه نفر اول جایزه می‌گیرند.", "/server/notices/gift.png",
                [
                    new JsonObject { ["kind"] = "inGameBtn", ["text"] = "رده‌بندی", ["name"] = "rankings" },
                    new JsonObject { ["kind"] = "web", ["text"] = "قوانین", ["url"] = "/site/rules", ["close"] = true },
                ], null, 2));

            WorldStore.MarkSeeded(s, now);
        });
    }

    /// <summary>
    /// Greets a new player: an online bot is already a friend and another has sent a request, and
    /// the player is signed up (active) to the seeded running league while it lasts.
    /// </summary>
    public static void WelcomeNewPlayer(DbSession s, string userId, long now)
    {
        if (UserStore.ByUsername(s, "Kian_Robo") is { } friend)
            RelationStore.Befriend(s, Ids.NewId(), friend.Id, userId, now);
        if (UserStore.ByUsername(s, "Sara_M") is { } asker)
            RelationStore.Ask(s, Ids.NewId(), asker.Id, userId, now - 2 * 3_600_000L - 5 * 60_000L);
        var name = UserStore.Get(s, userId)?.Username ?? "";
        LeagueStore.SignUpIfRunning(s, userId, WelcomeLeague, name, "", now);
    }
}
