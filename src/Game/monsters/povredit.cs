using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Monsters;

/// <summary>
/// The health of a creature, on its body object (the root's first child's first child): players, monsters and
/// the defended battery. At start it picks its role from the root's tag and this machine's role, then checks
/// the health every 0.5 s, reacts once to any drop since the last check (pain sound, for the local player a
/// camera kick and a blood splash) and runs the death of its role once.
///
/// The machine that owns the creature (the host for monsters and the battery, the player's own machine for a
/// player) keeps its true health; every other copy starts at <see cref="CopyHealth"/> and dies only when the
/// owner's death message (damage of at least <see cref="KillDamage"/>) has reached it, so a heal or a strong
/// template never makes a copy die before its owner does.
/// </summary>
public sealed partial class povredit : Component, IDamageable, IHealable
{
    public const int CopyHealth = 5000;
    public const int KillDamage = 6000;
    public const int KillPush = 5;
    public const float CheckEvery = 0.5f;
    public const float VoiceEvery = 3f;
    public const float PlayerFireAfter = 6f, CopyFireAfter = 5f, PortalAfter = 3f;
    public const string BatteryTag = "alter_target";
    /// <summary>The end panel comes up this long after the player's death.</summary>
    public const float EndPanelAfter = 4f;
    /// <summary>A blood splash has faded by then and goes.</summary>
    public const float SplashLife = 3f;

    // ---- state, in the order the game keeps it ----
    public int zdorvrag = 100;
    public int z;
    public int sila = 5;
    public bool vipolnen;
    public AudioClip[] zwalk = Array.Empty<AudioClip>();
    public AudioClip[] zatak = Array.Empty<AudioClip>();
    public AudioClip[] zbol = Array.Empty<AudioClip>();
    [NonCloned] public AudioSource? zvuk;
    public int postoianniyzvuk;
    /// <summary>Template of the fire set on the corpse.</summary>
    public GameObject? ogoni;
    [NonCloned] public GameObject? head_ssilka;
    public float navagentspeed;
    [NonCloned] public GameObject? samiy_verh;
    [NonCloned] public GameObject? fadingscreen;
    [NonCloned] public GameObject? take_damage_from_this_obj;
    [NonCloned] public Image? zdorovie_in_ui;

    /// <summary>The health this copy counts as full (the owner's start value), for the bars.</summary>
    [NonCloned] public int polnoe;
    /// <summary>This machine keeps the creature's true health and decides its death.</summary>
    [NonCloned] public bool vladelec;
    /// <summary>The owner's death message has reached this copy.</summary>
    [NonCloned] public bool smert_prishla;
    /// <summary>Host: the death has been announced (a second announcement in this life is refused).</summary>
    [NonCloned] public bool smert_ob_iavlena;
    [NonCloned] private Animator? _animator;
    [NonCloned] private GameObject? _root;
    [NonCloned] private bool _started;

    /// <summary>This machine runs the match (offline, a world is its own host).</summary>
    private bool IsHost => World.LevelServices().Session.IsHost;

    /// <summary>The creature's root: the body's parent's parent.</summary>
    public GameObject? Root => _root ?? Transform.Parent?.Parent?.GameObject;

    // ---------------- the damage seam ----------------

    /// <summary>Every machine: the damage (saturating) and the attacker; a push of the body when at 0 or below.</summary>
    public void TakeDamage(GameObject? attacker, int damage, int push)
    {
        zdorvrag = Saturating.Sub(zdorvrag, damage);
        take_damage_from_this_obj = attacker;
        // the own player sees where it was hurt from (a red edge on that side of the screen)
        if (vladelec && samiy_verh != null && samiy_verh.Tag == "Player" && damage > 0 && damage < KillDamage && attacker != null && attacker != samiy_verh)
            World.Find(IHitFeedback.ObjectName)?.GetComponent<IHitFeedback>()?.ShowDamageFrom(attacker.Transform.Position);
        if (damage >= KillDamage) smert_prishla = true;
        if (zdorvrag > 0) return;
        var from = attacker ?? Root;
        var rb = GetComponent<Rigidbody>();
        if (rb != null && from != null) rb.AddForce(from.Transform.Forward * Saturating.Mul(push, 8), ForceMode.Impulse);
    }

