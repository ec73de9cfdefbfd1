using System.Text;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;

namespace Hordefall.Engine.Ui;

/// <summary>
/// A one-line text box. A click (or <see cref="Focus"/>) starts the edit; while it edits the field
/// owns the keyboard: keys type into it and answer nothing anywhere else. It takes the characters
/// the keyboard layout produces, pastes with Ctrl+V (Ctrl+C copies, Ctrl+X cuts the whole text),
/// moves its caret with Left, Right, Home and End (Ctrl+Left/Right by words), deletes with
/// Backspace and Delete (Ctrl by words), and repeats a held editing key. Enter or a click elsewhere
/// ends the edit keeping the text; Escape ends it with the text it had when the edit began.
/// </summary>
public sealed class TextField : Selectable
{
    /// <summary>Seconds a held editing key waits before it repeats, and between repeats (real time).</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.035f;

    /// <summary>The field being edited, or null.</summary>
    public static TextField? Focused { get; private set; }

    string value = "";
    string atFocus = "";
    int caret;
    Key repeatKey;
    float repeatAt;
    float blink;

    /// <summary>The text shown; <see cref="Value"/>'s characters, or the placeholder while empty and idle.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown (dimmed) while the field is empty and not edited.</summary>
    public string Placeholder { get; set; } = "";

    public Color PlaceholderColor { get; set; } = new(0.6f, 0.6f, 0.62f, 0.8f);

    public int MaxLength { get; set; } = 128;

    /// <summary>Which characters may go in (all printable ones when null); the rest are dropped.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    /// <summary>Called with the new text at every change while editing.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the final text when an edit ends (Enter, a click elsewhere, focus given away, or Escape with the old text).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter ends the edit.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => Focused == this;

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition => caret;

    /// <summary>Whether the caret shows this frame (it blinks while editing).</summary>
    public bool CaretVisible => IsFocused && blink % 1f < 0.6f;

    public string Value
    {
        get => value;
        set => Set(value, notify: false);
    }

    /// <summary>Sets the text as typing would (filtered, cut to the length) and tells the listeners.</summary>
    public void SetValueAndNotify(string text) => Set(text, notify: true);

    void Set(string text, bool notify)
    {
        text = Clean(text ?? "");
        if (text.Length > MaxLength) text = text[..MaxLength];
        caret = Math.Clamp(caret, 0, text.Length);
        if (text == value) { Show(); return; }
        value = text;
        caret = Math.Min(caret, value.Length);
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    string Clean(string text)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool ok = !char.IsControl(c) && (CharacterFilter == null || CharacterFilter(c));
            if (ok && sb == null) continue;
            sb ??= new StringBuilder(text, 0, i, text.Length);
            if (ok) sb.Append(c);
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>Starts the edit: the field takes the keyboard, the caret goes to the end.</summary>
    public void Focus()
    {
        if (IsFocused || !IsInteractable) return;
        Focused?.EndEdit(keep: true);
        Focused = this;
        atFocus = value;
        caret = value.Length;
        blink = 0;
        repeatKey = Key.None;
        Input.Input.CaptureKeyboard(this);
        if (TextComponent != null) TextComponent.caretOf = this;
        Show();
    }

    /// <summary>Ends the edit, keeping the text (or going back to the text it had when the edit began).</summary>
    public void EndEdit(bool keep = true)
    {
        if (!IsFocused) return;
        Focused = null;
        Input.Input.ReleaseKeyboard(this);
        if (!keep && value != atFocus)
        {
            value = atFocus;
            caret = value.Length;
            OnValueChanged.Invoke(value);
        }
        Show();
        OnEndEdit.Invoke(value);
    }

    internal override void Click() => Focus();

    protected internal override void Start()
    {
        if (TextComponent != null) TextComponent.caretOf = this;
        Show();
    }

    protected internal override void OnDisable() => EndEdit(keep: true);

    protected internal override void OnDestroy()
    {
        if (!IsFocused) return;
        Focused = null;
        Input.Input.ReleaseKeyboard(this);
    }

    internal static void ResetFocus() => Focused = null;

    /// <summary>The pointer went down somewhere: off the field, the edit ends.</summary>
    internal static void PointerDownAt(Selectable? target)
    {
        if (Focused != null && target != Focused) Focused.EndEdit(keep: true);
    }

    /// <summary>The focused field reads this frame's keys and characters (the UI calls it once a frame, before any game code).</summary>
    internal static void ProcessFocused(float dt)
    {
        var f = Focused;
        if (f == null) return;
        if (f.IsDestroyed || !f.IsInteractable)
        {
            f.EndEdit(keep: true);
            return;
        }
        f.ProcessKeys(dt);
    }

    void ProcessKeys(float dt)
    {
        blink += Math.Max(0f, dt);
        bool ctrl = Input.Input.GetKeyRaw(Key.LeftControl) || Input.Input.GetKeyRaw(Key.RightControl);
        if (Input.Input.GetKeyDownRaw(Key.Escape)) { EndEdit(keep: false); return; }
        if (Input.Input.GetKeyDownRaw(Key.Enter) || Input.Input.GetKeyDownRaw(Key.KeypadEnter))
        {
            var submitted = value;
            EndEdit(keep: true);
            OnSubmit.Invoke(submitted);
            return;
        }
        string before = value;
        if (ctrl)
        {
            if (Input.Input.GetKeyDownRaw(Key.V)) Insert(Clipboard.GetText());
            else if (Input.Input.GetKeyDownRaw(Key.C)) Clipboard.SetText(value);
            else if (Input.Input.GetKeyDownRaw(Key.X)) { Clipboard.SetText(value); value = ""; caret = 0; }
            else if (Input.Input.GetKeyDownRaw(Key.A)) caret = value.Length;
        }
        else if (Input.Input.InputString.Length > 0) Insert(Input.Input.InputString);

        foreach (var k in EditKeys)
            if (Pressed(k, dt)) Edit(k, ctrl);
        if (!Input.Input.GetKeyRaw(repeatKey)) repeatKey = Key.None;
        if (value != before)
        {
            blink = 0;
            OnValueChanged.Invoke(value);
        }
        Show();
    }

    static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.Home, Key.End];

