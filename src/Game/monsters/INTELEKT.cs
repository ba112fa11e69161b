using System.Numerics;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Combat;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Monsters;

/// <summary>
/// A monster's mind, on its root; it runs on the host only (a client's copy drops its navigation agent and this
/// component at start and moves as the host's copy is replicated). It picks the nearest living player that does
/// not spectate, or the defended battery when that is nearer, steers the agent there every 0.6 s, bites whatever
/// player or battery stays in its attack trigger (once a second), spits or throws for the ranged kinds, and every
/// 5 s may start its kind's special move: a run for zombies, the leap for the jumper.
/// </summary>
public sealed class INTELEKT : Component
{
    public const float SteerEvery = 0.6f, RangedEvery = 1.5f, RollEvery = 5f, RetryAfter = 1f, BiteEvery = 1f;
    public const float RayAhead = 3.3f, RayLength = 7f, ShotSpeed = 10f;
    public const float RunFor = 10f, WindUp = 1.1f, DashFor = 0.3f, MarkerLife = 4f;
    public const float RunSpeed = 3f, WindUpSpeed = 0.1f, DashSpeed = 90f;
    public const int BitePush = 10;
    /// <summary>The monster templates stand their root this far above the floor.</summary>
    public const float PivotHeight = 1f;
    /// <summary>The ranged check sees players' bodies and scenery, as a shot does.</summary>
    public const int RayMask = ShotRays.Mask | (1 << ShotRays.OwnBodyLayer);
    public const string BatteryTag = povredit.BatteryTag;

    public GameObject? vistrel;
    public int otnimaet = 10;
    [NonCloned] public GameObject[] targets_massive = Array.Empty<GameObject>();
    [NonCloned] public GameObject? target_now;
    [NonCloned] public GameObject? alternativ_target;
    [NonCloned] public RaycastHit hitik;
    [NonCloned] public NavMeshAgent? agent;
    [NonCloned] public Vector3 prijok_position;
    [NonCloned] public bool now_i_can_attak = true;
    public float normal_agnt_speed = 1.2f;
    [NonCloned] public Animator? ani_tor;
    [NonCloned] public int postoian_w;
    [NonCloned] private AudioSource? _voice;
    [NonCloned] private povredit? _health;        // the monster's own health, whose attack sounds a bite plays
    [NonCloned] private GameObject? _spawn;       // the host's "spawn", whose monsters look again when a victim is dead
    [NonCloned] private readonly List<GameObject> _players = new();

    /// <summary>Set when a bite's message was sent, for the tests and the bench.</summary>
    [NonCloned] public int bites;
    [NonCloned] public int shots;

    private bool IsHost => World.LevelServices().Session.IsHost;

    protected override void Start()
    {
        ani_tor = GetComponent<Animator>();
        postoian_w = World.Random.Range(1, 4);
        if (!IsHost)
        {
            var a = GetComponent<NavMeshAgent>();
            if (a != null) World.Destroy(a);
            // the attack trigger is the host's mind's: a copy's would only be found touching the players for nothing
            World.Physics.SetCollisionMask(ShotRays.AttackLayer, 0);
            World.Destroy(this);
            return;
        }
        World.Physics.SetCollisionMask(ShotRays.AttackLayer, ShotRays.BiteTargets);
        _voice = GetComponentInChildren<AudioSource>();
        agent = GetComponent<NavMeshAgent>();
        if (agent != null) normal_agnt_speed = agent.Speed;
        smena_target();
        target_now ??= GameObject;
        update_postoian();
        if (GameObject.Name == "greenslime(Clone)") pusklucha1();
        if (GameObject.Name is "minotaur(Clone)" or "knight(Clone)") pusklucha2();
        random_needed();
    }

    // ---------------- targets ----------------

    public void want_all_targets()
    {
        // the same players in the same order as a fresh array would hold, in the array kept while their number holds
        World.FindGameObjectsWithTag("Player", _players);
        if (targets_massive.Length != _players.Count)
            targets_massive = _players.Count == 0 ? Array.Empty<GameObject>() : new GameObject[_players.Count];
        _players.CopyTo(targets_massive);
        alternativ_target = World.FindWithTag(BatteryTag);
    }

    private povredit? OwnHealth()
    {
        if (_health == null || _health.IsDestroyed || !_health.GameObject.ActiveInHierarchy) _health = GetComponentInChildren<povredit>();
        return _health;
    }

    private GameObject? Spawn()
    {
        if (_spawn == null || _spawn.IsDestroyed || !_spawn.ActiveInHierarchy || _spawn.Name != "spawn") _spawn = World.Find("spawn");
        return _spawn;
    }

