using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;

namespace Grimhold.Game.Content;

/// <summary>How big and busy a fire's particles are; everything else about the flame is the same for all fires.</summary>
public readonly record struct FireLook(float Height, float Rate, float MaxLifetime, float MaxSpeed,
    float MinSize, float MaxSize, float Radius, int MaxParticles)
{
    /// <summary>A torch flame (the menu's torches, the levels' small fires).</summary>
    public static readonly FireLook Torch = new(0.1f, 26, 0.7f, 1.1f, 0.14f, 0.28f, 0.05f, 160);

    /// <summary>A camp fire (the menu's yard, the levels' big fires).</summary>
    public static readonly FireLook Campfire = new(0.15f, 60, 1.1f, 1.5f, 0.28f, 0.55f, 0.3f, 160);
}

/// <summary>
/// What a camp fire built by <see cref="Kit.Campfire"/> is made of: an optional bed of four crossed logs and a
/// heap of embers, a point light above it, and the flames.
/// </summary>
public sealed record CampfireLook
{
    /// <summary>The logs' material; null: no logs (a brazier's fire burns in its bowl).</summary>
    public Material? Logs { get; init; }
    public Vector3 LogScale { get; init; }
    /// <summary>The embers' material; null: no embers.</summary>
    public Material? Embers { get; init; }
    public Vector3 EmberScale { get; init; }
    public string LightName { get; init; } = "fire_light";
    public float LightHeight { get; init; } = 0.8f;
    public Color LightColour { get; init; }
    public float LightRange { get; init; }
    public float LightIntensity { get; init; }
    public FireLook Flames { get; init; } = FireLook.Campfire;

    /// <summary>A level's fire without a bed (braziers and the hamlet's fire), lighting <paramref name="range"/> m around.</summary>
    public static CampfireLook Level(float range) => new()
    {
        LightColour = new Color(1f, 0.62f, 0.3f), LightRange = range, LightIntensity = 1.5f,
    };
}
