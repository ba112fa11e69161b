using System.Globalization;
using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Combat;

// Starting, reloading and firing. Only the copy under the local player's weapon anchor fires; it books its
// cartridges against the owner's inventory and tells the host of every shot and hit through the owner's
// controller. The host applies the damage.
public sealed partial class weapon_params
{
    /// <summary>Seconds between two looks at a running reload animation.</summary>
    public const float ReloadPoll = 0.3f;
    /// <summary>How long the muzzle light stays on after a shot.</summary>
    public const float LightTime = 0.15f;
    /// <summary>A weapon that comes into the world becomes a pick-up volume this many seconds later.</summary>
    public const float SettleTime = 2f;
    /// <summary>How long an axe swing can hit.</summary>
    public const float SwingTime = 0.5f;
    /// <summary>Rockets and fire balls leave this far ahead of the muzzle.</summary>
    public const float ProjectileAhead = 1f;
    public const float FireBallImpulse = 20f;

    /// <summary>The HUD objects of the magazine and reserve texts.</summary>
    public const string MagazineText = "magaz_kolich", ReserveText = "kolichestvo";

    /// <summary>What this weapon is, by its object name.</summary>
    public WeaponKind Kind => WeaponKinds.KindOf(GameObject.Name);

    private AudioSource? Source => GetComponent<AudioSource>();
    private Animation? Anim => GetComponent<Animation>();
    private inventar? Inventory => player_peremennaya != null && player_peremennaya.IsAlive ? player_peremennaya.GetComponent<inventar>() : null;
    private vesk_controlll_network? Controller => player_peremennaya != null && player_peremennaya.IsAlive ? player_peremennaya.GetComponent<vesk_controlll_network>() : null;

    // ---------------- start-up ----------------

    protected override void Start()
    {
        if (Kind == WeaponKind.Grenade)
        {
            // a hand grenade is thrown, never fired
            World.Destroy(this);
            return;
        }
        var owner = LocalOwner();
        if (owner != null) DrawInto(owner);
        if (Transform.Parent == null)
        {
            Invoke(nameof(na_zemle), SettleTime);
            return;
        }
        Carry(GameObject);
        var src = Source;
        // another player's copy: its shot sound is what the remote-shot message plays
        if (src != null && src.Clip != reload) src.Clip = sound_of_shoot;
    }

    /// <summary>
    /// The local player whose hands hold this copy: the weapon's parent is the weapon anchor of an inventory above it,
    /// and that player object is this machine's own. Anything else (a pick-up, another player's copy) is null.
    /// </summary>
    private GameObject? LocalOwner()
    {
        var anchor = Transform.Parent;
        if (anchor == null) return null;
        for (var t = anchor.Parent; t != null; t = t.Parent)
        {
            var inv = t.GameObject.GetComponent<inventar>();
            if (inv == null) continue;
            bool own = inv.mesto_for_orug == anchor.GameObject && t.GameObject.GetComponent<vesk_controlll_network>() is { IsLocalPlayer: true };
            return own ? t.GameObject : null;
        }
        return null;
    }

    /// <summary>Rays pass the weapons in players' hands.</summary>
    private static void Carry(GameObject o)
    {
        o.Layer = ShotRays.CarriedLayer;
        foreach (var c in o.Transform.Children) Carry(c.GameObject);
    }

    /// <summary>
    /// The drawn weapon's set-up in the local player's hands, also run again as the reload of an empty magazine:
    /// owner, muzzle, a magazine filled from the counter, the reload sound and animation, then the reload poll.
    /// </summary>
    private void DrawInto(GameObject owner)
    {
        aaau = World.FindObjectOfType<AudioListener>();
        player_peremennaya = owner;
        var inv = owner.GetComponent<inventar>();
        if (inv?.tic != null && inv.tic.Transform.ChildCount > 0) mesto_vistrela = inv.tic.Transform.GetChild(0).GameObject;
        FillMagazine(inv);
        var src = Source;
        if (src != null)
        {
            src.Clip = reload;
            src.Play();
        }
        var anim = Anim;
        var clip = anim?.GetClip(WeaponKinds.ReloadClip);
        if (anim != null && clip != null)
        {
            anim.Clip = clip;
            anim.Play();
        }
        CancelInvoke(nameof(reloading_weapon));
        reloading_weapon();
    }