    /// <summary>Down this frame, or held long enough to repeat.</summary>
    bool Pressed(Key k, float dt)
    {
        if (Input.Input.GetKeyDownRaw(k))
        {
            repeatKey = k;
            repeatAt = RepeatDelay;
            return true;
        }
        if (repeatKey != k || !Input.Input.GetKeyRaw(k)) return false;
        repeatAt -= Math.Max(0f, dt);
        if (repeatAt > 0f) return false;
        repeatAt += RepeatInterval;
        return true;
    }

    void Edit(Key k, bool ctrl)
    {
        switch (k)
        {
            case Key.Backspace when caret > 0:
                {
                    int from = ctrl ? WordStart(caret) : caret - 1;
                    value = value.Remove(from, caret - from);
                    caret = from;
                    break;
                }
            case Key.Delete when caret < value.Length:
                {
                    int to = ctrl ? WordEnd(caret) : caret + 1;
                    value = value.Remove(caret, to - caret);
                    break;
                }
            case Key.LeftArrow: caret = ctrl ? WordStart(caret) : Math.Max(0, caret - 1); blink = 0; break;
            case Key.RightArrow: caret = ctrl ? WordEnd(caret) : Math.Min(value.Length, caret + 1); blink = 0; break;
            case Key.Home: caret = 0; blink = 0; break;
            case Key.End: caret = value.Length; blink = 0; break;
        }
    }

    int WordStart(int from)
    {
        int i = from;
        while (i > 0 && !char.IsLetterOrDigit(value[i - 1])) i--;
        while (i > 0 && char.IsLetterOrDigit(value[i - 1])) i--;
        return i;
    }

    int WordEnd(int from)
    {
        int i = from;
        while (i < value.Length && !char.IsLetterOrDigit(value[i])) i++;
        while (i < value.Length && char.IsLetterOrDigit(value[i])) i++;
        return i;
    }

    void Insert(string text)
    {
        // A paste may hold line breaks: a one-line field keeps the first line.
        int cut = text.IndexOfAny(['\r', '\n']);
        if (cut >= 0) text = text[..cut];
        text = Clean(text);
        int room = MaxLength - value.Length;
        if (room <= 0 || text.Length == 0) return;
        if (text.Length > room) text = text[..room];
        value = value.Insert(caret, text);
        caret += text.Length;
    }

    void Show()
    {
        if (TextComponent == null) return;
        bool placeholder = value.Length == 0 && !IsFocused && Placeholder.Length > 0;
        TextComponent.Content = placeholder ? Placeholder : value;
        TextComponent.placeholderColor = placeholder ? PlaceholderColor : null;
    }
}
