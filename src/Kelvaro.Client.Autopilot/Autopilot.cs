using System.Collections;
using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// The automated player: kept across scenes, it plays the game through the screen alone — start-up
/// and the first account, the hub, the first stage, matchmaking, the whole match, the results and
/// home again — by pressing what is shown, where it is shown. Every step has a time limit and a log
/// line; a step that does not happen in time ends the run with a non-zero code and the reason.
/// </summary>
public sealed class Autopilot : Component
{
    private const int MaxSearches = 5;
    private readonly AutopilotOptions _options;
    private readonly Random _rng;
    private ScreenPointer _pointer = null!;
    private Snapshots? _shots;
    private string _stepName = "";
    private double _stepDeadline = double.MaxValue;
    private string _stepWaitingFor = "";
    private double _stepStarted;
    private bool _finished;
    private bool _powerPlayed;
    private bool _resultsSeen;

    private double _nextGuidancePress;

    public Autopilot(AutopilotOptions options)
    {
        this._options = options;
        _rng = options.Seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>The process exit code once the run is over (0: every step happened), else null.</summary>
    public int? ExitCode { get; private set; }
    public string? FailureReason { get; private set; }
    public int MatchesPlayed { get; private set; }
    /// <summary>The opponent's name as the last match showed it on its name card ("" before a match).</summary>
    public string Opponent { get; private set; } = "";
    /// <summary>League matches this run played (the rankings then list the player).</summary>
    public int LeagueMatchesPlayed { get; set; }

    /// <summary>Put an autopilot on a running engine, on an object kept across scenes.</summary>
    public static Autopilot Attach(EngineHost engine, AutopilotOptions options)
    {
        var holder = new GameObject("Autopilot");
        engine.Scenes.DontDestroyOnLoad(holder);
        return holder.AddComponent(new Autopilot(options));
    }

    public double Now => Engine.Time.RealTime;
    public string Scene => Engine.Scenes.ActiveName;
    public ScreenPointer Pointer => _pointer;
    public AutopilotOptions Options => _options;
    public Random Rng => _rng;
    /// <summary>Whether the run has ended (a route stops when it has).</summary>
    public bool Finished => _finished;

    protected override void Start()
    {
        _pointer = new ScreenPointer(Engine) { Gamepad = _options.Gamepad };
        if (_options.ScreenshotDir != null)
        {
            if (Engine.Backend.IsHeadless) Say("no pictures without a window: --screenshot-dir is ignored headless");
            else _shots = new Snapshots(Engine, _options.ScreenshotDir);
        }
        Engine.Scenes.Loaded += OnSceneLoaded;
        Say($"start: {_options.Matches} match(es){(_options.Until != null ? ", until scene \"" + _options.Until + "\"" : "")}");
        StartRoutine(Run());
        OnSceneLoaded(Engine.Scenes.Active);
    }

