using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Jitter2.Dynamics;
using Xunit;

namespace Grimhold.Platform.Tests.Physics;

/// <summary>
/// A moving object with several colliders and no dynamic rigidbody is one kinematic body in the simulation, its
/// shapes at their poses on the object. Whatever moves it (the object, a part on it, a part on a kinematic body),
/// queries and triggers see the new pose at once, and taking one collider away takes only its shape.
/// </summary>
public class CompoundBodyTests
{
    /// <summary>
    /// A creature-like object: a root carrying a body box and an arm box on child objects, no rigidbody; with a
    /// shoulder, the arm hangs from a bare bone (no collider) half way out.
    /// </summary>
    private static (World w, GameObject root, GameObject body, GameObject arm) Creature(bool kinematicBody = false, bool shoulder = false)
    {
        var w = PhysicsTestKit.NewWorld();
        var root = w.CreateObject("creature");
        var body = w.CreateObject("body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.4f);
        if (kinematicBody) body.AddComponent(new Rigidbody { IsKinematic = true });
        var arm = w.CreateObject("arm");
        if (shoulder)
        {
            var bone = w.CreateObject("shoulder");
            bone.Transform.SetParent(body.Transform, false);
            bone.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
            arm.Transform.SetParent(bone.Transform, false);
            arm.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        }
        else
        {
            arm.Transform.SetParent(body.Transform, false);
            arm.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        }
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.6f, 0.2f);
        w.Step();
        return (w, root, body, arm);
    }

    private static bool SphereSees(World w, Vector3 at, GameObject who) =>
        w.Physics.OverlapSphere(at, 0.05f).Any(c => c.GameObject == who);

    private static bool RaySees(World w, Vector3 at, GameObject who) =>
        w.Physics.Raycast(at + new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 10f) && hit.Collider?.GameObject == who;

    [Fact]
    public void The_colliders_of_a_moving_object_share_one_kinematic_body()
    {
        var (w, root, body, arm) = Creature();
        int before = w.Physics.Jitter.RigidBodies.Count;
        for (int i = 1; i <= 3; i++) { root.Transform.Position = new Vector3(i, 0, 0); w.Step(); }
        var a = body.GetComponent<BoxCollider>()!;
        var b = arm.GetComponent<BoxCollider>()!;
        Assert.Same(a._body, b._body);
        Assert.Equal(MotionType.Kinematic, a._body!.MotionType);
        Assert.Equal(before - 1, w.Physics.Jitter.RigidBodies.Count); // two static bodies became one
        Assert.Null(a.AttachedRigidbody); // still a static collider to the game
    }

    public enum Mover { Root, RootTurned, PartOnRoot, PartOnKinematicBody, SmallStep }

