using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Client.Platform.Ads;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>The match end: the decisive star, the results screen, the session update and the reward videos.</summary>
public sealed partial class GamePlay
{
    public string game_id = "";
    public GameObject?[] EndCharecterPosition = [];
    /// <summary>The three video buttons: 0 doubles "coin", 1 "xp", 2 "point".</summary>
    public GameObject?[] PlayBtns = new GameObject?[3];
    public Sprite? ZeroMovie;
    public string? AdResponseID;
    public GameObject? Review;

    /// <summary>Whether the results have been filled in (the match end's handler has finished).</summary>
    public bool ResultsShown { get; private set; }

    private void OnEndGame(JsonNode? e) => Tasks.StartRoutine(EndGame(e));

    private IEnumerator EndGame(JsonNode? e)
    {
        if (ResultsShown || EndingNow) yield break;
        EndingNow = true;
        scripts_main.SaveFile("endGame: received");
        if (EndGameManually != null) { EndGameManually.Stop(); EndGameManually = null; }
        end_game = true;
        stop_pingCounter();
        Reconnect_Connection();
        MyCharecterAnimator?.SetBool("Walking", false);
        EnemyCharecterAnimator?.SetBool("Walking", false);
        var doc = Open(e, "\"endGame\"");
        scripts_main.SaveFile("endGame: " + (doc?.ToJsonString() ?? "(unreadable)"));
        var data = doc?["data"] as JsonObject;
        game_id = JsonRead.Str(data?["game_id"]) ?? "";
        if (doc != null && JsonRead.Bool(doc["result"]) == true && data != null)
        {
            if (JsonRead.Str(data["win_user_id"]) == scripts_main.UserID) AmIWin = true;
            yield return MovingStar(MyCharecter, 4, true);
            FillResults(data);
        }
        HideLeagueButtons();
        GameResult?.SetActive(true);
        if (GameResult != null) scripts_main.Showing_Scale(GameResult);
        StopAllRoutines();
        socket?.Close();
        MatchSocket.DestroyObject();
        socket = null;
        Session.temp.Remove("leagues_special_id");
        scripts_main.SaveFile("endGame: results shown");
        ResultsShown = true;
    }

    private bool EndingNow;

    private (JsonNode? Mine, JsonNode? Theirs) Pair(JsonNode? list) => Entries(list) ?? (null, null);

    private void FillResults(JsonObject data)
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
        foreach (var fig in new[] { MyCharecter, EnemyCharecter })
            if (fig != null)
                foreach (var c in fig.Children) if (c.Tag == "Effect") SetColor(c, Color.Clear);

        var (myUser, theirUser) = Pair(data["users"]);
        myPoint = JsonRead.Int(myUser?["point"]) ?? myPoint;
        Epoint = JsonRead.Int(theirUser?["point"]) ?? Epoint;
        Stage.SetText(Named("MyResult"), myPoint.ToString(CultureInfo.InvariantCulture));
        Stage.SetText(Named("EnemyResult"), Epoint.ToString(CultureInfo.InvariantCulture));

