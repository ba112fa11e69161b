using System.Numerics;
using Grimhold.Game.Combat.Weapons;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat.Explosives;

/// <summary>
/// The flame thrower's fire ball, on the shooter's machine only (switched off in the template, lit when it leaves
/// the muzzle). It flies for at most 0.6 s; where it hits it bursts into a fire that burns whatever stands in it
/// for 20 a second, and sticks to a creature it hit (then it burns 3 s and is gone after 4 s). The host is asked
/// for the networked fire every machine sees.
/// </summary>
public sealed class fire_danger : Component, IFlyingFire
{
    public const string MyPlayer = "MY_PLAYER";
    public const int Damage = 20, Push = 5, StuckBurn = 3;
    public const float Grow = 3.4f, StuckLife = 4f, FollowEvery = 0.1f, FollowHeight = 1f, BurnEvery = 1f;

    public int time_of_burn = 20;
    public float time_of_fly = 0.6f;
    [NonCloned] public bool onlyonehit = true;
    [NonCloned] public string? damag_only_him;
    [NonCloned] public bool can_damag = true;
    [NonCloned] public Transform? dlia_slejenia;
    [NonCloned] public GameObject? plaplapla;

    /// <summary>Sticks to a creature (true once it hit a part that names its owner).</summary>
    public bool Follows => damag_only_him != null;

    public void Ignite()
    {
        // the ball's own timers end it; it must not fade with its flight's particles
        var fade = GetComponent<EffectLifetime>();
        if (fade != null) World.Destroy(fade);
        var box = GetComponent<BoxCollider>();
        if (box != null) box.IsTrigger = false;
        Enabled = true;
    }

    protected override void Start()
    {
        plaplapla = World.Find(MyPlayer);
        Invoke(nameof(destr), time_of_burn);
        Invoke(nameof(destr2), time_of_fly);
    }

    public void destr() => World.Destroy(GameObject);

    public void destr2() => World.Destroy(GameObject);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!onlyonehit || !Enabled) return;
        var o = collision.GameObject;
        if (plaplapla != null && Blasts.Within(o, plaplapla)) return;
        CancelInvoke(nameof(destr2));
        onlyonehit = false;
        Transform.LocalScale *= Grow;
        var particles = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        GameObject? stuckTo = null;
        var owner = o.Tag == Explos_objects.PartTag ? Explos_objects.PartOwner(o) : null;
        if (owner != null)
        {
            stuckTo = owner;
            damag_only_him = owner.Name;
            dlia_slejenia = owner.Transform;
            InvokeRepeating(nameof(custom_upd_positi), 0f, FollowEvery);
            CancelInvoke(nameof(destr));
            Invoke(nameof(destr), StuckLife);
            time_of_burn = StuckBurn;
        }
        if (particles != null)
        {
            particles.Stop();
            particles.Duration = time_of_burn;
        }
        var box = GetComponent<BoxCollider>();
        if (box != null)
        {
            // the flames rise: the burning volume reaches up twice the ball's height, so a fire on the floor
            // burns whoever stands in it, not only their feet
            box.IsTrigger = true;
            box.Center += new Vector3(0, box.Size.Y / 2f, 0);
            box.Size = new Vector3(box.Size.X, box.Size.Y * 2f, box.Size.Z);
        }
        // it stops where it hit; a kinematic body is kept so that the fire still meets what stands in it
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        particles?.Play();
        // the ball itself is gone into its flames
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        var via = CombatSender.Through(World, plaplapla);
        if (via != null) CombatSender.SpawnFire(via, Transform.Position, time_of_burn, stuckTo);
    }

    /// <summary>The fire rides 1 unit above the creature; once the creature is gone it stays where it is.</summary>
    public void custom_upd_positi()
    {
        if (dlia_slejenia == null || !dlia_slejenia.GameObject.IsAlive)
        {
            CancelInvoke(nameof(custom_upd_positi));
            return;
        }
        Transform.Position = dlia_slejenia.Position + Vector3.UnitY * FollowHeight;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (onlyonehit || !can_damag) return;
        var o = other.GameObject;
        if (o.GetComponent<povredit>() == null && o.GetComponent<IDamageable>() == null) return;
        can_damag = false;
        Invoke(nameof(can), BurnEvery);
        var root = Explos_objects.RootOf(o);
        var via = CombatSender.Through(World, plaplapla);
        if (via == null) return;
        var credit = plaplapla != null && plaplapla.IsAlive ? plaplapla : null;
        if (!Follows) CombatSender.DamageMonster(via, root, credit, Damage, Transform.Position, Push);
        else if (root != null && root.Name == damag_only_him) CombatSender.DamageMonster(via, root, credit, Damage, Transform.Position, Push);
    }

    public void can() => can_damag = true;
}
