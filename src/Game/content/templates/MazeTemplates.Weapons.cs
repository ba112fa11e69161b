using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Combat.Weapons;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

// What makes a weapon model a weapon: its numbers, sounds, animations, muzzle light and flame, and the effects
// its hits show; and the catalogue-only templates (the axe, the flame thrower, the hand grenade, the rocket,
// the fire ball) with the ricochet and blood effects.
public static partial class MazeTemplates
{
    /// <summary>One weapon's numbers and sounds.</summary>
    public sealed record WeaponStats(
        string Template, string Fullname, float Calibre, int Damage, float Rate, int Magazine, int Push, int Price, int AmmoPrice,
        string Shot, string Reload, string? Click, float ReloadTime, float MuzzleZ);

    /// <summary>
    /// The weapon table. Damage is per ray (the shotgun's three rays each send it; a head takes twice, a limb
    /// half); the single-shot kinds' rate is the length of their shot sound; the launcher's and the grenade's
    /// damage is their explosion's.
    /// </summary>
    public static readonly IReadOnlyList<WeaponStats> WeaponTable = Array.AsReadOnly(new WeaponStats[]
    {
        new(WeaponKinds.Axe, "Axe", 0, 40, 0, 0, 3, 0, 0, "axe_swing", "axe_draw", null, 0.45f, 0.5f),
        new(WeaponKinds.Pistol, "Pistol", Calibre.Nine, 20, 0, 12, 2, 300, 40, "shot_pistol", "reload_pistol", "click_pistol", 1.0f, 0.4f),
        new(WeaponKinds.Shotgun, "Shotgun", Calibre.Shells, 18, 0, 6, 6, 900, 60, "shot_shotgun", "reload_shotgun", "click_shotgun", 1.2f, 0.76f),
        new(WeaponKinds.Ak, "AK-47", Calibre.Rifle, 22, 0.12f, 30, 3, 1500, 80, "shot_rifle", "reload_rifle", "click_rifle", 1.2f, 0.68f),
        new(WeaponKinds.Ump, "UMP", Calibre.Nine, 16, 0.09f, 25, 2, 1100, 40, "shot_smg", "reload_smg", "click_smg", 1.0f, 0.39f),
        new(WeaponKinds.MachineGun, "Machine gun", Calibre.Rifle, 26, 0.1f, 100, 4, 2500, 80, "shot_machinegun", "reload_machinegun", "click_machinegun", 1.6f, 0.86f),
        new(WeaponKinds.Launcher, "Rocket launcher", Calibre.Rockets, 0, 0, 1, 0, 3000, 150, "rocket_launch", "reload_launcher", "click_launcher", 1.4f, 0.62f),
        new(WeaponKinds.FlameThrower, "Flame thrower", Calibre.Fuel, 8, 0.15f, 50, 0, 2200, 100, "shot_flamer", "reload_flamer", "click_flamer", 1.2f, 0.62f),
        new(WeaponKinds.Grenade, WeaponKinds.GrenadeFullname, Calibre.Grenades, 0, 0, 1, 0, 0, 50, "axe_swing", "axe_draw", null, 0.4f, 0f),
    });

    public static WeaponStats StatsOf(string template) => WeaponTable.First(s => s.Template == template);

