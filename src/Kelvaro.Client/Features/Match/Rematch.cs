using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>
/// Playing the same opponent again from the results: "Play again" sends a rematch offer over the
/// home socket (a bot always accepts; a human sees the offer with its countdown and answers it);
/// once it is accepted both players go into matchmaking with the offer's id, on the same stage
/// and with its usual fee.
/// </summary>
public sealed partial class GamePlay
{
    private Routine? _rematchCountdown;

    /// <summary>The offer this player has made and waits on, or the one made to this player, while open.</summary>
    public RematchNotice? RematchPending { get; private set; }

    /// <summary>The offer panel (an offer made to this player), while it is shown.</summary>
    public GameObject? RematchOfferPanel { get; private set; }

    private static HomeSocket? HomeSocketNow() => Kelvaro.Engine.GameObject.Find("SocketIORequest")?.GetComponent<HomeSocket>();

    private void AddRematchButton()
    {
        if (GameResult == null || GameResult.Find("Result_Rematch") != null) return;
        var b = ScreenParts.ArtButton(GameResult, "Result_Rematch", "match_rematch", new Vec2(0.5f, 0), new Vec2(372, 70), new Vec2(170, 74), "ui/button_blue", 20);
        b.OnClick.AddListener(OfferRematch);
        if (b.GameObject.Find("Text")?.GetComponent<Text>() is { } label) { label.Wrap = false; label.BestFit = true; }
        var status = Ui.Label(GameResult, "Rematch_Status", "", 18, new Vec2(0.5f, 0), new Vec2(372, 110), new Vec2(190, 30), Color.Hex(0x1e2a44));
        status.BestFit = true;
        if (HomeSocketNow() is { } home) RematchRelay.Ensure(home);
    }

    private void RematchStatus(string text)
    {
        if (GameResult?.Find("Rematch_Status")?.GetComponent<Text>() is { } t) t.Value = text;
    }

    private void SetRematchButton(bool enabled)
    {
        if (GameResult?.Find("Result_Rematch")?.GetComponent<Button>() is { } b) b.Interactable = enabled;
    }

    /// <summary>"Play again": offers the opponent of the match just ended another one.</summary>
    public void OfferRematch()
    {
        if (!ResultsShown || RematchPending != null) return;
        var home = HomeSocketNow();
        if (home is not { Connected: true })
        {
            RematchStatus(I18n.Fields["match_rematch_offline"]);
            return;
        }
        RematchRelay.Ensure(home);
        home.Emit(RematchEvents.Offer, new RematchOffer(Match.RoomId));
        SetRematchButton(false);
        RematchStatus(I18n.Fields["match_rematch_waiting"]);
    }

    /// <summary>An offer was made: the player's own (it waits), or one to the player (the offer panel).</summary>
    public void OnRematchOffered(RematchNotice n)
    {
        if (!ResultsShown || n.GameId != Match.RoomId || n.Status != "pending") return;
        RematchPending = n;
        Tasks.StopRoutine(_rematchCountdown);
        if (n.FromUserId == KelvaroGame.Current.Profile.Id)
        {
            SetRematchButton(false);
            _rematchCountdown = Tasks.StartRoutine(RematchCountdown(n, null));
            return;
        }
        if (n.ToUserId != KelvaroGame.Current.Profile.Id || State.Canvas == null) return;
        SetRematchButton(false);
        if (RematchOfferPanel is { Destroyed: false }) GameObject.Destroy(RematchOfferPanel);
        var panel = Ui.Image(State.Canvas, "Rematch_Offer", new Vec2(0.5f, 1), new Vec2(0, -110), new Vec2(620, 190), MatchArt.Sprite("ui/popup"));
        RematchOfferPanel = panel.GameObject;
        var text = Ui.Label(RematchOfferPanel, "Rematch_Offer_Text", string.Format(CultureInfo.InvariantCulture, I18n.Fields["match_rematch_offer"], n.FromName ?? Match.NamePlayer2),
            26, new Vec2(0.5f, 1), new Vec2(0, -52), new Vec2(560, 50), Color.Hex(0x1e2a44));
        text.Bold = true;
        text.BestFit = true;
        Ui.Label(RematchOfferPanel, "Rematch_Offer_Timer", "", 22, new Vec2(0.5f, 0.5f), new Vec2(0, 4), new Vec2(200, 34), Color.Hex(0xd8412f)).Bold = true;
        ScreenParts.ArtButton(RematchOfferPanel, "Rematch_Accept", "match_rematch_accept", new Vec2(0.5f, 0), new Vec2(-120, 44), new Vec2(200, 64), "ui/button_buy", 22)
            .OnClick.AddListener(() => AnswerRematch(true));
        ScreenParts.ArtButton(RematchOfferPanel, "Rematch_Decline", "match_rematch_decline", new Vec2(0.5f, 0), new Vec2(120, 44), new Vec2(200, 64), "ui/button_red", 22)
            .OnClick.AddListener(() => AnswerRematch(false));
        _rematchCountdown = Tasks.StartRoutine(RematchCountdown(n, RematchOfferPanel.Find("Rematch_Offer_Timer")?.GetComponent<Text>()));
    }

