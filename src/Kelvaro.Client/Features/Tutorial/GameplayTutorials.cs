using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Tutorial;

/// <summary>
/// The tutorial match ("GameTutorials"): an offline, scripted one-question race. A countdown, the
/// question " 2 + 2 " with four cards, the opponent running for the right one, the power lesson
/// (the player opens the power bar and freezes the opponent), the player's own run to card 4, and
/// the result panel. Nothing is sent to the server.
/// </summary>
public sealed class GameplayTutorials : Component
{
    public int NumCards = 4;
    public float MySpeed = 20, ESpeed = 20, MySize = 1, ESize = 1;
    public GameObject? Card;
    public Vec2[] EndCharacterPosition = new Vec2[2];
    public bool EndGame;
    public bool IsReadY;

    public Routine? PlayerMove, EnemyMove;
    public GameObject? EnemyTarget;
    private GameObject? _me, _enemy, _freezeEffect;

    /// <summary>The values of the answer cards, in the order they stand.</summary>
    private readonly int[] _options = [1, 3, 2, 4];
    private readonly List<GameObject> _cards = [];
    private string _playerName = "";
    /// <summary>Where the player's and the opponent's figures start.</summary>
    private Vec2[] _startPositions = new Vec2[2];

    /// <summary>The tutorial's one question.</summary>
    public const string Question = " 2 + 2 ";

    /// <summary>The answer cards on the table, in the order they stand (the right one, 4, last).</summary>
    public IReadOnlyList<GameObject> Cards => _cards;

    /// <summary>Seconds the countdown shows each number, and "go".</summary>
    public const double CountStep = 1, GoTime = 0.2;
    /// <summary>The opponent's run after the freeze, in seconds.</summary>
    public const double EnemyRunAfterFreeze = 4.5;

    public bool EnemyRunning => EnemyMove is { Running: true };
    public bool PlayerRunning => PlayerMove is { Running: true };

    private static GameObject? Find(string name) => Kelvaro.Engine.GameObject.Find(name);

    // The scene is whole by the first frame: the set-up reads its objects then.
    protected override void Start()
    {
        // 1.
        if (ClientState.State.Music?.GetComponent<AudioSource>() is { } music) music.Mute = true;
        _playerName = KelvaroGame.Current.Profile.DisplayName;
        EndGame = false;
        _cards.Clear();
        // 2.
        _me = Find("Me");
        _enemy = Find("Enemy");
        _freezeEffect = _enemy?.FindDeep("Freeze_Effect");
        if (Find("Spell_Bar") is { } bar && _me != null && _enemy != null)
        {
            var x = MathF.Round(bar.Transform.Position.X + bar.Transform.Size.X / 2 + Engine.Canvas.X / 6);
            _me.Transform.Position = new Vec2(x, _me.Transform.Position.Y);
            _enemy.Transform.Position = new Vec2(x, _enemy.Transform.Position.Y);
            _startPositions = [_me.Transform.Position, _enemy.Transform.Position];
        }
        // 3.
        Find("GameResult")?.SetActive(false);
        if (Find("MyUser")?.GetComponent<Text>() is { } myUser) myUser.Value = _playerName;
        // 4.
        ShowMyCharacterSet();
        // 5.
        if (Find("Spell_List_Btn")?.GetComponent<Button>() is { } list) list.Interactable = false;
        if (_freezeEffect?.GetComponent<Image>() is { } fx) fx.Color = Color.Clear;
    }

    protected override void Update()
    {
        // The back key leaves the practice at any moment, as the result's home button does.
        if (Engine.Events.BackPressed && !EndGame)
        {
            ClientState.GoToLevel("home");
            return;
        }
        Keyboard();
    }