    /// <summary>
    /// The magazine takes what the counter of the weapon's calibre holds, up to its capacity; the counter keeps
    /// including the magazine, so nothing is made or lost. What travels with the weapon when it is dropped is the
    /// magazine from now on.
    /// </summary>
    private void FillMagazine(inventar? inv)
    {
        if (inv == null) return;
        inv.magaz_kolich ??= World.Find(MagazineText)?.GetComponent<Text>();
        inv.sudakolich ??= World.Find(ReserveText)?.GetComponent<Text>();
        bool filled = false;
        foreach (float k in Calibre.MagazineOrder)
        {
            if (kalibur != k) continue;
            int counter = Math.Max(0, Calibre.Counter(inv, k));
            int reserve = 0;
            if (counter < magazine_max) magazine_count_now = counter;
            else
            {
                magazine_count_now = magazine_max;
                reserve = counter - magazine_max;
            }
            Show(inv.sudakolich, reserve);
            filled = true;
        }
        ostatok_patronow = magazine_count_now;
        if (filled) Show(inv.magaz_kolich, magazine_count_now);
        else
        {
            // a weapon without ammunition (the axe) shows no counts
            if (inv.magaz_kolich != null) inv.magaz_kolich.Value = "";
            if (inv.sudakolich != null) inv.sudakolich.Value = "";
        }
    }

    private static void Show(Text? text, int value)
    {
        if (text != null) text.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Looks at the reload animation every 0.3 s; when it has ended, the shot clip is set and a cartridge chambered.</summary>
    public void reloading_weapon()
    {
        Invoke(nameof(reloading_weapon), ReloadPoll);
        var anim = Anim;
        if (anim != null && anim.IsPlaying()) return;
        CancelInvoke(nameof(reloading_weapon));
        var name = WeaponKinds.ShotClipOf(Kind);
        var clip = name != null ? anim?.GetClip(name) : null;
        if (anim != null && clip != null) anim.Clip = clip;
        pula_v_stvole = true;
    }

    /// <summary>A weapon lying in the world becomes a volume a player walks into to pick it up.</summary>
    public void na_zemle()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.IsTrigger = true;
    }

    // ---------------- firing ----------------

    partial void Shot()
    {
        switch (Kind)
        {
            case WeaponKind.Pistol: m9_shot(); break;
            case WeaponKind.MachineGun: m249_shot(); break;
            case WeaponKind.Shotgun: d1_shot(); break;
            case WeaponKind.Axe: axe_shot(); break;
            case WeaponKind.Ak: ak47_shot(); break;
            case WeaponKind.Ump: ump_shot(); break;
            case WeaponKind.Launcher: launcher_shot(); break;
            case WeaponKind.FlameThrower: fire_starter(); break;
        }
    }

    /// <summary>The automatic tick: chambers the next cartridge and, while the trigger is held, fires it.</summary>
    public void skorost_strelbi()
    {
        pula_v_stvole = true;
        if (!kurok) return;
        switch (Kind)
        {
            case WeaponKind.MachineGun: m249_shot(); break;
            case WeaponKind.Ak: ak47_shot(); break;
            case WeaponKind.Ump: ump_shot(); break;
            case WeaponKind.FlameThrower: fire_starter(); break;
        }
    }

    public void m9_shot() => OneRay(WeaponKind.Pistol);
    public void ak47_shot() => OneRay(WeaponKind.Ak);
    public void ump_shot() => OneRay(WeaponKind.Ump);
    public void m249_shot() => OneRay(WeaponKind.MachineGun);

    /// <summary>
    /// Readiness and the magazine, then the shot's own effects and its report to the host. False when the shot
    /// ends here: not ready (silently), or empty (a reload when the counter has rounds, else the click).
    /// </summary>
    private bool Prologue(WeaponKind kind)
    {
        bool automatic = WeaponKinds.IsAutomatic(kind);
        if (!pula_v_stvole) return false;
        var src = Source;
        if (!automatic && src != null && src.IsPlaying) return false;
        if (magazine_count_now <= 0)
        {
            var inv = Inventory;
            if (inv != null && player_peremennaya != null && Calibre.Counter(inv, WeaponKinds.CalibreOf(kind)) > 0)
            {
                pula_v_stvole = false;
                DrawInto(player_peremennaya);
            }
            else if (src != null)
            {
                src.Clip = pustoy_zvuk;
                src.Play();
            }
            return false;
        }
        if (automatic) pula_v_stvole = false;
        deistvia_nalokal_igroke();
        Controller?.CallCmd_i_sdelal_vistrel(player_peremennaya);
        return true;
    }

