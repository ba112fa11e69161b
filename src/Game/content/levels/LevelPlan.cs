using System.Collections.Immutable;
using System.Numerics;
using Grimhold.Platform.Core;

namespace Grimhold.Game.Content;

/// <summary>
/// How a hand-built level looks and what it runs: its floor rectangle, light, fog, music and monsters. A plan is
/// set once where it is declared and shared by every world that builds the level, so it cannot be changed.
/// </summary>
public sealed class LevelPlan
{
    public string Title { get; init; } = "";
    /// <summary>The walkable rectangle (x, z) inside the level's boundary.</summary>
    public Vector2 Min { get; init; }
    public Vector2 Max { get; init; }
    public Color Ambient { get; init; } = new(0.3f, 0.3f, 0.32f);
    public Color Fog { get; init; } = new(0.06f, 0.05f, 0.06f);
    public float FogStart { get; init; } = 12f;
    public float FogEnd { get; init; } = 50f;
    /// <summary>A directional light (outdoors); null: the level is lit by its point lights only.</summary>
    public Color? Sun { get; init; }
    public Vector3 SunEuler { get; init; } = new(50, 30, 0);
    public float SunIntensity { get; init; } = 1f;
    public ImmutableArray<string> Tunes { get; init; } = ImmutableArray.Create("music_level1");
    /// <summary>Where the level's view camera stands until the player's own camera takes over.</summary>
    public Vector3 ViewFrom { get; init; }
    public Vector3 ViewEuler { get; init; }
    /// <summary>The point a player entering the level turns to (null: keeps the way it faced as a spectator).</summary>
    public Vector3? FaceTowards { get; init; }
    /// <summary>The level's generator bakes the walking surface once it has built the level (no bake at start).</summary>
    public bool GeneratorBakes { get; init; }
    /// <summary>Monster spawner of the host (null: the level has no monsters).</summary>
    public MonsterPlan? Monsters { get; init; }
}

/// <summary>Spawner settings: an attempt every <see cref="Interval"/> s, at most <see cref="Ceiling"/> alive, spots from 5 to <see cref="Range"/>.</summary>
public sealed record MonsterPlan(float Interval, int Ceiling, int Range);
