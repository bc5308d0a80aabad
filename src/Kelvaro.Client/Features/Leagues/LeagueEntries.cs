using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Leagues;

/// <summary>
/// A league button's way in on the hub: the entry's button carries the <see cref="LeagueSystem"/>,
/// its label becomes the league's title, and it gets a countdown above and a tickets badge.
/// </summary>
public abstract class LeagueButtonEntry : IHubEntry
{
    private static readonly Color Ink = Color.Hex(0x1e2a44);
    private LeagueSystem? _system;

    public abstract string Name { get; }
    /// <summary>The league group the button stands for ("" for every league outside the separate group).</summary>
    protected abstract string GroupLeague { get; }
    public string LabelKey => "league_button";
    public string Icon => "icon/trophy";
    public HubGroup Group => HubGroup.Social;
    public abstract int Order { get; }

    public void Build(GameObject canvas, IHub hub)
    {
        var holder = canvas.FindDeep(Name);
        if (holder == null) return;
        // The countdown on a dark pill as the hub's counters, narrower than the buttons' spacing so
        // that two league buttons side by side keep apart.
        var timerBack = Ui.Image(holder, "League_Timer_Back", new Vec2(0.5f, 1), new Vec2(0, 4), new Vec2(82, 22), HubArt.Pill(82, 22));
        timerBack.RaycastTarget = false;
        var timer = Ui.Label(holder, "League_Timer", "", 14, new Vec2(0.5f, 1), new Vec2(0, 4), new Vec2(76, 22), Color.White);
        timer.Bold = true;
        timer.Wrap = false;
        timer.BestFit = true;
        var badge = Ui.Image(holder.Find("Face") ?? holder, "League_Ticket_Back", new Vec2(0, 0), new Vec2(6, 8), new Vec2(26, 26), HubArt.Disc(26, 0xffd23f));
        badge.RaycastTarget = false;
        var ticket = Ui.Label(badge.GameObject, "League_Ticket", "", 16, Vec2.Half, Vec2.Zero, new Vec2(26, 26), Ink);
        ticket.Bold = true;
        var title = holder.Find("Text")?.GetComponent<Text>();
        if (title != null) title.OutlineColor = Color.White;
        _system = new LeagueSystem
        {
            Platform = hub.Platform,
            Title = title,
            TimerText = timer,
            Ticket = ticket,
            GroupLeague = GroupLeague,
            NoticeSystem = NoticePopup.Ensure(canvas, hub),
        };
        holder.AddComponent(_system);
        // The tickets badge shows only for a league with tickets.
        badge.GameObject.AddComponent<HideWhenEmpty>().Label = ticket;
    }

    public void Open(IHub hub) => _system?.Press();
}

/// <summary>The league button of every league outside the separate group.</summary>
public sealed class LeagueEntry : LeagueButtonEntry
{
    public const string ButtonName = HubButtons.League;
    public override string Name => ButtonName;
    protected override string GroupLeague => "";
    public override int Order => 20;
}

/// <summary>The league button of the group "velmoran", which has its own button.</summary>
public sealed class VelmoranLeagueEntry : LeagueButtonEntry
{
    public const string ButtonName = HubButtons.VelmoranLeague;
    public override string Name => ButtonName;
    protected override string GroupLeague => LeagueSystem.SeparateGroup;
    public override int Order => 21;
}

/// <summary>Hides its object's picture while a label is empty.</summary>
public sealed class HideWhenEmpty : Component
{
    public Text? Label;

    protected override void LateUpdate()
    {
        if (Label == null || GameObject.GetComponent<Image>() is not { } img) return;
        var empty = string.IsNullOrEmpty(Label.Value);
        img.Color = img.Color with { A = empty ? 0 : 1 };
        Label.Color = Label.Color with { A = empty ? 0 : 1 };
    }
}