    [Theory]
    [InlineData(Mover.Root)]
    [InlineData(Mover.RootTurned)]
    [InlineData(Mover.PartOnRoot)]
    [InlineData(Mover.PartOnKinematicBody)]
    [InlineData(Mover.SmallStep)]
    public void A_query_right_after_a_move_sees_the_new_pose(Mover how)
    {
        var (w, root, _, arm) = Creature(kinematicBody: how == Mover.PartOnKinematicBody);
        // a few steps of walking first, so the object is a settled compound (or the limb a settled rider)
        for (int i = 1; i <= 3; i++) { root.Transform.Position = new Vector3(i * 0.01f, 0, 0); w.Step(); }
        var oldArm = arm.Transform.Position;
        Assert.True(SphereSees(w, oldArm, arm));

        switch (how)
        {
            case Mover.Root: root.Transform.Position += new Vector3(5, 0, 0); break;
            case Mover.RootTurned: root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); break;
            case Mover.PartOnRoot or Mover.PartOnKinematicBody: arm.Transform.LocalPosition = new Vector3(0.6f, 0.7f, 0); break;
            case Mover.SmallStep: root.Transform.Position += new Vector3(0.15f, 0, 0); break; // less than a loose tree box
        }
        var newArm = arm.Transform.Position;
        Assert.True(Vector3.Distance(oldArm, newArm) > 0.1f);
        // no step in between: both queries bring the physics up to date themselves
        Assert.True(SphereSees(w, newArm, arm), "the sphere misses the arm where it is now");
        Assert.True(RaySees(w, newArm, arm), "the ray misses the arm where it is now");
        Assert.False(SphereSees(w, oldArm, arm), "the sphere still finds the arm where it was");
        w.Step();
        Assert.True(SphereSees(w, newArm, arm));
    }

    private sealed class Events : Component
    {
        [NonCloned] public readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit " + other.Name);
    }

    [Theory]
    [InlineData(true)]  // the compound carries the trigger and walks over a body
    [InlineData(false)] // the compound walks through a trigger on a body
    public void Triggers_fire_for_a_moving_compound_and_against_it(bool compoundHasTrigger)
    {
        var (w, root, body, arm) = Creature();
        var watched = compoundHasTrigger ? arm : w.CreateObject("post");
        var post = compoundHasTrigger ? w.CreateObject("post") : watched;
        post.Transform.Position = new Vector3(3.6f, 1, 0);
        var postBox = post.AddComponent<BoxCollider>();
        postBox.Size = new Vector3(0.2f, 2f, 0.2f);
        post.AddComponent(new Rigidbody { IsKinematic = true });
        if (compoundHasTrigger) arm.GetComponent<BoxCollider>()!.IsTrigger = true;
        else postBox.IsTrigger = true;
        var events = watched.AddComponent<Events>();
        string other = compoundHasTrigger ? "post" : "arm";

        // walk the creature along x: its arm (0.6 right of it) passes the post at x = 3.6
        var log = new List<(float x, string e)>();
        for (int i = 0; i <= 60; i++)
        {
            root.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            w.Step();
            foreach (var e in events.Seen) log.Add((root.Transform.Position.X, e));
            events.Seen.Clear();
        }
        var seen = log.Where(l => l.e.EndsWith(" " + other)).ToList();
        Assert.Equal(new[] { "enter " + other, "exit " + other }, seen.Select(l => l.e).ToArray());
        Assert.InRange(seen[0].x, 2.7f, 3.1f); // arm's right side (x + 0.7) reaches the post's left (3.5)
        Assert.InRange(seen[1].x, 3.1f, 3.5f); // arm's left side (x + 0.5) leaves the post's right (3.7)
    }

    public enum Under { BareBoneTurned, RiderScaled, ObjectScaled, RiderTakenAway, BoneTakenAway }

    /// <summary>
    /// The compound hears of nothing its riders do one by one: a walking object's parts are not told of each step,
    /// and what is set under the object (a bone in between turned while nothing read a pose, a size, a part taken
    /// off the object) still reaches the riders before the next query.
    /// </summary>
    [Theory]
    [InlineData(Under.BareBoneTurned)]
    [InlineData(Under.RiderScaled)]
    [InlineData(Under.ObjectScaled)]
    [InlineData(Under.RiderTakenAway)]
    [InlineData(Under.BoneTakenAway)]
    public void Riders_follow_what_is_set_under_their_object(Under what)
    {
        var (w, root, _, arm) = Creature(shoulder: true);
        var bone = arm.Transform.Parent!.GameObject; // no collider of its own

        // walking: once the object is one body, its steps are not heard of part by part
        for (int i = 1; i <= 3; i++) { root.Transform.Position = new Vector3(i * 0.1f, 0, 0); w.Step(); }
        long heard = w.Physics.TouchedSynced;
        for (int i = 4; i <= 20; i++) { root.Transform.Position = new Vector3(i * 0.1f, 0, 0); w.Step(); }
        Assert.Equal(heard, w.Physics.TouchedSynced);
        Assert.True(SphereSees(w, arm.Transform.Position, arm), "the arm did not walk with its object");

        // the object walks on (nothing reads a pose), then something under it is set, and a query follows at once
        root.Transform.Position = new Vector3(3, 0, 0);
        var holder = w.CreateObject("holder");
        holder.Transform.Position = new Vector3(-5, 0, 0);
        switch (what)
        {
            case Under.BareBoneTurned: bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case Under.RiderScaled: arm.Transform.LocalScale = new Vector3(4, 4, 4); break;
            case Under.ObjectScaled: root.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case Under.RiderTakenAway: arm.Transform.SetParent(holder.Transform, true); break;
            case Under.BoneTakenAway: bone.Transform.SetParent(holder.Transform, true); break;
        }
        var at = arm.Transform.Position;
        float half = 0.1f * arm.Transform.LossyScale.X;
        Assert.True(SphereSees(w, at, arm), $"{what}: the arm is not found where it is");
        if (what is Under.RiderScaled or Under.ObjectScaled)
            Assert.True(SphereSees(w, at + new Vector3(half - 0.03f, 0, 0), arm), $"{what}: the arm kept its old size");
        if (what == Under.BareBoneTurned)
            Assert.False(SphereSees(w, root.Transform.Position + new Vector3(0.6f, 1f, 0), arm), "the arm stayed where the bone held it before");

        // taken away, it stays where it was put when its old object walks on
        root.Transform.Position = new Vector3(6, 0, 0);
        w.Step();
        if (what is Under.RiderTakenAway or Under.BoneTakenAway)
        {
            Assert.True(SphereSees(w, at, arm), $"{what}: the arm went on with its old object");
            Assert.False(SphereSees(w, at + new Vector3(3, 0, 0), arm));
        }
        else Assert.True(SphereSees(w, arm.Transform.Position, arm), $"{what}: the arm did not walk on");
    }

    /// <summary>
    /// Every query finds each limb of a walking compound exactly where it is (and not a little beside it), right
    /// after a move and after a step, over a walk that turns, stops, sleeps, is woken by a falling crate, takes a
    /// stride as wide as its loose tree boxes' room, jumps and walks on.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Queries_find_a_walking_compounds_limbs_exactly_where_they_are(int seed)
    {
        var w = PhysicsTestKit.NewWorld();
        w.Physics.AllowSleeping = true;
        PhysicsTestKit.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var root = w.CreateObject("creature");
        var limbs = new List<GameObject>();
        foreach (var (name, at, size) in new[]
        {
            ("chest", new Vector3(0, 1.3f, 0), new Vector3(0.6f, 0.7f, 0.4f)),
            ("head", new Vector3(0, 1.9f, 0.05f), new Vector3(0.3f, 0.3f, 0.3f)),
            ("arm", new Vector3(0.5f, 1.3f, 0.2f), new Vector3(0.2f, 0.6f, 0.2f)),
            ("leg", new Vector3(-0.2f, 0.45f, 0), new Vector3(0.25f, 0.9f, 0.25f)),
        })
        {
            var limb = PhysicsTestKit.Box(w, name, at, size);
            limb.Transform.SetParent(root.Transform, true);
            limbs.Add(limb);
        }
        var rnd = new Random(seed);
        float heading = 0, speed = 0.04f;
        for (int i = 0; i < 400; i++)
        {
            if (i == 200)
            {
                // stands still until it sleeps, then a crate lands on it and wakes it
                w.Run(4f);
                var crate = PhysicsTestKit.Box(w, "crate", root.Transform.Position + new Vector3(0, 3, 0), new Vector3(0.4f, 0.4f, 0.4f));
                crate.AddComponent<Rigidbody>();
                w.Run(1f);
                // a stride as wide as the loose boxes' room, looked for at once
                root.Transform.Position += new Vector3(0.25f, 0, 0);
                LookForLimbs(i);
            }
            if (i == 300) root.Transform.Position += new Vector3(15, 0, -10); // a jump
            heading += (rnd.NextSingle() - 0.5f) * (i % 50 < 25 ? 0.02f : 0.3f);
            var forward = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
            root.Transform.Position += forward * speed * (i % 90 < 80 ? 1 : 0);
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            // looked for right after the move (the query brings the physics up to date), and again after the step
            if (i % 2 == 0) LookForLimbs(i);
            w.Step();
            LookForLimbs(i);
        }
        // most steps of the walk placed the body and left its shapes to be boxed by the queries that asked
        Assert.True(w.Physics.BoxesLeftStale > 200, $"only {w.Physics.BoxesLeftStale} placings left the boxes to the queries");

        void LookForLimbs(int i)
        {
            foreach (var limb in limbs)
            {
                var box = limb.GetComponent<BoxCollider>()!;
                var centre = limb.Transform.Position;
                Assert.True(SphereSees(w, centre, limb), $"step {i}: no sphere finds the {limb.Name} at {centre}");
                Assert.True(w.Physics.Raycast(centre + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 2.95f) && hit.Collider == box
                    || w.Physics.RaycastAll(centre + new Vector3(0, 3, 0), -Vector3.UnitY, 2.95f).Any(h => h.Collider == box),
                    $"step {i}: no ray down finds the {limb.Name}");
                // just beside it (along its own side axis) is not it
                var side = Vector3.Transform(Vector3.UnitX, limb.Transform.Rotation) * (box.Size.X / 2 + 0.06f);
                Assert.False(w.Physics.OverlapSphere(centre + side, 0.03f).Contains(box), $"step {i}: the {limb.Name} is found beside itself");
            }
        }
    }

    public enum Removal { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void Taking_one_collider_away_removes_only_its_shape(Removal how)
    {
        var (w, root, body, arm) = Creature();
        for (int i = 1; i <= 3; i++) { root.Transform.Position = new Vector3(i, 0, 0); w.Step(); }
        var armBox = arm.GetComponent<BoxCollider>()!;
        switch (how)
        {
            case Removal.DisableCollider: armBox.Enabled = false; break;
            case Removal.DeactivateObject: arm.SetActive(false); break;
            case Removal.DestroyObject: w.Destroy(arm); w.Step(); break;
        }
        root.Transform.Position = new Vector3(10, 0, 0);
        Assert.True(SphereSees(w, body.Transform.Position, body), "the body left with the arm");
        Assert.False(SphereSees(w, new Vector3(10.6f, 1, 0), arm));
        Assert.False(SphereSees(w, new Vector3(3.6f, 1, 0), arm));
        if (how == Removal.DestroyObject) return;

        // back again: the arm rejoins where the object is now
        if (how == Removal.DisableCollider) armBox.Enabled = true; else arm.SetActive(true);
        w.Step();
        root.Transform.Position = new Vector3(12, 0, 0);
        Assert.True(SphereSees(w, new Vector3(12.6f, 1, 0), arm));
        Assert.True(SphereSees(w, new Vector3(12, 1, 0), body));
    }
}