    /// <summary>Host: true the first time this life's death is announced, false ever after.</summary>
    public bool AnnounceDeathOnce()
    {
        if (smert_ob_iavlena) return false;
        smert_ob_iavlena = true;
        return true;
    }

    /// <summary>Health now (what a medicine kit reads).</summary>
    public int Health => zdorvrag;

    /// <summary>The owning machine: health rises by <paramref name="amount"/> up to <paramref name="cap"/> (a medicine kit).</summary>
    public void Heal(int amount, int cap)
    {
        if (amount <= 0 || vipolnen) return;
        zdorvrag = Math.Min(Saturating.Add(zdorvrag, amount), Math.Max(cap, zdorvrag));
    }

    /// <summary>
    /// The share of full health the owner has, as this copy knows it: a copy at <see cref="CopyHealth"/> has
    /// taken the same damage as the owner, so it counts from there.
    /// </summary>
    public float HealthFraction
    {
        get
        {
            if (polnoe <= 0) return zdorvrag > 0 ? 1f : 0f;
            long left = vladelec ? zdorvrag : (long)zdorvrag - CopyHealth + polnoe;
            return Math.Clamp((float)left / polnoe, 0f, 1f);
        }
    }

    // ---------------- role selection ----------------

    protected override void Start()
    {
        _root = Transform.Parent?.Parent?.GameObject;
        take_damage_from_this_obj = _root;
        fadingscreen = World.Find("forfade");
        polnoe = zdorvrag;
        _started = true;
        var root = _root;
        if (root == null) return;
        bool host = IsHost;
        var controller = root.GetComponent<vesk_controlll_network>();

        if (root.Tag == "Player" && controller is { IsLocalPlayer: true })
        {
            vladelec = true;
            samiy_verh = root;
            zdorovie_in_ui = World.Find("zdorov")?.GetComponent<Image>();
            zvuk = GetComponent<AudioSource>();
            _animator = root.GetComponent<Animator>();
            head_ssilka = DirectChild(vesk_controlll_network.HeadPart);
            update_for_player();
        }
        if (root.Tag == "Player" && controller is not { IsLocalPlayer: true })
        {
            samiy_verh = root;
            zvuk = GetComponent<AudioSource>();
            _animator = root.GetComponent<Animator>();
            zdorvrag = CopyHealth;
            head_ssilka = DirectChild(vesk_controlll_network.HeadPart);
            update_for_monster();
        }
        if (root.Tag == "Untagged")
        {
            vladelec = host;
            _animator = root.GetComponent<Animator>();
            zvuk = GetComponent<AudioSource>();
            if (zwalk.Length > 0)
            {
                postoianniyzvuk = World.Random.Range(0, zwalk.Length);
                if (zvuk != null) { zvuk.Clip = zwalk[postoianniyzvuk]; zvuk.Play(); }
            }
            head_ssilka = DirectChild(vesk_controlll_network.HeadPart);
            if (!host) zdorvrag = CopyHealth;
            postoianniy_walk_zvuk();
            update_for_monster();
        }
        if (root.Tag == BatteryTag)
        {
            vladelec = host;
            zvuk = GetComponent<AudioSource>();
            if (!host) zdorvrag = CopyHealth;
            update_for_alter_target();
        }
    }

    private GameObject? DirectChild(string name)
    {
        foreach (var c in Transform.Children)
            if (c.Name == name) return c.GameObject;
        return null;
    }

    /// <summary>This copy's death is due: the owner's health is gone, or the owner's death message has come.</summary>
    private bool DeathDue => vladelec ? zdorvrag <= 0 : smert_prishla;

    // ---------------- the checks ----------------

    /// <summary>The local player, every 0.5 s: bar, one reaction to any drop, the death.</summary>
    public void update_for_player()
    {
        if (zdorovie_in_ui != null) zdorovie_in_ui.FillAmount = Math.Clamp(zdorvrag / 100f, 0f, 1f);
        _animator?.SetInteger("rdamag", 0);
        if (zdorvrag < z && !vipolnen)
        {
            PlayPain();
            CameraKick();
            _animator?.SetInteger("rdamag", 1);
            BloodSplash();
        }
        z = zdorvrag;
        if (zdorvrag <= 0 && !vipolnen) PlayerDeath();
        Invoke(nameof(update_for_player), CheckEvery);
    }

