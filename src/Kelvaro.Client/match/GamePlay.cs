using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The match: takes over the connection opened by matchmaking, sets the scene up and runs the
/// question loop with the server — "readQuestion", the go ("showQuestion"), the 3-2-1 countdown,
/// the answer cards, the pick ("answer"), both figures' walks ("move"), the verdict
/// ("endQuestion") with its star, the lost point ("gameUpdate"), the connection's health and the
/// match end ("endGame") with its results screen.
/// </summary>
public sealed partial class GamePlay : Component
{
    // ---- hand-over from matchmaking, class-wide ----
    public static string roomId = "";
    public static string Question = "";
    public static double questionId;
    public static double RightAnswer;
    public static List<double> Options = [];
    public static int _num_Cards;
    public static List<GameObject> Cards_Obj = [];
    public static Vec2[] StartCharecterPosition = new Vec2[2];
    public static GameObject? canvas;
    public static string name_me = "", name_player2 = "";
    public static MatchPlayerCard? Me, Player2;
    /// <summary>The opponent's look (part key to picture).</summary>
    public static readonly Dictionary<string, Sprite?> ECharecterItems = new(StringComparer.Ordinal);
    public static bool AmIWin;

    // ---- per match ----
    public MatchSocket? socket;
    public bool IsReadY;
    public bool end_game;
    public GameObject? MyCharecter, EnemyCharecter;
    public Animator? MyCharecterAnimator, EnemyCharecterAnimator;
    public GameObject? Cards_Spawn;
    public GameObject? Card;
    public Text? Question_bar;
    public Text? Start_Game_Counter;
    public GameObject? GamePuse;
    public Text? pusetextinfo;
    public GameObject? GameResult;
    public Image? bg;
    public Sprite?[] backgroundImages = [];
    public GameObject? PowerSpellCard;
    public GameObject? SpellBarObject, SpellsBtns, ChatBarObject;
    public Game_Power_Controller Powers = null!;
    /// <summary>Runs the star flights and the match end: routines the question loop's resets leave alone.</summary>
    public GameTasks Tasks = null!;
    /// <summary>Runs the question loop (the countdown, the pause after a verdict): the figures' resets leave it alone.</summary>
    public QuestionLoop Loop = null!;
    private Routine? _countdown, _verdict;
    /// <summary>The verdict whose next question is not taken yet (during the pause after it).</summary>
    private EndQuestion? _pendingVerdict;

    private readonly Dictionary<string, GameObject?> _found = new(StringComparer.Ordinal);

    private static readonly string[] SetupNames =
    [
        "Question", "MyUser", "EnemyUser", "Start_Game_Counter", "GameResultText", "MyUserNameResult", "EnemyUserNameResult",
        "MyResult", "EnemyResult", "Coin_Gain", "XP_Gain", "Point_Gain", "next_lvl", "puseInfo_Text", "Game_Pused",
        "MyCharecter_Result_Position", "EnemyCharecter_Result_Position", "Selectable_Options", "Me", "Enemy", "Spell_Bar", "GameResult",
    ];

    public LeagueModel? LeagueSpecial;

    /// <summary>The answer cards' keys in on-screen order: 1 to 4, and the gamepad's face buttons read left to right (west, north, south, east).</summary>
    public static readonly Key[][] CardKeys =
        [[Key.Digit1, Key.PadWest], [Key.Digit2, Key.PadNorth], [Key.Digit3, Key.PadSouth], [Key.Digit4, Key.PadEast]];

    private int _padPower;

    /// <summary>The named scene objects found at set-up ("MyUser", "Coin_Gain", …).</summary>
    public GameObject? Named(string name) => _found.TryGetValue(name, out var o) ? o : null;

    protected override void Awake()
    {
        Powers = GameObject.GetComponent<Game_Power_Controller>() ?? GameObject.AddComponent<Game_Power_Controller>();
        Tasks = GameObject.GetComponent<GameTasks>() ?? GameObject.AddComponent<GameTasks>();
        Loop = GameObject.GetComponent<QuestionLoop>() ?? GameObject.AddComponent<QuestionLoop>();
    }

