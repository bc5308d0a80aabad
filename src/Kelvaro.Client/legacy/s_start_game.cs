#pragma warning disable CS8981 // the card mode's components keep their lower-case names
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The card match (on "Main Camera" of "start_game"): asks for a match of the chosen level, counts
/// the search down, then shows each question with three cards; a hand per player slides to the card
/// that player chose, which turns green when right and red when wrong; the server's "endGame" brings
/// the end panel. Plain JSON over the mode's connection.
/// </summary>
public sealed class s_start_game : Component
{
    /// <summary>Canvas pixels in one unit of hand travel (the 720-pixel canvas is 10 units high).</summary>
    public const float UnitPixels = 72;
    /// <summary>Units per second a hand slides.</summary>
    public const float HandSpeed = 20;
    public const int NUM_CARDS = 3;
    /// <summary>Seconds the search waits for the first question.</summary>
    public const int SearchSeconds = 60;

    // ---- class-level state ----
    /// <summary>The last question shown (0 at start).</summary>
    public static float questionId;
    /// <summary>The room of the match ("0" at start).</summary>
    public static string roomId = "0";

    // ---- set with the scene ----
    public MatchSocket? socket;
    /// <summary>Makes an answer card under the given parent (children "num", "question", "background_num").</summary>
    public Func<GameObject, GameObject>? card;
    public GameObject? endGame, handMe, handPlayer2;

    // ---- run-time ----
    public readonly int num_me = 1, num_player2 = 2;
    public LegacyPlayer? Me, player2;
    public float pointMe, pointPlayer2;
    public string userID = "";
    public string player2ID = "";
    public bool startGame;
    public readonly List<GameObject?[]> cards = [];
    public Vec2 handMeStart, handPlayer2Start;
    public bool movingMe, movingPlayer2;
    public GameObject? targetMe, targetPlayer2;
    /// <summary>Whether the newest card set has been answered from this side.</summary>
    public bool answered;
    public bool ended;

    private LegacyConnectionWatch? _watch;
    private bool _leaving;

    private static Text? TextOf(string path) => Kelvaro.Engine.GameObject.Find(path)?.GetComponent<Text>();
    private static Text? QuestionText => TextOf("question_All/question");

    protected override void Start()
    {
        questionId = 0;
        roomId = "0";
        Me = player2 = null;
        pointMe = pointPlayer2 = 0;
        userID = scripts_main.UserID;
        player2ID = "";
        startGame = false;
        ended = false;
        endGame ??= Kelvaro.Engine.GameObject.Find("end_game");
        handMe ??= Kelvaro.Engine.GameObject.Find("hand_" + num_me);
        handPlayer2 ??= Kelvaro.Engine.GameObject.Find("hand_" + num_player2);
        if (endGame != null) endGame.Transform.LocalScale = Vec3.Zero;
        if (handMe != null) handMeStart = handMe.Transform.Position;
        if (handPlayer2 != null) handPlayer2Start = handPlayer2.Transform.Position;
        cards.Clear();
        var placeholders = Enumerable.Range(1, NUM_CARDS).Select(i => Kelvaro.Engine.GameObject.Find("card_" + i)).ToArray();
        foreach (var p in placeholders) p?.SetActive(false);
        cards.Add(placeholders);
        if (string.IsNullOrEmpty(scripts_main.token)) return; // the session guard takes the player to start-up
        if (TextOf("point_" + num_me + "_All/name") is { } myName) myName.Value = scripts_main.PlayerName;

        socket ??= MatchSocket.Find();
        if (socket == null || !socket.Connected) socket = LegacyMode.OpenSocket();
        _watch = new LegacyConnectionWatch(Engine.Time.RealTime);
        socket.On(LegacyEvents.Question.Name, this, e => OnQuestion(e));
        socket.On(LegacyEvents.UserAnswer.Name, this, e => { if (e is JsonObject r) StartRoutine(HandleAnswer(WireMessage.Read<LegacyAnswerRecord>(r))); });
        socket.On(LegacyEvents.UserAnswerWithQuestion.Name, this, e => { if (e is JsonObject r) StartRoutine(NextQuestion(WireMessage.Read<LegacyNext>(r))); });
        socket.On(LegacyEvents.EndGame.Name, this, e => { if (e is JsonObject r) StartRoutine(EndGame(WireMessage.Read<LegacyAnswerRecord>(r))); });
        socket.On(LegacyEvents.StartGameRefused.Name, this, e => StartRoutine(Refused(WireMessage.Read<LegacyRefused>(e).Reason)));
        socket.On("disconnect", this, _ => Lost());
        StartRoutine(SendWhenConnected());
        StartRoutine(SearchCountdown());
    }

