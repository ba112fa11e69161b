using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat.Explosives;

/// <summary>
/// What blows up: a barrel when its own health is used up, a thrown grenade 3 s after the throw, a rocket at its
/// first contact. Only the host decides what a blast does (part strength, health, other explosives), through the
/// same messages as a shot; every machine draws it. An explosive goes off once.
/// </summary>
public sealed class Explos_objects : Component, IExplosive, IProjectile
{
    public const string RocketName = "rocket(Clone)";
    public const string PartTag = "chast_tela";
    public const float Radius = 2.5f, PushRadius = 4f, PushAfter = 0.25f, FuseTime = 3f, ColliderAfter = 2f;
    public const int PartPush = 45, BodyPush = 250, PartForce = 5, BodyForce = 10;
    /// <summary>A barrel's blast lowers the strength of every part near it by a draw from 21 to 32.</summary>
    public const int PartLossFrom = 21, PartLossTo = 33;

    public int zdorvrag = 50;
    public int damag = 110;
    [NonCloned] public bool vipolnen;
    public AudioClip[] vzriv_zvuk = Array.Empty<AudioClip>();
    public AudioClip? mahnuli;
    public GameObject? vzriv_effect;
    public GameObject? ogoni;
    public GameObject? krovi;
    [NonCloned] public GameObject? kto_kinul;

    /// <summary>Armed by a throw or a launch on the host.</summary>
    [NonCloned] private bool _armed;
    /// <summary>A client's copy of a projectile: it follows the host and decides nothing.</summary>
    [NonCloned] private bool _disarmed;
    [NonCloned] private bool _shown;
    /// <summary>The frame a blast reached it: an explosive set off by another goes off in the next frame.</summary>
    [NonCloned] private long _blastFrame = -1;
    [NonCloned] private readonly List<Collider> _near = new();
    [NonCloned] private readonly HashSet<GameObject> _done = new();

    /// <summary>Overlap queries this explosive made (the blast and the push).</summary>
    [NonCloned] public int Queries;

    public bool Armed => _armed;

    protected override void Start() => Invoke(nameof(na_polu), ColliderAfter);

