using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// Makes a point light waver like a flame. The flicker is a sum of sines with a per-copy phase, so it does
/// not draw on the world's random numbers (which the host's level code depends on).
/// </summary>
public sealed class TorchFlicker : Component
{
    public float baseIntensity = 1.4f;
    public float depth = 0.25f;
    [NonCloned] private Light? _light;
    [NonCloned] private float _phase;

    protected override void Awake()
    {
        _light = GameObject.GetComponentInChildren<Light>(true);
        if (_light != null) baseIntensity = _light.Intensity;
        var p = Transform.Position;
        _phase = (p.X * 12.9898f + p.Z * 78.233f) % 6.2832f;
    }

    protected override void Update()
    {
        if (_light == null) return;
        float t = (float)World.Time.Time + _phase;
        float w = 0.5f * MathF.Sin(t * 9.1f) + 0.3f * MathF.Sin(t * 23.7f + 1.3f) + 0.2f * MathF.Sin(t * 4.3f + 2.1f);
        _light.Intensity = baseIntensity * (1f + depth * w);
    }
}