    private IEnumerator SendWhenConnected()
    {
        while (socket != null && !socket.Connected) yield return null;
        socket?.Emit(LegacyEvents.StartGame.Name, new LegacyStart(s_level.start_game_level).ToJson());
    }

    /// <summary>The search: the seconds left in red in the question text; at 0 the player leaves.</summary>
    private IEnumerator SearchCountdown()
    {
        var left = SearchSeconds;
        while (!startGame)
        {
            if (QuestionText is { } q)
            {
                q.Value = left.ToString(CultureInfo.InvariantCulture);
                q.Color = Color.Red;
            }
            if (left <= 0)
            {
                backBTN();
                yield break;
            }
            yield return Wait.Seconds(1);
            left--;
        }
    }

    private IEnumerator Refused(string reason)
    {
        startGame = true; // ends the search countdown
        if (QuestionText is { } q)
        {
            var key = "legacy_refused_" + reason;
            q.Value = I18n.Fields.ContainsKey(key) ? I18n.Fields[key] : I18n.Fields["legacy_refused"];
            q.Color = Color.Red;
        }
        yield return Wait.Seconds(3);
        backBTN();
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (_watch != null && _watch.Lost(socket, Engine.Time.RealTime))
        {
            _watch = null;
            Lost();
            return;
        }
        var step = HandSpeed * UnitPixels * Engine.Time.DeltaTime;
        Slide(handMe, targetMe, ref movingMe, step);
        Slide(handPlayer2, targetPlayer2, ref movingPlayer2, step);
        if (Engine.Events.BackPressed) backBTN();
    }

    private static void Slide(GameObject? hand, GameObject? target, ref bool moving, float step)
    {
        if (!moving || hand == null) return;
        if (target == null || target.Destroyed)
        {
            moving = false;
            return;
        }
        var to = target.Transform.Position;
        var from = hand.Transform.Position;
        var d = to - from;
        var length = d.Length;
        hand.Transform.Position = length <= step ? to : from + d * (step / length);
        if ((to - hand.Transform.Position).Length / UnitPixels < 0.00001f)
        {
            hand.GetComponent<Animation>()?.Play("finger");
            moving = false;
        }
    }

    // ---- the server's events ----

    private void OnQuestion(JsonNode? e)
    {
        if (e is not JsonObject o) return;
        var record = WireMessage.Read<LegacyQuestion>(o);
        SetPanels(record.Users);
        StartRoutine(StartCountdown(record));
    }

    /// <summary>3, 2, 1 in blue (the search panel leaves at 2), then the first question.</summary>
    private IEnumerator StartCountdown(LegacyQuestion record)
    {
        startGame = true;
        for (var n = 3; n >= 1; n--)
        {
            if (QuestionText is { } q)
            {
                q.Value = n.ToString(CultureInfo.InvariantCulture);
                q.Color = Color.Hex(0x1f5fe0);
            }
            if (n == 2) scripts_main.Hiding_Scale(Kelvaro.Engine.GameObject.Find("searchUser"));
            yield return Wait.Seconds(1);
        }
        if (QuestionText is { } t)
        {
            t.Value = "";
            t.Color = Color.Black;
        }
        ShowQuestion(record);
    }