/// <summary>A body asleep on a moving collider is woken when the collider moves away, as a teleport wakes it.</summary>
public class MovedSupportTests
{
    [Theory]
    [InlineData(false, false)] // a static collider moved by code
    [InlineData(true, false)]  // a collider on a kinematic body
    [InlineData(false, true)]  // slid out slowly, a little each step (never leaving its loose tree box at once)
    [InlineData(true, true)]
    public void A_sleeping_body_falls_when_its_support_moves_away(bool kinematic, bool slide)
    {
        var w = PhysicsTestKit.NewWorld();
        w.Physics.AllowSleeping = true;
        var shelf = PhysicsTestKit.Box(w, "shelf", new Vector3(0, 1, 0), new Vector3(4, 0.2f, 4));
        if (kinematic) shelf.AddComponent(new Rigidbody { IsKinematic = true });
        var crate = PhysicsTestKit.Box(w, "crate", new Vector3(0, 1.6f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = crate.AddComponent<Rigidbody>();
        // the shelf moves a little first (so a static one has become a mover), then everything settles
        for (int i = 0; i < 3; i++) { w.Step(); shelf.Transform.Position += new Vector3(0.001f, 0, 0); }
        w.Run(4f);
        Assert.True(rb.IsSleeping, "the crate never fell asleep on the shelf");
        float rest = crate.Transform.Position.Y;

        if (slide)
            for (int i = 0; i < 240; i++) { shelf.Transform.Position += new Vector3(0.03f, 0, 0); w.Step(); }
        else shelf.Transform.Position += new Vector3(0, -3, 0);
        w.Run(0.5f);
        Assert.True(crate.Transform.Position.Y < rest - 0.5f, $"the crate stayed at {crate.Transform.Position.Y} (rest {rest})");
    }
}

/// <summary>A walking object of several colliders pushes a body asleep in its way, however long that body has slept.</summary>
public class MovedIntoTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // its parts on kinematic bodies
    public void A_walking_compound_pushes_a_sleeping_body_in_its_way(bool kinematic)
    {
        var w = PhysicsTestKit.NewWorld();
        w.Physics.AllowSleeping = true;
        PhysicsTestKit.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var walker = w.CreateObject("walker");
        foreach (var (name, y) in new[] { ("legs", 0.5f), ("chest", 1.5f) })
        {
            var part = PhysicsTestKit.Box(w, name, new Vector3(0, y, 0), new Vector3(0.8f, 1f, 0.8f));
            part.Transform.SetParent(walker.Transform, true);
            if (kinematic) part.AddComponent(new Rigidbody { IsKinematic = true });
        }
        var crate = PhysicsTestKit.Box(w, "crate", new Vector3(6, 0.26f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = crate.AddComponent<Rigidbody>();
        // the walker steps in place first (it becomes one moving body), then everything settles
        for (int i = 0; i < 5; i++) { walker.Transform.Position = new Vector3(0.001f * i, 0, 0); w.Step(); }
        w.Run(6f);
        Assert.True(rb.IsSleeping, "the crate never fell asleep");

        // walking at 1.8 m/s through where the crate lies
        for (int i = 0; i < 300; i++) { walker.Transform.Position += new Vector3(0.03f, 0, 0); w.Step(); }
        Assert.True(crate.Transform.Position.X > 6.5f || MathF.Abs(crate.Transform.Position.Z) > 0.5f,
            $"the walker went through the crate, which stayed at {crate.Transform.Position}");
    }
}

/// <summary>
/// A walking object's shapes are kept out of the tree's active set (the sync refits them as it places the body). A
/// body that slept and walks again gets them put back there by Jitter: the next move takes them out again.
/// </summary>
public class CompoundShapesAsleepTests
{
    [Fact]
    public void A_walker_woken_after_a_rest_has_its_shapes_taken_out_of_the_trees_active_set_again()
    {
        var w = PhysicsTestKit.NewWorld();
        w.Physics.AllowSleeping = true;
        PhysicsTestKit.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var walker = w.CreateObject("walker");
        var parts = new List<Collider>();
        foreach (var (name, y) in new[] { ("legs", 0.5f), ("chest", 1.5f), ("head", 2.2f) })
        {
            var part = PhysicsTestKit.Box(w, name, new Vector3(0, y, 0), new Vector3(0.4f, 0.4f, 0.4f));
            part.Transform.SetParent(walker.Transform, true);
            parts.Add(part.GetComponent<Collider>()!);
        }
        var tree = w.Physics.Jitter.DynamicTree;
        int Active() => parts.Sum(c => c._shapes.Count(s => tree.IsActive(s)));
        void Walk(int steps) { for (int i = 0; i < steps; i++) { walker.Transform.Position += new Vector3(0.02f, 0, 0); w.Step(); } }

        Walk(10);
        Assert.Equal(0, Active());
        var body = parts[0]._body!;
        w.Run(6f); // standing still: the body falls asleep
        Assert.False(body.IsActive, "the walker's body never slept");
        Walk(10);
        Assert.True(body.IsActive);
        Assert.Equal(0, Active());
        // and its shapes are where it is
        Assert.Contains(w.Physics.OverlapSphere(parts[2].Transform.Position, 0.05f), c => c == parts[2]);
    }
}

/// <summary>
/// A creature as the templates build it: a root with an attack trigger, a kinematic body and a kinematic limb
/// jointed to it. Walking, it is one kinematic body; its trigger still hears its own limb; a limb set free gets a
/// body of its own, falls and stays jointed.
/// </summary>
public class KinematicCompoundTests
{
    private sealed class Hears : Component
    {
        [NonCloned] public readonly List<string> Seen = new();
        protected internal override void OnTriggerStay(Collider other) => Seen.Add(other.Name);
    }

    // how the creature starts moving: its root walks at once, or its body bobs on the spot first (an animation
    // playing while the creature stands, before its mind sets it walking), or its arm swings first
    public enum FirstMove { RootWalks, BodyBobs, ArmSwings }

    [Theory]
    [InlineData(FirstMove.RootWalks)]
    [InlineData(FirstMove.BodyBobs)]
    [InlineData(FirstMove.ArmSwings)]
    public void A_walking_creature_of_kinematic_parts_is_one_body_until_a_part_is_set_free(FirstMove first)
    {
        var w = PhysicsTestKit.NewWorld();
        PhysicsTestKit.Floor(w);
        var root = w.CreateObject("creature");
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0.6f, 1.2f, 0);
        trigger.Size = new Vector3(0.6f, 0.6f, 0.6f);
        var hears = root.AddComponent<Hears>();
        var body = w.CreateObject("body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.4f);
        var bodyRb = body.AddComponent(new Rigidbody { IsKinematic = true });
        var arm = w.CreateObject("arm");
        arm.Transform.SetParent(body.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        arm.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.2f, 0.2f); // held out sideways
        var armRb = arm.AddComponent(new Rigidbody { IsKinematic = true });
        var joint = arm.AddComponent(new CharacterJoint { ConnectedBody = bodyRb, Anchor = new Vector3(-0.3f, 0, 0), Axis = Vector3.UnitX });
        w.Step();
        int before = w.Physics.Jitter.RigidBodies.Count;

        for (int i = 1; i <= 3; i++)
        {
            if (first == FirstMove.BodyBobs) body.Transform.LocalPosition = new Vector3(0, 1.2f + 0.01f * (i % 2), 0);
            if (first == FirstMove.ArmSwings) arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.02f * (i % 2));
            w.Step();
        }
        body.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        arm.Transform.LocalRotation = Quaternion.Identity;
        for (int i = 1; i <= 5; i++) { root.Transform.Position = new Vector3(i * 0.1f, 0, 0); w.Step(); }
        var shared = trigger._body;
        Assert.Same(shared, body.GetComponent<BoxCollider>()!._body);
        Assert.Same(shared, arm.GetComponent<BoxCollider>()!._body);
        Assert.Equal(before - 2, w.Physics.Jitter.RigidBodies.Count); // trigger, body and arm: one body instead of three
        Assert.Same(armRb, arm.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.False(joint.IsConnected); // nothing to hold while both ride one body
        Assert.Contains("arm", hears.Seen); // the trigger still hears the limb in front of it
        Assert.Equal(new Vector3(1.1f, 1.2f, 0), armRb.Position, new Vector3Comparer(1e-4f));

        armRb.IsKinematic = false;
        w.Step();
        Assert.NotSame(shared, arm.GetComponent<BoxCollider>()!._body);
        Assert.True(joint.IsConnected);
        float y0 = arm.Transform.Position.Y;
        w.Run(1f);
        // it swings down on its joint rather than falling away
        Assert.True(arm.Transform.Position.Y < y0 - 0.05f, $"the freed arm did not move down ({arm.Transform.Position.Y} from {y0})");
        Assert.True(Vector3.Distance(arm.Transform.Position, body.Transform.Position) < 1.2f, "the freed arm left its joint");
        // the rest walks on as one body
        root.Transform.Position = new Vector3(5, 0, 0);
        Assert.Contains(w.Physics.OverlapSphere(new Vector3(5, 1.2f, 0), 0.05f), c => c.GameObject == body);
    }

    [Fact]
    public void A_joint_made_while_its_body_is_joining_a_compound_holds_the_compound()
    {
        var w = PhysicsTestKit.NewWorld();
        var root = w.CreateObject("creature");
        var limb = w.CreateObject("limb");
        limb.Transform.SetParent(root.Transform, false);
        limb.Transform.LocalPosition = new Vector3(0, 1, 0);
        limb.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var limbRb = limb.AddComponent(new Rigidbody { IsKinematic = true });
        limb.AddComponent<BoxCollider>(); // a second collider: the limb is more than one shape
        w.Step();
        // the creature moves, and before any sync a loose piece is hung from the limb (as a torn-off part is)
        root.Transform.Position = new Vector3(1, 0, 0);
        var piece = w.CreateObject("piece");
        piece.Transform.Position = new Vector3(1, 0.5f, 0);
        piece.AddComponent<SphereCollider>().Radius = 0.1f;
        piece.AddComponent<Rigidbody>();
        var joint = piece.AddComponent(new CharacterJoint { ConnectedBody = limbRb });
        Assert.True(joint.IsConnected);
        w.Run(0.5f);
        Assert.True(joint.IsConnected);
        Assert.True(Vector3.Distance(piece.Transform.Position, new Vector3(1, 0.5f, 0)) < 0.3f, "the piece fell off its joint");
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}

/// <summary>
/// The sync looks only at transforms that told it they changed. However deep the colliders sit under objects
/// without colliders, and whether or not anything else reads the poses, every move of an ancestor reaches them.
/// </summary>
public class MovedListTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]  // the middle object is a kinematic body
    [InlineData(false, true)]  // queries between every move, none between steps
    public void Colliders_deep_under_moving_objects_follow_every_move(bool kinematicMiddle, bool queryEachMove)
    {
        var w = PhysicsTestKit.NewWorld();
        var root = w.CreateObject("root");
        var model = w.CreateObject("model");
        model.Transform.SetParent(root.Transform, false);
        var body = w.CreateObject("body");
        body.Transform.SetParent(model.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        if (kinematicMiddle) body.AddComponent(new Rigidbody { IsKinematic = true });
        var bare = w.CreateObject("bare"); // no collider between two that have one
        bare.Transform.SetParent(body.Transform, false);
        var limb = w.CreateObject("limb");
        limb.Transform.SetParent(bare.Transform, false);
        limb.Transform.LocalPosition = new Vector3(0, 1, 0);
        limb.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        w.Step();

        for (int i = 1; i <= 12; i++)
        {
            // the root and, every third move, a part in between: nothing but the physics reads a pose
            root.Transform.Position = new Vector3(i, 0, 0);
            if (i % 3 == 0) model.Transform.LocalPosition = new Vector3(0, 0, i * 0.5f);
            float z = (i / 3) * 1.5f;
            if (queryEachMove || i % 4 == 0)
            {
                Assert.Contains(w.Physics.OverlapSphere(new Vector3(i, 1, z), 0.05f), c => c.GameObject == body);
                Assert.Contains(w.Physics.OverlapSphere(new Vector3(i, 2, z), 0.05f), c => c.GameObject == limb);
            }
            if (!queryEachMove) w.Step();
        }
    }
}