    /// <summary>The offer's countdown, on the offer panel (or the offerer's status); at its end the offer is gone.</summary>
    private IEnumerator RematchCountdown(RematchNotice n, Text? timer)
    {
        double left = n.Seconds ?? 30;
        while (left > 0 && RematchPending == n)
        {
            var shown = ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
            if (timer != null) timer.Value = shown;
            else RematchStatus(I18n.Fields["match_rematch_waiting"] + " " + shown);
            yield return Wait.Realtime(0.25);
            left -= 0.25;
        }
        if (RematchPending != n) yield break;
        // The server turns the offer down at the same moment; the screen does not wait for it.
        EndRematch(I18n.Fields["match_rematch_expired"]);
    }

    /// <summary>The offered player's answer (the offer panel's buttons, or R to accept).</summary>
    public void AnswerRematch(bool accept)
    {
        if (RematchPending is not { } n || n.ToUserId != KelvaroGame.Current.Profile.Id) return;
        HomeSocketNow()?.Emit(RematchEvents.Answer, new RematchAnswer(n.Id, accept));
        if (!accept) EndRematch(I18n.Fields["match_rematch_declined"]);
    }

    /// <summary>An offer was answered (or refused or expired): an accepted one takes both into matchmaking.</summary>
    public void OnRematchAnswered(RematchNotice n)
    {
        if (!ResultsShown) return;
        var ours = RematchPending is { } p && p.Id == n.Id || n.Id == "" && n.FromUserId == KelvaroGame.Current.Profile.Id && n.GameId == Match.RoomId;
        if (!ours) return;
        if (n.Status != "accept")
        {
            EndRematch(I18n.Fields[n.Code is null ? "match_rematch_declined" : "match_rematch_unavailable"]);
            return;
        }
        RematchPending = null;
        Tasks.StopRoutine(_rematchCountdown);
        if (HomeConnection.Fee(n.GameLevel) == null)
        {
            EndRematch(I18n.Fields["match_rematch_unavailable"]);
            return;
        }
        Log.Debug($"rematch {n.Id} accepted: into matchmaking on stage {n.GameLevel}");
        ClientState.State.RoomLevel = n.GameLevel;
        KelvaroGame.Current.Friends.ChallengeId = n.Id;
        Engine.Time.TimeScale = 1;
        ClientState.GoToLevel("MatchFinding");
    }

    /// <summary>Leaving the results turns down an offer made to this player, so the offerer is not left waiting.</summary>
    protected override void OnDestroy()
    {
        if (RematchPending is { } n && n.ToUserId == KelvaroGame.Current.Profile.Id && RematchOfferPanel != null)
            HomeSocketNow()?.Emit(RematchEvents.Answer, new RematchAnswer(n.Id, false));
        RematchPending = null;
    }

    private void EndRematch(string status)
    {
        RematchPending = null;
        Tasks.StopRoutine(_rematchCountdown);
        if (RematchOfferPanel is { Destroyed: false }) GameObject.Destroy(RematchOfferPanel);
        RematchOfferPanel = null;
        RematchStatus(status);
        SetRematchButton(true);
    }
}

/// <summary>
/// The home socket's rematch events, listened to once per socket and handed to the match screen
/// (its results) when there is one.
/// </summary>
public sealed class RematchRelay : Component
{
    public static void Ensure(HomeSocket home)
    {
        if (home.GameObject.GetComponent<RematchRelay>() != null) return;
        home.GameObject.AddComponent<RematchRelay>();
        home.On(RematchEvents.Offered, n => Post(p => p.OnRematchOffered(n)));
        home.On(RematchEvents.Answered, n => Post(p => p.OnRematchAnswered(n)));
    }

    private static void Post(Action<GamePlay> action)
    {
        void Run()
        {
            if (Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<GamePlay>() is { } play) action(play);
        }
        var dispatcher = EngineHost.Current.Dispatcher;
        if (dispatcher.IsUiThread) Run();
        else dispatcher.Post(Run);
    }
}