    /// <summary>The shot as the shooter sees and hears it.</summary>
    public void deistvia_nalokal_igroke()
    {
        var light = GetComponent<Light>();
        if (light != null) light.On = true;
        var src = Source;
        if (src != null)
        {
            src.Clip = sound_of_shoot;
            src.Play();
        }
        var anim = Anim;
        anim?.Stop();
        RestartFlame();
        anim?.Play();
        Invoke(nameof(vikluchenie_sveta), LightTime);
    }

    /// <summary>The muzzle flame: the first particle system on <see cref="dulo_flame"/> or below, from its start.</summary>
    public void RestartFlame()
    {
        var flame = dulo_flame != null && dulo_flame.IsAlive ? dulo_flame.GetComponentInChildren<ParticleSystem>(includeInactive: true) : null;
        if (flame == null) return;
        flame.Stop();
        flame.Play();
    }

    public void vikluchenie_sveta()
    {
        var light = GetComponent<Light>();
        if (light != null) light.On = false;
    }

    /// <summary>One cartridge of the kind's counter: counter and magazine down by one (never below 0), the magazine text follows.</summary>
    private void Book(WeaponKind kind)
    {
        var inv = Inventory;
        float k = WeaponKinds.CalibreOf(kind);
        if (inv != null) Calibre.SetCounter(inv, k, Calibre.Counter(inv, k) - 1);
        magazine_count_now = Math.Max(0, magazine_count_now - 1);
        ostatok_patronow = magazine_count_now;
        Show(inv?.magaz_kolich, magazine_count_now);
    }

    private void OneRay(WeaponKind kind)
    {
        if (!Prologue(kind)) return;
        if (Cast(MuzzleForward(0f), out var h))
        {
            Book(kind);
            ProcessHit(h);
        }
        if (WeaponKinds.IsAutomatic(kind)) Invoke(nameof(skorost_strelbi), speed_shoot);
    }

    /// <summary>
    /// Three rays: 2° to one side (the only one that costs a cartridge, when it hits), 2° to the other, and
    /// straight. The muzzle itself is not turned: it is the head's, shared with every other throw and shot.
    /// </summary>
    public void d1_shot()
    {
        if (!Prologue(WeaponKind.Shotgun)) return;
        if (Cast(MuzzleForward(ShotRays.ShotgunSpread), out var first))
        {
            Book(WeaponKind.Shotgun);
            ProcessHit(first);
        }
        if (Cast(MuzzleForward(-ShotRays.ShotgunSpread), out var second)) ProcessHit(second);
        if (Cast(MuzzleForward(0f), out var third)) ProcessHit(third);
    }

    public void launcher_shot()
    {
        if (!Prologue(WeaponKind.Launcher)) return;
        Book(WeaponKind.Launcher);
        if (mesto_vistrela == null || !mesto_vistrela.IsAlive) return;
        var m = mesto_vistrela.Transform;
        Controller?.CallCmd_server_pls_launch_rocket(player_peremennaya, m.Position + m.Forward * ProjectileAhead, m.Rotation);
    }

    /// <summary>A fire ball of the shooter's own, not sent over the network: lit, weightless and thrown forward.</summary>
    public void fire_starter()
    {
        if (!Prologue(WeaponKind.FlameThrower)) return;
        Book(WeaponKind.FlameThrower);
        var template = CatalogueEntry(WeaponKinds.FireBallEntry);
        if (template != null && mesto_vistrela != null && mesto_vistrela.IsAlive)
        {
            var m = mesto_vistrela.Transform;
            var ball = World.Instantiate(template, m.Position + m.Forward * ProjectileAhead, m.Rotation);
            foreach (var fire in ball.GetComponents<IFlyingFire>()) fire.Ignite();
            var body = ball.GetComponent<Rigidbody>() ?? ball.AddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.UseGravity = false;
            body.AddForce(m.Forward * FireBallImpulse, ForceMode.Impulse);
        }
        Invoke(nameof(skorost_strelbi), speed_shoot);
    }

