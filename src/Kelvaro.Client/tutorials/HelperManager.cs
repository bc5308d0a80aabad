using System.Collections;
using Kelvaro.Client.Platform;
using Kelvaro.Client.Scenes;
using Kelvaro.Engine;

namespace Kelvaro.Client;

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

    public GameObject? blur;
    public DialogueTrigger[] Dialouges = [];
    public GameObject?[] BTNS = [];
    public bool flag0 = true, flag1 = true, flag2 = true, flag3 = true;

    /// <summary>The hub's focus buttons by object name: the shop, the power loadout, the shop's wearables (the character customisation) and the play button (the stage selection).</summary>
    public static string[] HomeFocusButtons { get; set; } = ["Shop_Btn", "Powers_Btn", "Category_Hair", "MultiplayerBtn"];

    public static HelperManager? Current { get; private set; }

    private string SceneName => Engine.Scenes.ActiveName;

    private static bool Seen(string key) => StoredSettings.GetInt(key) == 1;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected override void Start()
    {
        switch (SceneName)
        {
            case "home":
                if (BTNS.Length == 0) BTNS = HomeFocusButtons.Select(n => Kelvaro.Engine.GameObject.Find(n)).ToArray();
                // Opening a tipped button shows its tip the first time.
                Bind(0, () => Shop_Helper(false));
                Bind(1, () => Customize_Power_Helper(false));
                Bind(2, () => Customize_Charecter_Helper(false));
                if (!Seen(Welcome)) Start_Dialouge(0);
                else if (!Seen(WelcomeV2)) Start_Dialouge(4);
                Helper_Check();
                break;
            case "Stages":
                if (!Seen(StagesKey))
                {
                    Start_Dialouge(0);
                    StartRoutine(First_helper(StagesKey));
                }
                break;
            case "GameTutorials":
                blur = Kelvaro.Engine.GameObject.Find("Blur");
                if (!Seen(GameplayKey) || Session.data["gameTutorials"]?.GetValue<bool>() == true)
                {
                    Start_Dialouge(0);
                    StartRoutine(First_helper(GameplayKey));
                    Session.data.Remove("gameTutorials");
                }
                break;
        }
    }

    private void Bind(int i, Action action)
    {
        if (i < BTNS.Length && BTNS[i]?.GetComponent<Button>() is { } b) b.OnClick.AddListener(action);
    }

    protected override void Update()
    {
        var scene = SceneName;
        if (scene == "home" && !Seen(Welcome) && Finished(0) && flag0)
        {
            flag0 = false;
            StartRoutine(WelcomeGift());
        }
        if (scene == "home" && !Seen(WelcomeV2) && Finished(4) && flag3)
        {
            flag3 = false;
            StartRoutine(First_helper(WelcomeV2));
        }
        if (scene == "Stages" && !Seen(GameplayKey)) Stage_helper(false);
        if (scene == "GameTutorials" && Finished(0) && flag2)
        {
            flag2 = false;
            Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<GameplayTutorials>()?.Show_Counter();
        }
    }

    private bool Finished(int i) => i < Dialouges.Length && Dialouges[i].GetStatus();

    private IEnumerator WelcomeGift()
    {
        yield return Wait.Seconds(0.5);
        Kelvaro.Engine.GameObject.Find("Welcome_Gift")?.GetComponent<Animator>()?.SetBool("Welcome", true);
        yield return First_helper(Welcome);
    }

    public void Start_Dialouge(int i)
    {
        if (i >= 0 && i < Dialouges.Length) Dialouges[i].TriggerDialogue();
    }

    /// <summary>The seen mark: a second later the key is stored and the hub's focus moves on.</summary>
    public IEnumerator First_helper(string key)
    {
        yield return Wait.Seconds(1);
        StoredSettings.SetInt(key, 1);
        Helper_Check();
    }

    /// <summary>On the hub, once welcomed: the first button whose tip is unseen pulses.</summary>
    public void Helper_Check()
    {
        if (SceneName != "home" || !Seen(Welcome)) return;
        string[] order = [ShopKey, PowerKey, CharacterKey, StagesKey];
        for (var i = 0; i < order.Length; i++)
        {
            if (Seen(order[i])) continue;
            if (i < BTNS.Length) Focus_Btn(BTNS[i]);
            return;
        }
    }

    public static void Focus_Btn(GameObject? obj)
    {
        if (obj == null) return;
        var anim = obj.GetComponent<Animation>() ?? obj.AddComponent<Animation>();
        if (!anim.Has("focus")) anim.Add(MatchSceneParts.Focus);
        if (!anim.IsPlayingClip("focus")) anim.Play("focus");
    }

    public static void Stop_Focus(GameObject? obj)
    {
        if (obj?.GetComponent<Animation>() is not { } anim || !anim.IsPlayingClip("focus")) return;
        anim.Stop();
        obj.Transform.LocalScale = Vec3.One;
    }

    private void HomeTip(bool manual, string key, int dialogue, int button)
    {
        if (!Seen(key) || manual)
        {
            Start_Dialouge(dialogue);
            StoredSettings.SetInt(key, 1);
            if (button < BTNS.Length) Stop_Focus(BTNS[button]);
        }
        Helper_Check();
    }

    public void Shop_Helper(bool manual) => HomeTip(manual, ShopKey, 1, 0);
    public void Customize_Power_Helper(bool manual) => HomeTip(manual, PowerKey, 2, 1);
    public void Customize_Charecter_Helper(bool manual) => HomeTip(manual, CharacterKey, 3, 2);

    /// <summary>The tutorial offer: by itself once after the stage dialogue, or any time by hand.</summary>
    public void Stage_helper(bool manual)
    {
        if (!manual && !(Finished(0) && flag1)) return;
        flag1 = false;
        scripts_main.Showing_Scale(Kelvaro.Engine.GameObject.Find("GameplayTutorialPopup"));
        Session.data["gameTutorials"] = true;
    }

    public void GotoGameTutorialsScene() => scripts_main.goToLevel("GameTutorials");

    /// <summary>The power lesson, half-way through the tutorial's race.</summary>
    public void Game_Power_helper()
    {
        Start_Dialouge(1);
        if (Kelvaro.Engine.GameObject.Find("Spell_List_Btn")?.GetComponent<Button>() is { } list) list.Interactable = true;
        var race = Kelvaro.Engine.GameObject.Find("Main Camera")?.GetComponent<GameplayTutorials>();
        if (race != null)
        {
            race.StopPlayerRun();
            if (race.EnemyRunning)
            {
                race.StopEnemyRun();
                if (BTNS.Length > 0) Focus_Btn(BTNS[0]);
            }
        }
        if (Kelvaro.Engine.GameObject.Find("Blur_spellBtn") is { } b) b.Transform.LocalScale = Vec3.One;
    }

    public void Freeze_Power_Helper()
    {
        if (BTNS.Length > 0) Stop_Focus(BTNS[0]);
        if (BTNS.Length > 1) Focus_Btn(BTNS[1]);
    }
}
