/*
 * Captures the light's range and intensity once in Start, then recomputes both from those bases in
 * each Update, so the wobble never accumulates.
 */
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>Makes a light flicker like a flame: range and intensity wobble around their start values.</summary>
public sealed class PlaceholderFlicker : Component
{
    private float _baseRange, _baseIntensity;
    private Light? _light;

    public float Seed { get; set; }

    protected internal override void Start()
    {
        _light = GetComponent<Light>();
        if (_light == null) return;
        _baseRange = _light.Range;
        _baseIntensity = _light.Intensity;
    }

    protected internal override void Update()
    {
        if (_light == null) return;
        float t = World.Time.T + Seed;
        // The weights add up to 1, so n stays within -1 and 1: range moves by at most 8 percent,
        // intensity by 20.
        float n = 0.5f * MathF.Sin(t * 11.3f) + 0.3f * MathF.Sin(t * 23.7f + 1.1f) + 0.2f * MathF.Sin(t * 5.1f + 2.3f);
        _light.Range = _baseRange * (1 + 0.08f * n);
        _light.Intensity = _baseIntensity * (1 + 0.2f * n);
    }
}