    /// <summary>
    /// The match's keys: 1 to 4 (and the gamepad's face buttons) press the cards in their order on
    /// screen, F1 plays the power (opening the bar first, as a press on its toggle would), and
    /// Return presses what the practice waits for: the dialogue's continue, the result's home
    /// button, else the button the lesson points at. Presses a shut card or a locked power ignores.
    /// </summary>
    private void Keyboard()
    {
        var keys = Engine.Events.KeysPressed;
        if (keys.Count == 0) return;
        // A button the focus ring stands on is pressed by the ring itself.
        var ringTakesReturn = Engine.Focus is { Visible: true, Focused: not null };
        if (Engine.Events.ReturnPressed && !Engine.Events.AltHeld && !ringTakesReturn)
        {
            ReturnTarget()?.Press();
            return;
        }
        if (DialogueManager.State.Current is { IsOpen: true } || EndGame) return;
        for (var i = 0; i < RaceKeys.Cards.Length; i++)
            if (RaceKeys.Cards[i].Any(keys.Contains) && i < _cards.Count && !_cards[i].Destroyed)
                _cards[i].GetComponent<Button>()?.Press();
        if (keys.Contains(RaceKeys.Powers[0])) StartRoutine(PlayPowerByKey());
    }

    private Button? ReturnTarget()
    {
        if (DialogueManager.State.Current is { IsOpen: true }) return Find("Dialogue_Continue")?.GetComponent<Button>();
        if (EndGame) return Find("Tutorial_Home")?.GetComponent<Button>();
        var toggle = Find("Spell_List_Btn")?.GetComponent<Button>();
        if (toggle is { IsInteractable: true } && !PowerBarOpen) return toggle;
        if (PowerBarOpen && Find("freeze")?.GetComponent<Button>() is { IsInteractable: true } freeze) return freeze;
        return _cards.Select(c => c.GetComponent<Button>()).FirstOrDefault(b => b is { IsInteractable: true });
    }

    private static bool PowerBarOpen => Find("Spell_Bar")?.GetComponent<Image>() is { FillAmount: > 0 };

    /// <summary>F1: the power's card, once the lesson has unlocked the bar; a shut bar opens first and the card follows once it shows.</summary>
    private IEnumerator PlayPowerByKey()
    {
        if (Find("Spell_List_Btn")?.GetComponent<Button>() is not { IsInteractable: true } toggle) yield break;
        if (!PowerBarOpen) toggle.Press();
        for (var i = 0; i < 120 && Find("freeze") is { } card && !card.ActiveInHierarchy; i++) yield return null;
        Find("freeze")?.GetComponent<Button>()?.Press();
    }

    protected override void OnDestroy()
    {
        // The music player is kept across scenes: the practice's silence ends with the practice.
        if (ClientState.State.Music is { Destroyed: false } player && player.GetComponent<AudioSource>() is { } music) music.Mute = false;
    }

    /// <summary>Dresses the player's figure and badge in the player's own look.</summary>
    public void ShowMyCharacterSet()
    {
        var rig = _me?.FindDeep("player");
        if (rig == null) return;
        var own = MatchLooks.Own();
        ClientState.State.SpecialCharacter = own?.Special ?? false;
        Appearance.BuildLook(rig, KelvaroGame.Current.Loadout.Worn, own, ClientState.State.MyCharacterItems, SlotMapping.GamePlayOwn);
        Appearance.ApplyLook(rig, ClientState.State.MyCharacterItems, SlotMapping.GamePlayOwn, Find("MyUserProfile"), own);
    }

    /// <summary>The start countdown and the race's script (started once the introduction has been read).</summary>
    public void ShowCounter() => StartRoutine(Script());

    private IEnumerator Script()
    {
        IsReadY = false;
        var counter = Find("Start_Game_Counter");
        var text = counter?.GetComponent<Text>();
        foreach (var n in new[] { "3", "2", "1" })
        {
            if (text != null) text.Value = n;
            ClientState.ShowingScale(counter);
            yield return Wait.Seconds(CountStep);
            ClientState.HidingScale(counter);
        }
        if (text != null) text.Value = I18n.Fields["tutorial_move"];
        ClientState.ShowingScale(counter);
        yield return Wait.Seconds(GoTime);
        ClientState.HidingScale(counter);
        ShowInfo();
        IsReadY = true;
        yield return null;
        if (_cards.Count > 3) SendEAnswer(_cards[3]);
        yield return null;
        yield return PowerHelper(_enemy);
    }