    private static bool Spectates(GameObject? p) => p?.GetComponent<vesk_controlll_network>()?.spectator_noww ?? false;

    private static int HealthOf(GameObject? root) =>
        vesk_controlll_network.BodyOf(root)?.GetComponent<povredit>()?.zdorvrag ?? 1;

    private float Distance(GameObject o) => Vector3.Distance(Transform.Position, o.Transform.Position);

    private static bool Alive(GameObject? o) => o != null && o.IsAlive && !o.IsDestroyed;

    public void smena_target()
    {
        want_all_targets();
        if (targets_massive.Length > 0)
        {
            float best = 1000f;
            int index = 0;
            for (int i = 0; i < targets_massive.Length; i++)
            {
                var p = targets_massive[i];
                if (!Alive(p)) continue;
                float d = Distance(p);
                if (d < best && !Spectates(p)) { best = d; index = i; }
            }
            var chosen = targets_massive[index];
            if (Alive(chosen) && !Spectates(chosen))
            {
                target_now = chosen;
                if (HealthOf(chosen) <= 0)
                {
                    target_now = GameObject;
                    Invoke(nameof(smena_target), RetryAfter);
                }
                if (Alive(alternativ_target) && Distance(alternativ_target!) < Distance(chosen)) target_now = alternativ_target;
                return;
            }
        }
        // nobody to chase: the battery if there is one, else stand and look again soon
        target_now = Alive(alternativ_target) ? alternativ_target : GameObject;
        Invoke(nameof(smena_target), RetryAfter);
    }

    // ---------------- steering ----------------

    public void update_postoian()
    {
        if (agent != null && ani_tor != null)
        {
            var v = agent.Velocity;
            if (v == Vector3.Zero && ani_tor.GetInteger("ratak") == 0 && ani_tor.GetInteger("rdamag") == 0)
            {
                ani_tor.SetInteger("idlingg", 1);
                ani_tor.SetInteger("rwalk", 0);
            }
            if (v.Length() > 0.1f)
            {
                ani_tor.SetInteger("idlingg", 0);
                ani_tor.SetInteger("rwalk", postoian_w);
            }
        }
        if (Alive(target_now) && agent is { Enabled: true })
        {
            var at = target_now!.Transform.Position;
            if (float.IsFinite(at.X + at.Y + at.Z)) agent.SetDestination(at);
        }
        else
        {
            target_now = GameObject;
            Invoke(nameof(smena_target), RetryAfter);
        }
        Invoke(nameof(update_postoian), SteerEvery);
    }

    // ---------------- ranged attacks ----------------

    public void pusklucha1() { Invoke(nameof(pusklucha1), RangedEvery); Ranged(1, 1.52f); }
    public void pusklucha2() { Invoke(nameof(pusklucha2), RangedEvery); Ranged(2, 1.82f); }

    /// <summary>
    /// A player straight ahead, between 3.3 and 10.3 units: the shot leaves the mouth and flies on every machine
    /// (spawned with transform sync); its collider is a trigger, so it never pushes against the shooter's own body.
    /// </summary>
    private void Ranged(int ratak, float height)
    {
        var fwd = Transform.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        // heights count from the floor; the root's pivot is already PivotHeight above it
        var floor = Transform.Position - new Vector3(0, PivotHeight, 0);
        var from = floor + Vector3.UnitY + fwd * RayAhead;
        if (!World.Physics.Raycast(from, fwd, out hitik, RayLength, RayMask, QueryTriggerInteraction.Ignore)) return;
        if (hitik.GameObject.Tag != "Player" && TopOf(hitik.GameObject).Tag != "Player") return;
        ani_tor?.SetInteger("ratak", ratak);
        shots++;
        if (vistrel != null)
        {
            var shot = World.Instantiate(vistrel, floor + fwd + new Vector3(0, height, 0), Transform.Rotation);
            if (shot.GetComponent<FIREbols>() is { } spit) spit.shooter = GameObject;
            var rb = shot.GetComponent<Rigidbody>() ?? shot.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.AddForce(fwd * ShotSpeed, ForceMode.VelocityChange);
            var sync = shot.GetComponent<NetworkTransform>();
            if (sync != null) sync.Enabled = true;
            if (shot.GetComponent<NetworkIdentity>() != null && World.Network.IsServerActive) World.Network.Spawn(shot);
            World.Destroy(shot, 6f);
        }
        Invoke(nameof(param_to_zero), 0.2f);
    }

    public void param_to_zero() => ani_tor?.SetInteger("ratak", 0);

    // ---------------- special moves ----------------

