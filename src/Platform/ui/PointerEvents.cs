using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.UI;

/// <summary>
/// A pointer (finger) event. <see cref="PointerId"/> is the finger id (0 for the left mouse button, 1 for the
/// right, −1 for the hovering mouse); positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the pointer-down (null for enter/exit of a hovering pointer).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object under the pointer when the event was sent.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>
/// A touch area: forwards the pointer events that reach its object to handler lists, so on-screen pads,
/// look areas and fire areas are plain UI objects (give the object an Image, transparent if need be, to be hit).
/// </summary>
public sealed class PointerArea : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UiEvent<PointerEventData> OnDown { get; private set; } = new();
    public UiEvent<PointerEventData> OnUp { get; private set; } = new();
    public UiEvent<PointerEventData> OnClick { get; private set; } = new();
    public UiEvent<PointerEventData> OnDragged { get; private set; } = new();
    public UiEvent<PointerEventData> OnEnter { get; private set; } = new();
    public UiEvent<PointerEventData> OnExit { get; private set; } = new();

    /// <summary>Finger ids currently pressed on this area.</summary>
    public IReadOnlyCollection<int> PressedPointers => _pressed;
    [NonCloned] private HashSet<int> _pressed = new();

    protected internal override void OnCloned(Component original)
    {
        var o = (PointerArea)original;
        OnDown = o.OnDown.Copy(); OnUp = o.OnUp.Copy(); OnClick = o.OnClick.Copy();
        OnDragged = o.OnDragged.Copy(); OnEnter = o.OnEnter.Copy(); OnExit = o.OnExit.Copy();
    }

    protected internal override void OnDisable() => _pressed.Clear();

    public void OnPointerDown(PointerEventData e) { _pressed.Add(e.PointerId); OnDown.Invoke(e); }
    public void OnPointerUp(PointerEventData e) { _pressed.Remove(e.PointerId); OnUp.Invoke(e); }
    public void OnPointerClick(PointerEventData e) => OnClick.Invoke(e);
    public void OnDrag(PointerEventData e) => OnDragged.Invoke(e);
    public void OnPointerEnter(PointerEventData e) => OnEnter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => OnExit.Invoke(e);
}
