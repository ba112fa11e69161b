/*
 * A single-line editor that keeps its string and a caret index, and turns focus, typed text and
 * editing keys into changes of both. A pointer press goes through Focus, which makes the field the
 * UI system's single focused element; Insert and EditKey then work at the caret, and EndEdit
 * reports the result. Changes to the text raise OnValueChanged after text and caret are both
 * updated, so handlers see a consistent pair. Draw reads the same state each time, choosing the
 * part of the text that fits and placing the caret bar.
 */
using System.Globalization;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.UI;

/// <summary>
/// A one-line text input. A click focuses it (caret at the end); typed characters (any script) go in at the caret
/// up to <see cref="CharacterLimit"/>; Backspace, Delete, Left, Right, Home and End edit; Enter submits
/// (<see cref="OnSubmit"/> then <see cref="OnEndEdit"/>) and leaves the field; Escape or a click elsewhere
/// leaves it with <see cref="OnEndEdit"/>. The field draws its text (or the placeholder when empty) itself, over
/// the object's Image.
/// </summary>
public sealed class InputField : Selectable, IUiDrawable
{
    private string _text = "";
    /// <summary>
    /// Index into _text in UTF-16 units, from 0 to _text.Length, naming the gap before that char; a
    /// character stored as a surrogate pair counts as two.
    /// </summary>
    [NonCloned] private int _caret;