    /// <summary>Gives a weapon model its component, sound source, animations, muzzle light and flame, and hit effects.</summary>
    private static void Arm(GameObject t, WeaponStats s)
    {
        var w = t.World;
        var kind = WeaponKinds.KindOf(t.Name + WeaponKinds.CloneSuffix);
        var flameHolder = kind is WeaponKind.Axe or WeaponKind.Grenade ? null : MuzzleFlame(t, s);
        t.AddComponent(new weapon_params
        {
            fullname = s.Fullname,
            price = s.Price,
            price_ammo = s.AmmoPrice,
            speed_shoot = s.Rate,
            sila_tolchka = s.Push,
            damagee = s.Damage,
            kalibur = s.Calibre,
            magazine_max = s.Magazine,
            magazine_count_now = s.Magazine,
            ostatok_patronow = s.Magazine,
            sound_of_shoot = w.Audio.Clip(s.Shot),
            reload = w.Audio.Clip(s.Reload),
            pustoy_zvuk = s.Click != null ? w.Audio.Clip(s.Click) : null,
            dulo_flame = flameHolder,
            krov_particlee = Blood(w),
            rickoshet_particlee = Ricochet(w),
        });
        t.AddComponent(new AudioSource { SpatialBlend = 1f, Volume = 0.9f, MinDistance = 2f, MaxDistance = 60f });
        var anim = t.AddComponent<Animation>();
        anim.AddClip(ClipShapes.Reload(t.Transform, WeaponKinds.ReloadClip, "", s.ReloadTime, kind == WeaponKind.Axe ? 0.3f : 0.15f));
        switch (kind)
        {
            case WeaponKind.Pistol:
                anim.AddClip(ClipShapes.Recoil(t.Transform, WeaponKinds.PistolClip, "", 0.05f, 9f, 0.22f));
                break;
            case WeaponKind.Shotgun or WeaponKind.Launcher:
                anim.AddClip(ClipShapes.Recoil(t.Transform, WeaponKinds.ShotgunClip, "", 0.12f, 14f, 0.45f));
                break;
            case WeaponKind.Ak or WeaponKind.Ump or WeaponKind.MachineGun or WeaponKind.FlameThrower:
                anim.AddClip(ClipShapes.Recoil(t.Transform, WeaponKinds.AutomaticClip, "", 0.03f, 3f, 0.08f));
                break;
            case WeaponKind.Axe:
                anim.AddClip(ClipShapes.OverheadChop(t.Transform, WeaponKinds.AxeClip, "", 0.45f));
                anim.AddClip(ClipShapes.SideSlash(t.Transform, WeaponKinds.Axe2Clip, "", 0.45f));
                break;
        }
        if (flameHolder != null)
        {
            var light = t.AddComponent(new Light { Color = new Color(1f, 0.72f, 0.35f), Range = 7f, Intensity = 2.2f });
            light.On = false;
        }
        t.AddComponent<WeaponEffects>();
    }

    /// <summary>The flash at the barrel's end: a short burst of hot sparks and a glowing star, off until a shot.</summary>
    private static GameObject MuzzleFlame(GameObject t, WeaponStats s)
    {
        bool fire = s.Template == WeaponKinds.FlameThrower;
        var holder = Kit.Child(t, "dulo", new Vector3(0, 0.05f, s.MuzzleZ), Surface("flash", null), false);
        var ps = holder.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = fire ? 0.15f : 0.06f;
        ps.EmissionRate = 0;
        ps.Bursts = new List<ParticleBurst> { new(0, fire ? 24 : 14) };
        ps.StartLifetime = fire ? new FloatRange(0.15f, 0.3f) : new FloatRange(0.04f, 0.09f);
        ps.StartSpeed = fire ? new FloatRange(3f, 6f) : new FloatRange(1f, 3.5f);
        ps.StartSize = fire ? new FloatRange(0.15f, 0.35f) : new FloatRange(0.06f, 0.2f);
        ps.EndSizeFactor = fire ? 2.5f : 1.6f;
        ps.Direction = Vector3.UnitZ;
        ps.SpreadAngle = fire ? 12f : 22f;
        ps.WorldSpace = false;
        ps.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        ps.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        ps.Additive = true;
        ps.MaxParticles = 40;
        return holder;
    }

    private static GameObject ArmedWeapon(World w, string name, params P[] parts)
    {
        var t = Weapon(w, name, parts);
        if (t.GetComponent<weapon_params>() == null) Arm(t, StatsOf(name));
        return t;
    }

    private static readonly Color Steel = Rgb(150, 150, 156);
    private static readonly Color Handle = Rgb(96, 62, 34);

    public static GameObject Axe(World w)
    {
        var t = ArmedWeapon(w, WeaponKinds.Axe,
            Cyl(new Vector3(0, 0.0f, 0.15f), 0.05f, 0.8f, Handle, new Vector3(90, 0, 0)),
            Box(new Vector3(0, 0.07f, 0.5f), new Vector3(0.03f, 0.2f, 0.16f), Steel),
            Box(new Vector3(0, 0.16f, 0.5f), new Vector3(0.025f, 0.06f, 0.2f), Rgb(200, 200, 206)),
            Box(new Vector3(0, -0.05f, 0.5f), new Vector3(0.05f, 0.06f, 0.08f), Iron));
        if (t.GetComponent<Rigidbody>() == null) t.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        if (t.GetComponent<Grimhold.Game.Combat.Explosives.AXE>() == null) t.AddComponent<Grimhold.Game.Combat.Explosives.AXE>();
        return t;
    }

