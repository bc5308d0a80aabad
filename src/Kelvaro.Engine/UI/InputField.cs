/*
 * Holds an edited string and mirrors it into a text component with a caret. Typed characters,
 * paste and backspace build a new string and assign it to Value, which filters it, stores it,
 * redraws and raises the change event. Selection turns focus on, and focus gates the keyboard
 * handlers and the caret's blinking in Update. Deselection ends the edit and reports the final
 * text.
 */
using System.Text;

namespace Kelvaro.Engine;

public enum ContentType { Standard, IntegerNumber, Password }

/// <summary>
/// A one-line text entry: typed text (Persian letters included), backspace and delete, paste,
/// a blinking caret at the end, a placeholder while empty; Return ends the edit.
/// </summary>
public sealed class InputField : Component, IKeyboardHandler, ISelectHandler, IPointerClickHandler
{
    private string _text = "";
    /// <summary>
    /// Unscaled seconds since focus. The caret shows in even half-seconds and hides in odd ones:
    /// 0.3 gives phase 0 (shown), 0.7 gives phase 1 (hidden).
    /// </summary>
    private double _blink;

    public Text? TextComponent { get; set; }
    public Text? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public bool Interactable { get; set; } = true;
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public bool Focused { get; private set; }

    public string Value
    {
        get => _text;
        set
        {
            // Compared after filtering, so a rejected character raises no event: "12" plus "x" in
            // an integer field filters back to "12".
            var v = Filter(value ?? "");
            if (v == _text) return;
            _text = v;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value) { _text = Filter(value ?? ""); Refresh(); }

    protected internal override void Start() => Refresh();

    /// <summary>
    /// Applied by both ways of setting the text. An integer field turns Persian and Arabic-Indic
    /// digits into ASCII and takes a minus only before the first digit, so "a-5b" becomes "-5" and
    /// a lone "-" can stand while typing.
    /// </summary>
    private string Filter(string v)
    {
        if (ContentType == ContentType.IntegerNumber)
        {
            var sb = new StringBuilder();
            foreach (var ch in v)
            {
                // Persian and Arabic-Indic digits count as digits too.
                if (ch is >= '0' and <= '9') sb.Append(ch);
                else if (ch is >= '\u06F0' and <= '\u06F9') sb.Append((char)('0' + (ch - '\u06F0')));
                else if (ch is >= '\u0660' and <= '\u0669') sb.Append((char)('0' + (ch - '\u0660')));
                else if (ch == '-' && sb.Length == 0) sb.Append(ch);
            }
            v = sb.ToString();
        }
        v = v.Replace("\r", "").Replace("\n", "");
        // The limit counts user-perceived characters, not chars; zero or less means no limit.
        if (CharacterLimit > 0 && new StringInfoLength(v).Length > CharacterLimit)
            v = new StringInfoLength(v).Truncate(CharacterLimit);
        return v;
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            var shown = ContentType == ContentType.Password ? new string('•', _text.Length) : _text;
            // The caret is added to the displayed string alone, so it never gets into _text or the
            // events.
            TextComponent.Value = Focused && ((int)(_blink * 2) % 2 == 0) ? shown + "|" : shown;
        }
        Placeholder?.GameObject.SetActive(_text.Length == 0 && !Focused);
    }

    protected internal override void Update()
    {
        if (!Focused) return;
        var before = (int)(_blink * 2) % 2;
        _blink += Engine.Time.UnscaledDeltaTime;
        // Redraws only when the phase flips, not every frame.
        if ((int)(_blink * 2) % 2 != before) Refresh();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnSelect()
    {
        if (!Interactable) return;
        Focused = true;
        _blink = 0;
        Refresh();
    }

    public void OnDeselect()
    {
        // A field that refused focus because it was not interactable must not report an end of
        // edit.
        if (!Focused) return;
        Focused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnText(int codePoint)
    {
        // Drops control characters below the space; ConvertFromUtf32 yields two chars for code
        // points above U+FFFF.
        if (!Focused || codePoint < 32) return;
        Value = _text + char.ConvertFromUtf32(codePoint);
    }

    public void OnKey(Key key, bool ctrl)
    {
        if (!Focused) return;
        switch (key)
        {
            case Key.Backspace when _text.Length > 0:
                // Removes the last whole text element, so a letter goes together with its
                // combining marks.
                Value = new StringInfoLength(_text).Truncate(new StringInfoLength(_text).Length - 1);
                break;
            case Key.V when ctrl:
                Value = _text + (Engine.Clipboard ?? "");
                break;
            case Key.C when ctrl:
                Engine.Clipboard = _text;
                break;
            case Key.Enter:
                // Ends the edit by clearing the selection; OnEndEdit is raised from OnDeselect,
                // not here.
                Engine.Events.Select(null);
                break;
        }
    }
}

/// <summary>Counts and cuts text by user-perceived characters, so a cut never splits a letter.</summary>
internal readonly struct StringInfoLength(string s)
{
    public int Length => new System.Globalization.StringInfo(s).LengthInTextElements;
    /// <summary>
    /// The Min matters because SubstringByTextElements throws when asked for more elements than
    /// there are.
    /// </summary>
    public string Truncate(int n) => n <= 0 ? "" : new System.Globalization.StringInfo(s).SubstringByTextElements(0, Math.Min(n, Length));
}
