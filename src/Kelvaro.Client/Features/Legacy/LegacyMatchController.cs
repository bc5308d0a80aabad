using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Legacy;

/// <summary>
/// The card match (on "Main Camera" of "start_game"): asks for a match of the chosen level, counts
/// the search down, then shows each question with three cards; a hand per player slides to the card
/// that player chose, which turns green when right and red when wrong; the server's "endGame" brings
/// the end panel. Plain JSON over the mode's connection.
/// </summary>
public sealed class LegacyMatchController : Component
{
    /// <summary>Canvas pixels in one unit of hand travel (the 720-pixel canvas is 10 units high).</summary>
    public const float UnitPixels = 72;
    /// <summary>Units per second a hand slides.</summary>
    public const float HandSpeed = 20;
    public const int NumCards = 3;
    /// <summary>Seconds the search waits for the first question.</summary>
    public const int SearchSeconds = 60;

    // ---- set with the scene ----
    public MatchSocket? Socket;
    /// <summary>Makes an answer card under the given parent (children "num", "question", "background_num").</summary>
    public Func<GameObject, GameObject>? Card;
    public GameObject? EndPanel, HandMe, HandPlayer2;

    // ---- run-time ----
    public readonly int NumMe = 1, NumPlayer2 = 2;
    public LegacyPlayer? Me, Player2;
    public float PointMe, PointPlayer2;
    public string UserID = "";
    public string Player2ID = "";
    public bool StartGame;
    public readonly List<GameObject?[]> Cards = [];
    public Vec2 HandMeStart, HandPlayer2Start;
    public bool MovingMe, MovingPlayer2;
    public GameObject? TargetMe, TargetPlayer2;
    /// <summary>Whether the newest card set has been answered from this side.</summary>
    public bool Answered;
    public bool Ended;

    private LegacyConnectionWatch? _watch;
    private bool _leaving;

    private static Text? TextOf(string path) => Kelvaro.Engine.GameObject.Find(path)?.GetComponent<Text>();
    private static Text? QuestionText => TextOf("question_All/question");

    protected override void Start()
    {
        State.QuestionId = 0;
        State.RoomId = "0";
        Me = Player2 = null;
        PointMe = PointPlayer2 = 0;
        UserID = KelvaroGame.Current.Profile.Id;
        Player2ID = "";
        StartGame = false;
        Ended = false;
        EndPanel ??= Kelvaro.Engine.GameObject.Find("end_game");
        HandMe ??= Kelvaro.Engine.GameObject.Find("hand_" + NumMe);
        HandPlayer2 ??= Kelvaro.Engine.GameObject.Find("hand_" + NumPlayer2);
        if (EndPanel != null) EndPanel.Transform.LocalScale = Vec3.Zero;
        if (HandMe != null) HandMeStart = HandMe.Transform.Position;
        if (HandPlayer2 != null) HandPlayer2Start = HandPlayer2.Transform.Position;
        Cards.Clear();
        var placeholders = Enumerable.Range(1, NumCards).Select(i => Kelvaro.Engine.GameObject.Find("card_" + i)).ToArray();
        foreach (var p in placeholders) p?.SetActive(false);
        Cards.Add(placeholders);
        if (string.IsNullOrEmpty(ClientState.State.Token)) return; // the session guard takes the player to start-up
        if (TextOf("point_" + NumMe + "_All/name") is { } myName) myName.Value = KelvaroGame.Current.Profile.DisplayName;

        Socket ??= MatchSocket.Find();
        if (Socket == null || !Socket.Connected) Socket = LegacyMode.OpenSocket();
        _watch = new LegacyConnectionWatch(Engine.Time.RealTime);
        Socket.On(LegacyEvents.Question.Name, this, e => OnQuestion(e));
        Socket.On(LegacyEvents.UserAnswer.Name, this, e => { if (e is JsonObject r) StartRoutine(HandleAnswer(WireMessage.Read<LegacyAnswerRecord>(r))); });
        Socket.On(LegacyEvents.UserAnswerWithQuestion.Name, this, e => { if (e is JsonObject r) StartRoutine(NextQuestion(WireMessage.Read<LegacyNext>(r))); });
        Socket.On(LegacyEvents.EndGame.Name, this, e => { if (e is JsonObject r) StartRoutine(EndGame(WireMessage.Read<LegacyAnswerRecord>(r))); });
        Socket.On(LegacyEvents.StartGameRefused.Name, this, e => StartRoutine(Refused(WireMessage.Read<LegacyRefused>(e).Reason)));
        Socket.On("disconnect", this, _ => Lost());
        StartRoutine(SendWhenConnected());
        StartRoutine(SearchCountdown());
    }