    protected override void Start()
    {
        MatchAudio.Music(false);
        end_game = false;
        AmIWin = false;
        myPoint = Epoint = 0;
        socket = MatchSocket.Find();
        if (socket != null && scripts_main.client_ping_timeout > 0)
            socket.Client.PingTimeout = TimeSpan.FromMilliseconds(scripts_main.client_ping_timeout);
        // Every message of the match has its handler before the first request can bring one; what
        // came during the scene change is handed over on the next frame, once the scene is set up.
        if (socket != null)
        {
            socket.On(MatchEvents.ShowQuestion.Name, this, OnShowQuestion);
            socket.On(MatchEvents.Move.Name, this, OnMove);
            socket.On(MatchEvents.EndQuestion.Name, this, OnEndQuestion);
            socket.On(MatchEvents.GameUpdate.Name, this, OnGameUpdate);
            socket.On(MatchEvents.EndGame.Name, this, OnEndGame);
            socket.On(MatchEvents.PauseResume.Name, this, OnPauseResume);
            socket.On("disconnect", this, OnDisconnect);
            socket.On(MatchEvents.PowerPlayed.Name, this, Powers.OnSendPower);
            socket.On(MatchEvents.PingCheck.Name, this, OnPingCheck);
            WireRecovery();
        }
        if (Engine.Scenes.ActiveName == "Game")
        {
            foreach (var n in SetupNames) _found[n] = Kelvaro.Engine.GameObject.Find(n);
            canvas = Kelvaro.Engine.GameObject.Find("Canvas");
            Question_bar = Named("Question")?.GetComponent<Text>();
            Start_Game_Counter = Named("Start_Game_Counter")?.GetComponent<Text>();
            GamePuse = Named("Game_Pused");
            GamePuse?.SetActive(false);
            pusetextinfo = Named("puseInfo_Text")?.GetComponent<Text>();
            Cards_Spawn = Named("Selectable_Options");
            MyCharecter = Named("Me");
            EnemyCharecter = Named("Enemy");
            MyCharecterAnimator = MyCharecter?.GetComponent<Animator>();
            EnemyCharecterAnimator = EnemyCharecter?.GetComponent<Animator>();
            GameResult = Named("GameResult");
            GameResult?.SetActive(false);
            SpellBarObject = Named("Spell_Bar");
            SpellsBtns = Kelvaro.Engine.GameObject.Find("Spells_Btns");
            ChatBarObject = Kelvaro.Engine.GameObject.Find("Chat_Bar");
            EndCharecterPosition = [Named("MyCharecter_Result_Position"), Named("EnemyCharecter_Result_Position")];

            var barX = 0f;
            if (SpellBarObject != null) barX = SpellBarObject.Transform.Position.X + SpellBarObject.Transform.Size.X / 2;
            var x = barX + (int)Engine.Canvas.X / 6;
            if (MyCharecter != null) MyCharecter.Transform.Position = new Vec2(x, MyCharecter.Transform.Position.Y);
            if (EnemyCharecter != null) EnemyCharecter.Transform.Position = new Vec2(x, EnemyCharecter.Transform.Position.Y);
            StartCharecterPosition = [MyCharecter?.Transform.Position ?? default, EnemyCharecter?.Transform.Position ?? default];

            Stage.SetText(Named("MyUser"), name_me);
            Stage.SetText(Named("EnemyUser"), name_player2);

            SetInitValues();
            ShowMyCharecterSet();
            SetEnemyCharetcterView();
            ResetPlayersAttr();
            MyPowersCards();
            RequestQuestion();

            if (JsonRead.Str(Session.temp["leagues_special_id"]) is { } id
                && scripts_main.SpecialLeaguesList.FirstOrDefault(l => l.Id == id) is { } league)
            {
                LeagueSpecial = league;
                if (league.TicketUser is >= 0) league.TicketUser += 1;
            }
            SetBackground();
        }
    }