    protected override void OnDestroy() => Engine.Scenes.Loaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        if (_finished) return;
        Say($"scene \"{scene.Name}\"");
        _shots?.Scene(scene.Name, _resultsSeen);
    }

    /// <summary>
    /// Whether the first-run guidance is answered the way a returning player would: dialogues read
    /// through, the tutorial offer declined. The routes that play the guidance itself turn it off.
    /// </summary>
    public bool DismissGuidance { get; set; } = true;
    /// <summary>Scenes whose guidance the running route reads itself.</summary>
    public HashSet<string> KeepGuidanceIn { get; } = [];
    /// <summary>Whether the running route reads the hub's login notices itself (else they are closed as they open).</summary>
    public bool KeepNotices { get; set; }

    protected override void Update()
    {
        if (_finished) return;
        _shots?.Update();
        if (DismissGuidance && !KeepGuidanceIn.Contains(Scene) && Now >= _nextGuidancePress && (TryPress("Dialogue_Continue") || TryPress("GameplayTutorialPopup_No")))
            _nextGuidancePress = Now + 0.35;
        if (!KeepNotices && Scene == "home" && Now >= _nextGuidancePress && TryPress("Notice_Close"))
            _nextGuidancePress = Now + 0.35;
        if (_options.Until != null && Scene == _options.Until && (_shots == null || _shots.Idle(Scene)))
        {
            Finish(0, $"reached scene \"{_options.Until}\"");
            return;
        }
        if (Now > _stepDeadline)
            Fail($"step \"{_stepName}\" did not happen within {_stepDeadline - _stepStarted:0} s (scene \"{Scene}\"; waiting for {_stepWaitingFor})");
    }

    // ---- the run ----

    private IEnumerator Run()
    {
        var routes = _options.Routes is { Count: > 0 } given ? AutopilotRoutes.Resolve(given) : [];
        if (routes.Count > 0) KeepGuidanceIn.UnionWith(routes[0].KeepsGuidanceIn);
        KeepNotices = routes.Count > 0 && routes[0].KeepsLoginNotices;
        yield return Step("start-up", _options.StepTimeout, "the hub after start-up and login", StartUp());
        if (_options.Routes is { Count: > 0 } names)
        {
            foreach (var route in routes)
            {
                if (_finished) yield break;
                KeepGuidanceIn.Clear();
                KeepGuidanceIn.UnionWith(route.KeepsGuidanceIn);
                KeepNotices = route.KeepsLoginNotices;
                if (!KeepNotices) yield return SettleNotices();
                yield return Step("route " + route.Name, _options.StepTimeout * 4, route.Summary, route.Run(this));
                if (_finished) yield break;
                KeepGuidanceIn.Clear();
                Say($"route \"{route.Name}\": goal reached");
            }
            yield return WaitPictures();
            Finish(0, $"route(s) {string.Join(",", names)} done");
            yield break;
        }
        yield return PlayMatches(_options.Matches);
        yield return WaitPictures();
        Finish(0, $"{MatchesPlayed} match(es) played");
    }

    /// <summary>Plays matches from the hub: the play button, the first stage, matchmaking, the match, the results and home.</summary>
    public IEnumerator PlayMatches(int count)
    {
        var goal = MatchesPlayed + count;
        var searches = 0;
        var rematched = false;
        while (!_finished && MatchesPlayed < goal)
        {
            var n = MatchesPlayed + 1;
            var matched = rematched;
            if (!rematched)
            {
                yield return Step($"hub (match {n})", _options.StepTimeout, "the stage selection", OpenStages());
                yield return Step($"stage selection (match {n})", _options.StepTimeout, "matchmaking", PickStage());
                yield return Step($"matchmaking (match {n})", _options.StepTimeout * 2, "an opponent and the match", FindOpponent(ok => matched = ok));
            }
            if (!matched)
            {
                // The search ran out: search again from the hub, a few times at most.
                if (++searches >= MaxSearches) Fail($"no opponent found in {searches} searches for match {n}");
                continue;
            }
            searches = 0;
            yield return Step($"match {n}", _options.StepTimeout * 4, "the results screen", PlayMatch());
            // More matches to go: the same opponent again, from the results.
            rematched = false;
            if (MatchesPlayed + 1 < goal)
                yield return Step($"rematch (after match {n})", _options.StepTimeout * 2, "the rematch", AutopilotRematch.Run(this, ok => rematched = ok));
            if (!rematched)
                yield return Step($"results (match {n})", _options.StepTimeout, "the hub after the results", LeaveResults());
            MatchesPlayed++;
            Say($"match {n} done");
        }
    }

    /// <summary>Waits (5 s at most) until every picture due has been written.</summary>
    public IEnumerator WaitPictures()
    {
        var until = Now + 5;
        while (_shots != null && !_shots.Idle(Scene) && Now < until) yield return null;
    }

    /// <summary>
    /// Runs one step under its time limit; a step ends when its body does. Steps nest: an inner
    /// step's limit holds while it runs, and the outer one's comes back after it.
    /// </summary>
    public IEnumerator Step(string name, double seconds, string waitingFor, IEnumerator body)
    {
        var outer = (_stepName, _stepWaitingFor, _stepStarted, _stepDeadline);
        _stepName = name;
        _stepWaitingFor = waitingFor;
        _stepStarted = Now;
        _stepDeadline = Now + seconds;
        Say($"step \"{name}\": begins (limit {seconds:0} s)");
        yield return body;
        Say($"step \"{name}\": done in {Now - _stepStarted:0.0} s");
        (_stepName, _stepWaitingFor, _stepStarted, _stepDeadline) = outer;
        if (_finished) _stepDeadline = double.MaxValue;
    }

    private IEnumerator StartUp()
    {
        while (Scene != "home")
        {
            if (Scene == "connect")
            {
                // The screen is looked at (and pictured) before anything on it is pressed.
                if (_shots != null && !_shots.Idle(Scene))
                {
                    yield return null;
                    continue;
                }
                // First run: the language chooser, then a new account when an old one is offered.
                if (TryPress("Language_FA") || TryPress("NewUser") || TryPress("popup_yes") || TryPressIn("signup", "Button"))
                {
                    yield return Pause(0.6);
                    continue;
                }
            }
            else if (Scene != "connect")
                Fail($"start-up went to scene \"{Scene}\" instead of the hub");
            yield return null;
        }
        yield return Settle();
        Say($"logged in as \"{Text(TestIds.HubName)}\" (level {Text(TestIds.HubLevel)}, {Text(TestIds.HubCoins)} coins), language {ShownLanguage()}");
    }

    public IEnumerator OpenStages()
    {
        while (Scene != "Stages")
        {
            if (Scene == "home")
            {
                if (TryPress("popup_yes") || TryPress("Manage_Error_Ok"))
                {
                    yield return Pause(0.6);
                    continue;
                }
                if (_pointer.Visible("MultiplayerBtn") is { } play)
                {
                    if (_pointer.Press(play, out var why))
                    {
                        Say("press \"MultiplayerBtn\"");
                        yield return Pause(1.0);
                        continue;
                    }
                    _stepWaitingFor = "the play button (" + why + ")";
                    // Whatever covers it (a panel or a tip) is closed by its own close button.
                    if (CloseCovering()) { yield return Pause(0.6); continue; }
                }
            }
            yield return null;
        }
        yield return Settle();
    }

    public IEnumerator PickStage()
    {
        while (Scene != "MatchFinding")
        {
            if (Scene == "Stages")
            {
                if (TryPress("Stage_0")) { yield return Pause(1.0); continue; }
                if (TryPress("popup_yes")) { yield return Pause(0.6); continue; }
            }
            else if (Scene != "Stages")
                Fail($"stage selection went to scene \"{Scene}\"");
            yield return null;
        }
    }

    public IEnumerator FindOpponent(Action<bool> result)
    {
        while (Scene != "Game")
        {
            if (Scene == "MatchFinding" && _pointer.Visible("popup_yes") is { } ok && _pointer.Press(ok, out _))
            {
                Say("no opponent found: back to the hub to search again");
                yield return Pause(1.0);
                continue;
            }
            if (Scene == "home")
            {
                result(false);
                yield break;
            }
            yield return null;
        }
        result(true);
    }

    public IEnumerator PlayMatch()
    {
        GameObject? answeredFor = null;
        string? question = null;
        double cardsSince = -1;
        var powerTried = false;
        var questions = 0;
        var opponentLogged = false;
        double resultSince = -1;
        double walkPictureAt = -1;
        double starPictureAt = -1;
        while (true)
        {
            if (Scene != "Game")
            {
                Fail($"the match ended without its results: scene \"{Scene}\"");
                yield break;
            }
            // The panel opens with the deciding star; the match is over once its title is filled in.
            if (_pointer.Visible("GameResult") is { } result && result.Transform.LocalScale.X > 0.95f)
            {
                if (resultSince < 0) resultSince = Now;
                if (Text("GameResultText") is { Length: > 0 } || Now - resultSince > 20) break;
                _stepWaitingFor = "the results to be filled in";
            }
            if (!opponentLogged && Text("EnemyUser") is { Length: > 0 } enemy && Text("MyUser") is { Length: > 0 } me)
            {
                Say($"players: me \"{me}\", opponent \"{enemy}\"");
                Opponent = enemy;
                opponentLogged = true;
            }
            if (_pointer.Visible("Start_Game_Counter") is { } counter && counter.Transform.LocalScale.X > 0.8f)
                _shots?.Moment("countdown");
            // A star flies to the row after each point: pictured in mid-flight.
            if (starPictureAt < 0 && _pointer.Visible("MovingStar") != null) starPictureAt = Now + 0.5;
            if (starPictureAt > 0 && Now >= starPictureAt && _pointer.Visible("MovingStar") != null) _shots?.Moment("star");
            if (walkPictureAt > 0 && Now >= walkPictureAt)
            {
                walkPictureAt = -1;
                _shots?.Moment("walk");
            }

            var cards = _pointer.VisibleWithPrefix("Card_").Where(c => c.Parent?.Name == "Selectable_Options").ToList();
            var q = Text("Question");
            if (cards.Count == 0 || string.IsNullOrEmpty(q))
            {
                cardsSince = -1;
                yield return null;
                continue;
            }
            // A new question: new card objects.
            if (q != question || !cards.Contains(answeredFor ?? cards[0]) && answeredFor != null)
            {
                if (q != question || answeredFor != null && answeredFor.Destroyed)
                {
                    question = q;
                    answeredFor = null;
                    cardsSince = Now;
                    powerTried = false;
                    questions++;
                    _stepWaitingFor = $"question {questions} \"{q}\" to be answered";
                }
            }
            if (answeredFor != null || Now - cardsSince < 0.9)
            {
                yield return null;
                continue;
            }
            _shots?.Moment("question");
            if (!powerTried)
            {
                powerTried = true;
                // A power on the first question (when the hand has one), then now and then.
                if (!_powerPlayed || _rng.NextDouble() < _options.PowerRate)
                {
                    yield return PlayPower();
                    continue;
                }
            }
            var answer = QuestionReader.Answer(q);
            GameObject? pick = null;
            var wrong = _rng.NextDouble() < _options.WrongRate;
            if (answer != null && !wrong)
                pick = cards.FirstOrDefault(c => c.Name == "Card_" + answer.Value.ToString(CultureInfo.InvariantCulture));
            var pressable = cards.Where(c => c.GetComponent<Button>() is { IsInteractable: true }).ToList();
            if (pick == null || !pressable.Contains(pick))
            {
                var others = pressable.Where(c => c != pick).ToList();
                pick = others.Count > 0 ? others[_rng.Next(others.Count)] : null;
            }
            if (pick == null)
            {
                // Frozen or locked: wait for the cards to free up.
                yield return null;
                continue;
            }
            if (_pointer.Press(pick, out var why))
            {
                var right = answer != null && pick.Name == "Card_" + answer.Value.ToString(CultureInfo.InvariantCulture);
                Say($"question {questions} \"{q}\" = {(answer?.ToString(CultureInfo.InvariantCulture) ?? "?")}: press \"{pick.Name}\" ({(right ? "right" : "wrong")})");
                answeredFor = pick;
                // The figure's walk to its card is pictured half-way.
                walkPictureAt = Now + 1.5;
                yield return Pause(0.4);
            }
            else
            {
                _stepWaitingFor = $"card \"{pick.Name}\" ({why})";
                yield return null;
            }
        }
        Say($"results after {questions} question(s)");
    }

    private IEnumerator PlayPower()
    {
        var bar = _pointer.Visible("Spell_Bar");
        if (bar == null) yield break;
        var powers = bar.Children.Where(c => ScreenPointer.IsShown(c) && c.GetComponent<Button>() is { IsInteractable: true }).ToList();
        if (powers.Count == 0)
        {
            // The bar is closed: its toggle opens it.
            if (!TryPress("Spells_Btns")) yield break;
            var until = Now + 1.5;
            while (Now < until)
            {
                powers = bar.Children.Where(c => ScreenPointer.IsShown(c) && c.Transform.LocalScale.X > 0.9f && c.GetComponent<Button>() is { IsInteractable: true }).ToList();
                if (powers.Count > 0) break;
                yield return null;
            }
            if (powers.Count == 0) yield break;
        }
        var power = powers[_rng.Next(powers.Count)];
        if (_pointer.Press(power, out var why))
        {
            _powerPlayed = true;
            Say($"power \"{power.Name}\"");
            yield return Pause(0.6);
            _shots?.Moment("power");
        }
        else Say($"power \"{power.Name}\" not pressed: {why}");
    }

    public IEnumerator LeaveResults()
    {
        _resultsSeen = true;
        yield return Pause(1.2);
        Say($"results: \"{Text("GameResultText")}\" {Text("MyResult")}-{Text("EnemyResult")}, coins {Text("Coin_Gain")}");
        _shots?.Moment("results");
        yield return Pause(0.3);
        while (Scene != "home")
        {
            if (Scene == "Game")
            {
                if (TryPress("Result_Home")) { yield return Pause(1.0); continue; }
                // A review prompt over the results is declined.
                if (TryPress("Vote_No") || TryPress("popup_yes")) { yield return Pause(0.6); continue; }
            }
            yield return null;
        }
        yield return Settle();
    }

    // ---- helpers ----

    /// <summary>Closes the hub's notices popup when it is open (its own close button).</summary>
    public IEnumerator CloseNotices()
    {
        if (Scene == "home" && TryPress("Notice_Close")) yield return Pause(0.8);
    }

    /// <summary>
    /// Before a route: the login notices, which open once the presenter's dialogue has been read,
    /// are let open and closed, so that they do not come up over the route's first panel. They are
    /// due while the guidance is on screen and for a moment after it.
    /// </summary>
    private IEnumerator SettleNotices()
    {
        if (Scene != "home" || Kelvaro.Engine.GameObject.Find(TestIds.NoticePopup) is not { } popup) yield break;
        var open = NoticesOpen(popup);
        if (!open && !KeepGuidanceIn.Contains("home")) yield return WaitForNotices(60, o => open = o);
        Say($"login notices: {(open ? "open" : "closed")}");
        if (!open) yield break;
        yield return Pause(0.6);
        var until = Now + 20;
        while (NoticesOpen(popup) && !popup.Destroyed && Now < until)
        {
            if (!TryPress("Notice_Close")) yield return null;
            else yield return Pause(0.8);
        }
    }

    /// <summary>Seconds without guidance on screen by which the login notices have opened if they are to.</summary>
    public const double NoticesDelay = 2.5;

    /// <summary>Whether the notices popup stands open (or is opening).</summary>
    public static bool NoticesOpen(GameObject popup) => ScreenPointer.IsShown(popup) && popup.Transform.LocalScale.X > 0.4f;

    /// <summary>Whether the first-run guidance is on screen: the presenter's dialogue or the welcome gift after it.</summary>
    public bool GuidanceOnScreen() =>
        _pointer.Visible("Dialogue_Continue") != null || _pointer.Visible(TestIds.WelcomeGift) != null;

    /// <summary>
    /// Waits until the login notices, due after the hub's guidance, are open, or until they are
    /// plainly not coming (the guidance gone a while and the popup closed); <paramref name="seconds"/> at most.
    /// </summary>
    public IEnumerator WaitForNotices(double seconds, Action<bool> opened)
    {
        var popup = Kelvaro.Engine.GameObject.Find(TestIds.NoticePopup);
        var until = Now + seconds;
        var quietSince = Now;
        while (popup is { Destroyed: false } && Now < until && !NoticesOpen(popup))
        {
            if (GuidanceOnScreen()) quietSince = Now;
            else if (Now - quietSince > NoticesDelay) break;
            yield return null;
        }
        opened(popup is { Destroyed: false } && NoticesOpen(popup));
    }

    /// <summary>Presses the named object where it is on screen, when it is shown and pressable.</summary>
    public bool TryPress(string name)
    {
        if (_pointer.Visible(name) is not { } o) return false;
        if (o.GetComponent<Button>() is { IsInteractable: false }) return false;
        if (!_pointer.Press(o, out var why))
        {
            _stepWaitingFor = $"\"{name}\" ({why})";
            return false;
        }
        Say($"press \"{name}\"");
        return true;
    }

    public bool TryPressIn(string parent, string child)
    {
        var p = _pointer.Visible(parent);
        var o = p?.Find(child);
        if (o == null || !ScreenPointer.IsShown(o) || !_pointer.Press(o, out _)) return false;
        Say($"press \"{parent}/{child}\"");
        return true;
    }

    /// <summary>Closes whatever panel lies over the hub's play button, by a close button inside it.</summary>
    public bool CloseCovering()
    {
        var play = _pointer.Visible("MultiplayerBtn");
        var top = play == null ? null : _pointer.TopAt(play);
        for (var panel = top; panel != null; panel = panel.Parent)
        {
            foreach (var o in panel.SelfAndDescendants())
            {
                if (!ScreenPointer.IsShown(o) || o.GetComponent<Button>() is not { IsInteractable: true }) continue;
                var n = o.Name.ToLowerInvariant();
                if (n.Contains("close") || n.Contains("cansel") || n.Contains("cancel") || n.EndsWith("_no", StringComparison.Ordinal) || n.Contains("ok"))
                    if (_pointer.Press(o, out _)) { Say($"close \"{o.Name}\" over the play button"); return true; }
            }
        }
        return false;
    }

    /// <summary>The text of the named label, when it is shown.</summary>
    public string? Text(string name) => _pointer.Visible(name)?.GetComponent<Text>()?.Value;

    /// <summary>The language the hub is shown in, told by its play button's words ("?" when they are neither language's).</summary>
    public string ShownLanguage()
    {
        var play = _pointer.Visible("MultiplayerBtn")?.Find("Text")?.GetComponent<Text>()?.Value;
        return new[] { "fa", "en" }.FirstOrDefault(code => play == I18n.TextIn(code, "hub_play")) ?? "?";
    }

    /// <summary>The whole number the named label shows (Persian or ASCII digits), when it is shown and holds one.</summary>
    public long? Number(string name) => QuestionReader.Number(Text(name));

    /// <summary>Waits until <paramref name="ready"/> holds, telling the step what it waits for; false when <paramref name="seconds"/> ran out.</summary>
    public IEnumerator WaitFor(Func<bool> ready, string what, double seconds, Action<bool>? result = null)
    {
        _stepWaitingFor = what;
        var until = Now + seconds;
        while (!_finished && !ready() && Now < until) yield return null;
        result?.Invoke(ready());
    }

    /// <summary>A picture of this moment under <paramref name="name"/> (a file "NAME.png" in the picture folder), once per name.</summary>
    public void Picture(string name) => _shots?.Named(name);

    /// <summary>A picture of this moment, written before the route goes on.</summary>
    public IEnumerator Snap(string name)
    {
        Picture(name);
        yield return null;
        yield return WaitPictures();
        yield return null;
    }

    public IEnumerator Pause(double seconds)
    {
        var until = Now + seconds;
        while (Now < until) yield return null;
    }

    /// <summary>A moment for the new scene to show itself (and its picture to be taken).</summary>
    public IEnumerator Settle()
    {
        var until = Now + 6;
        yield return Pause(0.5);
        while (_shots != null && !_shots.Idle(Scene) && Now < until) yield return null;
    }

    public void Say(string line) => Log.Info("autopilot: " + line);

    /// <summary>Ends the run with exit code 1 and the reason.</summary>
    public void Fail(string reason)
    {
        if (_finished) return;
        FailureReason = reason;
        Log.Error("autopilot: FAILED: " + reason);
        Console.Error.WriteLine("kelvaro: autopilot failed: " + reason);
        End(1);
    }

    private void Finish(int code, string why)
    {
        if (_finished) return;
        Say($"presses: {_pointer.PointerPresses} by pointer, {_pointer.PadPresses} by gamepad");
        Say("finished: " + why);
        End(code);
    }

    private void End(int code)
    {
        _finished = true;
        ExitCode = code;
        _stepDeadline = double.MaxValue;
        StopAllRoutines();
        Engine.Quit();
    }
}
