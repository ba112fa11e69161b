using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen.Props;

/// <summary>
/// The ghost that shows the way out: it flies 2 units a second along its facing, between the exit portal and
/// random waypoints (the trigger object "pustoytrig" it moves ahead of itself), turning at each. Until a
/// portal stands in the level it hovers in place and looks for one every 5 s.
/// </summary>
public sealed class prizrak : Component
{
    public const string PortalName = "vorota(Clone)";
    public const string WaypointName = "pustoytrig";
    public const float LookEvery = 5f;
    public const float Speed = 2f;

    [NonCloned] public GameObject? huynia;
    [NonCloned] public GameObject? pustoytrigger;
    public Vector3 targetR, targetV, targetTT;
    public float tax, taz;
    public float RotationSpeed = 10f;
    public Vector3 _direction;

    /// <summary>The ghost has a portal to fly to.</summary>
    public bool Shuttling => huynia is { IsAlive: true };

    protected override void Start()
    {
        targetTT = new Vector3(10, 10, 10);
        Invoke(nameof(ischu_portal), LookEvery);
    }

    /// <summary>Looks for the portal; without one looks again in 5 s.</summary>
    public void ischu_portal()
    {
        huynia = World.Find(PortalName);
        if (huynia == null || !huynia.IsAlive) { huynia = null; Invoke(nameof(ischu_portal), LookEvery); return; }
        targetV = huynia.Transform.Position;
        targetTT = targetV;
        Face(targetTT);
    }

    protected override void Update()
    {
        if (!Shuttling)
        {
            if (huynia != null) { huynia = null; Invoke(nameof(ischu_portal), LookEvery); }
            return;
        }
        Transform.Position += Transform.Forward * (Speed * World.Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is not { IsAlive: true }) return;
        var n = other.GameObject.Name;
        if (n != PortalName && n != WaypointName) return;
        novaia_tochka();
    }

    /// <summary>Draws the next random waypoint and turns to the next goal (portal and waypoint by turns).</summary>
    public void novaia_tochka()
    {
        int a = World.Random.Range(5, 95);
        int b = World.Random.Range(5, 95);
        int c = World.Random.Range(3, 6);
        targetR = new Vector3(a, c, b);
        if (pustoytrigger is { IsAlive: true }) pustoytrigger.Transform.Position = targetR;
        if (huynia is { IsAlive: true }) targetV = huynia.Transform.Position;
        targetTT = targetTT == targetV ? targetR : targetV;
        Face(targetTT);
    }

    private void Face(Vector3 goal)
    {
        var d = goal - Transform.Position;
        if (d.LengthSquared() < 1e-6f) return;
        _direction = Vector3.Normalize(d);
        Transform.Rotation = Mathx.LookRotation(_direction);
    }
}
