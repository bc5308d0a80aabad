using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Stages;

/// <summary>
/// The stage screen: one button per room level, open or locked by the player's level (or by the
/// special league's list of stages), with its entrance fee; an open and affordable stage opens
/// matchmaking.
/// </summary>
public sealed class Stage : Component
{
    private Wallet? _wallet;
    /// <summary>The player's coins, handed in by the stage screen (one made bare takes its game's).</summary>
    public Wallet Wallet { get => _wallet ??= KelvaroGame.Current.Wallet; init => _wallet = value; }

    /// <summary>One stage button per room level, in room-level order.</summary>
    public List<GameObject> Levels = [];
    public GameObject? LeagueTitle;
    /// <summary>The special league entered, or null.</summary>
    public LeagueModel? LeagueSpecial;

    protected override void Start()
    {
        LeagueTitle?.SetActive(false);
        if (KelvaroGame.Current.HandOff.SpecialLeagueId is { } id
            && KelvaroGame.Current.Leagues.Special.FirstOrDefault(l => l.Id == id) is { } league)
        {
            LeagueTitle?.SetActive(true);
            ScreenParts.SetText(LeagueTitle, league.Name);
            LeagueSpecial = league;
        }
        MatchAudio.Music(true);
        for (var i = 0; i < Levels.Count && i < ClientState.State.Stages.Count; i++)
        {
            var button = Levels[i];
            var rule = ClientState.State.Stages[i];
            var userLevel = rule.UserLevel;
            var fee = (int)rule.Fee;
            if (LeagueSpecial is { LevelGamesIndex.Count: > 0 })
            {
                if (LeagueSpecial.LevelGamesIndex.Contains(i)) Unlock(button);
                // Not one of the league's stages: no level opens it.
                else Lock(button, I18n.Fields["league_stage_not_in_league"]);
            }
            else if (KelvaroGame.Current.Profile.Level >= userLevel)
            {
                Unlock(button);
                if (fee > 0)
                {
                    var entery = button.Find("Entery");
                    entery?.SetActive(true);
                    ScreenParts.SetText(entery?.Find("EnteryText"), I18n.Fields["Enterance_Fee"] + " " + fee);
                }
            }
            else
            {
                Lock(button, I18n.Fields["opening_level"] + " " + userLevel);
            }
        }
        for (var i = ClientState.State.Stages.Count; i < Levels.Count; i++) Levels[i].SetActive(false);
    }

    protected override void Update()
    {
        if (Engine.Events.BackPressed) GoHome();
    }

    private static void Unlock(GameObject button)
    {
        button.Find("Lock")?.SetActive(false);
        if (button.GetComponent<Image>() is { } img) img.Color = Color.White;
        if (button.Find("text")?.GetComponent<Text>() is { } t) t.Color = Color.White;
        if (button.GetComponent<Button>() is { } b) b.Interactable = true;
    }

    private static void Lock(GameObject button, string text)
    {
        var lockObj = button.Find("Lock");
        lockObj?.SetActive(true);
        if (button.GetComponent<Image>() is { } img) img.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        if (button.Find("text")?.GetComponent<Text>() is { } t) t.Color = new Color(0.5f, 0.5f, 0.5f, 0.7f);
        if (button.GetComponent<Button>() is { } b) b.Interactable = false;
        ScreenParts.SetText(lockObj?.Find("lockinfo/lock_text"), text);
    }

    /// <summary>
    /// Whether a stage is open: inside a special league with a list of stages, exactly those (whatever
    /// the player's level, as the match server rules); otherwise those the player's level reaches.
    /// </summary>
    public static bool StageOpen(int stage, LeagueModel? league)
    {
        if (stage < 0 || stage >= ClientState.State.Stages.Count) return false;
        if (league is { LevelGamesIndex.Count: > 0 }) return league.LevelGamesIndex.Contains(stage);
        return KelvaroGame.Current.Profile.Level >= ClientState.State.Stages[stage].UserLevel;
    }

    /// <summary>A stage button's press: open matchmaking when the stage is open and the coins suffice.</summary>
    public void SetRoomLevel(int stage)
    {
        if (!StageOpen(stage, LeagueSpecial)) return;
        if (Wallet.Coins >= (int)ClientState.State.Stages[stage].Fee)
        {
            ClientState.State.RoomLevel = stage;
            ClientState.GoToLevel("MatchFinding");
            return;
        }
        if (stage >= Levels.Count) return;
        var lockObj = Levels[stage].Find("Lock");
        lockObj?.SetActive(true);
        lockObj?.Find("Image")?.SetActive(false);
        ScreenParts.SetText(lockObj?.Find("lockinfo/lock_text"), I18n.Fields["lowCoin"]);
    }

    public void GoHome() => ClientState.GoToLevel("home");
}