    private void SetBackground()
    {
        if (bg == null) return;
        var index = scripts_main.room_level switch { <= 1 => 0, <= 3 => 1, <= 5 => 2, _ => 3 };
        if (index < backgroundImages.Length && backgroundImages[index] != null) bg.Sprite = backgroundImages[index];
        if (Session.data["game_background"] is JsonNode node && JsonRead.Str(node) is { } address)
        {
            Session.data.Remove("game_background");
            var segment = address.Split('/').LastOrDefault() ?? "";
            var path = segment == "" ? null : scripts_main.CachePath("Game", "Backgrounds", segment);
            if (path != null && ClientPlatform.Current.Files.Exists(path)) scripts_main.loadImage(path, bg.GameObject);
            else if (path != null && scripts_main.Instance is { } main) main.DownloadBundle(address, path, bg.GameObject);
        }
    }

    // ---- the question loop ----

    public void RequestQuestion()
    {
        if (Question_bar != null) Question_bar.Value = "";
        foreach (var a in new[] { MyCharecterAnimator, EnemyCharecterAnimator }) { a?.SetBool("Walking", false); a?.SetBool("BreakIce", false); }
        if (string.IsNullOrEmpty(Question)) return;
        PutOnStart();
        socket?.EmitSealed(MatchEvents.ReadQuestion, new ReadQuestion((int)questionId, roomId));
    }

    private void PutOnStart()
    {
        if (MyCharecter != null) MyCharecter.Transform.Position = StartCharecterPosition[0];
        if (EnemyCharecter != null) EnemyCharecter.Transform.Position = StartCharecterPosition[1];
    }

    private void OnShowQuestion(JsonNode? e)
    {
        stop_pingCounter();
        Reconnect_Connection();
        var doc = socket?.OpenAs(MatchEvents.ShowQuestion, e);
        Log.Debug("showQuestion: " + (doc?.ToJson().ToJsonString() ?? "(unreadable)"));
        if (end_game) return;
        // A go that comes before the pause after the verdict is over (the server went on without
        // this client's read, after a resume) takes the next question at once.
        if (_pendingVerdict != null)
        {
            Loop.StopRoutine(_verdict);
            TakeNextQuestion();
        }
        Loop.StopRoutine(_countdown);
        _countdown = Loop.StartRoutine(Countdown());
    }

    /// <summary>The state of the loop as the player sees it: "Countdown" while the 3-2-1 runs.</summary>
    public bool CountingDown { get; private set; }

    private IEnumerator Countdown()
    {
        IsReadY = false;
        CountingDown = true;
        for (var t = 3; t >= 0; t--)
        {
            if (Start_Game_Counter != null)
            {
                Start_Game_Counter.Value = t == 0 ? I18n.Fields["go"] : t.ToString(CultureInfo.InvariantCulture);
                scripts_main.Showing_Scale(Start_Game_Counter.GameObject);
            }
            MatchAudio.Play(t == 0 ? "countdown_go" : "countdown_tick");
            yield return Wait.Seconds(t == 0 ? 0.2 : 1);
            if (Start_Game_Counter != null) scripts_main.Hiding_Scale(Start_Game_Counter.GameObject);
        }
        CountingDown = false;
        LayOutQuestion();
        IsReadY = true;
        Reconnect_Connection();
        ResetPlayersAttr();
    }

