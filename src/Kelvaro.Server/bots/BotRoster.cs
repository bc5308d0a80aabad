using System.Globalization;
using Kelvaro.Server.Accounts;
using Kelvaro.Server.Content;
using Kelvaro.Server.Match;
using Kelvaro.Server.Rating;
using Kelvaro.Server.Store;
using Kelvaro.Server.World;

namespace Kelvaro.Server.Bots;

/// <summary>
/// The server's bot players. Each bot is an account of its own (so its matches count in profiles
/// and rankings like anyone's); before a match it is given a level near its opponent's, a dressed
/// character and a hand of powers. A bot plays one match at a time.
/// </summary>
public sealed class BotRoster
{
    private static readonly string[] FirstNames =
    [
        "Reza", "Mina", "Arman", "Shirin", "Kaveh", "Parisa", "Omid", "Leila", "Babak", "Yasaman", "Farhad", "Nazanin",
        "Sina", "Roya", "Pedram", "Taraneh", "Behnam", "Golnar", "Navid", "Setareh", "Hooman", "Azadeh", "Milad", "Elham",
    ];
    private static readonly string[] Suffixes = ["", "_", "_x", "99", "_pro", "1380", "_star", "77", "_t", "_k"];

    /// <summary>A new bot's rating is a guess near its first opponent's: less sure than a newcomer's is unknown.</summary>
    private const double NewBotDeviation = 150;

    private readonly ServerContext _ctx;
    private readonly HashSet<string> _busy = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public BotRoster(ServerContext ctx) => _ctx = ctx;

    /// <summary>
    /// A free bot for a match on <paramref name="stage"/> against a player of level <paramref name="nearLevel"/>.
    /// With <paramref name="nearRating"/> it is the free bot rated closest to it; when none is within
    /// the bot reach of the rating settings, a new bot starts at that rating (while the roster is under
    /// their bot cap), so a new
    /// player meets beatable bots and a strong one meets strong ones. Its look is never that of the
    /// player <paramref name="opponentId"/>, so that either can tell the figures apart.
    /// </summary>
    public PlayerProfile Take(int nearLevel, int stage, Random rng, double? nearRating = null, string? opponentId = null)
    {
        var level = Math.Max(1, nearLevel + rng.Next(-1, 3));
        var powers = Catalog.Powers.Where(p => p.Levels[0].LevelUser <= level).OrderBy(_ => rng.Next()).Take(2 + rng.Next(3))
            .Select(p => new PowerCard(p.Name, 1 + rng.Next(Math.Min(3, 1 + level / 4)), 3)).ToList();
        var opponent = LookOf(opponentId);
        var (character, items) = PickLook(level, rng);
        // At a low level the choices are few: a look like the player's is drawn again, and at last
        // dressed in an item of a higher level rather than matching.
        for (var attempt = 0; opponent is { } o && SameLook(o.Character, o.Worn, character.Name, items) && attempt < 20; attempt++)
            (character, items) = PickLook(level, rng);
        if (opponent is { } other && SameLook(other.Character, other.Worn, character.Name, items))
            (character, items) = PickLook(int.MaxValue, rng, avoid: other.Worn);

        return _ctx.Db.Write(s =>
        {
            string id;
            lock (_gate)
            {
                var all = RatingStore.Bots(s);
                var free = all.Where(x => !_busy.Contains(x.Id)).Select(x => x.Id).ToList();
                string? closest = null;
                if (nearRating is { } target && free.Count > 0)
                {
                    var (bot, rating) = all.Where(x => !_busy.Contains(x.Id)).MinBy(x => Math.Abs(x.Rating - target));
                    var rated = _ctx.Settings.Rating;
                    closest = Math.Abs(rating - target) > rated.BotReach && all.Count < rated.MaxBots ? null : bot;
                }
                if (closest is not null)
                    id = closest;
                else if (free.Count > 0 && nearRating is null)
                    id = free[rng.Next(free.Count)];
                else
                {
                    id = Ids.NewId();
                    string name;
                    var attempt = 0;
                    do
                        name = FirstNames[rng.Next(FirstNames.Length)] + Suffixes[rng.Next(Suffixes.Length)] + (attempt++ > 5 ? rng.Next(100, 999).ToString(CultureInfo.InvariantCulture) : "");
                    while (UserStore.ByUsername(s, name) is not null);
                    UserStore.Insert(s, id, name, WorldSeeder.LockedPassword, null, _ctx.NowMs, isBot: true, coin: 500, usernameChange: 0);
                    if (nearRating is { } start)
                        RatingStore.Seed(s, id, new SkillRating(start, NewBotDeviation, SkillRating.Newcomer.Volatility), _ctx.NowMs);
                }
                _busy.Add(id);
            }
            BotStore.Dress(s, id, level, character.Name);
            CharacterStore.Give(s, id, character.Name, _ctx.NowMs);
            ItemStore.TakeAllOff(s, id);
            foreach (var (group, item) in items)
            {
                ItemStore.Give(s, id, item, _ctx.NowMs);
                ItemStore.Wear(s, id, group, item);
            }
            var user = UserStore.Get(s, id)!;
            return new PlayerProfile(id, user.Username, level, character.Name, UserStore.ItemsSelect(s, id), powers, IsBot: true);
        });
    }

