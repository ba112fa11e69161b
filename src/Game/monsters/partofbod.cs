using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Monsters;

/// <summary>
/// A body part ("headik", the arms' and legs' halves): who owns it and how much more it takes. The host counts
/// its strength down by the full damage of every hit on it; every machine sets it to 0 when the host says the
/// part broke, and every machine's check (every 0.3 s) then tears the limb off: a loose copy flies away, the
/// attached part is hidden. A monster without a leg crawls, without its head it dies; a player dies of a lost
/// leg, head or right arm.
/// </summary>
public sealed class partofbod : Component, IBreakablePart
{
    public const float CheckEvery = 0.3f;
    public const float CrawlSpeed = 0.4f;
    public const string Crawl = "polzti";
    public static readonly IReadOnlyList<string> LegParts = Array.AsReadOnly(new[] { "leftlegig", "leftnoga", "rightlegig", "rightnoga" });

    /// <summary>The root of the creature that owns the part.</summary>
    public GameObject? telo;
    public Animator? Anima_perem;
    public int perelom = 30;
    public int silachast = 10;
    public bool oneraz;

    /// <summary>The loose copy made when this part broke (on the attached part), for the tests.</summary>
    [NonCloned] public GameObject? otorvannaia;

    public bool LowerStrength(int damage)
    {
        if (oneraz) return false;
        perelom = Saturating.Sub(perelom, damage);
        return perelom <= 0;
    }

    public void Break()
    {
        if (!oneraz) perelom = 0;
    }

    /// <summary>A loose copy's throw, given when the copy starts (its physics body exists from then on).</summary>
    [NonCloned] private Vector3? _throw;

    protected override void Start()
    {
        if (_throw is { } push)
        {
            var rb = GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.IsKinematic = false;
                rb.AddForce(push, ForceMode.Impulse);
            }
            _throw = null;
        }
        customm_updateee();
    }

    public void customm_updateee()
    {
        if (perelom <= 0 && !oneraz) TearOff();
        Invoke(nameof(customm_updateee), CheckEvery);
    }

    private void TearOff()
    {
        oneraz = true;
        perelom = 10;
        var name = GameObject.Name;
        var copy = World.Instantiate(GameObject, Transform.Position, Transform.Rotation);
        // the copy keeps the part's size in the world
        copy.Transform.LocalScale = Transform.LossyScale;
        otorvannaia = copy;
        var loose = copy.GetComponent<partofbod>();
        if (loose != null)
        {
            loose.oneraz = true;
            // a torn-off limb belongs to nobody: hits on it hurt no one
            loose.telo = null;
            loose.Anima_perem = null;
            loose._throw = -Transform.Forward * silachast;
        }
        GameObject.SetActive(false);

        var rb = copy.GetComponent<Rigidbody>();
        var joint = copy.GetComponent<CharacterJoint>();
        if (joint != null) World.Destroy(joint);
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.AddForce(-Transform.Forward * silachast, ForceMode.Impulse);
        }
        if (rb == null || joint == null) World.Log.Warning($"partofbod: {name} of {telo?.Name ?? "nobody"} broke without its {(rb == null ? "body" : "joint")}.");
        foreach (var c in copy.Transform.Children)
        {
            var crb = c.GameObject.GetComponent<Rigidbody>();
            if (crb == null) continue;
            crb.IsKinematic = false;
            var cj = c.GameObject.GetComponent<CharacterJoint>();
            if (cj != null && rb != null)
            {
                cj.ConnectedBody = rb;
                cj.ConnectedAnchor = new Vector3(0, 0.01f, 0);
            }
            var lower = c.GameObject.GetComponent<partofbod>();
            if (lower != null) { lower.oneraz = true; lower.telo = null; lower.Anima_perem = null; }
        }

        bool isPlayer = telo != null && telo.Tag == "Player";
        if (LegParts.Contains(name))
        {
            Anima_perem?.SetInteger(Crawl, World.Random.Range(1, 3));
            if (telo != null)
            {
                var agent = telo.GetComponent<NavMeshAgent>();
                if (agent != null) agent.Speed = CrawlSpeed;
                else if (telo.GetComponent<vesk_controlll_network>() != null) Kill();
            }
        }
        if (name == MonsterHead && telo != null && !isPlayer) Kill();
        if (name is MonsterHead or "rightarmik" or "rightruka" && isPlayer) Kill();
    }

    private const string MonsterHead = "headik";

    /// <summary>The owner's health to 0; its next check runs the death on the machine that owns it.</summary>
    private void Kill()
    {
        var health = vesk_controlll_network.BodyOf(telo)?.GetComponent<povredit>()
            ?? telo?.GetComponentInChildren<povredit>(includeInactive: true);
        if (health != null && health.vladelec) health.zdorvrag = 0;
    }
}