    private GameObject? CatalogueEntry(int index)
    {
        var list = Inventory?.weapons_massivee;
        return list != null && index < list.Count ? list[index] : null;
    }

    /// <summary>An axe swing: the blade can hit for half a second; the swing is shown to the others.</summary>
    public void axe_shot()
    {
        var src = Source;
        if (src != null && src.IsPlaying) return;
        // the blade finds its contacts by itself: the axe stays kinematic in the hand
        foreach (var blade in GameObject.GetComponents<IAxeBlade>()) blade.Swing(true);
        CancelInvoke(nameof(otklaxe));
        Invoke(nameof(otklaxe), SwingTime);
        if (src != null)
        {
            src.Clip = sound_of_shoot;
            src.Play();
        }
        var anim = Anim;
        anim?.Stop();
        rand = World.Random.Range(0, 2);
        anim?.Play(rand == 0 ? WeaponKinds.AxeClip : WeaponKinds.Axe2Clip);
        Controller?.CallCmd_i_sdelal_udar(player_peremennaya, rand);
    }

    /// <summary>The swing is over: the blade no longer hits.</summary>
    public void otklaxe()
    {
        foreach (var blade in GameObject.GetComponents<IAxeBlade>()) blade.Swing(false);
    }

    // ---------------- rays ----------------

    /// <summary>The muzzle's forward turned by <paramref name="degrees"/> about its own vertical axis.</summary>
    private Vector3 MuzzleForward(float degrees)
    {
        if (mesto_vistrela == null || !mesto_vistrela.IsAlive) return Vector3.Zero;
        var m = mesto_vistrela.Transform;
        return degrees == 0f ? m.Forward : Vector3.Transform(m.Forward, Quaternion.CreateFromAxisAngle(m.Up, degrees * MathF.PI / 180f));
    }

    /// <summary>A 50-unit ray from the muzzle: it stops at scenery, bodies and body parts only.</summary>
    private bool Cast(Vector3 direction, out RaycastHit h)
    {
        h = default;
        if (mesto_vistrela == null || !mesto_vistrela.IsAlive || direction == Vector3.Zero) return false;
        bool got = World.Physics.Raycast(mesto_vistrela.Transform.Position, direction, out h, ShotRays.Reach, ShotRays.Mask, ShotRays.Triggers);
        hit = got ? h : null;
        return got;
    }

    /// <summary>One ray's hit, three checks: scenery (untagged), a body part, a body with health.</summary>
    private void ProcessHit(RaycastHit h)
    {
        var ctl = Controller;
        if (ctl == null) return;
        var o = h.GameObject;
        if (o.Tag == UntaggedTag) ctl.CallCmd_get_untagget(o, h.Point, damagee);
        bool part = o.GetComponent<IBreakablePart>() != null, body = o.GetComponent<IDamageable>() != null;
        if (part)
            ctl.CallCmd_get_damag_to_chast(CreatureOf(o), o.Name, player_peremennaya, damagee, h.Point, sila_tolchka);
        if (body)
            ctl.CallCmd_get_damag_to_monster(o.Transform.Parent?.Parent?.GameObject, player_peremennaya, damagee, h.Point, sila_tolchka);
        // the shooter's own HUD marks a hit on a creature, a stronger mark on the head
        if (part || body) World.Find(IHitFeedback.ObjectName)?.GetComponent<IHitFeedback>()?.ShowHit(o.Name == vesk_controlll_network.HeadPart);
    }

    public const string UntaggedTag = "Untagged";

    /// <summary>
    /// The creature a body part belongs to: the body is the nearest object above the part with health (or, before
    /// it has any, tagged as a monster's body), and the creature is two levels above the body.
    /// </summary>
    public static GameObject? CreatureOf(GameObject part)
    {
        for (var t = part.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<IDamageable>() != null || t.GameObject.Tag == vesk_controlll_network.MonsterBodyTag)
                return t.Parent?.Parent?.GameObject;
        return null;
    }
}
