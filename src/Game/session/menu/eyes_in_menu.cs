using System.Numerics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Session;

/// <summary>
/// Glowing eyes in the menu's darkness: the pair jumps to a random spot, the glow swells to range 6, holds,
/// fades to 1, and the pair moves on.
/// </summary>
public sealed class eyes_in_menu : Component
{
    public const float MaxRange = 6f, MinRange = 1f, RangeStep = 0.5f;

    protected override void Start() => peremeshenie();

    /// <summary>Move the pair to (x, y, −1) with x in −0.8 … 1.3 and y one of 2, 3, 4; glow up after 3 s.</summary>
    public void peremeshenie()
    {
        var pair = Transform.Parent;
        if (pair != null)
            pair.Position = new Vector3(World.Random.Range(-0.8f, 1.3f), World.Random.Range(2, 5), -1f);
        Invoke(nameof(razgoranie), 3f);
    }

    /// <summary>Grow the range by 0.5 every 0.1 s until it reaches 6; then hold 6 s.</summary>
    public void razgoranie()
    {
        var light = GetComponent<Light>();
        if (light == null) return;
        light.Range += RangeStep;
        if (light.Range < MaxRange) Invoke(nameof(razgoranie), 0.1f);
        else Invoke(nameof(zatuhanie), 6f);
    }

    /// <summary>Shrink the range by 0.5 every 0.5 s until it is 1; then move after 0.5 s.</summary>
    public void zatuhanie()
    {
        var light = GetComponent<Light>();
        if (light == null) return;
        light.Range -= RangeStep;
        if (light.Range > MinRange) Invoke(nameof(zatuhanie), 0.5f);
        else Invoke(nameof(peremeshenie), 0.5f);
    }
}
