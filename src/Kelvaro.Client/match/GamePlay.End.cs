/*
 * Ends a match: it settles the result, fills the results panel, updates the session's account and
 * lets the player double rewards by watching videos. OnEndGame starts the EndGame routine, which
 * halts play, waits for the last star move, has FillResults write the panel, then closes the
 * connection. PlayBtns, Gives and VideoKinds share one index (0 coin, 1 xp, 2 point), and
 * FillResults must fill Gives before Offer reads it. A pressed video button goes through
 * ShowVideo, by way of ADRequest when no video is ready, and a watched video leads to ADS, which
 * asks the server to double the reward. GoHome leaves the panel, sometimes by way of the review
 * prompt.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>The match end: the decisive star, the results screen, the session update and the reward videos.</summary>
public sealed partial class GamePlay
{
    /// <summary>
    /// Taken from the end message, and sent back by ADS to tell the server which match's reward to
    /// double.
    /// </summary>
    public string game_id = "";
    public GameObject?[] EndCharecterPosition = [];
    /// <summary>The three video buttons: 0 doubles "coin", 1 "xp", 2 "point".</summary>
    public GameObject?[] PlayBtns = new GameObject?[3];
    /// <summary>
    /// Replaces the picture of the point button when the match is lost; null keeps the button's own
    /// picture.
    /// </summary>
    public Sprite? ZeroMovie;
    /// <summary>
    /// The id of a video that is ready to show, or null when one must be requested first. ADRequest
    /// sets it, and opening the video clears it, so each id is opened once.
    /// </summary>
    public string? AdResponseID;
    public GameObject? Review;

    /// <summary>
    /// Covers the time between the arrival of the end message and ResultsShown, while the star is
    /// still moving.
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
        // A repeated end message stops here. The flag is set before the first yield, so a second
        // message can't start another star move or fill the results twice.
        if (ResultsShown || _endingNow) yield break;
        _endingNow = true;
        scripts_main.SaveFile("endGame: received");
        if (EndGameManually != null) { EndGameManually.Stop(); EndGameManually = null; }
        end_game = true;
        stop_pingCounter();
        Reconnect_Connection();
        MyCharecterAnimator?.SetBool("Walking", false);
        EnemyCharecterAnimator?.SetBool("Walking", false);
        // An absent socket or an unreadable message leaves doc null. The routine still carries on,
        // with an empty game_id.
        var doc = socket?.OpenAs(MatchEvents.EndGame, e);
        scripts_main.SaveFile("endGame: " + (doc?.ToJson().ToJsonString() ?? "(unreadable)"));
        var data = doc?.Data;
        game_id = data?.GameId ?? "";
        // Without a true Result and data, the star and the results are skipped, yet the panel
        // still opens and the connection still closes below.
        if (doc is { Result: true } && data != null)
        {
            if (data.WinUserId == scripts_main.UserID) AmIWin = true;
            yield return MovingStar(MyCharecter, 4, true);
            FillResults(data);
        }
        // Must follow FillResults, which may just have offered a button that the league disables.
        HideLeagueButtons();
        GameResult?.SetActive(true);
        if (GameResult != null) scripts_main.Showing_Scale(GameResult);
        // No yield follows, so the rest of the method runs in one go. Clearing socket makes the
        // Close in GoHome do nothing after a normal end.
        StopAllRoutines();
        socket?.Close();
        MatchSocket.DestroyObject();
        socket = null;
        Session.temp.Remove("leagues_special_id");
        scripts_main.SaveFile("endGame: results shown");
        ResultsShown = true;
    }

    /// <summary>
    /// When Entries finds no pair, both halves come back null, so callers can use ?. and ?? instead
    /// of testing the list themselves.
    /// </summary>
    private static (T? Mine, T? Theirs) Pair<T>(IReadOnlyList<T>? list, Func<T, string?> userId) where T : class =>
        Entries(list, userId) is var (mine, theirs) ? (mine, theirs) : (null, null);

    private void FillResults(GameEnd data)
    {
        PlayerMoving = EnemyMoving = false;
        if (Start_Game_Counter != null) Start_Game_Counter.Value = "";
        Stage.SetText(Named("MyUserNameResult"), name_me);
        Stage.SetText(Named("EnemyUserNameResult"), name_player2);

        // Both figures face each other in the results panel.
        if (MyCharecter != null && EndCharecterPosition.Length > 0 && EndCharecterPosition[0] is { } p0)
        {
            MyCharecter.SetParent(p0.Parent);
            MyCharecter.Transform.Position = p0.Transform.Position + new Vec2(MyCharecter.Transform.Size.X / 2, 0);
            MyCharecter.Transform.LocalScale = new Vec3(1, 1, 1);
        }
        if (EnemyCharecter != null && EndCharecterPosition.Length > 1 && EndCharecterPosition[1] is { } p1)
        {
            EnemyCharecter.SetParent(p1.Parent);
            EnemyCharecter.Transform.Position = p1.Transform.Position + new Vec2(0, EnemyCharecter.Transform.Size.X / 2);
            EnemyCharecter.Transform.LocalScale = new Vec3(-1, 1, 1);
        }
        foreach (var fig in new[] { MyCharecter, EnemyCharecter })
            if (fig != null) Appearance.Change_Children_Transparenty(fig, 1);
        ShowMyCharecterSet();
        SetEnemyCharetcterView();
        // Comes after the figures have been made opaque and dressed, so that those steps can't
        // leave an effect visible.
        foreach (var fig in new[] { MyCharecter, EnemyCharecter })
            if (fig != null)
                foreach (var c in fig.Children) if (c.Tag == "Effect") SetColor(c, Color.Clear);

        var (myUser, theirUser) = Pair(data.Users, u => u.UserId);
        // A missing entry keeps the points counted during play.
        myPoint = myUser?.Point ?? myPoint;
        Epoint = theirUser?.Point ?? Epoint;
        Stage.SetText(Named("MyResult"), myPoint.ToString(CultureInfo.InvariantCulture));
        Stage.SetText(Named("EnemyResult"), Epoint.ToString(CultureInfo.InvariantCulture));

        var friends = data.FriendsGame == true;
        var (myReward, _) = Pair(data.Rewards, r => r.UserId);
        // Settled before the win and loss branches, because Offer decides by these flags.
        for (var i = 0; i < Gives.Length; i++) Gives[i] = VideoGives(friends, myReward, VideoKinds[i]);
        if (friends)
        {
            foreach (var b in PlayBtns) Hide(b);
            RemoveButton(0);
            RemoveButton(1);
        }
        var resultText = Named("GameResultText")?.GetComponent<Text>();
        var winner = data.WinUserId == scripts_main.UserID;
        // If the server names the player as neither winner nor loser, both branches are skipped,
        // and the headline, sounds and buttons stay as they are.
        var loser = data.LoseUserId == scripts_main.UserID;
        // The winner named by the server has won, with more points or not (the opponent left or
        // dropped): the rewards were granted for a win.
        if (winner)
        {
            if (resultText != null) resultText.Value = I18n.Fields["you_won"];
            MatchAudio.Play("win");
            MatchAudio.Play("coins_win");
            AmIWin = true;
            MyCharecterAnimator?.SetBool("Finished", true);
            MyCharecterAnimator?.SetBool("Win", true);
            if (!friends)
            {
                // A room_level outside the list counts as no fee, and the cast drops fractions, so
                // 0.5 becomes 0.
                var fee = scripts_main.room_level >= 0 && scripts_main.room_level < scripts_main.level_game.Count
                    ? (int)StageRule.Of(scripts_main.level_game[scripts_main.room_level]).Fee : 0;
                // Hidden first so that Offer brings back at most one of them.
                Hide(PlayBtns[1]);
                Hide(PlayBtns[2]);
                // Without a fee the search starts at coin; with one, the coin button goes and it
                // starts at xp. For rewards of coin 0, xp 10 and point 5 in a free room, Offer(0)
                // removes coin, shows xp and leaves point hidden.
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
            EnemyCharecterAnimator?.SetBool("Finished", true);
            EnemyCharecterAnimator?.SetBool("Win", true);
            MatchAudio.Play("lose");
            MatchAudio.Play("coins_lose");
            // Its "focus" plays when it is offered (a friends' game offers none).
            if (PlayBtns[2]?.GetComponent<Image>() is { } img && ZeroMovie != null) img.Sprite = ZeroMovie;
            if (!friends)
            {
                Hide(PlayBtns[0]); RemoveButton(0);
                Hide(PlayBtns[1]); RemoveButton(1);
                // Point is the last index, so a loser gets this button or none.
                Offer(2);
            }
        }

        // Written as plain invariant numbers because Add later parses these labels to raise them.
        Stage.SetText(Named("Coin_Gain"), Number(myReward?.Coin));
        Stage.SetText(Named("XP_Gain"), Number(myReward?.Xp));
        Stage.SetText(Named("Point_Gain"), Number(myReward?.Point));

        var (account, _) = Pair(data.UsersMain, u => JsonRead.Str(u[GameEnd.AccountUserId]));
        if (account != null)
        {
            var totals = WireMessage.Read<AccountTotals>(account);
            var newLevel = totals.Level ?? scripts_main.level;
            var lvlUp = Kelvaro.Engine.GameObject.Find("LvLUP");
            // Compared before the session's level is overwritten below. With 4 in the session and
            // 5 in the account the level-up panel shows 5; with equal levels it is destroyed.
            if (newLevel > scripts_main.level)
            {
                Stage.SetText(Named("next_lvl"), " " + I18n.Fields["level"] + " " + ((int)newLevel).ToString(CultureInfo.InvariantCulture));
                scripts_main.Showing_Scale(lvlUp);
                MatchAudio.Play("level_up");
            }
            else if (lvlUp != null)
            {
                lvlUp.Transform.LocalScale = Vec3.Zero;
                GameObject.Destroy(lvlUp);
            }
            // A deep copy keeps ME separate from the received message, so a change to one doesn't
            // reach the other.
            scripts_main.ME = account.DeepClone();
            if (scripts_main.User is JsonObject user) AccountTotals.CopyLevelAndPoint(account, user);
            scripts_main.level = (float)newLevel;
            // From here on, a total missing from the account keeps the session's value.
            scripts_main.xp = (float)(totals.Xp ?? scripts_main.xp);
            scripts_main.xp_next = (float)(totals.XpNext ?? scripts_main.xp_next);
            scripts_main.coin = (float)(totals.Coin ?? scripts_main.coin);
            scripts_main.point = (float)(totals.Point ?? scripts_main.point);
            scripts_main.SetInfo();
        }
        scripts_main.Friend_Game_RequestID = null;
    }

    private static string Number(int? n) => (n ?? 0).ToString(CultureInfo.InvariantCulture);

    private void HideLeagueButtons()
    {
        if (LeagueSpecial is not { AdsDisable.Count: > 0 } league) return;
        foreach (var kind in league.AdsDisable)
        {
            // These numbers must match the order of VideoKinds and PlayBtns. An unknown kind is
            // logged and skipped, and the rest of the list still applies.
            var index = kind switch { "coin" => 0, "xp" => 1, "point" => 2, _ => -1 };
            if (index < 0) { Log.Info($"league: \"{kind}\" in the hidden videos is not recognised"); continue; }
            Hide(PlayBtns[index]);
            RemoveButton(index);
        }
    }

    private static void Hide(GameObject? b)
    {
        // Scaling to zero keeps the object, so ShowButton can bring it back, unlike RemoveButton.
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
        for (var i = index; i < PlayBtns.Length; i++)
        {
            // A slot already removed is passed over, and the search goes on to the next kind.
            if (PlayBtns[i] is not { Destroyed: false }) continue;
            if (Gives[i])
            {
                ShowButton(i);
                return;
            }
            Hide(PlayBtns[i]);
            RemoveButton(i);
        }
    }

    private void ShowButton(int index)
    {
        if (PlayBtns[index] is not { Destroyed: false } b) return;
        b.Transform.LocalScale = new Vec3(1, 1, 0);
        b.GetComponent<Animation>()?.Play("focus");
    }

    private void RemoveButton(int index)
    {
        // Emptying the slot makes Hide, Offer and ShowButton pass it by, and a repeated call does
        // nothing.
        if (PlayBtns[index] is { } b) GameObject.Destroy(b);
        PlayBtns[index] = null;
    }

    // ---- doubling a reward by video ----

    public void ShowVideo(int index)
    {
        // ADRequest calls back here with the same index once it has an id. If the request fails,
        // the button stays and can be pressed again.
        if (AdResponseID == null)
        {
            ADRequest(index);
            return;
        }
        var id = AdResponseID;
        // The server doubles a reward only for the token of a video it saw run its length.
        ClientPlatform.Current.Ads.ShowProved(id,
            onOpened: () => AdResponseID = null,
            onRewarded: token =>
            {
                // The button goes before the server replies, so it can't ask for the same reward
                // twice. The next kind is then offered: after coin the search starts at xp, after
                // xp at point, and after point nothing is left.
                RemoveButton(index);
                if (index <= 1) Offer(index + 1);
                Tasks.StartRoutine(ADS(index switch { 2 => "point", 1 => "xp", _ => "coin" }, token));
            },
            onClosed: () => Log.Debug("video closed"),
            onError: err => Log.Info("video error: " + err));
    }

    /// <summary>
    /// The id must be stored before ShowVideo is called, or ShowVideo would find null and request
    /// another video.
    /// </summary>
    public void ADRequest(int index) =>
        ClientPlatform.Current.Ads.Request(scripts_main.AdNetwork_DoublePoint_ZoneID,
            onResponse: id => { AdResponseID = id; ShowVideo(index); },
            onError: err => Log.Info("video request failed: " + err));

    /// <summary>The doubling request of one reward kind ("coin", "xp" or "point") with the video's reward token.</summary>
    public IEnumerator ADS(string kind, string rewardToken) =>
        ServerCall.Session(Endpoints.Ads2x, new Ads2xRequest(game_id, kind, rewardToken), (ServerReply<Ads2xReply> reply) =>
        {
            // A refusal or a reply without a data object leaves the session and the labels
            // unchanged.
            if (!reply.Result || reply.Raw.Data is not JsonObject) return;
            var d = reply.Data;
            var level = d.Level;
            // Tested before the session's level is replaced below, or a rise would go unnoticed.
            if (level != null && level > scripts_main.level)
            {
                Stage.SetText(Named("next_lvl"), " " + I18n.Fields["level"] + " " + level.Value.ToString(CultureInfo.InvariantCulture));
                scripts_main.Showing_Scale(Kelvaro.Engine.GameObject.Find("LvLUP"));
            }
            scripts_main.xp = d.Xp ?? scripts_main.xp;
            scripts_main.xp_next = d.XpNext ?? scripts_main.xp_next;
            if (level != null) scripts_main.level = level.Value;
            scripts_main.point = d.User?.Point ?? scripts_main.point;
            scripts_main.coin = d.User?.Coin ?? scripts_main.coin;
            // The added amounts go on top of the gains shown: a label of 120 with 120 added
            // becomes 240.
            Add("Coin_Gain", d.AddCoin);
            Add("XP_Gain", d.AddXp);
            Add("Point_Gain", d.AddPoint);
        });

    private void Add(string label, int amount)
    {
        if (Named(label)?.GetComponent<Text>() is not { } t) return;
        // Text that isn't a number counts as 0, so the label then shows just the added amount.
        var now = double.TryParse(t.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        t.Value = (now + amount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Leaving the results: the store-review prompt after some wins, else the hub.</summary>
    public void GoHome()
    {
        // The first visit stores starting values. The prompt is considered while Review still
        // holds this one; any other value goes straight to the hub.
        if (!StoredSettings.HasKey("Review"))
        {
            StoredSettings.SetString("Review", "1.0.0");
            StoredSettings.SetInt("Review_NoVote_Counter", 0);
            StoredSettings.SetInt("Before_voted", 0);
        }
        if (AmIWin && StoredSettings.GetString("Review") == "1.0.0")
        {
            var n = StoredSettings.GetInt("Before_voted") > 0 ? scripts_main.CommentConfig.ReReview : scripts_main.CommentConfig.RejectReview;
            var counter = StoredSettings.GetInt("Review_NoVote_Counter");
            // With n at 3, a counter of 0 or 3 opens the prompt, while 1 or 2 calls RejectReview
            // and goes on to the hub. An n of 0 opens it at any count, and testing for 0 first
            // avoids a division by zero.
            if (n != 0 && counter % n != 0)
            {
                Review?.GetComponent<ReviewController>()?.RejectReview();
            }
            else if (Review != null)
            {
                // Opening the prompt returns early, so the results scene stays loaded behind it.
                // With no Review object the player goes to the hub.
                Review.Transform.LocalScale = Vec3.One;
                Review.Find("VoteCard")?.GetComponent<Animator>()?.SetBool("IsOpen", true);
                return;
            }
        }
        socket?.Close();
        scripts_main.goToLevel("home");
    }
}