    /// <summary>Monsters everywhere and other players' copies, every 0.5 s.</summary>
    public void update_for_monster()
    {
        if (zdorvrag < z && !vipolnen)
        {
            PlayPain();
            // the flinch needs the monster's navigation agent, which monsters do not have yet
        }
        z = zdorvrag;
        if (DeathDue && !vipolnen) CopyDeath();
        Invoke(nameof(update_for_monster), CheckEvery);
    }

    /// <summary>The defended battery, every 0.5 s.</summary>
    public void update_for_alter_target()
    {
        if (zdorvrag < z && !vipolnen) PlayPain();
        z = zdorvrag;
        if (DeathDue && !vipolnen)
        {
            vipolnen = true;
            BatteryLost();
        }
        Invoke(nameof(update_for_alter_target), CheckEvery);
    }

    /// <summary>The monster's voice loop: the clip chosen at start, whenever the body is quiet.</summary>
    public void postoianniy_walk_zvuk()
    {
        if (zvuk != null && !zvuk.IsPlaying && !vipolnen && postoianniyzvuk < zwalk.Length)
        {
            zvuk.Clip = zwalk[postoianniyzvuk];
            zvuk.Play();
        }
        Invoke(nameof(postoianniy_walk_zvuk), VoiceEvery);
    }

    private void PlayPain()
    {
        if (zbol.Length == 0 || zvuk == null) return;
        zvuk.Clip = zbol[World.Random.Range(0, zbol.Length)];
        zvuk.Play();
    }

    /// <summary>A hurt player's view jumps up 10°, unless it already looks far down (60° or more) or up.</summary>
    private void CameraKick()
    {
        var tic = samiy_verh?.GetComponent<inventar>()?.tic;
        if (tic == null) return;
        float x = tic.Transform.LocalEulerAngles.X;
        x = ((x % 360f) + 360f) % 360f;
        if ((x > 355f && x < 360f) || (x > 0f && x < 60f))
            tic.Transform.Rotate(Vector3.UnitX, -10f, Space.Self);
    }

    private void BloodSplash()
    {
        var blood = samiy_verh?.GetComponent<inventar>()?.playerblood;
        if (blood == null || fadingscreen == null) return;
        int r1 = World.Random.Range(-400, 400);
        int r2 = World.Random.Range(-400, -300);
        var f = fadingscreen.Transform.Position;
        var splash = World.Instantiate(blood, new Vector3(f.X + r1, f.Y + r2, 0), Quaternion.Identity);
        splash.Transform.SetParent(fadingscreen.Transform, worldPositionStays: true);
        splash.Transform.LocalScale = new Vector3(11, 11, 11);
        splash.Transform.Rotate(Vector3.UnitZ, r1, Space.Self);
        World.Destroy(splash, SplashLife);
    }

    // ---------------- deaths ----------------

    /// <summary>The local player's death: view follows the body, fade, music, save, end panel, ragdoll, messages.</summary>
    private void PlayerDeath()
    {
        var root = samiy_verh!;
        var controller = root.GetComponent<vesk_controlll_network>();
        var inv = root.GetComponent<inventar>();
        if (controller != null) controller.Enabled = false;
        var mover = root.GetComponent<CharacterController>();
        if (mover != null) mover.Enabled = false;
        var tic = inv?.tic;
        if (tic != null)
            tic.Transform.SetParent(head_ssilka != null && head_ssilka.ActiveInHierarchy ? head_ssilka.Transform : Transform, worldPositionStays: true);
        fadingscreen?.GetComponent<FADEsomething>()?.colorin();
        var music = World.Find("MUSICC");
        var src = music?.GetComponent<AudioSource>();
        if (src != null)
        {
            src.Stop();
            src.Clip = music!.GetComponent<MUSIC>()?.rokik;
            src.Play();
        }
        if (inv != null)
        {
            inv.save_current_money_and_axe();
            inv.igrokdead = true;
            inv.Invoke(nameof(inventar.minimenu), EndPanelAfter);
        }
        World.Find("Canvas_prefab")?.GetComponent<MenuInGAME>()?.calling_with_timer_spaawwn_as_spectat(13);
        FallDown();
        if (controller != null)
        {
            controller.CallCmd_get_damag_to_monster(root, take_damage_from_this_obj, KillDamage, Vector3.Zero, KillPush);
            controller.CallCmd_serv_please_say_it(root, take_damage_from_this_obj, "");
            controller.drop_my_weapon_locall();
        }
        Invoke(nameof(Firer), PlayerFireAfter);
    }

