using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>One thing the presenter says: its sentences in speaking order, and whether it has been played to its end.</summary>
public sealed class Dialogue
{
    public string Name = "";
    public string[] Sentences = [];
    public bool Finished;
}

/// <summary>Holds one dialogue and starts it on the scene's dialogue box.</summary>
public sealed class DialogueTrigger : Component
{
    public Dialogue Dialogue = new();

    public void TriggerDialogue() => DialogueManager.State.Current?.StartDialogue(Dialogue);

    public bool GetStatus() => Dialogue.Finished;
}

/// <summary>
/// The scene's dialogue box: the presenter figure and the backdrop come in, the box opens
/// ("IsOpen"), and each sentence is typed out one character per fixed step; continue shows the
/// next sentence at once (cutting the one being typed short) and closes the box after the last.
/// </summary>
public sealed class DialogueManager : Component
{
    public AudioSource? PressFx;
    public Text? DialogueText;
    public Animator? Animator;
    public GameObject? Blur;
    public GameObject? Presenter;
    public Queue<string> Sentences = new();
    public Dialogue? CurrentDialogue;
    private Routine? _typing;

    /// <summary>Whether a dialogue is open (its continue control stands on screen).</summary>
    public bool IsOpen => CurrentDialogue != null;

    /// <summary>Whether a sentence is still being typed.</summary>
    public bool Typing => _typing is { Running: true };

    protected override void Awake() => State.Current = this;

    protected override void OnDestroy()
    {
        if (State.Current == this) State.Current = null;
    }

    public void StartDialogue(Dialogue dialogue)
    {
        Sentences = new Queue<string>();
        ClientState.ShowingScale(Blur);
        ClientState.ShowingScale(Presenter);
        Animator?.SetBool("IsOpen", true);
        foreach (var s in dialogue.Sentences) Sentences.Enqueue(s);
        CurrentDialogue = dialogue;
        DisplayNextSentence();
    }

    /// <summary>The continue control: the next sentence, or the end after the last.</summary>
    public void DisplayNextSentence()
    {
        PressFx?.Play();
        if (Sentences.Count == 0)
        {
            EndDialogue();
            return;
        }
        var sentence = Sentences.Dequeue();
        if (_typing != null) StopRoutine(_typing);
        _typing = StartRoutine(TypeSentence(sentence));
    }

    public IEnumerator TypeSentence(string sentence)
    {
        if (DialogueText == null) yield break;
        DialogueText.Value = "";
        // Whole text elements (a letter with its marks, an emoji) one per step, so nothing is cut in two.
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(sentence);
        var typed = new System.Text.StringBuilder(sentence.Length);
        while (e.MoveNext())
        {
            typed.Append(e.GetTextElement());
            DialogueText.Value = typed.ToString();
            yield return Wait.FixedStep;
        }
    }

    public void EndDialogue()
    {
        if (_typing != null) StopRoutine(_typing);
        _typing = null;
        Animator?.SetBool("IsOpen", false);
        ClientState.HidingScale(Blur);
        ClientState.HidingScale(Presenter);
        if (CurrentDialogue != null) CurrentDialogue.Finished = true;
        CurrentDialogue = null;
    }

    /// <summary>The dialogue box over everything: the backdrop, the presenter, the text and continue.</summary>
    public static DialogueManager Build(GameObject canvas)
    {
        var blur = Ui.Image(canvas, "Dialogue_Blur", Vec2.Half, Vec2.Zero, Vec2.Zero, null, new Color(0.02f, 0.03f, 0.1f, 0.55f)).GameObject;
        blur.Transform.Stretch();
        blur.AddComponent<Animation>();
        blur.Transform.LocalScale = Vec3.Zero;

        // The presenter stands at the reading start, the box beside it (a left-to-right language mirrors both).
        var presenter = Ui.Image(canvas, "Presenter", new Vec2(1, 0), new Vec2(-150, 250), new Vec2(250, 480), HubArt.Figure("robot", 180));
        presenter.PreserveAspect = true;
        presenter.RaycastTarget = false;
        presenter.GameObject.AddComponent<Animation>();
        presenter.Transform.LocalScale = Vec3.Zero;

        var box = Ui.Image(canvas, "Dialogue", new Vec2(0.5f, 0), new Vec2(-110, 150), new Vec2(820, 230), HubArt.Panel(820, 230)).GameObject;
        var animator = ScreenParts.OpenClose(box);
        var text = Ui.Label(box, TestIds.DialogueText, "", 30, new Vec2(0.5f, 1), new Vec2(0, -78), new Vec2(740, 120), Color.White, TextAnchor.UpperRight);
        text.OutlineWidth = 2;
        text.OutlineColor = PanelKit.Ink;
        text.RaycastTarget = false;
        var next = Ui.Button(box, "Dialogue_Continue", I18n.Fields["tip_continue"], new Vec2(0, 0), new Vec2(120, 44), new Vec2(200, 64), HubArt.Sprite("ui/button", 180), Color.White, 26);

        var manager = box.AddComponent<DialogueManager>();
        manager.Blur = blur;
        manager.Presenter = presenter.GameObject;
        manager.DialogueText = text;
        manager.Animator = animator;
        manager.PressFx = GameAudio.Source(box, "press");
        next.OnClick.AddListener(manager.DisplayNextSentence);
        return manager;
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The dialogue box of the loaded scene.</summary>
        public DialogueManager? Current { get; set; }
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