    /// <summary>The question and its cards, all closed.</summary>
    public void ShowInfo()
    {
        if (Find("Question")?.GetComponent<Text>() is { } q) q.Value = Question;
        _cards.Clear();
        var area = Find("Selectable_Options");
        if (area == null || Card == null) return;
        if (area.GetComponent<GridLayoutGroup>() is { } grid)
        {
            var side = area.Transform.Size.Y / 4;
            grid.CellSize = new Vec2(side, side);
        }
        if (_me?.Parent?.Find("flash") is { } flash) GameObject.Destroy(flash);
        foreach (var value in _options.Take(NumCards))
        {
            var card = MakeCard(Card, area, value);
            card.GetComponent<Button>()!.Interactable = false;
            _cards.Add(card);
        }
    }

    /// <summary>A card made from the template, its press going to the card press handler.</summary>
    private GameObject MakeCard(GameObject template, GameObject parent, int value)
    {
        var card = new GameObject("Card_" + value, parent);
        card.Transform.SizeDelta = template.Transform.SizeDelta;
        card.AddComponent<Image>().Sprite = template.GetComponent<Image>()?.Sprite;
        var button = card.AddComponent<Button>();
        card.AddComponent<Animation>();
        var click = card.AddComponent<OptionPress>();
        click.Answer = SendAnswer;
        button.OnDown.AddListener(click.OnPress);
        var ttext = template.Find("Text")?.GetComponent<Text>();
        var text = Ui.Label(card, "Text", value.ToString(System.Globalization.CultureInfo.InvariantCulture), ttext?.FontSize ?? 60, Vec2.Half, Vec2.Zero, Vec2.Zero, ttext?.Color ?? Color.Hex(0x1e2a44));
        text.Transform.Stretch();
        text.Bold = true;
        text.BestFit = true;
        return card;
    }

    /// <summary>Sends the opponent running to a card.</summary>
    public void SendEAnswer(GameObject card)
    {
        if (_enemy == null) return;
        EnemyTarget = card;
        _enemy.GetComponentInChildren<Animator>()?.SetBool("Walking", true);
        var d = Vec2.Distance(_enemy.Transform.Position, card.Transform.Position);
        var whole = Vec2.Distance(_startPositions[1], card.Transform.Position);
        EnemyMove = StartRoutine(Moving(_enemy, card, whole <= 0 ? 0 : d * 100 / whole / ESpeed));
    }

    /// <summary>The pause for the power lesson, half a second into the opponent's run.</summary>
    public IEnumerator PowerHelper(GameObject? obj)
    {
        if (obj?.GetComponentInChildren<Animator>() is { } a)
        {
            a.SetBool("Idle", false);
            a.SetBool("Walking", false);
        }
        yield return Wait.Seconds(0.5);
        Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<HelperManager>()?.GamePowerHelper();
    }

    public void StopPlayerRun()
    {
        StopRoutine(PlayerMove);
        PlayerMove = null;
    }

    public void StopEnemyRun()
    {
        StopRoutine(EnemyMove);
        EnemyMove = null;
        _enemy?.GetComponentInChildren<Animator>()?.SetBool("Walking", false);
    }

    /// <summary>Opens or closes the radial power bar.</summary>
    public void SpellBar()
    {
        var bar = Find("Spell_Bar");
        var img = bar?.GetComponent<Image>();
        if (img == null) return;
        if (img.FillAmount != 0) ClientState.HideRadialScale(bar);
        else ClientState.ShowRadialScale(bar);
    }

    /// <summary>The freeze card: the opponent turns to ice and only card 4 opens.</summary>
    public void Freeze()
    {
        if (Find("Blur_spellBtn") is { } b) b.Transform.LocalScale = Vec3.Zero;
        if (Find("Spells_Btns") is { } spells) GameObject.Destroy(spells);
        if (_freezeEffect?.GetComponent<Image>() is { } fx) fx.Color = Color.White;
        if (_cards.Count < 4) return;
        var right = _cards[3];
        HelperManager.FocusButton(right);
        right.GetComponent<Button>()!.Interactable = true;
        var blur = Find("Blur");
        if (blur != null)
        {
            var index = blur.SiblingIndex;
            if (right.Parent?.Parent is { } areaHolder) areaHolder.SiblingIndex = index + 1;
            if (Find("Question_bar") is { } qb) qb.SiblingIndex = blur.SiblingIndex + 1;
            ClientState.ShowingScale(blur);
        }
    }