    private IEnumerator SendWhenConnected()
    {
        while (Socket != null && !Socket.Connected) yield return null;
        Socket?.Emit(LegacyEvents.StartGame.Name, new LegacyStart(LegacyLevelsController.State.StartGameLevel).ToJson());
    }

    /// <summary>The search: the seconds left in red in the question text; at 0 the player leaves.</summary>
    private IEnumerator SearchCountdown()
    {
        var left = SearchSeconds;
        while (!StartGame)
        {
            if (QuestionText is { } q)
            {
                q.Value = left.ToString(CultureInfo.InvariantCulture);
                q.Color = Color.Red;
            }
            if (left <= 0)
            {
                BackButton();
                yield break;
            }
            yield return Wait.Seconds(1);
            left--;
        }
    }

    private IEnumerator Refused(string reason)
    {
        StartGame = true; // ends the search countdown
        if (QuestionText is { } q)
        {
            var key = "legacy_refused_" + reason;
            q.Value = I18n.Fields.ContainsKey(key) ? I18n.Fields[key] : I18n.Fields["legacy_refused"];
            q.Color = Color.Red;
        }
        yield return Wait.Seconds(3);
        BackButton();
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (_watch != null && _watch.Lost(Socket, Engine.Time.RealTime))
        {
            _watch = null;
            Lost();
            return;
        }
        var step = HandSpeed * UnitPixels * Engine.Time.DeltaTime;
        Slide(HandMe, TargetMe, ref MovingMe, step);
        Slide(HandPlayer2, TargetPlayer2, ref MovingPlayer2, step);
        if (Engine.Events.BackPressed) BackButton();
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
        StartGame = true;
        for (var n = 3; n >= 1; n--)
        {
            if (QuestionText is { } q)
            {
                q.Value = n.ToString(CultureInfo.InvariantCulture);
                q.Color = Color.Hex(0x1f5fe0);
            }
            if (n == 2) ClientState.HidingScale(Kelvaro.Engine.GameObject.Find("searchUser"));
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
        State.RoomId = record.RoomId ?? State.RoomId;
        var id = (float)record.QuestionId;
        var text = record.Question;
        if (id > State.QuestionId)
        {
            State.QuestionId = id;
            var canvas = Kelvaro.Engine.GameObject.Find("Canvas");
            var answers = record.Answers.Take(NumCards).ToList();
            var set = new GameObject?[NumCards];
            for (var i = 0; i < answers.Count && Card != null && canvas != null; i++)
            {
                var c = Card(canvas);
                c.Name = "Card_" + answers[i].ToString(CultureInfo.InvariantCulture);
                var place = Cards[0][i] ?? Cards[^1][i];
                if (place != null) c.Transform.Position = place.Transform.Position;
                c.Transform.LocalScale = Vec3.Zero;
                SetChild(c, "num", answers[i].ToString(CultureInfo.InvariantCulture));
                SetChild(c, "question", text);
                var click = c.AddComponent<LegacyCardPress>();
                click.Game = this;
                c.GetComponent<Button>()?.OnClick.AddListener(click.Click);
                set[i] = c;
            }
            // The hands point over the cards.
            HandMe?.SetAsLastSibling();
            HandPlayer2?.SetAsLastSibling();
            // The placeholders make way for the first real set.
            if (Cards.Count == 1 && Cards[0].All(p => p == null || !p.ActiveSelf)) Cards[0] = set;
            else Cards.Add(set);
            Answered = false;
        }
        if (QuestionText is { } q)
        {
            q.Value = text;
            q.Color = Color.Black;
        }
        foreach (var c in Newest) ClientState.ShowingScale(c);
        ClientState.ShowingScale(Kelvaro.Engine.GameObject.Find("question_All"));
    }

    private IEnumerable<GameObject> Newest => Cards.Count == 0 ? [] : Cards[^1].Where(c => c != null && !c.Destroyed).Select(c => c!);

    private static void SetChild(GameObject o, string name, string value)
    {
        if (o.Find(name)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    /// <summary>A card pressed: its number goes to the server, once per question.</summary>
    public void SendAnswer(GameObject obj)
    {
        if (Answered || Ended || Socket == null) return;
        if (!int.TryParse(obj.Find("num")?.GetComponent<Text>()?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return;
        Answered = true;
        long.TryParse(State.RoomId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var room);
        Socket.Emit(LegacyEvents.Answer.Name, new LegacyAnswer(room.ToString(CultureInfo.InvariantCulture), (int)State.QuestionId, number).ToJson());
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
        while (State.QuestionId < question && Engine.Time.RealTime < until) yield return null;
        var target = CardFor(number);
        var mine = record.UserId == UserID;
        if (mine)
        {
            TargetMe = target;
            MovingMe = target != null;
        }
        else
        {
            TargetPlayer2 = target;
            MovingPlayer2 = target != null;
        }
        while (mine ? MovingMe : MovingPlayer2) yield return null;
        if (target != null && target.Find("background_num")?.GetComponent<Image>() is { } bg)
            bg.Color = number == record.AnswerTrue ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1);
        SetPanels(record.Users);
    }

    private IEnumerator NextQuestion(LegacyNext record)
    {
        if (record.UserAnswer is { } answer) yield return HandleAnswer(answer);
        while (MovingMe || MovingPlayer2) yield return null;
        foreach (var c in Newest) ClientState.HidingScale(c);
        ClientState.HidingScale(Kelvaro.Engine.GameObject.Find("question_All"));
        yield return Wait.Seconds(1);
        // An end that came during the pause keeps its panel: no next question over it.
        if (Ended) yield break;
        if (record.Question is { } q) ShowQuestion(q);
    }

    private IEnumerator EndGame(LegacyAnswerRecord record)
    {
        Ended = true;
        var who = record.UserId;
        var opponentLeft = record.AnswerText == LegacyAnswerRecord.Left && who != UserID;
        var line = TextOf("end_game/win-lost");
        if (opponentLeft || who == UserID)
        {
            var got = record.PointGet ?? 0;
            if (line != null)
            {
                line.Value = string.Format(CultureInfo.InvariantCulture, I18n.Fields["legacy_won"], got);
                line.Color = opponentLeft ? new Color(0, 0.6f, 0.1f, 1) : Color.Hex(0x1e2a44);
            }
            // The account the server sends replaces the session's numbers; without one the points are added.
            if (!MirrorAccount(record)) KelvaroGame.Current.Profile.Point += got;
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
        foreach (var c in Newest) ClientState.HidingScale(c);
        ResetHands();
        EndPanel?.SetAsLastSibling();
        ClientState.ShowingScale(EndPanel);
    }

    /// <summary>
    /// The player's account after the match ("accounts" of the end record): coins, points, level and
    /// experience into the session. False when the record carries none.
    /// </summary>
    private bool MirrorAccount(LegacyAnswerRecord record)
    {
        if (record.AccountsJson?[UserID] is not JsonObject json) return false;
        var account = WireMessage.Read<LegacyAccount>(json);
        if (account.Coin is { } coins) KelvaroGame.Current.Wallet.Set(coins);
        KelvaroGame.Current.Profile.Take(account.Level, account.Xp, account.XpNext, account.Point);
        return true;
    }

    private void ResetHands()
    {
        MovingMe = MovingPlayer2 = false;
        if (HandMe != null) HandMe.Transform.Position = HandMeStart;
        if (HandPlayer2 != null) HandPlayer2.Transform.Position = HandPlayer2Start;
    }

    /// <summary>Fills the player panels and the end panel from a players object: the player's own record in panel 1.</summary>
    public void SetPanels(IReadOnlyList<KeyValuePair<string, LegacyPlayer>>? users)
    {
        if (users is null) return;
        foreach (var (id, record) in users)
        {
            var n = id == UserID ? NumMe : NumPlayer2;
            if (n == NumMe) Me = record;
            else
            {
                Player2 = record;
                Player2ID = id;
            }
            var name = record.Name;
            var username = record.Username;
            var shown = string.IsNullOrEmpty(name) ? username : name + " [" + username + "]";
            var point = (float)record.Point;
            if (n == NumMe) PointMe = point;
            else PointPlayer2 = point;
            var pointText = point.ToString("G", CultureInfo.InvariantCulture);
            if (TextOf("point_" + n + "_All/name") is { } nameText) nameText.Value = shown;
            if (TextOf("point_" + n + "_All/point") is { } pointLabel) pointLabel.Value = pointText;
            if (TextOf("end_game/name_" + n) is { } endName) endName.Value = shown;
            if (TextOf("end_game/point_" + n) is { } endPoint) endPoint.Value = pointText;
        }
    }

    // ---- leaving ----

    /// <summary>Leaves the match (the server counts it as given up when it is running) for the hub.</summary>
    public void BackButton()
    {
        if (_leaving) return;
        _leaving = true;
        _watch = null;
        Socket?.Emit(LegacyEvents.BackGame.Name, null);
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

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        // ---- class-level state ----
        /// <summary>The last question shown (0 at start).</summary>
        public float QuestionId;

        /// <summary>The room of the match ("0" at start).</summary>
        public string RoomId = "0";
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}

/// <summary>A card's press: hands the card to the match.</summary>
public sealed class LegacyCardPress : Component
{
    public LegacyMatchController? Game;

    public void Click() => Game?.SendAnswer(GameObject);
}
