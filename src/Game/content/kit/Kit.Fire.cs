using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

// Flames and camp fires.
public static partial class Kit
{
    /// <summary>Looping flame particles on a "fire_particles" object under <paramref name="at"/>.</summary>
    public static void Flames(GameObject at, FireLook look)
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

    /// <summary>
    /// A camp fire <paramref name="name"/> at <paramref name="at"/> under <paramref name="parent"/>: its bed of
    /// logs and embers (when the look has one), its light, then its flames. <paramref name="flicker"/> gets the
    /// fire and its light before the flames are lit, to make the light waver its own way.
    /// </summary>
    public static GameObject Campfire(GameObject parent, string name, Vector3 at, CampfireLook look, Action<GameObject, Light>? flicker = null)
    {
        var fire = parent.World.CreateObject(name, parent.Transform);
        fire.Transform.LocalPosition = at;
        if (look.Logs != null)
            for (int i = 0; i < 4; i++)
                Shapes.Part(fire, "log" + i, PrimitiveShape.Cylinder, look.Logs, new Vector3(0, 0.12f, 0), look.LogScale, new Vector3(80, i * 45, 0));
        if (look.Embers != null)
            Shapes.Part(fire, "embers", PrimitiveShape.Sphere, look.Embers, new Vector3(0, 0.1f, 0), look.EmberScale);
        var light = Lamp(fire, look.LightName, new Vector3(0, look.LightHeight, 0), look.LightColour, look.LightRange, look.LightIntensity);
        flicker?.Invoke(fire, light);
        Flames(fire, look.Flames);
        return fire;
    }
}
