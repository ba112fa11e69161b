using System.Numerics;
using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>Building blocks shared by the menu backdrop, the placeholder room and the levels.</summary>
internal static class Props
{
    /// <summary>Linear fog in <paramref name="color"/> from <paramref name="start"/> to <paramref name="end"/> m, over <paramref name="ambient"/> light.</summary>
    public static void LinearFog(World world, Color color, float start, float end, Color ambient)
    {
        var s = world.Render.Settings;
        s.Fog = true;
        s.FogMode = FogMode.Linear;
        s.FogColor = color;
        s.FogStart = start;
        s.FogEnd = end;
        s.AmbientColor = ambient;
    }

    /// <summary>A static shape under <paramref name="parent"/>, placed in its local space.</summary>
    public static GameObject Static(GameObject parent, string name, Material m, Vector3 pos, Vector3 scale,
        PrimitiveShape shape = PrimitiveShape.Box, Vector3 euler = default)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        Shapes.Show(go, shape, m, isStatic: true);
        return go;
    }

    /// <summary>A point light on a new object under <paramref name="parent"/>.</summary>
    public static Light Lamp(GameObject parent, string name, Vector3 at, Color color, float range, float intensity)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        var l = go.AddComponent<Light>();
        l.Color = color;
        l.Range = range;
        l.Intensity = intensity;
        return l;
    }

    /// <summary>Looping flame particles on a "fire_particles" object under <paramref name="at"/>.</summary>
    public static void Fire(GameObject at, FireLook look)
    {
        var go = at.World.CreateObject("fire_particles", at.Transform);
        go.Transform.LocalPosition = new Vector3(0, look.Height, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 2f;
        ps.EmissionRate = look.Rate;
        ps.StartLifetime = new FloatRange(0.4f, look.MaxLifetime);
        ps.StartSpeed = new FloatRange(0.5f, look.MaxSpeed);
        ps.StartSize = new FloatRange(look.MinSize, look.MaxSize);
        ps.EndSizeFactor = 0.3f;
        ps.StartColor = new Color(1f, 0.75f, 0.3f, 0.9f);
        ps.EndColor = new Color(0.8f, 0.15f, 0.05f, 0f);
        ps.GravityModifier = -0.05f;
        ps.SpreadAngle = 18f;
        ps.ShapeRadius = look.Radius;
        ps.Additive = true;
        ps.MaxParticles = look.MaxParticles;
    }
}

/// <summary>How big and busy a fire's particles are; everything else about the flame is the same for all fires.</summary>
internal readonly record struct FireLook(float Height, float Rate, float MaxLifetime, float MaxSpeed,
    float MinSize, float MaxSize, float Radius, int MaxParticles)
{
    /// <summary>A torch flame (the menu's torches, the levels' small fires).</summary>
    public static readonly FireLook Torch = new(0.1f, 26, 0.7f, 1.1f, 0.14f, 0.28f, 0.05f, 160);

    /// <summary>A camp fire (the menu's yard, the levels' big fires).</summary>
    public static readonly FireLook Campfire = new(0.15f, 60, 1.1f, 1.5f, 0.28f, 0.55f, 0.3f, 160);
}