    /// <summary>The player's answer (only card 4 can be pressed, after the freeze).</summary>
    public void SendAnswer(GameObject card)
    {
        if (_me == null) return;
        HelperManager.StopFocus(card);
        StartRoutine(EnemyFreezed());
        var button = card.GetComponent<Button>()!;
        button.Interactable = false;
        if (card.GetComponent<Image>() is { } img) img.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        ClientState.HidingScale(Find("Blur"));
        _me.GetComponentInChildren<Animator>()?.SetBool("Walking", true);
        var d = Vec2.Distance(_me.Transform.Position, card.Transform.Position);
        var whole = Vec2.Distance(_startPositions[0], card.Transform.Position);
        PlayerMove = StartRoutine(Moving(_me, card, whole <= 0 ? 0 : d * 100 / whole / MySpeed));
    }

    public IEnumerator EnemyFreezed()
    {
        if (_cards.Count > 3) _cards[3].GetComponent<Button>()!.Interactable = true;
        yield return Wait.Seconds(1);
        if (_freezeEffect?.GetComponent<Image>() is { } fx) fx.Color = new Color(0, 0, 0, 0);
        if (_enemy != null && EnemyTarget != null)
        {
            EnemyMove = StartRoutine(Moving(_enemy, EnemyTarget, EnemyRunAfterFreeze));
            if (_enemy.GetComponentInChildren<Animator>() is { } a)
            {
                a.SetBool("Idle", true);
                a.SetBool("Walking", true);
            }
        }
    }

    /// <summary>Moves <paramref name="s"/> in a straight line to where <paramref name="e"/> stands, over <paramref name="t"/> seconds of fixed steps.</summary>
    public IEnumerator Moving(GameObject s, GameObject e, double t)
    {
        var start = s.Transform.Position;
        var end = e.Transform.Position;
        var elapsed = 0.0;
        while (true)
        {
            yield return Wait.FixedStep;
            if (elapsed >= t)
            {
                FinishTutorials();
                yield break;
            }
            elapsed += Engine.Time.FixedDeltaTime;
            var k = (float)Math.Clamp(t <= 0 ? 1 : elapsed / t, 0, 1);
            s.Transform.Position = start + (end - start) * k;
        }
    }

    /// <summary>The end of the race: the result panel with the player's figure in it.</summary>
    public void FinishTutorials()
    {
        var first = !EndGame;
        EndGame = true;
        ClientState.ShowingScale(Find("Blur"));
        _me?.GetComponentInChildren<Animator>()?.SetBool("Walking", false);
        var result = Find("GameResult");
        if (result != null)
        {
            result.SetActive(true);
            result.SetAsLastSibling();
            ClientState.ShowingScale(result);
        }
        if (Find("Start_Game_Counter")?.GetComponent<Text>() is { } counter) counter.Value = "";
        if (Find("MyUserNameResult")?.GetComponent<Text>() is { } n) n.Value = Find("MyUser")?.GetComponent<Text>()?.Value ?? _playerName;
        if (first && _me != null && result?.FindDeep(TestIds.ResultOwnSpot) is { } spot)
        {
            _me.SetParent(result);
            _me.Transform.AnchorMin = _me.Transform.AnchorMax = spot.Transform.AnchorMin;
            _me.Transform.AnchoredPosition = spot.Transform.AnchoredPosition + new Vec2(_me.Transform.Size.X / 2, 0);
            _me.Transform.LocalScale = Vec3.One;
        }
        if (PlayerRunning)
        {
            StopPlayerRun();
        }
    }
}

/// <summary>The cards of a radial power bar show only while the bar stands open.</summary>
public sealed class ShowWithFill : Component
{
    protected override void Update()
    {
        var open = GameObject.GetComponent<Image>() is { FillAmount: > 0.3f };
        foreach (var child in GameObject.Children)
            if (child.ActiveSelf != open) child.SetActive(open);
    }
}
