/*
 * Dims the Light on its own object linearly from the intensity Awake found to zero, then disables
 * it, after which Update returns early.
 */
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>A light that dies away over <see cref="seconds"/> and then switches off.</summary>
public sealed class FadeLight : Component
{
    public float seconds = 0.8f;
    [NonCloned] private Light? _light;
    [NonCloned] private float _start;
    [NonCloned] private float _age;

    protected override void Awake()
    {
        _light = GetComponent<Light>();
        _start = _light?.Intensity ?? 0;
    }

    protected override void Update()
    {
        if (_light == null || !_light.Enabled) return;
        _age += World.Time.DeltaTime;
        // With 0.8 seconds, an age of 0.2 gives k = 0.75.
        float k = 1f - _age / Math.Max(seconds, 1e-3f);
        if (k <= 0) { _light.Enabled = false; return; }
        _light.Intensity = _start * k;
    }
}
