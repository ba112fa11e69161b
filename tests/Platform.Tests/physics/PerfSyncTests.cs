using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Physics;

/// <summary>
/// A query syncs only the colliders whose transform (or an ancestor's) changed since the last sync; whatever
/// moved them, the query right after sees the new pose, and what did not move stays where it was.
/// </summary>
public class PerfSyncTests
{
    public enum Move { Itself, Parent, Grandparent, ParentScale, Reparent, ParentRotation }

    [Theory]
    [InlineData(Move.Itself)]
    [InlineData(Move.Parent)]
    [InlineData(Move.Grandparent)]
    [InlineData(Move.ParentScale)]
    [InlineData(Move.Reparent)]
    [InlineData(Move.ParentRotation)]
    public void A_query_right_after_a_move_sees_the_new_pose(Move how)
    {
        var w = new World(1, "sync");
        var grand = w.CreateObject("grand");
        var parent = w.CreateObject("parent");
        parent.Transform.SetParent(grand.Transform, false);
        var box = w.CreateObject("box");
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalPosition = new Vector3(1, 0, 0);
        box.AddComponent<BoxCollider>();
        var other = w.CreateObject("other");
        other.Transform.Position = new Vector3(0, 0, 50);
        other.AddComponent<BoxCollider>();
        var elsewhere = w.CreateObject("elsewhere");
        elsewhere.Transform.Position = new Vector3(20, 0, 0);
        w.Step();
        Assert.Contains(w.Physics.OverlapSphere(new Vector3(1, 0, 0), 0.1f), c => c.GameObject == box);

        Vector3 expected;
        switch (how)
        {
            case Move.Itself: box.Transform.Position = new Vector3(10, 0, 0); break;
            case Move.Parent: parent.Transform.Position = new Vector3(9, 0, 0); break;
            case Move.Grandparent: grand.Transform.Position = new Vector3(9, 0, 0); break;
            case Move.ParentScale: parent.Transform.LocalScale = new Vector3(10, 1, 1); break; // the box now spans 5..15 in x
            case Move.Reparent: box.Transform.SetParent(elsewhere.Transform, false); break; // at 20 + 1
            case Move.ParentRotation: parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break; // x → −z
        }
        expected = how switch
        {
            Move.Reparent => new Vector3(21, 0, 0),
            Move.ParentRotation => new Vector3(0, 0, -1),
            _ => new Vector3(10, 0, 0),
        };
        // no step in between: the query itself brings the physics up to date
        Assert.Contains(w.Physics.OverlapSphere(expected, 0.1f), c => c.GameObject == box);
        Assert.DoesNotContain(w.Physics.OverlapSphere(new Vector3(1, 0, 0), 0.1f), c => c.GameObject == box);

        // an unrelated move afterwards leaves both where they are now
        other.Transform.Position = new Vector3(0, 0, 60);
        Assert.Contains(w.Physics.OverlapSphere(expected, 0.1f), c => c.GameObject == box);
        Assert.Contains(w.Physics.OverlapSphere(new Vector3(0, 0, 60), 0.1f), c => c.GameObject == other);
        Assert.Empty(w.Physics.OverlapSphere(new Vector3(0, 0, 50), 0.1f));
        w.Step();
        Assert.Contains(w.Physics.OverlapSphere(expected, 0.1f), c => c.GameObject == box);
    }

    public enum Mover { KinematicBody, StaticCollider, BodyOnItsOwnCompound }