    /// <summary>A player's character and worn items; null for none.</summary>
    private (string Character, HashSet<string> Worn)? LookOf(string? userId)
    {
        if (userId is null) return null;
        return _ctx.Db.Read(s =>
        {
            if (UserStore.Get(s, userId) is not { } u) return ((string, HashSet<string>)?)null;
            return (u.Character, ItemStore.Worn(s, userId).Select(w => w.Item).Where(i => i.Length > 0).ToHashSet(StringComparer.Ordinal));
        });
    }

    private static (CharacterDef Character, List<(string Group, string Item)> Items) PickLook(int level, Random rng, HashSet<string>? avoid = null)
    {
        var character = Catalog.Characters.Where(c => !c.Special && c.First.LevelUser <= level).OrderBy(_ => rng.Next()).First();
        var items = new List<(string Group, string Item)>();
        foreach (var (group, prefixes) in character.ActiveItems)
        {
            if (group == "beard" && rng.Next(2) == 0 && avoid is null)
                continue;
            var choices = Catalog.AllItems.Where(i => i.Group == group && i.LevelUser <= level && Catalog.CanWear(character, i) && avoid?.Contains(i.Name) != true).ToList();
            if (choices.Count > 0)
                items.Add((group, choices[rng.Next(choices.Count)].Name));
        }
        return (character, items);
    }

    private static bool SameLook(string character, HashSet<string> worn, string botCharacter, List<(string Group, string Item)> botItems) =>
        character == botCharacter && worn.SetEquals(botItems.Select(i => i.Item));

    /// <summary>Whether an account is one of the bots that play on their own (seeded or made here).</summary>
    public bool IsBot(string userId) => _ctx.Db.Read(s => BotStore.IsBot(s, userId));

    /// <summary>A named bot (a friend a player challenges) for one match; null when it is already playing.</summary>
    public PlayerProfile? TakeNamed(string userId)
    {
        lock (_gate)
        {
            if (!_busy.Add(userId))
                return null;
        }
        return _ctx.Db.Read(s =>
        {
            var u = UserStore.Get(s, userId)!;
            var powers = PowerStore.Owned(s, userId).Select(p => new PowerCard(p.Name, p.LevelNum, p.Count)).Take(4).ToList();
            return new PlayerProfile(userId, u.Username, u.Level, u.Character, UserStore.ItemsSelect(s, userId), powers, IsBot: true);
        });
    }

    public void Release(string userId)
    {
        lock (_gate)
            _busy.Remove(userId);
    }
}