    public static GameObject FlameThrower(World w) => ArmedWeapon(w, WeaponKinds.FlameThrower,
        Cyl(new Vector3(0.07f, -0.02f, -0.05f), 0.14f, 0.45f, Rgb(170, 40, 30), new Vector3(90, 0, 0)),
        Cyl(new Vector3(-0.07f, -0.02f, -0.05f), 0.14f, 0.45f, Rgb(170, 40, 30), new Vector3(90, 0, 0)),
        Cyl(new Vector3(0, 0.06f, 0.3f), 0.06f, 0.6f, Gun, new Vector3(90, 0, 0)),
        Cyl(new Vector3(0, 0.06f, 0.6f), 0.09f, 0.06f, Iron, new Vector3(90, 0, 0)),
        Box(new Vector3(0, -0.1f, 0.2f), new Vector3(0.05f, 0.16f, 0.07f), Gun, new Vector3(-15, 0, 0)),
        Cyl(new Vector3(0, 0.12f, 0.1f), 0.02f, 0.3f, Gold, new Vector3(70, 0, 0)));

    /// <summary>
    /// Hand grenade, one template for both of its lives: catalogue entry 6 that the host throws (its weapon
    /// component, "Grenade", removes itself) and the grenade lying in the world that a player picks up for +1.
    /// Its box is therefore a pick-up volume; arming a thrown one makes it solid.
    /// </summary>
    public static GameObject Grenade(World w) => Template(w, WeaponKinds.Grenade, t =>
    {
        t.Tag = WeaponTag;
        Look(t, Surface(WeaponKinds.Grenade, "metal"), false,
            Ball(Vector3.Zero, new Vector3(0.14f, 0.17f, 0.14f), Rgb(70, 84, 54)),
            Cyl(new Vector3(0, 0.1f, 0), 0.05f, 0.05f, Iron),
            Box(new Vector3(0.03f, 0.08f, 0), new Vector3(0.02f, 0.1f, 0.03f), Iron, new Vector3(0, 0, -20)),
            Cyl(new Vector3(-0.04f, 0.12f, 0), 0.04f, 0.01f, Gold, new Vector3(0, 0, 90)));
        BoxCol(t, Vector3.Zero, GrenadePickupSize, trigger: true);
        t.AddComponent(new NetworkTransform { Enabled = false });
        Arm(t, StatsOf(WeaponKinds.Grenade));
        Explosive(w, t);
    });

    /// <summary>The pick-up volumes of a grenade and a rocket lying in the world (a little larger than the models).</summary>
    public static readonly Vector3 GrenadePickupSize = new(0.4f, 0.4f, 0.4f), RocketPickupSize = new(0.4f, 0.4f, 0.9f);

    /// <summary>
    /// The rocket, one template for both of its lives: catalogue entry 8 that the host flies for the launcher (the
    /// clients follow) and the rocket lying in the world that a player picks up for +1. Its box is a pick-up
    /// volume; arming a launched one makes it solid.
    /// </summary>
    public static GameObject Rocket(World w) => Template(w, WeaponKinds.Rocket, t =>
    {
        Look(t, Surface(WeaponKinds.Rocket, "metal"), false,
            Cyl(Vector3.Zero, 0.11f, 0.55f, Rgb(90, 100, 70), new Vector3(90, 0, 0)),
            Cone(new Vector3(0, 0, 0.27f), 0.11f, 0.16f, Rgb(140, 30, 26), new Vector3(90, 0, 0)),
            Box(new Vector3(0, 0, -0.22f), new Vector3(0.26f, 0.02f, 0.1f), Iron),
            Box(new Vector3(0, 0, -0.22f), new Vector3(0.02f, 0.26f, 0.1f), Iron));
        Glow(t, Rgb(255, 170, 60), Cyl(new Vector3(0, 0, -0.3f), 0.08f, 0.04f, Rgb(255, 200, 90), new Vector3(90, 0, 0)));
        var trail = Kit.Child(t, "trail", new Vector3(0, 0, -0.32f), Surface("trail", null), false);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.EmissionRate = 60;
        ps.StartLifetime = new FloatRange(0.3f, 0.6f);
        ps.StartSpeed = new FloatRange(0.2f, 0.8f);
        ps.StartSize = new FloatRange(0.12f, 0.25f);
        ps.EndSizeFactor = 3f;
        ps.Direction = -Vector3.UnitZ;
        ps.SpreadAngle = 10;
        ps.StartColor = new Color(1f, 0.75f, 0.35f, 0.9f);
        ps.EndColor = new Color(0.4f, 0.4f, 0.4f, 0f);
        ps.MaxParticles = 60;
        Lamp(t, "light", new Vector3(0, 0, -0.4f), Rgb(255, 160, 70), 6f, 1.8f);
        BoxCol(t, Vector3.Zero, RocketPickupSize, trigger: true);
        t.AddComponent(new NetworkTransform { Enabled = false });
        // its sound source also plays the pick-up
        Explosive(w, t);
    });

