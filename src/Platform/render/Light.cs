using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Render;

public enum LightType { Point, Directional }

/// <summary>
/// A light: a point light lights what lies within <see cref="Range"/> of it, fading to nothing at the
/// range; a directional light shines along its object's forward axis everywhere. Switched on and off with
/// <see cref="Component.Enabled"/> (or <see cref="On"/>).
/// </summary>
public sealed class Light : Component
{
    [NonCloned] internal bool _registered;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Range { get; set; } = 10f;
    public float Intensity { get; set; } = 1f;

    public bool On { get => Enabled; set => Enabled = value; }

    protected internal override void OnEnable() => World.Render.Add(this);
    protected internal override void OnDisable() => World.Render.Remove(this);
}