    /// <summary>
    /// Assigning null gives an empty string, and an overlong value is cut by Limit first. A value
    /// equal to the current text raises no event. The caret stays where it was unless the new text
    /// is shorter.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) { _caret = Math.Min(_caret, _text.Length); return; }
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            OnValueChanged.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";
    /// <summary>Maximum number of characters; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 24;
    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.45f, 0.8f);
    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;
    /// <summary>Inner margin between the rectangle and the text, reference pixels.</summary>
    public float Padding { get; set; } = 10;
    public bool RaycastTarget { get; set; } = true;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// The owner and destroyed checks come first so that World is reached only for a live, attached
    /// field.
    /// </summary>
    public bool IsFocused => GameObjectOrNull != null && !IsDestroyed && World.Ui.Focused == this;

    /// <summary>
    /// Replaces the clone's events with copies of the original's; an event added to this class
    /// needs the same line here.
    /// </summary>
    protected internal override void OnCloned(Component original)
    {
        var o = (InputField)original;
        OnValueChanged = o.OnValueChanged.Copy(); OnEndEdit = o.OnEndEdit.Copy(); OnSubmit = o.OnSubmit.Copy();
    }

    /// <summary>
    /// Gives up the focus, so a disabled field does not remain the target of typing.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (World.Ui.Focused == this) World.Ui.Unfocus();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (Interactable) Focus();
    }

    /// <summary>
    /// Does nothing on an inactive or non-interactable field. Otherwise the caret goes to the end,
    /// even if the field was focused already.
    /// </summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        World.Ui.SetFocus(this);
        _caret = _text.Length;
    }

    /// <summary>
    /// Cuts to CharacterLimit without splitting a surrogate pair: with limit 3, "ab" plus an emoji
    /// has length 4, s[2] is a high surrogate, and "ab" remains.
    /// </summary>
    private string Limit(string s)
    {
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int n = CharacterLimit;
        if (char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }

    /// <summary>Inserts typed text at the caret (control characters dropped), within the character limit.</summary>
    public void Insert(string typed)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in typed) if (!char.IsControl(ch)) sb.Append(ch);
        if (sb.Length == 0) return;
        var add = sb.ToString();
        if (CharacterLimit > 0)
        {
            // Only the start of the typed text that fits is kept: limit 5 with "abc" present
            // leaves room for 2, so "xyz" adds "xy". Half a surrogate pair at the cut is dropped
            // too, which can leave nothing to add.
            int room = CharacterLimit - _text.Length;
            if (room <= 0) return;
            if (add.Length > room) { add = add[..room]; if (char.IsHighSurrogate(add[^1])) add = add[..^1]; }
            if (add.Length == 0) return;
        }
        int at = Math.Min(_caret, _text.Length);
        _text = _text.Insert(at, add);
        _caret = at + add.Length;
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Handles one editing key; returns false when the key ends editing.</summary>
    internal bool EditKey(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.BACKSPACE:
                if (_caret > 0)
                {
                    // Removes both halves of a surrogate pair together, since a lone half is not
                    // valid text.
                    int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                    _text = _text.Remove(_caret - n, n);
                    _caret -= n;
                    OnValueChanged.Invoke(_text);
                }
                return true;
            case KeyCode.DELETE:
                if (_caret < _text.Length)
                {
                    int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                    _text = _text.Remove(_caret, n);
                    OnValueChanged.Invoke(_text);
                }
                return true;
            case KeyCode.LEFT:
                if (_caret > 0) _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                return true;
            case KeyCode.RIGHT:
                if (_caret < _text.Length) _caret += _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                return true;
            case KeyCode.HOME: _caret = 0; return true;
            case KeyCode.END: _caret = _text.Length; return true;
            default: return true;
        }
    }

    /// <summary>
    /// _text is read again for OnEndEdit, so a change made by an OnSubmit handler is what OnEndEdit
    /// receives.
    /// </summary>
    internal void EndEdit(bool submit)
    {
        if (submit) OnSubmit.Invoke(_text);
        OnEndEdit.Invoke(_text);
    }

    public void Draw(UiDrawContext ctx)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var (x, y, w, h) = ctx.ToDraw(rt);
        float innerX = x + Padding, innerW = Math.Max(0, w - 2 * Padding);
        bool empty = _text.Length == 0;
        string shown = empty ? Placeholder : _text;
        var color = (empty ? PlaceholderColor : TextColor) * (Interactable ? Color.White : new Color(1, 1, 1, 0.6f));
        int start = 0;
        var m = ctx.Measurer;
        // Works on overlong text only. If eight characters are 10 wide each, innerW is 50 and the
        // caret is at 7, start moves to 2 and end then shrinks from 8 to 7. Without focus the
        // text's end serves as the caret, so the tail is shown.
        if (!empty && m.Width(shown, FontSize) > innerW)
        {
            // scroll so that the caret stays visible
            int caret = IsFocused ? _caret : shown.Length;
            while (start < caret && m.Width(shown[start..caret], FontSize) > innerW) start++;
            int end = shown.Length;
            while (end > caret && m.Width(shown[start..end], FontSize) > innerW) end--;
            shown = shown[start..end];
        }
        // Infinite wrap width keeps the text on one line. The full name is needed because the Text
        // property hides the Text class here.
        if (shown.Length > 0)
            Grimhold.Platform.UI.Text.DrawLines(ctx, shown, FontSize, color, Alignment, float.PositiveInfinity, innerX, y, innerW, h);
        // Blinks once a second: time 0.3 gives 0, even, so the bar shows; 0.7 gives 1 and hides
        // it.
        if (IsFocused && ((long)(ctx.Time * 2) % 2 == 0))
        {
            // Measured from start, not 0, because the scrolled-off characters take no room on
            // screen.
            string before = empty ? "" : _text[start..Math.Max(start, Math.Min(_caret, _text.Length))];
            float lw = empty ? 0 : m.Width(shown, FontSize);
            // Must match the horizontal placement in DrawLines, or the bar drifts from the
            // letters: innerX 10, innerW 200, lw 80 and a factor of 0.5 give 70. An empty field
            // uses width 0, ignoring the placeholder.
            float lineX = innerX + (innerW - lw) * TextLayout.Horizontal(Alignment);
            float cx = lineX + m.Width(before, FontSize);
            float ch = FontSize * 1.1f;
            ctx.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Image, X = cx, Y = y + (h - ch) / 2, W = Math.Max(1.5f, FontSize / 14), H = ch,
                Color = TextColor, U1 = 1, V1 = 1,
            });
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"InputField '{_text}'");
}
