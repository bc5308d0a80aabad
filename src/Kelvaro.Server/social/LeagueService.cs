using Kelvaro.Server.Store;
using Kelvaro.Wire.Messages;

namespace Kelvaro.Server.Social;

/// <summary>
/// Special leagues: time-boxed competitions with tickets, open stages and allowed characters.
/// A player signs up on the league's web page; the sign-up shows in the next login reply.
/// </summary>
public sealed class LeagueService
{
    /// <summary>The label of a league's play button.</summary>
    private const string PlayButtonText = "شروع مسابقه";

    private readonly ServerContext _ctx;

    public LeagueService(ServerContext ctx) => _ctx = ctx;

    /// <summary>The league's text as the player reads it: its own words, then one line per prize.</summary>
    public static string TextWithPrizes(SpecialLeague l)
    {
        var lines = new List<string> { l.Text };
        for (var i = 0; i < l.PrizeList.Count; i++)
            if (CoinReward.CoinOf(l.PrizeList[i]) is { } coin && coin > 0)
                lines.Add("جایزه نفر " + (i + 1) + ": " + coin + " سکه");
        return string.Join("\n", lines);
    }

    /// <summary>Leagues that have not ended, in start order.</summary>
    public IReadOnlyList<SpecialLeague> Current() => _ctx.Db.Read(s => LeagueStore.Current(s, _ctx.NowMs));

    public SpecialLeague? Find(string id) => _ctx.Db.Read(s => LeagueStore.Find(s, id));

    public IReadOnlyList<SpecialLeague> InGroup(string group) => Current().Where(l => l.Group == group).ToList();

    /// <summary>The "leagues_special" of the login reply.</summary>
    public IReadOnlyList<SpecialLeagueInfo> LoginLeagues(string userId, string baseUrl)
    {
        var now = _ctx.NowMs;
        // Leagues that have ended are paid here (at anyone's login) if the operator has not ended them by hand.
        _ctx.Db.Write(s => PayEndedLeagues(s, now));
        var used = _ctx.Db.Read(s => LeagueStore.Signups(s, userId)).ToDictionary(x => x.LeagueId, x => x.TicketsUsed);
        return Current().Select(l => new SpecialLeagueInfo
        {
            Id = l.Id,
            Name = l.Name,
            Kind = l.Kind,
            Group = l.Group,
            GroupName = l.GroupName,
            AdsDisable = JsonRead.Strings(l.AdsDisable),
            Time = (int)(now < l.StartsAt ? -((l.StartsAt - now + 999) / 1000) : (l.EndsAt - now) / 1000),
            LevelGamesIndex = JsonRead.Ints(l.LevelGamesIndex),
            Ticket = l.Ticket,
            TicketUser = used.GetValueOrDefault(l.Id),
            Characters = JsonRead.Strings(l.Characters),
            Text = TextWithPrizes(l),
            ImageUrl = baseUrl + l.Image,
            Buttons = [new NoticeButton { Kind = NoticeButton.KindLeaguePlay, Text = PlayButtonText }],
            ClientSearchTime = l.ClientSearchTime,
            UserNameView = l.UserNameView,
        }).ToList();
    }

    /// <summary>The "league_signup" of the login reply, or null when the player has signed up nowhere.</summary>
    public LeagueSignup? LoginSignup(string userId) => _ctx.Db.Read(s =>
    {
        var rows = LeagueStore.Signups(s, userId);
        if (rows.Count == 0)
            return null;
        return new LeagueSignup
        {
            Name = rows[^1].Name,
            Family = rows[^1].Family,
            Leagues = rows.Select(r => new LeagueSignupEntry(r.LeagueId, r.Active)).ToList(),
        };
    });

    /// <summary>
    /// Signs a player up to a league that has not ended; false when there is no such league, or,
    /// for a sign-up through a group's form (<paramref name="group"/> given), when the league is not
    /// one of that group's. The sign-up is active at once unless the league waits for the operator
    /// to activate its sign-ups; signing up again keeps the activation.
    /// </summary>
    public bool SignUp(string userId, string leagueId, string name, string family, string? group = null) => _ctx.Db.Write(s =>
    {
        var league = LeagueStore.Find(s, leagueId);
        if (league is null || league.EndsAt <= _ctx.NowMs)
            return false;
        if (group is not null && league.Group != group)
            return false;
        LeagueStore.SignUp(s, userId, leagueId, name, family, league.SignupActive, _ctx.NowMs);
        return true;
    });

    /// <summary>A league match's score for a signed-up player (a bot or an outsider is not in the standings).</summary>
    public static void Score(DbSession s, string leagueId, string userId, int point, int xp) => LeagueStore.Score(s, leagueId, userId, point, xp);

    /// <summary>
    /// Pays the prizes of every league that has ended and not been paid: place 1, 2, … of its
    /// standings get the coins of its prize list. Each league is paid once.
    /// </summary>
    public static void PayEndedLeagues(DbSession s, long now)
    {
        foreach (var (id, prizes) in LeagueStore.EndedUnpaid(s, now))
        {
            var places = LeagueStore.Standings(s, id);
            for (var i = 0; i < places.Count && i < prizes.Count; i++)
            {
                if (CoinReward.CoinOf(prizes[i]) is not { } coin || coin <= 0)
                    continue;
                CoinLedger.Credit(s, places[i].UserId, coin, CoinReason.LeaguePrize, id, now);
                LeagueStore.SetPrize(s, id, places[i].UserId, coin);
            }
            LeagueStore.MarkPaid(s, id);
        }
    }

    /// <summary>Spends one ticket of a running league for a signed-up, active player; false when none is left.</summary>
    public bool UseTicket(string userId, string leagueId) => _ctx.Db.Write(s => LeagueStore.UseTicket(s, userId, leagueId, _ctx.NowMs));
}