    public void na_polu()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = true;
    }

    public void kinuli()
    {
        CancelInvoke(nameof(na_polu));
        _armed = true;
        Invoke(nameof(detonation_grena), FuseTime);
        if (mahnuli != null) GetComponent<AudioSource>()?.PlayOneShot(mahnuli);
        foreach (var c in GameObject.Components.Where(c => c.GetType().Name == "ROTATOR").ToList()) World.Destroy(c);
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.IsTrigger = false;
            box.Enabled = true;
        }
    }

    // ---------------- the interfaces the messages reach ----------------

    public void Arm(GameObject? thrower, float impulse)
    {
        if (!CombatSender.Decides(World)) return;
        kto_kinul = thrower;
        kinuli();
        var body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = Name != RocketName;
        body.AddForce(Transform.Forward * impulse, ForceMode.Impulse);
    }

    public void Disarm()
    {
        if (World.Network.IsServerActive) return;
        _disarmed = true;
        CancelInvoke();
    }

    public void ShowExplosion()
    {
        if (_shown) return;
        Show();
    }

    public bool TakeHit(int damage)
    {
        if (vipolnen) return false;
        bool before = zdorvrag > 0;
        zdorvrag = Saturating.Sub(zdorvrag, damage);
        return before && zdorvrag <= 0;
    }

    public void GoOff()
    {
        if (!vipolnen) zdorvrag = 0;
    }

    // ---------------- going off ----------------

    protected override void Update()
    {
        if (vipolnen || _disarmed || zdorvrag > 0 || _blastFrame == World.Time.FrameCount) return;
        if (_armed) detonation_grena();
        else detonation();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Name != RocketName || vipolnen || _disarmed || !_armed) return;
        if (kto_kinul != null && Blasts.Within(collision.GameObject, kto_kinul)) return;
        var body = GetComponent<Rigidbody>();
        if (body != null) World.Destroy(body);
        detonation_grena();
    }

    /// <summary>A barrel's (or a world grenade's) blast. Every machine draws it; the host alone applies it.</summary>
    public void detonation()
    {
        CancelInvoke(nameof(detonation));
        if (vipolnen) return;
        vipolnen = true;
        CancelInvoke(nameof(detonation_grena));
        Show();
        var blood = new List<GameObject>();
        if (CombatSender.Decides(World))
        {
            var via = CombatSender.Through(World, null);
            foreach (var c in Near(Radius))
            {
                var o = c.GameObject;
                if (o.Tag == PartTag)
                {
                    blood.Add(o);
                    var part = o.GetComponent<IBreakablePart>();
                    if (part != null && part.LowerStrength(World.Random.Range(PartLossFrom, PartLossTo)) && via != null)
                        CombatSender.PartBreaks(via, PartOwner(o), o.Name, damag, o.Transform.Position, PartForce);
                }
                else if (o.Tag == vesk_controlll_network.MonsterBodyTag)
                {
                    if (via != null) CombatSender.DamageMonster(via, RootOf(o), null, damag, o.Transform.Position, BodyForce);
                }
                else HitExplosive(o, via);
            }
        }
        else
        {
            foreach (var c in Near(Radius)) if (c.GameObject.Tag == PartTag) blood.Add(c.GameObject);
        }
        if (krovi != null)
            foreach (var p in blood) World.Instantiate(krovi, p.Transform.Position, p.Transform.Rotation).Transform.SetParent(p.Transform, worldPositionStays: true);
        Invoke(nameof(Fooorceee), PushAfter);
    }

    /// <summary>A thrown grenade's or a rocket's blast, on the host: through the thrower's controller, credited to the thrower.</summary>
    public void detonation_grena()
    {
        CancelInvoke(nameof(detonation_grena));
        if (vipolnen || _disarmed || !CombatSender.Decides(World)) return;
        vipolnen = true;
        CancelInvoke(nameof(detonation));
        Show();
        var credit = kto_kinul != null && kto_kinul.IsAlive ? kto_kinul : null;
        var via = CombatSender.Through(World, credit);
        if (via != null && GetComponent<NetworkIdentity>() is { NetId: not 0 }) CombatSender.Boom(via, GameObject);
        foreach (var c in Near(Radius))
        {
            var o = c.GameObject;
            if (o.Tag == PartTag)
            {
                if (via != null) CombatSender.DamagePart(via, PartOwner(o), o.Name, credit, damag, o.Transform.Position, PartForce);
            }
            else if (o.Tag == vesk_controlll_network.MonsterBodyTag)
            {
                if (via != null) CombatSender.DamageMonster(via, RootOf(o), credit, damag, o.Transform.Position, BodyForce);
            }
            else HitExplosive(o, via);
        }
        Invoke(nameof(Fooorceee), PushAfter);
    }

    /// <summary>Host: another explosive in the blast loses <see cref="damag"/>; at 0 it goes off everywhere.</summary>
    private void HitExplosive(GameObject o, vesk_controlll_network? via)
    {
        var other = o.GetComponent<Explos_objects>();
        if (other == null || other == this || other._armed || other.vipolnen) return;
        // a grenade in someone's hands is a weapon, not a thing lying in the world
        if (o.Transform.Parent != null) return;
        other._blastFrame = World.Time.FrameCount;
        if (other.TakeHit(damag))
        {
            if (via != null && o.GetComponent<NetworkIdentity>() is { NetId: not 0 }) CombatSender.BarrelGoesOff(via, o);
            else other.GoOff();
        }
    }

    /// <summary>The blast's push: parts still attached get 45, bodies 250, out from the explosive.</summary>
    public void Fooorceee()
    {
        var at = Transform.Position;
        foreach (var c in Near(Radius))
        {
            var o = c.GameObject;
            var body = c.AttachedRigidbody ?? o.GetComponent<Rigidbody>();
            if (body == null) continue;
            if (o.Tag == PartTag && (o.GetComponent<partofbod>()?.perelom ?? 1) > 0)
                body.AddExplosionForce(PartPush, at, PushRadius, 0f, ForceMode.Impulse);
            else if (o.Tag == vesk_controlll_network.MonsterBodyTag)
                body.AddExplosionForce(BodyPush, at, PushRadius, 0f, ForceMode.Impulse);
        }
    }

    /// <summary>The remains burn.</summary>
    public void Firer()
    {
        if (ogoni == null) return;
        World.Instantiate(ogoni, Transform.Position, Quaternion.Identity).Transform.SetParent(Transform, worldPositionStays: true);
    }

    /// <summary>What every machine sees: the blast, its sound, the thing gone, its remains burning and sinking.</summary>
    private void Show()
    {
        if (_shown) return;
        _shown = true;
        if (vzriv_effect != null) World.Instantiate(vzriv_effect, Transform.Position, Quaternion.Identity);
        if (vzriv_zvuk.Length > 0)
        {
            var clip = vzriv_zvuk[World.Random.Range(0, vzriv_zvuk.Length)];
            GetComponent<AudioSource>()?.PlayOneShot(clip);
        }
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        foreach (var ps in GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Stop();
        foreach (var l in GameObject.GetComponentsInChildren<Light>(includeInactive: true)) l.Enabled = false;
        var obstacle = GetComponent<NavMeshObstacle>();
        if (obstacle != null) obstacle.Enabled = false;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        // a networked copy is removed by the host, which takes it off every machine
        var id = GetComponent<NetworkIdentity>();
        if (id == null || id.NetId == 0 || id.IsServer)
        {
            if (GetComponent<TELOpodZEMLU>() == null) GameObject.AddComponent<TELOpodZEMLU>();
        }
        Firer();
    }

    /// <summary>Each object with a collider in the sphere once, in the physics' own stable order.</summary>
    private List<Collider> Near(float radius)
    {
        Queries++;
        World.Physics.OverlapSphere(Transform.Position, radius, _near, PhysicsSystem.AllLayers, QueryTriggerInteraction.Collide);
        _done.Clear();
        _near.RemoveAll(c => !c.IsAlive || !_done.Add(c.GameObject));
        return _near.ToList();
    }

    /// <summary>The creature a part belongs to: its own record, or else the root of the creature layout above it.</summary>
    internal static GameObject? PartOwner(GameObject part) =>
        part.GetComponent<partofbod>()?.telo ?? part.Transform.Parent?.Parent?.Parent?.GameObject;

    /// <summary>A body's creature: the parent of its parent.</summary>
    internal static GameObject? RootOf(GameObject body) => body.Transform.Parent?.Parent?.GameObject ?? body;
}
