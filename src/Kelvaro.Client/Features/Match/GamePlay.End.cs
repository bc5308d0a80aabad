/*
 * Carries a match from the server's end message to the moment the player leaves the results.
 * OnEndGame starts the EndGame routine, which stops play, lets the last star fly, has FillResults
 * write the outcome, and then opens the panel and drops the match connection. The video buttons
 * share one index across PlayButtons, Gives and VideoKinds, and FillResults must set Gives before
 * Offer picks a button to show. A pressed button goes through ShowVideo, if need be ADRequest, and
 * then ShowAd, which asks the server to double the reward and adds the extra to the labels. GoHome
 * leaves for the hub unless the review question takes over.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>The match end: the decisive star, the results screen, the session update and the reward videos.</summary>
public sealed partial class GamePlay
{
    /// <summary>
    /// Empty until the end message has been read; ShowAd sends it to tell the server which match's
    /// reward to double.
    /// </summary>
    public string GameId = "";
    /// <summary>
    /// Slot 0 marks where the player's figure stands in the results and slot 1 the opponent's. A
    /// missing slot leaves that figure where the match left it.
    /// </summary>
    public GameObject?[] EndCharacterPosition = [];
    /// <summary>The three video buttons: 0 doubles "coin", 1 "xp", 2 "point".</summary>
    public GameObject?[] PlayButtons = new GameObject?[3];
    public Sprite? ZeroMovie;
    /// <summary>
    /// The id of a video that has been fetched but not yet opened; null means that one must be
    /// requested first.
    /// </summary>
    public string? AdResponseID;
    /// <summary>The store-review question of the results, when the screen was given one.</summary>
    public IReviewPrompt? Review;

    /// <summary>
    /// Covers the time between the arrival of the end message and ResultsShown, while the routine
    /// may be waiting for the star.
    /// </summary>
    private bool _endingNow;

    /// <summary>The reward kind each video button doubles.</summary>
    public static readonly string[] VideoKinds = ["coin", "xp", "point"];

    /// <summary>Which video buttons have something to give in this match's results.</summary>
    public readonly bool[] Gives = new bool[3];

    /// <summary>Whether the results have been filled in (the match end's handler has finished).</summary>
    public bool ResultsShown { get; private set; }

    private void OnEndGame(JsonNode? e) => Tasks.StartRoutine(EndGame(e));

    private IEnumerator EndGame(JsonNode? e)
    {
        // A second end message is dropped both during the star's flight and after the results are
        // up; otherwise the sounds, totals and offers would run twice.
        if (ResultsShown || _endingNow) yield break;
        _endingNow = true;
        ClientState.SaveFile("endGame: received");
        if (EndGameManually != null) { EndGameManually.Stop(); EndGameManually = null; }
        Ended = true;
        StopPingCounter();
        ReconnectConnection();
        MyCharacterAnimator?.SetBool("Walking", false);
        EnemyCharacterAnimator?.SetBool("Walking", false);
        var doc = Socket?.OpenAs(MatchEvents.EndGame, e);
        ClientState.SaveFile("endGame: " + (doc?.ToJson().ToJsonString() ?? "(unreadable)"));
        var data = doc?.Data;
        GameId = data?.GameId ?? "";
        // An unreadable or refused message skips the outcome but not the steps below, so the panel
        // still opens, the connection still closes and ResultsShown still becomes true.
        if (doc is { Result: true } && data != null)
        {
            if (data.WinUserId == KelvaroGame.Current.Profile.Id) State.AmIWin = true;
            // The routine waits here until the star has landed, so the results are not filled in
            // early. A missing NoContest counts as a match that was played.
            if (data.NoContest != true) yield return MovingStar(MyCharacter, 4, true);
            FillResults(data);
        }
        // This comes after FillResults so that the league's setting has the last word: a button
        // just offered is taken away again, and no other is offered in its place.
        HideLeagueButtons();
        GameResult?.SetActive(true);
        if (GameResult != null) ClientState.ShowingScale(GameResult);
        // No yield follows, so the remaining steps run through to the end even though they belong
        // to a routine themselves.
        StopAllRoutines();
        Socket?.Close();
        MatchSocket.DestroyObject();
        Socket = null;
        KelvaroGame.Current.HandOff.ClearSpecialLeague();
        ClientState.SaveFile("endGame: results shown");
        ResultsShown = true;
    }

    /// <summary>
    /// The pattern fails when Entries returns null, and the caller then gets two nulls. That is why
    /// the values taken from a pair are read with ?. and given a fallback.
    /// </summary>
    private static (T? Mine, T? Theirs) Pair<T>(IReadOnlyList<T>? list, Func<T, string?> userId) where T : class =>
        Entries(list, userId) is var (mine, theirs) ? (mine, theirs) : (null, null);

    private void FillResults(GameEnd data)
    {
        PlayerMoving = EnemyMoving = false;
        if (StartGameCounter != null) StartGameCounter.Value = "";
        ScreenParts.SetText(Named("MyUserNameResult"), Match.NameMe);
        ScreenParts.SetText(Named("EnemyUserNameResult"), Match.NamePlayer2);

        // Both figures face each other in the results panel.
        if (MyCharacter != null && EndCharacterPosition.Length > 0 && EndCharacterPosition[0] is { } p0)
        {
            // The figure becomes a sibling of its marker, not a child, and is then placed from the
            // marker's position. The scale is set outright, so whatever the match left there is
            // lost; the opponent's X of -1 mirrors it.
            MyCharacter.SetParent(p0.Parent);
            MyCharacter.Transform.Position = p0.Transform.Position + new Vec2(MyCharacter.Transform.Size.X / 2, 0);
            MyCharacter.Transform.LocalScale = new Vec3(1, 1, 1);
        }
        if (EnemyCharacter != null && EndCharacterPosition.Length > 1 && EndCharacterPosition[1] is { } p1)
        {
            EnemyCharacter.SetParent(p1.Parent);
            EnemyCharacter.Transform.Position = p1.Transform.Position + new Vec2(0, EnemyCharacter.Transform.Size.X / 2);
            EnemyCharacter.Transform.LocalScale = new Vec3(-1, 1, 1);
        }
        foreach (var fig in new[] { MyCharacter, EnemyCharacter })
            if (fig != null) Appearance.ChangeChildrenTransparency(fig, 1);
        ShowMyCharacterSet();
        SetEnemyCharacterView();
        // The effects are cleared after both figures have been redrawn, so the redraw cannot bring
        // them back into the results.
        foreach (var fig in new[] { MyCharacter, EnemyCharacter })
            if (fig != null)
                foreach (var c in fig.Children) if (c.Tag == "Effect") SetColor(c, Color.Clear);

        var (myUser, theirUser) = Pair(data.Users, u => u.UserId);
        // The server's score replaces the one counted during play; when the message has no entry
        // for a user, the counted score stays.
        MyPoint = myUser?.Point ?? MyPoint;
        Epoint = theirUser?.Point ?? Epoint;
        ScreenParts.SetText(Named("MyResult"), MyPoint.ToString(CultureInfo.InvariantCulture));
        ScreenParts.SetText(Named("EnemyResult"), Epoint.ToString(CultureInfo.InvariantCulture));

        var friends = data.FriendsGame == true;
        var (myReward, _) = Pair(data.Rewards, r => r.UserId);
        // Has to run before the first Offer below, which reads Gives to choose a button. In a
        // friends' game each entry comes out false.
        for (var i = 0; i < Gives.Length; i++) Gives[i] = VideoGives(friends, myReward, VideoKinds[i]);
        if (friends)
        {
            // All three are shrunk out of sight, but only the first two are destroyed; button 2
            // keeps its slot, and the losing branch may still change its picture.
            foreach (var b in PlayButtons) Hide(b);
            RemoveButton(0);
            RemoveButton(1);
        }
        var resultText = Named("GameResultText")?.GetComponent<Text>();
        // When neither id is the player's, both branches below are skipped and the title keeps its
        // text unless the no-contest case replaces it.
        var winner = data.WinUserId == KelvaroGame.Current.Profile.Id;
        var loser = data.LoseUserId == KelvaroGame.Current.Profile.Id;
        // The winner named by the server has won, with more points or not (the opponent left or
        // dropped): the rewards were granted for a win.
        if (winner)
        {
            if (resultText != null) resultText.Value = I18n.Fields["you_won"];
            MatchAudio.Play("win");
            MatchAudio.Play("coins_win");
            // GoHome reads this flag later to decide whether the review question may come up.
            State.AmIWin = true;
            MyCharacterAnimator?.SetBool("Finished", true);
            MyCharacterAnimator?.SetBool("Win", true);
            if (!friends)
            {
                // A room level outside the stage list counts as free, and the cast drops
                // fractions. With a fee of 0 the offer starts at coins; with a fee of 100 the coin
                // button is removed and the offer starts at xp.
                var fee = ClientState.State.RoomLevel >= 0 && ClientState.State.RoomLevel < ClientState.State.Stages.Count
                    ? (int)ClientState.State.Stages[ClientState.State.RoomLevel].Fee : 0;
                // Offer stops at the first button it shows and does not touch the later ones, so
                // these must be hidden beforehand.
                Hide(PlayButtons[1]);
                Hide(PlayButtons[2]);
                if (fee < 1) Offer(0);
                else
                {
                    RemoveButton(0);
                    Offer(1);
                }
            }
        }
        else if (loser)
        {
            if (resultText != null) { resultText.Value = I18n.Fields["you_lost"]; resultText.Color = new Color(1, 0, 0, 1); }
            EnemyCharacterAnimator?.SetBool("Finished", true);
            EnemyCharacterAnimator?.SetBool("Win", true);
            MatchAudio.Play("lose");
            MatchAudio.Play("coins_lose");
            // Its "focus" plays when it is offered (a friends' game offers none).
            if (PlayButtons[2]?.GetComponent<Image>() is { } img && ZeroMovie != null) img.Sprite = ZeroMovie;
            if (!friends)
            {
                // After a loss only the points video can remain, and Offer(2) removes that one too
                // when no points were gained.
                Hide(PlayButtons[0]); RemoveButton(0);
                Hide(PlayButtons[1]); RemoveButton(1);
                Offer(2);
            }
        }

        // Placed after the win and loss branches so that it overrides them: even if a winner was
        // named, the title is replaced and the buttons go. It also takes precedence over the
        // pending-rewards note.
        if (data.NoContest == true)
        {
            // The match did not take place (its server stopped, or nobody answered): nobody won, the fee and the power cards are back.
            if (resultText != null)
            {
                resultText.Value = I18n.Fields["match_no_contest"];
                resultText.FontSize *= 0.6f; // a sentence where the title is one or two words
            }
            for (var i = 0; i < PlayButtons.Length; i++) { Hide(PlayButtons[i]); RemoveButton(i); }
        }
        else if (data.RewardsPending == true && resultText != null)
        {
            resultText.Value += "\n" + I18n.Fields["match_rewards_pending"];
            resultText.FontSize *= 0.6f;
        }

        ScreenParts.SetText(Named("Coin_Gain"), Number(myReward?.Coin));
        ScreenParts.SetText(Named("XP_Gain"), Number(myReward?.Xp));
        ScreenParts.SetText(Named("Point_Gain"), Number(myReward?.Point));

        var (account, _) = Pair(data.UsersMain, u => JsonRead.Str(u[GameEnd.AccountUserId]));
        if (account != null)
        {
            var totals = WireMessage.Read<AccountTotals>(account);
            // A missing level falls back to the present one, so it does not count as a level
            // gained.
            var newLevel = totals.Level ?? KelvaroGame.Current.Profile.Level;
            var lvlUp = Kelvaro.Engine.GameObject.Find("LvLUP");
            // The comparison needs the old level, so it must stay ahead of Profile.Take, which
            // stores the new one.
            if (newLevel > KelvaroGame.Current.Profile.Level)
            {
                ScreenParts.SetText(Named("next_lvl"), " " + I18n.Fields["level"] + " " + ((int)newLevel).ToString(CultureInfo.InvariantCulture));
                ClientState.ShowingScale(lvlUp);
                MatchAudio.Play("level_up");
            }
            else if (lvlUp != null)
            {
                lvlUp.Transform.LocalScale = Vec3.Zero;
                GameObject.Destroy(lvlUp);
            }
            // The power cards as the server counts them now (those of a match given back return).
            if (WireMessage.ListOrNull<OwnedPower>(account["powers"]) is { } powers) KelvaroGame.Current.Inventory.SetPowers(powers);
            KelvaroGame.Current.Profile.Take(totals.Level, totals.Xp, totals.XpNext, totals.Point);
            // The server sends the new total, not the gain, so the wallet is set and not added to.
            if (totals.Coin is { } coins) Wallet.Set(coins);
        }
        KelvaroGame.Current.Friends.ChallengeId = null;
    }

    private static string Number(int? n) => (n ?? 0).ToString(CultureInfo.InvariantCulture);

    private void HideLeagueButtons()
    {
        // Ends at once when there is no special league or its list is empty.
        if (LeagueSpecial is not { AdsDisable.Count: > 0 } league) return;
        foreach (var kind in league.AdsDisable)
        {
            // An unknown kind maps to -1 and is only logged, so it cannot reach the array. A kind
            // listed twice does no harm, because the slot is already null the second time.
            var index = kind switch { "coin" => 0, "xp" => 1, "point" => 2, _ => -1 };
            if (index < 0) { Log.Info($"league: \"{kind}\" in the hidden videos is not recognised"); continue; }
            Hide(PlayButtons[index]);
            RemoveButton(index);
        }
    }

    private static void Hide(GameObject? b)
    {
        // Scaling to zero keeps the object and its slot, so ShowButton can bring it back;
        // RemoveButton is the step that cannot be undone.
        if (b is { Destroyed: false }) b.Transform.LocalScale = Vec3.Zero;
    }

    /// <summary>
    /// A video is offered only when it gives something: never in a friends' game, and only for a
    /// reward of that kind above 0 (the server refuses to double anything else).
    /// </summary>
    public static bool VideoGives(bool friendsGame, SideRewards? reward, string kind) =>
        !friendsGame && (reward?.Amount(kind) ?? 0) > 0;

    /// <summary>Shows the first video button from <paramref name="index"/> on that gives something; those before it that give nothing go.</summary>
    private void Offer(int index)
    {
        // With Gives = false, false, true, Offer(0) removes buttons 0 and 1 and shows 2. If
        // nothing from the index on gives anything, no button is left from there.
        for (var i = index; i < PlayButtons.Length; i++)
        {
            if (PlayButtons[i] is not { Destroyed: false }) continue;
            if (Gives[i])
            {
                ShowButton(i);
                return;
            }
            Hide(PlayButtons[i]);
            RemoveButton(i);
        }
    }

    private void ShowButton(int index)
    {
        if (PlayButtons[index] is not { Destroyed: false } b) return;
        b.Transform.LocalScale = new Vec3(1, 1, 0);
        b.GetComponent<Animation>()?.Play("focus");
    }

    private void RemoveButton(int index)
    {
        if (PlayButtons[index] is { } b) GameObject.Destroy(b);
        // The null slot is what makes Hide, Offer and ShowButton pass over this button afterwards.
        PlayButtons[index] = null;
    }

    // ---- doubling a reward by video ----

    public void ShowVideo(int index)
    {
        // Without a fetched video the press only starts a request; ADRequest stores the id and
        // calls back here with the same index, and that second pass shows the video.
        if (AdResponseID == null)
        {
            ADRequest(index);
            return;
        }
        var id = AdResponseID;
        // The server doubles a reward only for the token of a video it saw run its length.
        Platform.Ads.ShowProved(id,
            onOpened: () => AdResponseID = null,
            onRewarded: token =>
            {
                // The used button goes before the request is sent, so the same reward cannot be
                // claimed by a second press. Then the next kind that gives something is offered:
                // after coins xp, or points when there is no xp, and after points nothing.
                RemoveButton(index);
                if (index <= 1) Offer(index + 1);
                Tasks.StartRoutine(ShowAd(index switch { 2 => "point", 1 => "xp", _ => "coin" }, token));
            },
            onClosed: () => Log.Debug("video closed"),
            onError: err => Log.Info("video error: " + err));
    }

    public void ADRequest(int index) =>
        Platform.Ads.Request(ClientState.State.AdNetworkDoublePointZoneID,
            onResponse: id => { AdResponseID = id; ShowVideo(index); },
            onError: err => Log.Info("video request failed: " + err));

    /// <summary>The doubling request of one reward kind ("coin", "xp" or "point") with the video's reward token.</summary>
    public IEnumerator ShowAd(string kind, string rewardToken) =>
        ServerCall.Session(Endpoints.Ads2x, new Ads2xRequest(GameId, kind, rewardToken), (ServerReply<Ads2xReply> reply) =>
        {
            // A refusal, or a reply whose data is not an object, leaves the profile, the wallet
            // and the labels unchanged.
            if (!reply.Result || reply.Raw.Data is not JsonObject) return;
            var d = reply.Data;
            var level = d.Level;
            // As in FillResults, the level is compared before the profile is overwritten below.
            if (level != null && level > KelvaroGame.Current.Profile.Level)
            {
                ScreenParts.SetText(Named("next_lvl"), " " + I18n.Fields["level"] + " " + level.Value.ToString(CultureInfo.InvariantCulture));
                ClientState.ShowingScale(Kelvaro.Engine.GameObject.Find("LvLUP"));
            }
            // Totals replace the stored values, and a field the reply leaves out keeps its present
            // one.
            KelvaroGame.Current.Profile.Xp = d.Xp ?? KelvaroGame.Current.Profile.Xp;
            KelvaroGame.Current.Profile.XpNext = d.XpNext ?? KelvaroGame.Current.Profile.XpNext;
            if (level != null) KelvaroGame.Current.Profile.Level = level.Value;
            KelvaroGame.Current.Profile.Point = d.User?.Point ?? KelvaroGame.Current.Profile.Point;
            if (d.User?.Coin is { } coins) Wallet.Set(coins);
            // These are the extra amounts, added to what the label shows: "50" and an AddCoin of
            // 50 become "100".
            Add("Coin_Gain", d.AddCoin);
            Add("XP_Gain", d.AddXp);
            Add("Point_Gain", d.AddPoint);
        });

    private void Add(string label, int amount)
    {
        if (Named(label)?.GetComponent<Text>() is not { } t) return;
        // The label itself holds the running sum; text that does not parse as a number counts as
        // 0.
        var now = double.TryParse(t.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        t.Value = (now + amount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Leaving the results: the store-review prompt after some wins, else the hub.</summary>
    public void GoHome()
    {
        // The first visit stores the starting values, so the reads below find their keys.
        if (!StoredSettings.HasKey("Review"))
        {
            StoredSettings.SetString("Review", "1.0.0");
            StoredSettings.SetInt("Review_NoVote_Counter", 0);
            StoredSettings.SetInt("Before_voted", 0);
        }
        if (State.AmIWin && StoredSettings.GetString("Review") == "1.0.0")
        {
            // The interval comes from ReReview once Before_voted is above 0, and from RejectReview
            // until then.
            var n = StoredSettings.GetInt("Before_voted") > 0 ? ClientState.CommentConfig.State.ReReview : ClientState.CommentConfig.State.RejectReview;
            var counter = StoredSettings.GetInt("Review_NoVote_Counter");
            // With n = 3 the question is due at counters 0, 3 and 6 and skipped at 1, 2, 4 and 5.
            // An n of 0 makes it due each time, and testing that first avoids a division by zero.
            if (n != 0 && counter % n != 0)
            {
                Review?.Skip();
            }
            else if (Review != null)
            {
                Review.Ask();
                // Returns without going to the hub, because the question is now on screen. With no
                // prompt set, the code falls through to the hub instead.
                return;
            }
        }
        // EndGame has already set Socket to null by the time results are shown, so this close
        // matters only when leaving with a connection still open.
        Socket?.Close();
        ClientState.GoToLevel("home");
    }
}
