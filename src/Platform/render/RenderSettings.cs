/*
 * Holds one world's fog and ambient values, which FogFactor reads afresh on each call and Reset
 * puts back in place.
 */
using Grimhold.Platform.Core;

namespace Grimhold.Platform.Render;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Per-world look: fog and ambient light.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public float FogStart { get; set; } = 10f;
    public float FogEnd { get; set; } = 60f;
    public float FogDensity { get; set; } = 0.03f;
    public Color AmbientColor { get; set; } = new(0.2f, 0.2f, 0.22f);

    /// <summary>How much of a surface's colour survives the fog at <paramref name="distance"/> (1 = no fog).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        // Without this, a negative distance would push the exponential curve above 1.
        distance = MathF.Max(0, distance);
        // With the default range 10 to 60, distance 35 gives (60 - 35) / 50 = 0.5. An end at or
        // before the start becomes a hard step at FogStart, which avoids dividing by zero.
        return FogMode switch
        {
            FogMode.Linear => FogEnd <= FogStart ? (distance < FogStart ? 1f : 0f) : Mathx.Clamp01((FogEnd - distance) / (FogEnd - FogStart)),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    public void Reset()
    {
        // A fresh instance supplies the property initialisers as defaults, so a new setting must
        // also be copied below.
        var d = new RenderSettings();
        Fog = d.Fog; FogMode = d.FogMode; FogColor = d.FogColor; FogStart = d.FogStart; FogEnd = d.FogEnd;
        FogDensity = d.FogDensity; AmbientColor = d.AmbientColor;
    }
}
