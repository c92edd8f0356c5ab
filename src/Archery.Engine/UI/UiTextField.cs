using System.Globalization;
using System.Text;

namespace Archery.Engine;

/// <summary>
/// A one-line text field. A press on it (or <see cref="Focus"/>) gives it the keyboard: typed characters
/// go in at the caret, Backspace and Delete take out the character before and after it, Left, Right, Home
/// and End move it (the editing keys repeat while held), Enter confirms (<see cref="onSubmit"/>) and Escape
/// lets the keyboard go. A character is what the player sees as one (a letter with its accents), so the
/// caret never stops inside one and <see cref="maxLength"/> counts them. Control characters are never
/// taken; <see cref="acceptsCharacter"/> can refuse more.
///
/// The field shows its text in <see cref="textComponent"/> (with a <see cref="UiCaret"/> beside it for the
/// caret) and, while empty, <see cref="placeholder"/>; <see cref="focusedMark"/> shows while it has the keyboard.
/// </summary>
public sealed class UiTextField : UiSelectable
{
    /// <summary>Seconds an editing key is held before it repeats, and seconds between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    private static readonly string[] RepeatingKeys = { "backspace", "delete", "left", "right" };

    private string _text = "";
    private int _caret;
    private string? _repeatKey;
    private double _repeatAt;

    public UiText? textComponent;
    public UiText? placeholder;
    public GameObject? focusedMark;
    /// <summary>The most characters the field holds.</summary>
    public int maxLength = 32;
    /// <summary>Extra rule for a typed character (one text element); null takes every printable one.</summary>
    public Func<string, bool>? acceptsCharacter;

    /// <summary>After every change of the text by the player.</summary>
    public readonly List<Action<string>> onValueChanged = new();
    /// <summary>Enter was pressed while the field had the keyboard.</summary>
    public readonly List<Action<string>> onSubmit = new();
    /// <summary>The field let the keyboard go (Escape, a press elsewhere, <see cref="Blur"/>).</summary>
    public readonly List<Action<string>> onEndEdit = new();

