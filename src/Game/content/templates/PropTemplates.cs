using System.Numerics;
using Grimhold.Game.Levelgen.Props;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

/// <summary>
/// The behaviour the props' templates carry: the door's clip and sound, the traps' sound and trigger, the
/// lava strip with its crocodile, and the ghost with its waypoint.
/// </summary>
public static class PropTemplates
{
    public const string CrocodileName = "Krokodil";
    public const string LavaName = "lava";
    public const string GhostName = "prizrak";
    /// <summary>The lava lies along the level's south edge: z from 0 to <see cref="LavaDepth"/>, clear of every spawn spot.</summary>
    public const float LavaDepth = 4f;

    private static AudioSource Sound(GameObject t, string clip) =>
        t.AddComponent(new AudioSource { Clip = SynthLibrary.Get(clip), SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 25f });

    /// <summary>The door leaf <paramref name="leaf"/> slides up into the lintel when "zero_doors" plays forwards.</summary>
    public static void Door(GameObject t, string leaf)
    {
        var clip = new AnimationClip(DOORS.ClipName).Position(leaf, (0f, Vector3.Zero), (0.5f, new Vector3(0, 3.4f, 0)));
        t.AddComponent<Animation>().AddClip(clip);
        Sound(t, "door");
        t.AddComponent<DOORS>();
        // the leaf moves: its collider must follow it
        var leafObj = t.Transform.Find(leaf)?.GameObject;
        leafObj?.AddComponent(new Rigidbody { IsKinematic = true });
    }

    public static void Trap(GameObject t, string clip)
    {
        Sound(t, clip);
        t.AddComponent<screamerr>();
        t.AddComponent(new Rigidbody { IsKinematic = true });
    }

    /// <summary>The lurker's leap: its model rears up and lunges when the trap fires.</summary>
    public static void Leap(GameObject model)
    {
        var clip = new AnimationClip("leap")
            .Position("", (0f, Vector3.Zero), (0.25f, new Vector3(0, 0.6f, 0.5f)), (0.6f, new Vector3(0, 0, 0.9f)))
            .Rotation("", (0f, Vector3.Zero), (0.25f, new Vector3(-25, 0, 0)), (0.6f, new Vector3(10, 0, 0)));
        model.AddComponent<Animation>().AddClip(clip);
    }

    /// <summary>The crocodile: root "Krokodil" with its "model" and its jaws "telokroko" (the bite trap; the whole crocodile sinks with them).</summary>
    public static GameObject Crocodile(World w) => Template(w, CrocodileName, t =>
    {
        var green = Rgb(60, 96, 50);
        var dark = Rgb(36, 60, 30);
        var model = Kit.Child(t, "model", Vector3.Zero, Surface("croc", "noise"), false,
            Ball(new Vector3(0, 0.1f, -1.2f), new Vector3(1.1f, 0.6f, 2.4f), green),
            Cone(new Vector3(0, 0.1f, -3f), 0.5f, 1.4f, dark, new Vector3(-90, 0, 0)));
        var jaws = Kit.Child(t, screamerr.CrocBodyName, new Vector3(0, 0.3f, 0), Surface("croc", "noise"), false,
            Box(new Vector3(0, 0.1f, 0.6f), new Vector3(0.8f, 0.25f, 1.6f), green, new Vector3(-25, 0, 0)),
            Box(new Vector3(0, -0.15f, 0.6f), new Vector3(0.75f, 0.2f, 1.5f), dark, new Vector3(10, 0, 0)),
            Box(new Vector3(0, 0.0f, 0.7f), new Vector3(0.7f, 0.08f, 1.4f), Rgb(230, 220, 200)));
        Glow(jaws, Rgb(255, 220, 60),
            Ball(new Vector3(-0.25f, 0.42f, 0.1f), 0.12f, Rgb(255, 220, 60)),
            Ball(new Vector3(0.25f, 0.42f, 0.1f), 0.12f, Rgb(255, 220, 60)));
        BoxCol(jaws, new Vector3(0, 0, 0.7f), new Vector3(1.6f, 2f, 2.4f), trigger: true);
        jaws.AddComponent(new Rigidbody { IsKinematic = true });
        Sound(jaws, "bite");
        jaws.AddComponent<screamerr>();
        t.AddComponent<KROKO>();
    });

    /// <summary>A glowing lava strip along the south edge (x 0..100, z 0..<see cref="LavaDepth"/>).</summary>
    public static GameObject Lava(World w, float y = 0.02f)
    {
        var lava = w.CreateObject(LavaName);
        lava.Transform.Position = new Vector3(50, y, LavaDepth / 2);
        Glow(lava, Rgb(255, 90, 20), Box(Vector3.Zero, new Vector3(100, 0.04f, LavaDepth), Rgb(255, 90, 20)));
        BoxCol(lava, new Vector3(0, 1f, 0), new Vector3(100, 2f, LavaDepth), trigger: true);
        lava.AddComponent(new lavadead { krokodi = Crocodile(w) });
        var ember = Kit.Child(lava, "embers", new Vector3(0, 0.1f, 0), Surface("embers", null), false);
        var ps = ember.AddComponent<ParticleSystem>();
        ps.Loop = true; ps.EmissionRate = 30; ps.MaxParticles = 80;
        ps.StartLifetime = new FloatRange(0.6f, 1.2f); ps.StartSpeed = new FloatRange(0.3f, 0.8f);
        ps.StartSize = new FloatRange(0.08f, 0.16f); ps.Additive = true;
        ps.StartColor = new Color(1f, 0.6f, 0.2f, 1f); ps.EndColor = new Color(0.6f, 0.1f, 0f, 0f);
        return lava;
    }

    /// <summary>The ghost and its waypoint "pustoytrig", in the level (every machine flies its own).</summary>
    public static GameObject Ghost(World w, Vector3 at)
    {
        var way = w.CreateObject(prizrak.WaypointName);
        way.Transform.Position = at;
        SphereCol(way, Vector3.Zero, 0.5f, trigger: true);
        var ghost = w.CreateObject(GhostName);
        ghost.Transform.Position = at;
        var pale = Rgb(190, 220, 255);
        Glow(ghost, pale,
            Ball(Vector3.Zero, new Vector3(0.6f, 0.8f, 0.6f), pale),
            Cone(new Vector3(0, -0.6f, 0), 0.6f, 0.6f, pale, new Vector3(180, 0, 0)),
            Ball(new Vector3(-0.12f, 0.12f, 0.27f), 0.1f, Rgb(20, 30, 60)),
            Ball(new Vector3(0.12f, 0.12f, 0.27f), 0.1f, Rgb(20, 30, 60)));
        Lamp(ghost, "glow", Vector3.Zero, pale, 6f, 1.2f);
        SphereCol(ghost, Vector3.Zero, 0.5f, trigger: true);
        ghost.AddComponent(new Rigidbody { IsKinematic = true });
        ghost.AddComponent(new prizrak { pustoytrigger = way });
        return ghost;
    }
}
