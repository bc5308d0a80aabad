using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>
/// The match: takes over the connection opened by matchmaking, sets the scene up and runs the
/// question loop with the server — "readQuestion", the go ("showQuestion"), the 3-2-1 countdown,
/// the answer cards, the pick ("answer"), both figures' walks ("move"), the verdict
/// ("endQuestion") with its star, the lost point ("gameUpdate"), the connection's health and the
/// match end ("endGame") with its results screen.
/// </summary>
public sealed partial class GamePlay : Component
{
    private Wallet? _wallet;
    /// <summary>The player's coins, handed in by the match screen (a match made bare takes its game's).</summary>
    public Wallet Wallet { get => _wallet ??= KelvaroGame.Current.Wallet; init => _wallet = value; }
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the match screen (a match made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }


    // ---- per match ----
    public MatchSocket? Socket;
    public bool IsReadY;
    public bool Ended;
    public GameObject? MyCharacter, EnemyCharacter;
    public Animator? MyCharacterAnimator, EnemyCharacterAnimator;
    public GameObject? CardsSpawn;
    public GameObject? Card;
    public Text? QuestionBar;
    public Text? StartGameCounter;
    public GameObject? GamePuse;
    public Text? PauseInfo;
    public GameObject? GameResult;
    public Image? Background;
    public Sprite?[] BackgroundImages = [];
    public GameObject? PowerSpellCard;
    public GameObject? SpellBarObject, SpellsButtons, ChatBarObject;
    public MatchPowersController Powers = null!;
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
        TestIds.ResultOwnSpot, TestIds.ResultEnemySpot, "Selectable_Options", "Me", "Enemy", "Spell_Bar", "GameResult",
    ];

    public LeagueModel? LeagueSpecial;

    /// <summary>The answer cards' keys in on-screen order (the race's, <see cref="RaceKeys.Cards"/>).</summary>
    public static Key[][] CardKeys => RaceKeys.Cards;

    private int _padPower;

    /// <summary>The named scene objects found at set-up ("MyUser", "Coin_Gain", …).</summary>
    public GameObject? Named(string name) => _found.TryGetValue(name, out var o) ? o : null;

    protected override void Awake()
    {
        Powers = GameObject.GetComponent<MatchPowersController>() ?? GameObject.AddComponent<MatchPowersController>();
        Tasks = GameObject.GetComponent<GameTasks>() ?? GameObject.AddComponent<GameTasks>();
        Loop = GameObject.GetComponent<QuestionLoop>() ?? GameObject.AddComponent<QuestionLoop>();
    }

    protected override void Start()
    {
        MatchAudio.Music(false);
        Ended = false;
        State.AmIWin = false;
        MyPoint = Epoint = 0;
        Socket = MatchSocket.Find();
        if (Socket != null && ClientState.State.ClientPingTimeout > 0)
            Socket.Client.PingTimeout = TimeSpan.FromMilliseconds(ClientState.State.ClientPingTimeout);
        // Every message of the match has its handler before the first request can bring one; what
        // came during the scene change is handed over on the next frame, once the scene is set up.
        if (Socket != null)
        {
            Socket.On(MatchEvents.ShowQuestion.Name, this, OnShowQuestion);
            Socket.On(MatchEvents.Move.Name, this, OnMove);
            Socket.On(MatchEvents.EndQuestion.Name, this, OnEndQuestion);
            Socket.On(MatchEvents.GameUpdate.Name, this, OnGameUpdate);
            Socket.On(MatchEvents.EndGame.Name, this, OnEndGame);
            Socket.On(MatchEvents.PauseResume.Name, this, OnPauseResume);
            Socket.On("disconnect", this, OnDisconnect);
            Socket.On(MatchEvents.PowerPlayed.Name, this, Powers.OnSendPower);
            Socket.On(MatchEvents.PingCheck.Name, this, OnPingCheck);
            WireRecovery();
        }
        if (Engine.Scenes.ActiveName == "Game")
        {
            foreach (var n in SetupNames) _found[n] = Kelvaro.Engine.GameObject.Find(n);
            State.Canvas = Kelvaro.Engine.GameObject.Find("Canvas");
            QuestionBar = Named("Question")?.GetComponent<Text>();
            StartGameCounter = Named("Start_Game_Counter")?.GetComponent<Text>();
            GamePuse = Named("Game_Pused");
            GamePuse?.SetActive(false);
            PauseInfo = Named("puseInfo_Text")?.GetComponent<Text>();
            CardsSpawn = Named("Selectable_Options");
            MyCharacter = Named("Me");
            EnemyCharacter = Named("Enemy");
            MyCharacterAnimator = MyCharacter?.GetComponent<Animator>();
            EnemyCharacterAnimator = EnemyCharacter?.GetComponent<Animator>();
            GameResult = Named("GameResult");
            GameResult?.SetActive(false);
            SpellBarObject = Named("Spell_Bar");
            SpellsButtons = Kelvaro.Engine.GameObject.Find("Spells_Btns");
            ChatBarObject = Kelvaro.Engine.GameObject.Find("Chat_Bar");
            EndCharacterPosition = [Named(TestIds.ResultOwnSpot), Named(TestIds.ResultEnemySpot)];

            var barX = 0f;
            if (SpellBarObject != null) barX = SpellBarObject.Transform.Position.X + SpellBarObject.Transform.Size.X / 2;
            var x = barX + (int)Engine.Canvas.X / 6;
            if (MyCharacter != null) MyCharacter.Transform.Position = new Vec2(x, MyCharacter.Transform.Position.Y);
            if (EnemyCharacter != null) EnemyCharacter.Transform.Position = new Vec2(x, EnemyCharacter.Transform.Position.Y);
            State.StartCharacterPosition = [MyCharacter?.Transform.Position ?? default, EnemyCharacter?.Transform.Position ?? default];

            ScreenParts.SetText(Named("MyUser"), Match.NameMe);
            ScreenParts.SetText(Named("EnemyUser"), Match.NamePlayer2);

            SetInitValues();
            ShowMyCharacterSet();
            SetEnemyCharacterView();
            ResetPlayersAttr();
            MyPowersCards();
            RequestQuestion();

            if (KelvaroGame.Current.HandOff.SpecialLeagueId is { } id
                && KelvaroGame.Current.Leagues.Special.FirstOrDefault(l => l.Id == id) is { } league)
            {
                LeagueSpecial = league;
                if (league.TicketUser is >= 0) league.TicketUser += 1;
            }
            SetBackground();
        }
    }

    private void SetBackground()
    {
        if (Background == null) return;
        var index = ClientState.State.RoomLevel switch { <= 1 => 0, <= 3 => 1, <= 5 => 2, _ => 3 };
        if (index < BackgroundImages.Length && BackgroundImages[index] != null) Background.Sprite = BackgroundImages[index];
        if (KelvaroGame.Current.HandOff.MatchBackground is { } address)
        {
            KelvaroGame.Current.HandOff.MatchBackground = null;
            var segment = address.Split('/').LastOrDefault() ?? "";
            var path = segment == "" ? null : ClientState.CachePath("Game", "Backgrounds", segment);
            if (path != null && Platform.Files.Exists(path)) ClientState.LoadImage(path, Background.GameObject);
            else if (path != null && ClientState.State.Instance is { } main) main.DownloadBundle(address, path, Background.GameObject);
        }
    }

    // ---- the question loop ----

    public void RequestQuestion()
    {
        if (QuestionBar != null) QuestionBar.Value = "";
        foreach (var a in new[] { MyCharacterAnimator, EnemyCharacterAnimator }) { a?.SetBool("Walking", false); a?.SetBool("BreakIce", false); }
        if (string.IsNullOrEmpty(Match.Question)) return;
        PutOnStart();
        Socket?.EmitSealed(MatchEvents.ReadQuestion, new ReadQuestion((int)Match.QuestionId, Match.RoomId));
    }

    private void PutOnStart()
    {
        if (MyCharacter != null) MyCharacter.Transform.Position = State.StartCharacterPosition[0];
        if (EnemyCharacter != null) EnemyCharacter.Transform.Position = State.StartCharacterPosition[1];
    }

    private void OnShowQuestion(JsonNode? e)
    {
        StopPingCounter();
        ReconnectConnection();
        var doc = Socket?.OpenAs(MatchEvents.ShowQuestion, e);
        Log.Debug("showQuestion: " + (doc?.ToJson().ToJsonString() ?? "(unreadable)"));
        if (Ended) return;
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
            if (StartGameCounter != null)
            {
                StartGameCounter.Value = t == 0 ? I18n.Fields["go"] : t.ToString(CultureInfo.InvariantCulture);
                ClientState.ShowingScale(StartGameCounter.GameObject);
            }
            MatchAudio.Play(t == 0 ? "countdown_go" : "countdown_tick");
            yield return Wait.Seconds(t == 0 ? 0.2 : 1);
            if (StartGameCounter != null) ClientState.HidingScale(StartGameCounter.GameObject);
        }
        CountingDown = false;
        LayOutQuestion();
        IsReadY = true;
        ReconnectConnection();
        ResetPlayersAttr();
    }

    private void LayOutQuestion()
    {
        Match.Question = Match.Question.Replace(" ", "");
        if (QuestionBar != null) QuestionBar.Value = Match.Question;
        foreach (var old in State.CardsObj) GameObject.Destroy(old);
        State.CardsObj = [];
        if (CardsSpawn == null || Card == null) return;
        var h = CardsSpawn.Transform.Size.Y;
        var scale = State.Canvas?.Transform.LossyScale.X ?? 1;
        var p = CardsSpawn.Transform.Position;
        CardsSpawn.Transform.Position = new Vec2(Engine.Canvas.X - 0.25f * h * scale, p.Y);
        if (CardsSpawn.GetComponent<GridLayoutGroup>() is { } grid) grid.CellSize = new Vec2(0.25f * h, 0.25f * h);
        for (var i = 0; i < Match.NumCards && i < Match.Options.Count; i++)
        {
            var value = Match.Options[i].ToString(CultureInfo.InvariantCulture);
            var card = CloneCard(Card, CardsSpawn);
            card.Name = "Card_" + value;
            ScreenParts.SetText(card.Find("Text"), value);
            card.SetActive(true);
            State.CardsObj.Add(card);
            ClientState.ShowingScale(card);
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
        var click = card.AddComponent<OptionPress>();
        click.Answer = SendAnswer;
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
        foreach (var c in State.CardsObj) SetColor(c, Color.White);
        if (MyCharacter == null) return;
        var dNow = Vec2.Distance(MyCharacter.Transform.Position, card.Transform.Position);
        var dFull = Vec2.Distance(State.StartCharacterPosition[0], card.Transform.Position);
        // Positions read back through the transforms carry float noise of a few units in the last
        // place; it must not turn a whole 5000 ms into 4999.
        var endTime = dFull <= 0 || MySpeed <= 0 ? 0 : Math.Floor(Math.Round((double)dNow * 100 / dFull / MySpeed * 1000, 3));
        Socket?.EmitSealed(MatchEvents.Answer, new AnswerPick(Match.RoomId, (int)Match.QuestionId, (long)endTime, (int)CardValue(card)));
        LastAnswerTime = (long)endTime;
        PingCounterStart();
        foreach (var c in State.CardsObj) if (c.GetComponent<Button>() is { } b) b.Interactable = false;
    }

    /// <summary>The walking time sent with the last answer, in milliseconds.</summary>
    public long LastAnswerTime { get; private set; }

    internal static void SetColor(GameObject? o, Color c)
    {
        if (o?.GetComponent<Image>() is { } img) img.Color = c;
    }

    private void OnEndQuestion(JsonNode? e)
    {
        StopPingCounter();
        ReconnectConnection();
        Match.Question = "";
        var doc = Socket?.OpenAs(MatchEvents.EndQuestion, e);
        if (doc is not { Result: true }) return;
        IsReadY = false;
        ResetPlayersAttr();
        if (doc.Data is not { } data || data.RoomId != Match.RoomId) return;
        PutOnStart();
        AwardPoint(data.Users);
        MyCharacterAnimator?.SetBool("Walking", false);
        EnemyCharacterAnimator?.SetBool("Walking", false);
        PutOnStart();
        PlayerMoving = EnemyMoving = false;
        foreach (var c in State.CardsObj)
            if (CardValue(c) == Match.RightAnswer) { SetColor(c, new Color(0, 1, 1, 1)); VerdictMarks.Right(c); }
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
        Match.Question = q?.Question ?? "";
        Match.QuestionId = q?.IdValue ?? Match.QuestionId;
        Match.RightAnswer = q?.AnswerValue ?? Match.RightAnswer;
        foreach (var c in State.CardsObj) GameObject.Destroy(c);
        State.CardsObj = [];
        PutOnStart();
        // A later question with fewer answers than the first shows only those it has.
        if (q is { HasAnswers: true })
            Match.Options = q.Answers.Take(Match.NumCards).Select(a => (double)a).ToList();
    }

    public void ResetPlayersAttr()
    {
        if (MyCharacter != null) MyCharacter.Transform.LocalScale = new Vec3(InitMySize, InitMySize, 0);
        if (EnemyCharacter != null) EnemyCharacter.Transform.LocalScale = new Vec3(InitESize, InitESize, 0);
        MySpeed = InitMySpeed;
        MySize = InitMySize;
        ESpeed = InitESpeed;
        ESize = InitESize;
        PutOnStart();
        Powers.UserNitro = Powers.EnemyNitro = false;
        StopAllRoutines();
        foreach (var fig in new[] { MyCharacter, EnemyCharacter })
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
        ShowMyCharacterSet();
        SetEnemyCharacterView();
        if (MyCharacter?.FindDeep("MinesOne") is { } m) m.Transform.LocalScale = Vec3.Zero;
    }

    /// <summary>The node holding a figure's slots and overlays ("player" or "Charecter_enemy").</summary>
    public static GameObject? Rig(GameObject? figure) => figure?.Find("player") ?? figure?.Find(TestIds.EnemyRig);

    public void ReconnectConnection()
    {
        GamePuse?.SetActive(false);
        Engine.Time.TimeScale = 1;
        ResetPlayersAttr();
    }

    public string GetRoomID() => Match.RoomId;

    protected override void Update()
    {
        if (Socket == null && MatchSocket.Find() is { } s) Socket = s;
        if (ConnectionGone() && !Ended)
        {
            Log.Info("match: the connection is gone; back to the hub");
            Ended = true;
            Engine.Time.TimeScale = 1;
            MatchSocket.DestroyObject();
            ClientState.GoToLevel("home");
            return;
        }
        foreach (var (anim, moving) in new[] { (MyCharacterAnimator, PlayerMoving), (EnemyCharacterAnimator, EnemyMoving) })
        {
            if (anim == null || moving) continue;
            anim.SetBool("Walking", false);
            anim.SetBool("Idle", true);
        }
        Walk();
        Keyboard();
        Powers.FollowBar();
        if (Engine.Events.BackPressed && !Ended)
        {
            var abandon = Kelvaro.Engine.GameObject.Find("Abandon");
            if (abandon != null && abandon.Transform.LocalScale.X > 0.5f) HideAbandon();
            else ShowAbandon();
        }
    }

    /// <summary>Opens the "Abandon" panel (the leave button and the back key) over its dimming layer.</summary>
    public void ShowAbandon()
    {
        if (Kelvaro.Engine.GameObject.Find("Abandon_Blur") is { } blur) blur.Transform.LocalScale = Vec3.One;
        ClientState.ShowingScale(Kelvaro.Engine.GameObject.Find("Abandon"));
        ClientState.HidingScale(Kelvaro.Engine.GameObject.Find("Footer_btn"));
    }

    /// <summary>Closes the "Abandon" panel (the stay answer).</summary>
    public void HideAbandon()
    {
        if (Kelvaro.Engine.GameObject.Find("Abandon_Blur") is { } blur) blur.Transform.LocalScale = Vec3.Zero;
        ClientState.HidingScale(Kelvaro.Engine.GameObject.Find("Abandon"));
        ClientState.ShowingScale(Kelvaro.Engine.GameObject.Find("Footer_btn"));
    }

    /// <summary>The power the gamepad rings in the bar (its index).</summary>
    public int PadPower => _padPower;

    /// <summary>
    /// Keys 1 to 4 (or the gamepad's face buttons) press the answer cards in their order on screen;
    /// F1 to F7 the power cards in the order dealt (a card's key stays its own once another is played). On a gamepad the left shoulder opens and closes the power bar, the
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
            if (CardKeys[i].Any(keys.Contains) && i < State.CardsObj.Count && !State.CardsObj[i].Destroyed)
                State.CardsObj[i].GetComponent<Button>()?.Press();
        for (var i = 0; i < RaceKeys.Powers.Length; i++)
            if (keys.Contains(RaceKeys.Powers[i]))
                Powers.CardForKey(i)?.GetComponent<Button>()?.Press();
        var cards = Powers.PowerCards();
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

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {

        public List<GameObject> CardsObj = [];

        public Vec2[] StartCharacterPosition = new Vec2[2];

        public GameObject? Canvas;

        public bool AmIWin;

        /// <summary>How long the server waits for a dropped player, until a resume says otherwise (seconds).</summary>
        public double RejoinGraceSeconds = 15;

        /// <summary>Back-off between attempts: from the first, doubling up to the last.</summary>
        public double RejoinFirstDelay = 0.25, RejoinMaxDelay = 2;
    }

    /// <summary>The match being played (made by matchmaking).</summary>
    public static MatchStart Match => KelvaroGame.Current.HandOff.Match;

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}

/// <summary>Runs the match's star flights and its ending, which the question loop's resets do not stop.</summary>
public sealed class GameTasks : Component;

/// <summary>Runs the question loop's countdown and the pause after a verdict, which a pause and its resume keep.</summary>
public sealed class QuestionLoop : Component;