    /// <summary>Shows a question: a new card set when it is newer than the last one shown, else the newest set again.</summary>
    public void ShowQuestion(LegacyQuestion record)
    {
        ResetHands();
        roomId = record.RoomId ?? roomId;
        var id = (float)record.QuestionId;
        var text = record.Question;
        if (id > questionId)
        {
            questionId = id;
            var canvas = Kelvaro.Engine.GameObject.Find("Canvas");
            var answers = record.Answers.Take(NUM_CARDS).ToList();
            var set = new GameObject?[NUM_CARDS];
            for (var i = 0; i < answers.Count && card != null && canvas != null; i++)
            {
                var c = card(canvas);
                c.Name = "Card_" + answers[i].ToString(CultureInfo.InvariantCulture);
                var place = cards[0][i] ?? cards[^1][i];
                if (place != null) c.Transform.Position = place.Transform.Position;
                c.Transform.LocalScale = Vec3.Zero;
                SetChild(c, "num", answers[i].ToString(CultureInfo.InvariantCulture));
                SetChild(c, "question", text);
                var click = c.AddComponent<card_click>();
                click.game = this;
                c.GetComponent<Button>()?.OnClick.AddListener(click.Click);
                set[i] = c;
            }
            // The hands point over the cards.
            handMe?.SetAsLastSibling();
            handPlayer2?.SetAsLastSibling();
            // The placeholders make way for the first real set.
            if (cards.Count == 1 && cards[0].All(p => p == null || !p.ActiveSelf)) cards[0] = set;
            else cards.Add(set);
            answered = false;
        }
        if (QuestionText is { } q)
        {
            q.Value = text;
            q.Color = Color.Black;
        }
        foreach (var c in Newest) scripts_main.Showing_Scale(c);
        scripts_main.Showing_Scale(Kelvaro.Engine.GameObject.Find("question_All"));
    }

    private IEnumerable<GameObject> Newest => cards.Count == 0 ? [] : cards[^1].Where(c => c != null && !c.Destroyed).Select(c => c!);

