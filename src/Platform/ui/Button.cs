using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of clickable controls: the clickable flag and the visual states (normal, hover, pressed, disabled),
/// shown as a tint of the target graphic (the object's own Image unless set).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [NonCloned] private readonly HashSet<int> _hover = new();
    [NonCloned] private readonly HashSet<int> _press = new();
    [NonCloned] private Graphic? _tinted;

    /// <summary>Clickable flag: a control that is not interactable shows the disabled tint and ignores clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state; null means the object's own Image.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.88f, 0.88f, 0.88f);
    public Color PressedColor { get; set; } = new(0.68f, 0.68f, 0.68f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    public SelectionState State =>
        !Interactable ? SelectionState.Disabled
        : _press.Count > 0 ? SelectionState.Pressed
        : _hover.Count > 0 ? SelectionState.Highlighted
        : SelectionState.Normal;

    public Color CurrentTint => State switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Highlighted => HighlightedColor,
        _ => NormalColor,
    };

    protected internal override void OnEnable() => Retint();

    protected internal override void OnDisable()
    {
        _hover.Clear();
        _press.Clear();
        if (_tinted != null && _tinted.TintedBy == this) _tinted.TintedBy = null;
        _tinted = null;
    }

    /// <summary>Makes the current target graphic carry this control's tint (call after changing <see cref="TargetGraphic"/>).</summary>
    public void Retint()
    {
        var g = TargetGraphic ?? GetComponent<Image>();
        if (_tinted == g) return;
        if (_tinted != null && _tinted.TintedBy == this) _tinted.TintedBy = null;
        _tinted = g;
        if (g != null) g.TintedBy = this;
    }

    public virtual void OnPointerDown(PointerEventData e) => _press.Add(e.PointerId);
    public virtual void OnPointerUp(PointerEventData e) => _press.Remove(e.PointerId);
    public virtual void OnPointerEnter(PointerEventData e) => _hover.Add(e.PointerId);
    public virtual void OnPointerExit(PointerEventData e) => _hover.Remove(e.PointerId);
}

/// <summary>A push button: a click (pointer down and up on it) calls every handler of <see cref="OnClick"/> if it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    protected internal override void OnCloned(Component original) => OnClick = ((Button)original).OnClick.Copy();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button from code or a script: runs the handlers if the button is active and interactable.</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        OnClick.Invoke();
        return true;
    }
}
