using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Tutorial;

/// <summary>
/// First-run guidance of one scene: which dialogue the presenter speaks and which button pulses.
/// On the hub: the welcome (then the welcome gift), and a pulse on the shop, the power loadout,
/// the character customisation and the stage selection in turn until each has been opened once;
/// on the stage selection: the stage dialogue and the tutorial offer; in the tutorial match: the
/// introduction (then the countdown) and the power lesson. What has been seen is kept in the
/// stored settings (the keys below, 1 once seen).
/// </summary>
public sealed class HelperManager : Component
{
    public const string Welcome = "helper_welcome", WelcomeV2 = "helper_welcome_v2", ShopKey = "helper_shop",
        PowerKey = "helper_customize_power", CharacterKey = "helper_customize_charecter", StagesKey = "helper_Stages", GameplayKey = "helper_Gameplay";

    /// <summary>Every seen mark, in the order the player meets them.</summary>
    public static readonly string[] AllKeys = [Welcome, WelcomeV2, ShopKey, PowerKey, CharacterKey, StagesKey, GameplayKey];

    public GameObject? Blur;
    public DialogueTrigger[] Dialogues = [];
    public GameObject?[] Buttons = [];
    public bool Flag0 = true, Flag1 = true, Flag2 = true, Flag3 = true;

    /// <summary>The hub button that opens the panel each tipped button sits in (the hub's own button for one on the hub).</summary>
    public static readonly string[] HomeFocusOpeners = [HubButtons.Shop, HubButtons.Powers, HubButtons.Shop, HubButtons.Play];

    // The tipped buttons whose press shows their tip, and the button pulsing now.
    private readonly HashSet<GameObject> _bound = [];
    private GameObject? _focused;
    private double _nextLook;

    private string SceneName => Engine.Scenes.ActiveName;

    private static bool Seen(string key) => StoredSettings.GetInt(key) == 1;

    protected override void Awake() => State.Current = this;

    protected override void OnDestroy()
    {
        if (State.Current == this) State.Current = null;
    }

    protected override void Start()
    {
        switch (SceneName)
        {
            case "home":
                if (Buttons.Length == 0) Buttons = new GameObject?[State.HomeFocusButtons.Length];
                BindTips();
                if (!Seen(Welcome)) StartDialogue(0);
                else if (!Seen(WelcomeV2)) StartDialogue(4);
                HelperCheck();
                break;
            case "Stages":
                if (!Seen(StagesKey))
                {
                    StartDialogue(0);
                    StartRoutine(FirstHelper(StagesKey));
                }
                break;
            case "GameTutorials":
                Blur = Kelvaro.Engine.GameObject.Find("Blur");
                if (!Seen(GameplayKey) || KelvaroGame.Current.HandOff.TutorialReplay)
                {
                    StartDialogue(0);
                    StartRoutine(FirstHelper(GameplayKey));
                    KelvaroGame.Current.HandOff.TutorialReplay = false;
                }
                break;
        }
    }

    /// <summary>
    /// A tipped button, found when it exists: the panels are built on their first opening, so a
    /// button of a panel not opened yet is not there at the hub's start.
    /// </summary>
    private GameObject? TipButton(int i)
    {
        if (i >= Buttons.Length) return null;
        if (Buttons[i] is { Destroyed: false } known) return known;
        return Buttons[i] = i < State.HomeFocusButtons.Length ? Kelvaro.Engine.GameObject.Find(State.HomeFocusButtons[i]) : null;
    }

    /// <summary>Opening a tipped button shows its tip the first time: each is bound once it exists.</summary>
    private void BindTips()
    {
        Action[] tips = [() => ShopHelper(false), () => CustomizePowerHelper(false), () => CustomizeCharacterHelper(false)];
        for (var i = 0; i < tips.Length; i++)
            if (TipButton(i) is { } b && _bound.Add(b) && b.GetComponent<Button>() is { } button)
                button.OnClick.AddListener(tips[i]);
    }

    private static bool IsShown(GameObject o)
    {
        if (o.Destroyed || !o.ActiveInHierarchy) return false;
        for (var p = o; p != null; p = p.Parent)
            if (MathF.Abs(p.Transform.LocalScale.X) < 0.05f || MathF.Abs(p.Transform.LocalScale.Y) < 0.05f) return false;
        return true;
    }

    protected override void Update()
    {
        var scene = SceneName;
        // A panel opened or closed since: the tipped buttons it built are bound, the pulse follows.
        if (scene == "home" && Engine.Time.RealTime >= _nextLook)
        {
            _nextLook = Engine.Time.RealTime + 0.25;
            BindTips();
            if (_focused != null) HelperCheck();
        }
        if (scene == "home" && !Seen(Welcome) && Finished(0) && Flag0)
        {
            Flag0 = false;
            StartRoutine(WelcomeGift());
        }
        if (scene == "home" && !Seen(WelcomeV2) && Finished(4) && Flag3)
        {
            Flag3 = false;
            StartRoutine(FirstHelper(WelcomeV2));
        }
        if (scene == "Stages" && !Seen(GameplayKey)) StageHelper(false);
        if (scene == "GameTutorials" && Finished(0) && Flag2)
        {
            Flag2 = false;
            Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<GameplayTutorials>()?.ShowCounter();
        }
    }