    private bool IsZombie => GameObject.Name is "zomb1(Clone)" or "zomb2(Clone)" or "zomb3(Clone)" or "zomb4(Clone)";

    public void random_needed()
    {
        int roll = World.Random.Range(0, 2);
        if (roll != 1 || agent == null || agent.Velocity.Length() <= 1f)
        {
            Invoke(nameof(random_needed), RollEvery);
            return;
        }
        if (IsZombie) run_run();
        if (GameObject.Name == "jacher(Clone)")
        {
            ani_tor?.SetInteger("jump", 1);
            ani_tor?.SetInteger("rwalk", 0);
            ani_tor?.SetInteger("idlingg", 0);
            agent.Acceleration = 60f;
            agent.Speed = WindUpSpeed;
            Invoke(nameof(prijok), WindUp);
        }
        if (GameObject.Name is "greenslime(Clone)" or "minotaur(Clone)" or "knight(Clone)") smena_target();
    }

    public void run_run()
    {
        if (agent != null && agent.Velocity.Length() > 0f)
        {
            if (ani_tor != null) ani_tor.Speed = 2f;
            agent.Speed = RunSpeed;
            agent.StoppingDistance = 0.2f;
        }
        Invoke(nameof(nornal_parameters), RunFor);
    }

    public void prijok()
    {
        var marker = new GameObject(World, "prijok_marker");
        if (Alive(target_now)) prijok_position = target_now!.Transform.Position;
        marker.Transform.Position = prijok_position;
        target_now = marker;
        World.Destroy(marker, MarkerLife);
        if (agent != null)
        {
            agent.Speed = DashSpeed;
            agent.SetDestination(prijok_position);
        }
        Invoke(nameof(nornal_parameters), DashFor);
    }

    public void nornal_parameters()
    {
        if (ani_tor != null) ani_tor.Speed = 1f;
        smena_target();
        ani_tor?.SetInteger("jump", 0);
        ani_tor?.SetInteger("rwalk", postoian_w);
        NormalAgent();
        Invoke(nameof(random_needed), RollEvery);
    }

    private void NormalAgent()
    {
        if (agent == null) return;
        agent.Speed = normal_agnt_speed;
        agent.StoppingDistance = 0.9f;
        agent.Acceleration = 60f;
    }

    // ---------------- bites ----------------

    private static GameObject TopOf(GameObject o)
    {
        var t = o.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    protected override void OnTriggerStay(Collider other)
    {
        // between bites nothing in the trigger matters: the cheap test first, every pair stays in it each step
        if (!now_i_can_attak) return;
        var victimHealth = other.GetComponent<povredit>();
        if (victimHealth == null) return;
        var root = other.Transform.Parent?.Parent?.GameObject;
        if (root == null || (root.GetComponent<inventar>() == null && root.Tag != BatteryTag)) return;
        Invoke(nameof(ojidanie_udara), BiteEvery);
        now_i_can_attak = false;
        if (ani_tor != null) ani_tor.Speed = 1f;
        NormalAgent();
        if (victimHealth.zdorvrag > 0)
        {
            if (targets_massive.Length > 0)
            {
                var through = targets_massive[0];
                var sender = Alive(through) ? through.GetComponent<vesk_controlll_network>() : null;
                if (sender != null)
                {
                    sender.CallRpc_get_damag_to_monster(root, GameObject, otnimaet, Vector3.Zero, BitePush);
                    bites++;
                }
                else smena_target();
                if (sender != null && other.GameObject.Tag == "telo_monstra")
                    sender.CallRpc_get_blood_from_monster(root, other.Transform.Position);
            }
            var voice = OwnHealth()?.zatak;
            if (_voice != null && voice is { Length: > 0 })
            {
                _voice.Clip = voice[World.Random.Range(0, voice.Length)];
                _voice.Play();
            }
            ani_tor?.SetInteger("idlingg", 0);
            ani_tor?.SetInteger("rwalk", 0);
            ani_tor?.SetInteger("ratak", World.Random.Range(1, 4));
        }
        else
        {
            var spawn = Spawn();
            if (spawn != null)
            {
                var children = spawn.Transform.Children;
                for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponent<INTELEKT>()?.smena_target();
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        ani_tor?.SetInteger("ratak", 0);
        if (other.GameObject.Tag != "telo_monstra") return;
        var root = other.Transform.Parent?.Parent?.GameObject;
        if (root?.GetComponent<inventar>() == null) return;
        var to = other.Transform.Position - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(to.X, to.Z), 0, 0);
    }

    public void ojidanie_udara()
    {
        now_i_can_attak = true;
        ani_tor?.SetInteger("idlingg", 1);
    }
}
