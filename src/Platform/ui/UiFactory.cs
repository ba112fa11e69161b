/*
 * Builds UI trees in code by stacking helpers: Element makes a child object with a placed
 * RectTransform, Panel adds an Image to it, and Button and InputField add their component to a
 * panel, while Label puts a Text on a bare element. CreateCanvas makes the root; the other helpers
 * need a parent, whose World and Transform they use. Each call hands back the new object or
 * component so the caller can adjust it further. UiSystem.Layout later walks the tree from its
 * canvas to bring the transforms up to date.
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.UI;

/// <summary>Shorthands for building UI trees in code (scenes and templates).</summary>
public static class UiFactory
{
    /// <summary>A root canvas object with the 1280 × 720 reference frame.</summary>
    public static GameObject CreateCanvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        go.AddComponent<RectTransform>();
        // A higher SortOrder draws later, so on top; UiSystem settles equal values by which canvas
        // registered first.
        go.AddComponent(new Canvas { SortOrder = sortOrder });
        return go;
    }

    /// <summary>An empty UI element under <paramref name="parent"/>, centred by default.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(parent.World, name, parent.Transform);
        go.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return go;
    }

    public static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? sprite = "round")
    {
        var go = Element(parent, name, anchor, position, size);
        // Slicing needs a built-in sprite with a border above zero. A null sprite, a name that
        // BuiltIn does not resolve, or a zero border gives a Simple image.
        go.AddComponent(new Image { Color = color, Sprite = sprite, Type = sprite != null && SpriteLibrary.BuiltIn(sprite) is { Border: > 0 } ? ImageType.Sliced : ImageType.Simple });
        return go;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var go = Element(parent, name, anchor, position, size);
        // With RaycastTarget off, UiSystem.Raycast skips the text and hits what lies behind it,
        // such as the button under its caption.
        return go.AddComponent(new Text { Value = text, FontSize = fontSize, Color = color ?? Color.White, Alignment = align, RaycastTarget = false });
    }

    /// <summary>A button with a rounded background and a caption child named "Text".</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, float fontSize = 26, Color? background = null, Color? textColor = null)
    {
        var go = Panel(parent, name, anchor, position, size, background ?? new Color(0.93f, 0.9f, 0.84f));
        var b = go.AddComponent<Button>();
        // AddListener throws on null, so a button without a handler must skip it.
        if (onClick != null) b.OnClick.AddListener(onClick);
        var t = Label(go, "Text", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, textColor ?? new Color(0.12f, 0.1f, 0.08f));
        // The lookup cannot be null, because Element gives every label a RectTransform.
        t.GameObject.GetComponent<RectTransform>()!.Stretch();
        return b;
    }

    public static InputField InputField(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string placeholder = "", int characterLimit = 0, float fontSize = 24)
    {
        var go = Panel(parent, name, anchor, position, size, new Color(0.97f, 0.97f, 0.95f));
        // The field sits on the same object as the panel's Image, so a hit on that object finds it
        // through FindHandler without climbing to a parent.
        return go.AddComponent(new InputField { Placeholder = placeholder, CharacterLimit = characterLimit, FontSize = fontSize });
    }

    /// <summary>Common anchors.</summary>
    public static class Anchor
    {
        /// <summary>
        /// Anchors have y pointing up, so Top is y = 1, unlike draw-list coordinates, where y grows
        /// downwards.
        /// </summary>
        public static readonly Vector2 Center = new(0.5f, 0.5f);
        public static readonly Vector2 Top = new(0.5f, 1f);
        public static readonly Vector2 Bottom = new(0.5f, 0f);
        public static readonly Vector2 TopLeft = new(0f, 1f);
        public static readonly Vector2 TopRight = new(1f, 1f);
        public static readonly Vector2 BottomLeft = new(0f, 0f);
        public static readonly Vector2 BottomRight = new(1f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
    }
}