    private static void SetChild(GameObject o, string name, string value)
    {
        if (o.Find(name)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    /// <summary>A card pressed: its number goes to the server, once per question.</summary>
    public void sendAnswer(GameObject obj)
    {
        if (answered || ended || socket == null) return;
        if (!int.TryParse(obj.Find("num")?.GetComponent<Text>()?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return;
        answered = true;
        long.TryParse(roomId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var room);
        socket.Emit(LegacyEvents.Answer.Name, new LegacyAnswer(room.ToString(CultureInfo.InvariantCulture), (int)questionId, number).ToJson());
    }

    /// <summary>The card of the newest set showing that number, else its first card.</summary>
    public GameObject? CardFor(int number) =>
        Newest.FirstOrDefault(c => c.Find("num")?.GetComponent<Text>()?.Value == number.ToString(CultureInfo.InvariantCulture)) ?? Newest.FirstOrDefault();

    /// <summary>An answer record: the hand of whoever answered slides to the card, which shows the verdict.</summary>
    public IEnumerator HandleAnswer(LegacyAnswerRecord record)
    {
        // A player who left ("close"), or a question that ran out (no card): only the scores change.
        if (record.Answer is not { } number)
        {
            SetPanels(record.Users);
            yield break;
        }
        // An answer may come before its question is on screen (the opponent's countdown ran ahead): wait for it.
        var question = (float)record.QuestionId;
        var until = Engine.Time.RealTime + 5;
        while (questionId < question && Engine.Time.RealTime < until) yield return null;
        var target = CardFor(number);
        var mine = record.UserId == userID;
        if (mine)
        {
            targetMe = target;
            movingMe = target != null;
        }
        else
        {
            targetPlayer2 = target;
            movingPlayer2 = target != null;
        }
        while (mine ? movingMe : movingPlayer2) yield return null;
        if (target != null && target.Find("background_num")?.GetComponent<Image>() is { } bg)
            bg.Color = number == record.AnswerTrue ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1);
        SetPanels(record.Users);
    }

    private IEnumerator NextQuestion(LegacyNext record)
    {
        if (record.UserAnswer is { } answer) yield return HandleAnswer(answer);
        while (movingMe || movingPlayer2) yield return null;
        foreach (var c in Newest) scripts_main.Hiding_Scale(c);
        scripts_main.Hiding_Scale(Kelvaro.Engine.GameObject.Find("question_All"));
        yield return Wait.Seconds(1);
        if (record.Question is { } q) ShowQuestion(q);
    }

    private IEnumerator EndGame(LegacyAnswerRecord record)
    {
        ended = true;
        var who = record.UserId;
        var opponentLeft = record.AnswerText == LegacyAnswerRecord.Left && who != userID;
        var line = TextOf("end_game/win-lost");
        if (opponentLeft || who == userID)
        {
            var got = record.PointGet ?? 0;
            if (line != null)
            {
                line.Value = string.Format(CultureInfo.InvariantCulture, I18n.Fields["legacy_won"], got);
                line.Color = opponentLeft ? new Color(0, 0.6f, 0.1f, 1) : Color.Hex(0x1e2a44);
            }
            // The account the server sends replaces the session's numbers; without one the points are added.
            if (!MirrorAccount(record)) scripts_main.point += got;
            Kelvaro.Engine.GameObject.Find("sound_win")?.GetComponent<AudioSource>()?.Play();
        }
        else
        {
            if (line != null)
            {
                line.Value = I18n.Fields["legacy_lost"];
                line.Color = Color.Red;
            }
            MirrorAccount(record);
            Kelvaro.Engine.GameObject.Find("sound_lose")?.GetComponent<AudioSource>()?.Play();
        }
        yield return HandleAnswer(record);
        foreach (var c in Newest) scripts_main.Hiding_Scale(c);
        ResetHands();
        endGame?.SetAsLastSibling();
        scripts_main.Showing_Scale(endGame);
    }

    /// <summary>
    /// The player's account after the match ("accounts" of the end record): coins, points, level and
    /// experience into the session. False when the record carries none.
    /// </summary>
    private bool MirrorAccount(LegacyAnswerRecord record)
    {
        if (record.AccountsJson?[userID] is not JsonObject json) return false;
        var account = WireMessage.Read<LegacyAccount>(json);
        scripts_main.coin = (float)(account.Coin ?? scripts_main.coin);
        scripts_main.point = (float)(account.Point ?? scripts_main.point);
        scripts_main.level = (float)(account.Level ?? scripts_main.level);
        scripts_main.xp = (float)(account.Xp ?? scripts_main.xp);
        scripts_main.xp_next = (float)(account.XpNext ?? scripts_main.xp_next);
        if (scripts_main.User is JsonObject user) LegacyAccount.CopyInto(json, user);
        return true;
    }

    private void ResetHands()
    {
        movingMe = movingPlayer2 = false;
        if (handMe != null) handMe.Transform.Position = handMeStart;
        if (handPlayer2 != null) handPlayer2.Transform.Position = handPlayer2Start;
    }

    /// <summary>Fills the player panels and the end panel from a players object: the player's own record in panel 1.</summary>
    public void SetPanels(IReadOnlyList<KeyValuePair<string, LegacyPlayer>>? users)
    {
        if (users is null) return;
        foreach (var (id, record) in users)
        {
            var n = id == userID ? num_me : num_player2;
            if (n == num_me) Me = record;
            else
            {
                player2 = record;
                player2ID = id;
            }
            var name = record.Name;
            var username = record.Username;
            var shown = string.IsNullOrEmpty(name) ? username : name + " [" + username + "]";
            var point = (float)record.Point;
            if (n == num_me) pointMe = point;
            else pointPlayer2 = point;
            var pointText = point.ToString("G", CultureInfo.InvariantCulture);
            if (TextOf("point_" + n + "_All/name") is { } nameText) nameText.Value = shown;
            if (TextOf("point_" + n + "_All/point") is { } pointLabel) pointLabel.Value = pointText;
            if (TextOf("end_game/name_" + n) is { } endName) endName.Value = shown;
            if (TextOf("end_game/point_" + n) is { } endPoint) endPoint.Value = pointText;
        }
    }

    // ---- leaving ----

    /// <summary>Leaves the match (the server counts it as given up when it is running) for the hub.</summary>
    public void backBTN()
    {
        if (_leaving) return;
        _leaving = true;
        _watch = null;
        socket?.Emit(LegacyEvents.BackGame.Name, null);
        LegacyMode.CloseSocket();
        Engine.Scenes.Load("home");
    }

    private void Lost()
    {
        if (_leaving) return;
        _leaving = true;
        _watch = null;
        Log.Warning("legacy: the connection is lost; back to start-up");
        LegacyMode.CloseSocket();
        Engine.Scenes.Load("connect");
    }
}

/// <summary>A card's press: hands the card to the match.</summary>
public sealed class card_click : Component
{
    public s_start_game? game;

    public void Click() => game?.sendAnswer(GameObject);
}