    private void LayOutQuestion()
    {
        Question = Question.Replace(" ", "");
        if (Question_bar != null) Question_bar.Value = Question;
        foreach (var old in Cards_Obj) GameObject.Destroy(old);
        Cards_Obj = [];
        if (Cards_Spawn == null || Card == null) return;
        var h = Cards_Spawn.Transform.Size.Y;
        var scale = canvas?.Transform.LossyScale.X ?? 1;
        var p = Cards_Spawn.Transform.Position;
        Cards_Spawn.Transform.Position = new Vec2(Engine.Canvas.X - 0.25f * h * scale, p.Y);
        if (Cards_Spawn.GetComponent<GridLayoutGroup>() is { } grid) grid.CellSize = new Vec2(0.25f * h, 0.25f * h);
        for (var i = 0; i < _num_Cards && i < Options.Count; i++)
        {
            var value = Options[i].ToString(CultureInfo.InvariantCulture);
            var card = CloneCard(Card, Cards_Spawn);
            card.Name = "Card_" + value;
            Stage.SetText(card.Find("Text"), value);
            card.SetActive(true);
            Cards_Obj.Add(card);
            scripts_main.Showing_Scale(card);
        }
    }

    /// <summary>A card made from the template, with the press handler bound to the new card.</summary>
    private GameObject CloneCard(GameObject template, GameObject parent)
    {
        var card = new GameObject(template.Name, parent);
        card.Transform.SizeDelta = template.Transform.SizeDelta;
        var img = card.AddComponent<Image>();
        var timg = template.GetComponent<Image>();
        img.Sprite = timg?.Sprite;
        img.Color = Color.White;
        var button = card.AddComponent<Button>();
        card.AddComponent<Animation>();
        var click = card.AddComponent<Card_Click>();
        button.OnDown.AddListener(click.OnPress);
        var ttext = template.Find("Text")?.GetComponent<Text>();
        var text = Ui.Label(card, "Text", "", ttext?.FontSize ?? 60, Vec2.Half, Vec2.Zero, Vec2.Zero, ttext?.Color ?? Color.Hex(0x1e2a44));
        text.Transform.Stretch();
        text.Bold = true;
        text.BestFit = true;
        return card;
    }

