using System.Numerics;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Combat.Weapons;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

// What blows up and burns: the blast and its smoke, the fire on the remains, and the explosive component that
// barrels, grenades and rockets carry.
public static partial class MazeTemplates
{
    public const string ExplosionName = "vzriv";
    public const string RemainsFireName = "ogon_ostatki";

    /// <summary>A flash, a ball of fire and a cloud of smoke, gone when the smoke has cleared.</summary>
    public static GameObject Explosion(World w) => Template(w, ExplosionName, t =>
    {
        var fire = Burst(t, 60, new Color(1f, 0.8f, 0.35f, 1f), new Color(0.9f, 0.2f, 0.02f, 0f), new FloatRange(0.25f, 0.6f), new FloatRange(3f, 8f), 0.5f, gravity: -0.2f);
        fire.Additive = true;
        fire.EndSizeFactor = 2.5f;
        var smoke = Kit.Child(t, "smoke", Vector3.Zero, Surface("smoke", null), false);
        var ps = Burst(smoke, 30, new Color(0.25f, 0.23f, 0.2f, 0.85f), new Color(0.15f, 0.15f, 0.15f, 0f), new FloatRange(0.8f, 1.6f), new FloatRange(1f, 3f), 0.7f, gravity: -0.3f);
        ps.EndSizeFactor = 3f;
        Lamp(t, "flash", Vector3.Zero, Rgb(255, 170, 70), 12f, 4f);
        t.AddComponent(new AudioSource { Clip = w.Audio.Clip("explosion"), PlayOnAwake = true, SpatialBlend = 1f, Volume = 1f, MaxDistance = 60f });
        t.AddComponent<EffectLifetime>();
    });

    /// <summary>Flames left on the remains of a barrel or a grenade; they go with the remains.</summary>
    public static GameObject RemainsFire(World w) => Template(w, RemainsFireName, t =>
    {
        var flames = Kit.Child(t, "fire_particles", new Vector3(0, 0.2f, 0), Surface("flames", null), false);
        var ps = flames.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 2f;
        ps.EmissionRate = 40;
        ps.StartLifetime = new FloatRange(0.4f, 0.9f);
        ps.StartSpeed = new FloatRange(0.5f, 1.4f);
        ps.StartSize = new FloatRange(0.2f, 0.5f);
        ps.EndSizeFactor = 0.3f;
        ps.StartColor = new Color(1f, 0.75f, 0.3f, 0.9f);
        ps.EndColor = new Color(0.8f, 0.15f, 0.05f, 0f);
        ps.GravityModifier = -0.05f;
        ps.SpreadAngle = 18f;
        ps.ShapeRadius = 0.4f;
        ps.Additive = true;
        ps.MaxParticles = 50;
        Lamp(t, "light", new Vector3(0, 0.5f, 0), Rgb(255, 140, 50), 5f, 1.5f);
    });

    /// <summary>The explosive component with its effects, on a barrel, a grenade or a rocket.</summary>
    private static void Explosive(World w, GameObject t)
    {
        if (t.GetComponent<AudioSource>() == null)
            t.AddComponent(new AudioSource { PlayOnAwake = false, SpatialBlend = 1f, Volume = 1f, MaxDistance = 60f });
        t.AddComponent(new Explos_objects
        {
            vzriv_zvuk = new[] { w.Audio.Clip("explosion") },
            mahnuli = w.Audio.Clip("axe_swing"),
            vzriv_effect = Explosion(w),
            ogoni = RemainsFire(w),
            krovi = Blood(w),
        });
    }
}