    private bool Finished(int i) => i < Dialogues.Length && Dialogues[i].GetStatus();

    private IEnumerator WelcomeGift()
    {
        yield return Wait.Seconds(0.5);
        Kelvaro.Engine.GameObject.Find("Welcome_Gift")?.GetComponent<Animator>()?.SetBool("Welcome", true);
        // A player welcomed now has nothing to be welcomed back to: the second welcome is for
        // players of the earlier hub.
        StoredSettings.SetInt(WelcomeV2, 1);
        yield return FirstHelper(Welcome);
    }

    public void StartDialogue(int i)
    {
        if (i >= 0 && i < Dialogues.Length) Dialogues[i].TriggerDialogue();
    }

    /// <summary>The seen mark: a second later the key is stored and the hub's focus moves on.</summary>
    public IEnumerator FirstHelper(string key)
    {
        yield return Wait.Seconds(1);
        StoredSettings.SetInt(key, 1);
        HelperCheck();
    }

    /// <summary>On the hub, once welcomed: the first button whose tip is unseen pulses.</summary>
    public void HelperCheck()
    {
        if (SceneName != "home" || !Seen(Welcome)) return;
        string[] order = [ShopKey, PowerKey, CharacterKey, StagesKey];
        GameObject? target = null;
        for (var i = 0; i < order.Length; i++)
        {
            if (Seen(order[i])) continue;
            // A button in a panel that is closed (or not built yet): the hub button that opens it pulses.
            target = TipButton(i) is { } b && IsShown(b) ? b
                : i < HomeFocusOpeners.Length ? Kelvaro.Engine.GameObject.Find(HomeFocusOpeners[i]) ?? TipButton(i) : TipButton(i);
            break;
        }
        if (target == _focused) return;
        StopFocus(_focused);
        _focused = target;
        FocusButton(target);
    }

    public static void FocusButton(GameObject? obj)
    {
        if (obj == null) return;
        var anim = obj.GetComponent<Animation>() ?? obj.AddComponent<Animation>();
        if (!anim.Has("focus")) anim.Add(ScreenParts.Focus);
        if (!anim.IsPlayingClip("focus")) anim.Play("focus");
    }

    public static void StopFocus(GameObject? obj)
    {
        if (obj?.GetComponent<Animation>() is not { } anim || !anim.IsPlayingClip("focus")) return;
        anim.Stop();
        obj.Transform.LocalScale = Vec3.One;
    }

    private void HomeTip(bool manual, string key, int dialogue, int button)
    {
        if (!Seen(key) || manual)
        {
            StartDialogue(dialogue);
            StoredSettings.SetInt(key, 1);
            if (button < Buttons.Length) StopFocus(Buttons[button]);
            if (_focused == (button < Buttons.Length ? Buttons[button] : null)) _focused = null;
        }
        HelperCheck();
    }

    public void ShopHelper(bool manual) => HomeTip(manual, ShopKey, 1, 0);
    public void CustomizePowerHelper(bool manual) => HomeTip(manual, PowerKey, 2, 1);
    public void CustomizeCharacterHelper(bool manual) => HomeTip(manual, CharacterKey, 3, 2);

    /// <summary>The tutorial offer: by itself once after the stage dialogue, or any time by hand.</summary>
    public void StageHelper(bool manual)
    {
        if (!manual && !(Finished(0) && Flag1)) return;
        Flag1 = false;
        ClientState.ShowingScale(Kelvaro.Engine.GameObject.Find("GameplayTutorialPopup"));
        KelvaroGame.Current.HandOff.TutorialReplay = true;
    }

    public void GotoGameTutorialsScene() => ClientState.GoToLevel("GameTutorials");

    /// <summary>The power lesson, half-way through the tutorial's race.</summary>
    public void GamePowerHelper()
    {
        StartDialogue(1);
        if (Kelvaro.Engine.GameObject.Find("Spell_List_Btn")?.GetComponent<Button>() is { } list) list.Interactable = true;
        var race = Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<GameplayTutorials>();
        if (race != null)
        {
            race.StopPlayerRun();
            if (race.EnemyRunning)
            {
                race.StopEnemyRun();
                if (Buttons.Length > 0) FocusButton(Buttons[0]);
            }
        }
        if (Kelvaro.Engine.GameObject.Find("Blur_spellBtn") is { } b) b.Transform.LocalScale = Vec3.One;
    }

    public void FreezePowerHelper()
    {
        if (Buttons.Length > 0) StopFocus(Buttons[0]);
        if (Buttons.Length > 1) FocusButton(Buttons[1]);
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The hub's focus buttons by object name: the shop, the power loadout, the shop's wearables (the character customisation) and the play button (the stage selection).</summary>
        public string[] HomeFocusButtons { get; set; } = [HubButtons.Shop, HubButtons.Powers, "Category_Hair", HubButtons.Play];

        public HelperManager? Current { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