    /// <summary>The value written on a card.</summary>
    public static double CardValue(GameObject card) =>
        double.TryParse(card.Find("Text")?.GetComponent<Text>()?.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;

    public void SendAnswer(GameObject card)
    {
        foreach (var c in Cards_Obj) SetColor(c, Color.White);
        if (MyCharecter == null) return;
        var dNow = Vec2.Distance(MyCharecter.Transform.Position, card.Transform.Position);
        var dFull = Vec2.Distance(StartCharecterPosition[0], card.Transform.Position);
        // Positions read back through the transforms carry float noise of a few units in the last
        // place; it must not turn a whole 5000 ms into 4999.
        var endTime = dFull <= 0 || MySpeed <= 0 ? 0 : Math.Floor(Math.Round((double)dNow * 100 / dFull / MySpeed * 1000, 3));
        socket?.EmitSealed(MatchEvents.Answer, new AnswerPick(roomId, (int)questionId, (long)endTime, (int)CardValue(card)));
        LastAnswerTime = (long)endTime;
        Ping_Counter_Start();
        foreach (var c in Cards_Obj) if (c.GetComponent<Button>() is { } b) b.Interactable = false;
    }

    /// <summary>The walking time sent with the last answer, in milliseconds.</summary>
    public long LastAnswerTime { get; private set; }

    internal static void SetColor(GameObject? o, Color c)
    {
        if (o?.GetComponent<Image>() is { } img) img.Color = c;
    }

    private void OnEndQuestion(JsonNode? e)
    {
        stop_pingCounter();
        Reconnect_Connection();
        Question = "";
        var doc = socket?.OpenAs(MatchEvents.EndQuestion, e);
        if (doc is not { Result: true }) return;
        IsReadY = false;
        ResetPlayersAttr();
        if (doc.Data is not { } data || data.RoomId != roomId) return;
        PutOnStart();
        AwardPoint(data.Users);
        MyCharecterAnimator?.SetBool("Walking", false);
        EnemyCharecterAnimator?.SetBool("Walking", false);
        PutOnStart();
        PlayerMoving = EnemyMoving = false;
        foreach (var c in Cards_Obj)
            if (CardValue(c) == RightAnswer) { SetColor(c, new Color(0, 1, 1, 1)); VerdictMarks.Right(c); }
        StopAllRoutines();
        Loop.StopAllRoutines();
        ResetPlayersAttr();
        _pendingVerdict = data;
        _verdict = Loop.StartRoutine(RightAnswerRoutine(data));
    }

    private IEnumerator RightAnswerRoutine(EndQuestion data)
    {
        GetPing(data.PingCode);
        yield return Wait.Seconds(2);
        if (_pendingVerdict != data) yield break;
        TakeNextQuestion();
        RequestQuestion();
    }

    /// <summary>Takes the next question from the verdict that carries it.</summary>
    private void TakeNextQuestion()
    {
        if (_pendingVerdict is not { } data) return;
        _pendingVerdict = null;
        var q = data.Question;
        Question = q?.Question ?? "";
        questionId = q?.IdValue ?? questionId;
        RightAnswer = q?.AnswerValue ?? RightAnswer;
        foreach (var c in Cards_Obj) GameObject.Destroy(c);
        Cards_Obj = [];
        PutOnStart();
        // A later question with fewer answers than the first shows only those it has.
        if (q is { HasAnswers: true })
            Options = q.Answers.Take(_num_Cards).Select(a => (double)a).ToList();
    }

    public void ResetPlayersAttr()
    {
        if (MyCharecter != null) MyCharecter.Transform.LocalScale = new Vec3(init_MySize, init_MySize, 0);
        if (EnemyCharecter != null) EnemyCharecter.Transform.LocalScale = new Vec3(init_ESize, init_ESize, 0);
        MySpeed = init_MySpeed;
        MySize = init_MySize;
        ESpeed = init_ESpeed;
        ESize = init_ESize;
        PutOnStart();
        Powers.UserNitro = Powers.EnemyNitro = false;
        StopAllRoutines();
        foreach (var fig in new[] { MyCharecter, EnemyCharecter })
        {
            if (fig == null) continue;
            foreach (var child in fig.Children)
            {
                if (child.Tag != "Effect") continue;
                child.GetComponent<Animation>()?.Stop();
                SetColor(child, Color.Clear);
            }
        }
        Powers.UserFreezed = Powers.EnemyFreezed = false;
        ShowMyCharecterSet();
        SetEnemyCharetcterView();
        if (MyCharecter?.FindDeep("MinesOne") is { } m) m.Transform.LocalScale = Vec3.Zero;
    }

    /// <summary>The node holding a figure's slots and overlays ("player" or "Charecter_enemy").</summary>
    public static GameObject? Rig(GameObject? figure) => figure?.Find("player") ?? figure?.Find("Charecter_enemy");

    public void Reconnect_Connection()
    {
        GamePuse?.SetActive(false);
        Engine.Time.TimeScale = 1;
        ResetPlayersAttr();
    }

    public string GetRoomID() => roomId;

    protected override void Update()
    {
        if (socket == null && MatchSocket.Find() is { } s) socket = s;
        if (ConnectionGone() && !end_game)
        {
            Log.Info("match: the connection is gone; back to the hub");
            end_game = true;
            Engine.Time.TimeScale = 1;
            MatchSocket.DestroyObject();
            scripts_main.goToLevel("home");
            return;
        }
        foreach (var (anim, moving) in new[] { (MyCharecterAnimator, PlayerMoving), (EnemyCharecterAnimator, EnemyMoving) })
        {
            if (anim == null || moving) continue;
            anim.SetBool("Walking", false);
            anim.SetBool("Idle", true);
        }
        Walk();
        Keyboard();
        Powers.FollowBar();
        if (Engine.Events.BackPressed && !end_game)
        {
            var abandon = Kelvaro.Engine.GameObject.Find("Abandon");
            if (abandon != null && abandon.Transform.LocalScale.X > 0.5f) HideAbandon();
            else
            {
                scripts_main.Showing_Scale(abandon);
                scripts_main.Hiding_Scale(Kelvaro.Engine.GameObject.Find("Footer_btn"));
            }
        }
    }

    /// <summary>Closes the "Abandon" panel (the stay answer).</summary>
    public void HideAbandon()
    {
        scripts_main.Hiding_Scale(Kelvaro.Engine.GameObject.Find("Abandon"));
        scripts_main.Showing_Scale(Kelvaro.Engine.GameObject.Find("Footer_btn"));
    }

    /// <summary>The power the gamepad rings in the bar (its index).</summary>
    public int PadPower => _padPower;

    /// <summary>
    /// Keys 1 to 4 (or the gamepad's face buttons) press the answer cards in their order on screen;
    /// F1 to F7 the power cards. On a gamepad the left shoulder opens and closes the power bar, the
    /// d-pad chooses a power (ringed), and the right shoulder (or d-pad up) plays it.
    /// </summary>
    private void Keyboard()
    {
        // While the cards are live the match reads the pad itself (the focus ring would take the
        // south button); over the results or the leave question the ring walks their buttons.
        var panelUp = ResultsShown || Kelvaro.Engine.GameObject.Find("Abandon") is { } abandon && abandon.Transform.LocalScale.X > 0.5f;
        Engine.Focus.Suspended = !panelUp;
        var keys = Engine.Events.KeysPressed;
        if (keys.Count == 0 || panelUp) return;
        for (var i = 0; i < CardKeys.Length; i++)
            if (CardKeys[i].Any(keys.Contains) && i < Cards_Obj.Count && !Cards_Obj[i].Destroyed)
                Cards_Obj[i].GetComponent<Button>()?.Press();
        Key[] fkeys = [Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7];
        var cards = Powers.PowerCards();
        for (var i = 0; i < fkeys.Length; i++)
            if (keys.Contains(fkeys[i]) && i < cards.Count)
                cards[i].GetComponent<Button>()?.Press();
        if (cards.Count == 0) return;
        var open = SpellBarObject?.GetComponent<Image>() is { FillAmount: > 0 };
        if (keys.Contains(Key.PadLeftShoulder) || keys.Contains(Key.PadRightShoulder) && !open)
        {
            SpellBar();
            open = !open;
            _padPower = Math.Clamp(_padPower, 0, cards.Count - 1);
            Engine.Focus.Focus(open ? cards[_padPower] : null);
            return;
        }
        if (!open) return;
        var step = keys.Contains(Key.PadLeft) ? -1 : keys.Contains(Key.PadRight) || keys.Contains(Key.PadDown) ? 1 : 0;
        if (step != 0)
        {
            _padPower = ((_padPower + step) % cards.Count + cards.Count) % cards.Count;
            Engine.Focus.Focus(cards[_padPower]);
        }
        if (keys.Contains(Key.PadRightShoulder) || keys.Contains(Key.PadUp))
            cards[Math.Clamp(_padPower, 0, cards.Count - 1)].GetComponent<Button>()?.Press();
    }
}

/// <summary>A card's press handler: hands the card to the match controller when its button is enabled.</summary>
public sealed class Card_Click : Component
{
    public void OnPress()
    {
        if (GameObject.GetComponent<Button>() is not { IsInteractable: true }) return;
        if (Engine.Scenes.ActiveName == "GameTutorials")
        {
            Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<GameplayTutorials>()?.SendAnswer(GameObject);
            return;
        }
        Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<GamePlay>()?.SendAnswer(GameObject);
    }
}

/// <summary>Runs the match's star flights and its ending, which the question loop's resets do not stop.</summary>
public sealed class GameTasks : Component;

/// <summary>Runs the question loop's countdown and the pause after a verdict, which a pause and its resume keep.</summary>
public sealed class QuestionLoop : Component;
