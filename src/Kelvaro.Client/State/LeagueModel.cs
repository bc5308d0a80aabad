
namespace Kelvaro.Client.State;

/// <summary>A special league as the login reply describes it.</summary>
public sealed class LeagueModel
{
    public LeagueModel(string id, string name, string? kind, string? group, string? groupName, int? time, DateTime? dateStart,
        List<int> levelGamesIndex, int? ticket, int? ticketUser, NoticeModel? info, LeagueSignupModel? signup)
    {
        Id = id;
        Name = name;
        Kind = kind;
        Group = group;
        GroupName = groupName;
        Time = time;
        DateStart = dateStart ?? ClientPlatform.Current.Clock.Now;
        LevelGamesIndex = levelGamesIndex;
        Ticket = ticket;
        TicketUser = ticketUser;
        Info = info;
        Signup = signup;
    }

    public string Id { get; set; }
    public string Name { get; set; }
    public string? Kind { get; set; }
    /// <summary>Leagues sharing a group share one button.</summary>
    public string? Group { get; set; }
    public string? GroupName { get; set; }
    /// <summary>Reward-video offers switched off in this league's matches: "coin", "xp", "point".</summary>
    public List<string> AdsDisable { get; set; } = [];
    /// <summary>Seconds from <see cref="DateStart"/>: negative, minus the seconds until the start; else the seconds of play left.</summary>
    public int? Time { get; set; }
    /// <summary>Matchmaking wait in whole seconds replacing the normal one; null when the reply has none.</summary>
    public int? SearchTime { get; set; }
    /// <summary>The local moment the login reply was read.</summary>
    public DateTime DateStart { get; set; }
    public List<int> LevelGamesIndex { get; set; }
    public int? Ticket { get; set; }
    public int? TicketUser { get; set; }
    /// <summary>Characters allowed in the league; empty for any.</summary>
    public List<string> Characters { get; set; } = [];
    public string? UserNameView { get; set; }
    public NoticeModel? Info { get; set; }
    public LeagueSignupModel? Signup { get; set; }

    /// <summary>Whether tickets are left.</summary>
    public bool HasTicketsLeft => (TicketUser ?? 0) < (Ticket ?? 0);

    /// <summary>One element of the login reply's "leagues_special"; null (with the reason) when it lacks "id", "name" or "time".</summary>
    public static LeagueModel? FromLogin(SpecialLeagueInfo? o, DateTime loginTime, out string? problem)
    {
        problem = null;
        if (o is null)
        {
            problem = "a league is not an object";
            return null;
        }
        if (o is not { Id: { } id, Name: { } name, Time: { } time })
        {
            problem = "a league lacks \"id\", \"name\" or \"time\"";
            return null;
        }
        var info = new NoticeModel(o.Text, o.ImageUrl, o.Buttons?.ToList());
        return new LeagueModel(id, name, o.Kind, o.Group, o.GroupName, time, loginTime, o.LevelGamesIndex.ToList(), o.Ticket, o.TicketUser, info, null)
        {
            AdsDisable = o.AdsDisable.ToList(),
            Characters = o.Characters.ToList(),
            SearchTime = o.ClientSearchTime is { } ms ? ms / 1000 : null,
            UserNameView = o.UserNameView,
        };
    }
}