    /// <summary>A monster's death on every machine, and another player's copy's.</summary>
    private void CopyDeath()
    {
        var root = Root;
        FallDown();
        var parentBox = Transform.Parent?.GameObject.GetComponent<BoxCollider>();
        if (parentBox != null) parentBox.Enabled = false;
        var rb = GetComponent<Rigidbody>();
        rb?.AddForce(-Transform.Forward * sila, ForceMode.Impulse);
        if (root != null && root.Tag == "Untagged" && IsHost)
        {
            var sender = FirstPlayerController();
            if (sender != null)
            {
                sender.CallRpc_get_damag_to_monster(root, take_damage_from_this_obj, KillDamage, Vector3.Zero, KillPush);
                sender.CallCmd_serv_please_say_it(root, take_damage_from_this_obj, "");
            }
        }
        Invoke(nameof(Firer), CopyFireAfter);
        Invoke(nameof(create_vorota_portal), PortalAfter);
    }

    /// <summary>Body loose, death handled, animator off, and the limbs two levels down loose too.</summary>
    private void FallDown()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = false;
        vipolnen = true;
        if (_animator != null) _animator.Enabled = false;
        foreach (var c in Transform.Children)
        {
            var crb = c.GameObject.GetComponent<Rigidbody>();
            if (crb == null) continue;
            crb.IsKinematic = false;
            foreach (var g in c.Children)
            {
                var grb = g.GameObject.GetComponent<Rigidbody>();
                if (grb != null) grb.IsKinematic = false;
            }
        }
    }

    private void BatteryLost()
    {
        var smoke = World.Find("greensmoke");
        smoke?.GetComponent<Grimhold.Platform.Render.ParticleSystem>()?.Play();
        smoke?.GetComponent<AudioSource>()?.Play();
        World.Find("verh")?.GetComponent<AudioSource>()?.Play();
        World.Find("niz")?.GetComponent<AudioSource>()?.Play();
        var banner = World.Find(vesk_controlll_network.BannerObject)?.GetComponent<Text>();
        if (banner != null)
        {
            banner.Color = Grimhold.Platform.Core.Color.Red;
            banner.Value = "Battery was destroyed\nDefeat";
        }
        var root = Root;
        if (IsHost && root != null)
            FirstPlayerController()?.CallRpc_get_damag_to_monster(root, take_damage_from_this_obj, KillDamage, Vector3.Zero, KillPush);
        World.Find("spawn")?.GetComponent<IBatteryDefence>()?.mission_failed();
        if (root != null) World.Destroy(root);
    }

    /// <summary>The controller the host sends through: the first object tagged "Player"; none means nothing is sent.</summary>
    private vesk_controlll_network? FirstPlayerController()
    {
        foreach (var p in World.FindGameObjectsWithTag("Player"))
        {
            var c = p.GetComponent<vesk_controlll_network>();
            if (c != null && !p.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>The corpse burns and starts sinking.</summary>
    public void Firer()
    {
        if (ogoni != null)
        {
            var fire = World.Instantiate(ogoni, Transform.Position, Quaternion.Identity);
            fire.Transform.SetParent(Transform, worldPositionStays: true);
        }
        var root = Root;
        if (root != null && root.GetComponent<TELOpodZEMLU>() == null) root.AddComponent<TELOpodZEMLU>();
    }

    internal bool Started => _started;
}

/// <summary>The defence mode's side of a lost battery (on the object "spawn").</summary>
public interface IBatteryDefence
{
    void mission_failed();
}

/// <summary>Integer arithmetic that stops at the ends of the range instead of wrapping.</summary>
public static class Saturating
{
    public static int Sub(int a, int b) => Clamp((long)a - b);
    public static int Add(int a, int b) => Clamp((long)a + b);
    public static int Mul(int a, int b) => Clamp((long)a * b);
    private static int Clamp(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
