using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// The one set of building blocks every scene builder uses: the menu backdrop, the hand-built levels, the maze
/// and the templates. This part places plain shapes and lights and sets the fog; <c>Kit.Parts.cs</c> merges
/// low-poly props out of unit primitives, <c>Kit.Arena.cs</c> lays out a level's floor, walls and wall torches,
/// and <c>Kit.Fire.cs</c> makes flames and camp fires.
/// </summary>
public static partial class Kit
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

    /// <summary>A static shape without a collider under <paramref name="parent"/>, placed in its local space.</summary>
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

    /// <summary>A static box of <paramref name="size"/> centred at <paramref name="centre"/> that walkers collide with (unless not <paramref name="solid"/>).</summary>
    public static GameObject Block(GameObject root, string name, Material m, Vector3 centre, Vector3 size, Vector3 euler = default, bool solid = true)
    {
        var go = Static(root, name, m, centre, size, PrimitiveShape.Box, euler);
        if (solid) go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A point light on a new object <paramref name="name"/> under <paramref name="parent"/>.</summary>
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
}