        var friends = JsonRead.Bool(data["friends_game"]) == true;
        var (myReward, _) = Pair(data["rewards"]);
        for (var i = 0; i < Gives.Length; i++) Gives[i] = VideoGives(friends, myReward, VideoKinds[i]);
        if (friends)
        {
            foreach (var b in PlayBtns) Hide(b);
            RemoveButton(0);
            RemoveButton(1);
        }
        var resultText = Named("GameResultText")?.GetComponent<Text>();
        var winner = JsonRead.Str(data["win_user_id"]) == scripts_main.UserID;
        var loser = JsonRead.Str(data["lose_user_id"]) == scripts_main.UserID;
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
                var fee = scripts_main.room_level >= 0 && scripts_main.room_level < scripts_main.level_game.Count
                    ? JsonRead.Int(scripts_main.level_game[scripts_main.room_level]?["fee"]) ?? 0 : 0;
                Hide(PlayBtns[1]);
                Hide(PlayBtns[2]);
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
                Offer(2);
            }
        }

        Stage.SetText(Named("Coin_Gain"), Number(myReward?["coin"]));
        Stage.SetText(Named("XP_Gain"), Number(myReward?["xp"]));
        Stage.SetText(Named("Point_Gain"), Number(myReward?["point"]));

        var (account, _) = Pair(data["users_main"]);
        if (account != null)
        {
            var newLevel = JsonRead.Num(account["level"]) ?? scripts_main.level;
            var lvlUp = Kelvaro.Engine.GameObject.Find("LvLUP");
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
            scripts_main.ME = account.DeepClone();
            if (scripts_main.User is JsonObject user)
            {
                user["level"] = account["level"]?.DeepClone();
                user["point"] = account["point"]?.DeepClone();
            }
            scripts_main.level = (float)newLevel;
            scripts_main.xp = (float)(JsonRead.Num(account["xp"]) ?? scripts_main.xp);
            scripts_main.xp_next = (float)(JsonRead.Num(account["xp_next"]) ?? scripts_main.xp_next);
            scripts_main.coin = (float)(JsonRead.Num(account["coin"]) ?? scripts_main.coin);
            scripts_main.point = (float)(JsonRead.Num(account["point"]) ?? scripts_main.point);
            scripts_main.SetInfo();
        }
        scripts_main.Friend_Game_RequestID = null;
    }

    private static string Number(JsonNode? n) => (JsonRead.Num(n) ?? 0).ToString(CultureInfo.InvariantCulture);

    private void HideLeagueButtons()
    {
        if (LeagueSpecial is not { AdsDisable.Count: > 0 } league) return;
        foreach (var kind in league.AdsDisable)
        {
            var index = kind switch { "coin" => 0, "xp" => 1, "point" => 2, _ => -1 };
            if (index < 0) { Log.Info($"league: \"{kind}\" in the hidden videos is not recognised"); continue; }
            Hide(PlayBtns[index]);
            RemoveButton(index);
        }
    }

    private static void Hide(GameObject? b)
    {
        if (b is { Destroyed: false }) b.Transform.LocalScale = Vec3.Zero;
    }

    /// <summary>The reward kind each video button doubles.</summary>
    public static readonly string[] VideoKinds = ["coin", "xp", "point"];

    /// <summary>Which video buttons have something to give in this match's results.</summary>
    public readonly bool[] Gives = new bool[3];

    /// <summary>
    /// A video is offered only when it gives something: never in a friends' game, and only for a
    /// reward of that kind above 0 (the server refuses to double anything else).
    /// </summary>
    public static bool VideoGives(bool friendsGame, JsonNode? reward, string kind) =>
        !friendsGame && (JsonRead.Num(reward?[kind]) ?? 0) > 0;

    /// <summary>Shows the first video button from <paramref name="index"/> on that gives something; those before it that give nothing go.</summary>
    private void Offer(int index)
    {
        for (var i = index; i < PlayBtns.Length; i++)
        {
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
        if (PlayBtns[index] is { } b) GameObject.Destroy(b);
        PlayBtns[index] = null;
    }

    // ---- doubling a reward by video ----

    public void ShowVideo(int index)
    {
        if (AdResponseID == null)
        {
            ADRequest(index);
            return;
        }
        var id = AdResponseID;
        ClientPlatform.Current.Ads.Show(id,
            onOpened: () => AdResponseID = null,
            onRewarded: () =>
            {
                RemoveButton(index);
                if (index <= 1) Offer(index + 1);
                Tasks.StartRoutine(ADS(index switch { 2 => "point", 1 => "xp", _ => "coin" }));
            },
            onClosed: () => Log.Debug("video closed"),
            onError: err => Log.Info("video error: " + err));
    }

    public void ADRequest(int index) =>
        ClientPlatform.Current.Ads.Request(scripts_main.AdNetwork_DoublePoint_ZoneID,
            onResponse: id => { AdResponseID = id; ShowVideo(index); },
            onError: err => Log.Info("video request failed: " + err));

    /// <summary>The doubling request of one reward kind ("coin", "xp" or "point").</summary>
    public IEnumerator ADS(string kind) =>
        ServerCall.Session(Endpoints.Ads2x, new JsonObject { ["game_id"] = game_id, ["2x"] = kind }, reply =>
        {
            if (!reply.Result || reply.Data is not JsonObject d) return;
            var level = JsonRead.Num(d["level"]);
            if (level != null && level > scripts_main.level)
            {
                Stage.SetText(Named("next_lvl"), " " + I18n.Fields["level"] + " " + ((int)level).ToString(CultureInfo.InvariantCulture));
                scripts_main.Showing_Scale(Kelvaro.Engine.GameObject.Find("LvLUP"));
            }
            scripts_main.xp = (float)(JsonRead.Num(d["xp"]) ?? scripts_main.xp);
            scripts_main.xp_next = (float)(JsonRead.Num(d["xp_next"]) ?? scripts_main.xp_next);
            if (level != null) scripts_main.level = (float)level;
            scripts_main.point = (float)(JsonRead.Num(d["user"]?["point"]) ?? scripts_main.point);
            scripts_main.coin = (float)(JsonRead.Num(d["user"]?["coin"]) ?? scripts_main.coin);
            Add("Coin_Gain", d["add_coin"]);
            Add("XP_Gain", d["add_xp"]);
            Add("Point_Gain", d["add_point"]);
        });

    private void Add(string label, JsonNode? amount)
    {
        if (Named(label)?.GetComponent<Text>() is not { } t) return;
        var now = double.TryParse(t.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        t.Value = (now + (JsonRead.Num(amount) ?? 0)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Leaving the results: the store-review prompt after some wins, else the hub.</summary>
    public void GoHome()
    {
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
            if (n != 0 && counter % n != 0)
            {
                Review?.GetComponent<ReviewController>()?.RejectReview();
            }
            else if (Review != null)
            {
                Review.Transform.LocalScale = Vec3.One;
                Review.Find("VoteCard")?.GetComponent<Animator>()?.SetBool("IsOpen", true);
                return;
            }
        }
        socket?.Close();
        scripts_main.goToLevel("home");
    }
}
