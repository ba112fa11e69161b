using System.Numerics;
using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>How a hand-built level looks and what it runs: its floor rectangle, light, fog, music and monsters.</summary>
public sealed class LevelPlan
{
    public string Title = "";
    /// <summary>The walkable rectangle (x, z) inside the level's boundary.</summary>
    public Vector2 Min, Max;
    public Color Ambient = new(0.3f, 0.3f, 0.32f);
    public Color Fog = new(0.06f, 0.05f, 0.06f);
    public float FogStart = 12f, FogEnd = 50f;
    /// <summary>A directional light (outdoors); null: the level is lit by its point lights only.</summary>
    public Color? Sun;
    public Vector3 SunEuler = new(50, 30, 0);
    public float SunIntensity = 1f;
    public string[] Tunes = { "music_level1" };
    /// <summary>Where the level's view camera stands until the player's own camera takes over.</summary>
    public Vector3 ViewFrom, ViewEuler;
    /// <summary>The point a player entering the level turns to (null: keeps the way it faced as a spectator).</summary>
    public Vector3? FaceTowards;
    /// <summary>Monster spawner of the host (null: the level has no monsters).</summary>
    public MonsterPlan? Monsters;
}

/// <summary>Spawner settings: an attempt every <see cref="Interval"/> s, at most <see cref="Ceiling"/> alive, spots from 5 to <see cref="Range"/>.</summary>
public sealed record MonsterPlan(float Interval, int Ceiling, int Range);
