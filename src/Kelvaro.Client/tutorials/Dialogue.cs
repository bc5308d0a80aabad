using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>One thing the presenter says: its sentences in speaking order, and whether it has been played to its end.</summary>
public sealed class Dialogue
{
    public string name = "";
    public string[] sentences = [];
    public bool finished;
}

/// <summary>Holds one dialogue and starts it on the scene's dialogue box.</summary>
public sealed class DialogueTrigger : Component
{
    public Dialogue dialogue = new();

    public void TriggerDialogue() => DialogueManager.Current?.StartDialouge(dialogue);

    public bool GetStatus() => dialogue.finished;
}

/// <summary>
/// The scene's dialogue box: the presenter figure and the backdrop come in, the box opens
/// ("IsOpen"), and each sentence is typed out one character per fixed step; continue shows the
/// next sentence at once (cutting the one being typed short) and closes the box after the last.
/// </summary>
public sealed class DialogueManager : Component
{
    public AudioSource? pressFx;
    public Text? DialougeText;
    public Animator? animator;
    public GameObject? blur;
    public GameObject? presenter;
    public Queue<string> sentences = new();
    public Dialogue? currentDialouge;
    private Routine? _typing;

    /// <summary>The dialogue box of the loaded scene.</summary>
    public static DialogueManager? Current { get; private set; }

    /// <summary>Whether a sentence is still being typed.</summary>
    public bool Typing => _typing is { Running: true };

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public void StartDialouge(Dialogue dialogue)
    {
        sentences = new Queue<string>();
        scripts_main.Showing_Scale(blur);
        scripts_main.Showing_Scale(presenter);
        animator?.SetBool("IsOpen", true);
        foreach (var s in dialogue.sentences) sentences.Enqueue(s);
        currentDialouge = dialogue;
        DisplayNextSentence();
    }

    /// <summary>The continue control: the next sentence, or the end after the last.</summary>
    public void DisplayNextSentence()
    {
        pressFx?.Play();
        if (sentences.Count == 0)
        {
            EndDialogue();
            return;
        }
        var sentence = sentences.Dequeue();
        if (_typing != null) StopRoutine(_typing);
        _typing = StartRoutine(TypeSentence(sentence));
    }

    public IEnumerator TypeSentence(string sentence)
    {
        if (DialougeText == null) yield break;
        DialougeText.Value = "";
        // Whole text elements (a letter with its marks, an emoji) one per step, so nothing is cut in two.
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(sentence);
        var typed = new System.Text.StringBuilder(sentence.Length);
        while (e.MoveNext())
        {
            typed.Append(e.GetTextElement());
            DialougeText.Value = typed.ToString();
            yield return Wait.FixedStep;
        }
    }

    public void EndDialogue()
    {
        if (_typing != null) StopRoutine(_typing);
        _typing = null;
        animator?.SetBool("IsOpen", false);
        scripts_main.Hiding_Scale(blur);
        scripts_main.Hiding_Scale(presenter);
        if (currentDialouge != null) currentDialouge.finished = true;
        currentDialouge = null;
    }
}