    /// <summary>Real time of the last edit or caret move: the caret shows steadily for a moment after one.</summary>
    public double LastCaretMove { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            _text = Clean(value ?? "");
            _caret = _text.Length;
            Show();
        }
    }

    /// <summary>The caret as an index into <see cref="text"/>, always at the start of a character.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Snap(_text, Math.Clamp(value, 0, _text.Length));
            Moved();
        }
    }

    /// <summary>Characters (as the player counts them) in the text.</summary>
    public int Length => CountElements(_text);

    public bool IsFocused => GameObject != null && Engine.Ui.FocusedField == this;

    /// <summary>
    /// A field on its own object under <paramref name="parent"/>: a box (which takes the press), the text
    /// with its caret, a dimmed placeholder and an outline that shows while the field has the keyboard.
    /// Placed in reference pixels like any widget; the colours are the caller's to change.
    /// </summary>
    public static UiTextField Create(GameEngine e, string name, Transform parent, System.Numerics.Vector2 anchor,
        System.Numerics.Vector2 position, System.Numerics.Vector2 size, float fontSize, string placeholderText = "")
    {
        var go = new GameObject(e, name, parent);
        UiRect.Of(go).Place(anchor, position, size);

        var markGo = new GameObject(e, "Focus", go.Transform);
        UiRect.Of(markGo).Fill(new UiEdges(-3, -3, -3, -3));
        var mark = markGo.AddComponent<UiImage>();
        mark.shape = UiShape.RoundedRect;
        mark.cornerRadius = 9f;
        mark.color = new Color(255, 196, 46);
        mark.raycastTarget = false;

        // The box lies on the outline, so the outline shows as a rim round it.
        var boxGo = new GameObject(e, "Box", go.Transform);
        UiRect.Of(boxGo).Fill();
        var box = boxGo.AddComponent<UiImage>();
        box.shape = UiShape.RoundedRect;
        box.cornerRadius = 6f;
        box.color = new Color(250, 250, 246);
        box.raycastTarget = true;
        var field = go.AddComponent<UiTextField>();

        float pad = MathF.Max(6f, size.Y * 0.25f);
        var hintGo = new GameObject(e, "Placeholder", go.Transform);
        UiRect.Of(hintGo).Fill(new UiEdges(pad, 0, pad, 0));
        var hint = hintGo.AddComponent<UiText>();
        hint.text = placeholderText;
        hint.fontSize = fontSize;
        hint.color = new Color(120, 124, 134);

        var textGo = new GameObject(e, "Text", go.Transform);
        UiRect.Of(textGo).Fill(new UiEdges(pad, 0, pad, 0));
        var label = textGo.AddComponent<UiText>();
        label.fontSize = fontSize;
        label.color = new Color(20, 22, 28);
        var caret = textGo.AddComponent<UiCaret>();
        caret.textField = field;
        caret.color = new Color(20, 22, 28);

        field.textComponent = label;
        field.placeholder = hint;
        field.focusedMark = markGo;
        field.Show();
        return field;
    }

    /// <summary>Gives the field the keyboard, with the caret at the end of the text.</summary>
    public void Focus()
    {
        if (IsFocused) return;
        Engine.Ui.GiveKeyboard(this);
        _caret = _text.Length;
        _repeatKey = null;
        Moved();
        Show();
    }

    /// <summary>Lets the keyboard go.</summary>
    public void Blur() => Engine.Ui.Blur(this);

    internal void Defocused()
    {
        _repeatKey = null;
        Show();
        for (int i = 0; i < onEndEdit.Count; i++) onEndEdit[i](_text);
    }

    protected internal override void Awake() => Show();

    protected internal override void Update()
    {
        if (!IsFocused) { if (focusedMark != null && focusedMark.ActiveSelf) Show(); return; }
        var input = Input;

        if (input.inputString.Length > 0) Insert(input.inputString);

        if (input.KeyPressed("return") || input.KeyPressed("enter"))
        {
            for (int i = 0; i < onSubmit.Count; i++) onSubmit[i](_text);
            return;
        }
        if (input.KeyPressed("escape")) { Blur(); return; }
        if (input.KeyPressed("home")) { _caret = 0; Moved(); }
        if (input.KeyPressed("end")) { _caret = _text.Length; Moved(); }

        foreach (var key in RepeatingKeys)
        {
            int presses = input.KeyPressCount(key);
            if (presses > 0)
            {
                _repeatKey = key;
                _repeatAt = Time.realtimeSinceStartup + RepeatDelay;
                for (int i = 0; i < presses; i++) Edit(key);
            }
        }
        if (_repeatKey != null)
        {
            if (!input.KeyHeld(_repeatKey)) _repeatKey = null;
            else
                while (Time.realtimeSinceStartup >= _repeatAt)
                {
                    _repeatAt += RepeatInterval;
                    Edit(_repeatKey);
                }
        }
    }

    private void Edit(string key)
    {
        switch (key)
        {
            case "backspace":
                if (_caret == 0) return;
                int from = Previous(_text, _caret);
                Change(_text.Remove(from, _caret - from), from);
                break;
            case "delete":
                if (_caret >= _text.Length) return;
                Change(_text.Remove(_caret, Next(_text, _caret) - _caret), _caret);
                break;
            case "left":
                _caret = Previous(_text, _caret);
                Moved();
                break;
            case "right":
                _caret = Next(_text, _caret);
                Moved();
                break;
        }
    }

    /// <summary>Puts typed text in at the caret, a character at a time, while it fits and is taken.</summary>
    private void Insert(string typed)
    {
        var e = StringInfo.GetTextElementEnumerator(typed);
        string text = _text;
        int caret = _caret;
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            if (!Printable(element) || (acceptsCharacter != null && !acceptsCharacter(element))) continue;
            var next = text.Insert(caret, element);
            // A combining mark joins the character before it, so the count can stay the same.
            if (CountElements(next) > maxLength) continue;
            text = next;
            caret = Snap(text, caret + element.Length);
        }
        if (!ReferenceEquals(text, _text)) Change(text, caret);
    }

    private void Change(string text, int caret)
    {
        _text = text;
        _caret = Snap(text, caret);
        Moved();
        Show();
        for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](_text);
    }

    private void Moved() => LastCaretMove = GameObject != null ? Time.realtimeSinceStartup : 0;

    private void Show()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null && !placeholder.GameObject.IsDestroyed && placeholder.GameObject.ActiveSelf != (_text.Length == 0))
            placeholder.GameObject.SetActive(_text.Length == 0);
        bool focused = IsFocused;
        if (focusedMark != null && !focusedMark.IsDestroyed && focusedMark.ActiveSelf != focused) focusedMark.SetActive(focused);
    }

    /// <summary>Text as the field would hold it: printable characters only, at most <see cref="maxLength"/> of them.</summary>
    private string Clean(string value)
    {
        var sb = new StringBuilder(value.Length);
        var e = StringInfo.GetTextElementEnumerator(value);
        int n = 0;
        while (e.MoveNext() && n < maxLength)
        {
            var element = e.GetTextElement();
            if (!Printable(element)) continue;
            sb.Append(element);
            n++;
        }
        return sb.ToString();
    }

    /// <summary>No control characters, no broken surrogate halves.</summary>
    private static bool Printable(string element)
    {
        foreach (var ch in element)
            if (char.IsControl(ch)) return false;
        for (int i = 0; i < element.Length; i++)
        {
            if (char.IsHighSurrogate(element[i]))
            {
                if (i + 1 >= element.Length || !char.IsLowSurrogate(element[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(element[i])) return false;
        }
        return true;
    }

    public static int CountElements(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    private static int Next(string s, int i)
    {
        if (i >= s.Length) return s.Length;
        return i + StringInfo.GetNextTextElementLength(s, i);
    }

    private static int Previous(string s, int i)
    {
        int last = 0;
        for (int at = 0; at < i && at < s.Length; at = Next(s, at)) last = at;
        return Math.Min(last, i);
    }

    /// <summary>The start of the character that holds index <paramref name="i"/>, or the end.</summary>
    private static int Snap(string s, int i)
    {
        if (i >= s.Length) return s.Length;
        int at = 0;
        while (at < s.Length)
        {
            int next = Next(s, at);
            if (next > i) return at;
            at = next;
        }
        return s.Length;
    }
}