    /// <summary>
    /// The flame thrower's fire ball (catalogue entry 10): a ball of flame that fades when its flight ends; the host's
    /// fires (the same template) burn as long as the fire message says, then go.
    /// </summary>
    public static GameObject FireBall(World w) => Template(w, WeaponKinds.FireBall, t =>
    {
        Glow(t, Rgb(255, 150, 40), Ball(Vector3.Zero, 0.3f, Rgb(255, 170, 60)), Ball(Vector3.Zero, 0.18f, Rgb(255, 236, 150)));
        var flames = Kit.Child(t, "flames", Vector3.Zero, Surface("flames", null), false);
        var ps = flames.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.6f;
        ps.EmissionRate = 70;
        ps.StartLifetime = new FloatRange(0.2f, 0.45f);
        ps.StartSpeed = new FloatRange(0.3f, 1.2f);
        ps.StartSize = new FloatRange(0.2f, 0.45f);
        ps.EndSizeFactor = 0.3f;
        ps.SpreadAngle = 180;
        ps.GravityModifier = -0.3f;
        ps.StartColor = new Color(1f, 0.8f, 0.3f, 1f);
        ps.EndColor = new Color(0.9f, 0.15f, 0.02f, 0f);
        ps.Additive = true;
        ps.MaxParticles = 80;
        Lamp(t, "light", Vector3.Zero, Rgb(255, 140, 50), 6f, 2f);
        BoxCol(t, Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), trigger: true);
        t.AddComponent<EffectLifetime>();
        t.AddComponent(new Grimhold.Game.Combat.Explosives.fire_danger { Enabled = false });
    });

    /// <summary>Sparks and a chip of stone where a ray hits scenery.</summary>
    public static GameObject Ricochet(World w) => Template(w, WeaponKinds.Ricochet, t =>
    {
        var ps = Burst(t, 16, new Color(1f, 0.85f, 0.45f, 1f), new Color(0.6f, 0.5f, 0.4f, 0f), new FloatRange(0.15f, 0.4f), new FloatRange(2f, 5f), 0.06f, gravity: 1f);
        ps.Additive = true;
        t.AddComponent(new AudioSource { Clip = w.Audio.Clip("ricochet"), PlayOnAwake = true, SpatialBlend = 1f, Volume = 0.6f, MaxDistance = 40f });
        t.AddComponent<EffectLifetime>();
    });

    /// <summary>A dark-red splash where a ray hits a creature; it sticks to the body.</summary>
    public static GameObject Blood(World w) => Template(w, WeaponKinds.Blood, t =>
    {
        Burst(t, 22, new Color(0.55f, 0.02f, 0.02f, 1f), new Color(0.3f, 0.0f, 0.0f, 0f), new FloatRange(0.3f, 0.7f), new FloatRange(0.8f, 2.6f), 0.12f, gravity: 1.5f);
        t.AddComponent(new AudioSource { Clip = w.Audio.Clip("blood_hit"), PlayOnAwake = true, SpatialBlend = 1f, Volume = 0.7f, MaxDistance = 30f });
        t.AddComponent<EffectLifetime>();
    });

    private static ParticleSystem Burst(GameObject t, int count, Color start, Color end, FloatRange life, FloatRange speed, float size, float gravity)
    {
        var ps = t.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 0.1f;
        ps.EmissionRate = 0;
        ps.Bursts = new List<ParticleBurst> { new(0, count) };
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = new FloatRange(size * 0.6f, size * 1.4f);
        ps.SpreadAngle = 180;
        ps.GravityModifier = gravity;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.MaxParticles = count;
        return ps;
    }

    /// <summary>
    /// The weapon catalogue, in its fixed order: 0 axe, 1 pistol, 2 shotgun, 3 AK, 4 UMP, 5 machine gun, 6 hand
    /// grenade (thrown), 7 launcher, 8 rocket, 9 flame thrower, 10 fire ball.
    /// </summary>
    public static List<GameObject?> WeaponCatalogue(World w) => new()
    {
        Axe(w), Pistol(w), Shotgun(w), Rifle(w), Ump(w), MachineGun(w), Grenade(w), Launcher(w), Rocket(w), FlameThrower(w), FireBall(w),
    };

    /// <summary>The catalogue's templates that the maze does not place itself; spawnable like the others.</summary>
    public static IEnumerable<GameObject> CatalogueOnly(World w)
    {
        yield return Axe(w);
        yield return FlameThrower(w);
        yield return Grenade(w);
        yield return Rocket(w);
        yield return FireBall(w);
    }
}