    [Theory]
    [InlineData(Mover.KinematicBody)]
    [InlineData(Mover.StaticCollider)]
    [InlineData(Mover.BodyOnItsOwnCompound)]
    public void Small_moves_keep_the_tree_box_and_queries_still_see_the_new_pose(Mover kind)
    {
        var w = new World(1, "sync");
        var root = w.CreateObject("root");
        var box = w.CreateObject("box");
        box.Transform.SetParent(root.Transform, false);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        if (kind != Mover.StaticCollider) box.AddComponent<Rigidbody>().IsKinematic = true;
        w.Step();
        // a creature's body: it moves on its own first (an animation), so its compound is its own, then it is carried
        var moved = kind == Mover.BodyOnItsOwnCompound ? box : root;
        var x = 0f;
        void StepOn(GameObject g) { x += 0.01f; g.Transform.Position += new Vector3(0.01f, 0, 0); w.Step(); }
        for (int i = 0; i < 3; i++) StepOn(moved); // the first moves may rebuild it as a mover
        long reinserts = w.Physics.TreeReinserts;
        for (int i = 0; i < 12; i++) StepOn(kind == Mover.BodyOnItsOwnCompound && i > 0 ? root : moved);
        Assert.Equal(reinserts, w.Physics.TreeReinserts);
        Assert.Contains(w.Physics.OverlapSphere(new Vector3(x, 0, 0), 0.01f), c => c.GameObject == box);
        Assert.Empty(w.Physics.OverlapSphere(new Vector3(x - 0.14f, 0, 0), 0.01f));
        // a move past the loose box puts it back into the tree
        (kind == Mover.BodyOnItsOwnCompound ? root : moved).Transform.Position += new Vector3(1, 0, 0);
        Assert.Contains(w.Physics.OverlapSphere(new Vector3(x + 1, 0, 0), 0.01f), c => c.GameObject == box);
        Assert.True(w.Physics.TreeReinserts > reinserts);
    }

    [Fact]
    public void A_body_walking_steadily_has_its_tree_box_reach_ahead_so_it_is_rarely_put_back()
    {
        var w = new World(1, "sync");
        var walker = w.CreateObject("walker");
        walker.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        w.Step();
        long reinserts = w.Physics.TreeReinserts;
        // 1.2 m at 0.02 a step: the pad alone (0.2 all round) would be left every 10 steps, six times
        for (int i = 1; i <= 60; i++)
        {
            walker.Transform.Position = new Vector3(0.02f * i, 0, 0);
            w.Step();
            Assert.Contains(w.Physics.OverlapSphere(walker.Transform.Position, 0.01f), c => c.GameObject == walker);
        }
        Assert.InRange(w.Physics.TreeReinserts - reinserts, 1, 3);
        Assert.Empty(w.Physics.OverlapSphere(new Vector3(1.0f, 0, 0), 0.01f));
    }

    public enum Freed { OwnBody, PartOfAWalkingCreature }

    [Theory]
    [InlineData(Freed.OwnBody)]
    [InlineData(Freed.PartOfAWalkingCreature)]
    public void A_kinematic_body_resting_among_static_things_that_turns_dynamic_lands_on_them(Freed how)
    {
        // the broadphase keeps no pairs between kinematic and static things: they must be found when it turns dynamic
        var w = PhysicsTestKit.NewWorld();
        var root = w.CreateObject("creature");
        var part = PhysicsTestKit.Box(w, "part", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        part.Transform.SetParent(root.Transform, true);
        var rb = part.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        w.Run(0.2f);
        PhysicsTestKit.Floor(w); // laid under it afterwards
        if (how == Freed.PartOfAWalkingCreature)
            for (int i = 0; i < 20; i++) { root.Transform.Position += new Vector3(0.02f, 0, 0); w.Step(); }
        rb.IsKinematic = false;
        w.Run(1.5f);
        Assert.InRange(part.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_static_collider_under_a_falling_body_follows_it_after_the_step()
    {
        var w = new World(1, "sync");
        var ball = w.CreateObject("ball");
        ball.Transform.Position = new Vector3(0, 10, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        var tag = w.CreateObject("tag");
        tag.Transform.SetParent(ball.Transform, false);
        tag.Transform.LocalPosition = new Vector3(3, 0, 0);
        tag.AddComponent<BoxCollider>().IsTrigger = true;
        w.Run(0.5f);
        float y = ball.Transform.Position.Y;
        Assert.True(y < 9.5f, $"the ball did not fall ({y})");
        var hits = w.Physics.OverlapSphere(new Vector3(3, y, 0), 0.1f, triggers: QueryTriggerInteraction.Collide);
        Assert.Contains(hits, c => c.GameObject == tag);
    }
}
