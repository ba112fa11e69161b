using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Physics.PhysicsTestKit;

namespace Grimhold.Platform.Tests.Physics;

public class CharacterJointTests
{
    // a kinematic body with an arm hanging from its side by a joint at the shoulder (1, 2, 0)
    private static (World w, Rigidbody body, Rigidbody arm, CharacterJoint joint) Creature()
    {
        var w = NewWorld();
        Floor(w);
        var bodyGo = Box(w, "bbbbo", new Vector3(0, 2, 0), new Vector3(1, 1, 1));
        var body = bodyGo.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var armGo = w.CreateObject("leftarmik", bodyGo.Transform);
        armGo.Transform.Position = new Vector3(1.5f, 2, 0);                 // lying out sideways
        armGo.AddComponent<CapsuleCollider>().Direction = CapsuleDirection.X;
        armGo.GetComponent<CapsuleCollider>()!.Height = 1f;
        armGo.GetComponent<CapsuleCollider>()!.Radius = 0.15f;
        var arm = armGo.AddComponent<Rigidbody>();
        var joint = armGo.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(-0.5f, 0, 0);
        joint.SwingLimit = 170f;
        joint.ConnectedBody = body;
        return (w, body, arm, joint);
    }

    [Fact]
    public void Limb_hangs_from_its_socket_and_falls_once_the_joint_is_removed()
    {
        var (w, body, arm, joint) = Creature();
        Assert.True(joint.IsConnected);
        w.Run(3f);
        var shoulder = arm.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
        Assert.True(Vector3.Distance(shoulder, new Vector3(1, 2, 0)) < 0.05f, $"shoulder drifted to {shoulder}");
        Assert.True(arm.Transform.Position.Y < 1.8f, "the arm swung down");
        Assert.Equal(new Vector3(0, 2, 0), body.Transform.Position);        // the kinematic body stays put

        w.Destroy(joint);
        w.Run(2f);
        Assert.False(joint.IsConnected);
        Assert.True(arm.Transform.Position.Y < 0.5f, $"torn-off limb lies on the floor, at {arm.Transform.Position}");
    }

    [Fact]
    public void Joint_follows_its_bodies_when_they_are_switched_and_reconnected()
    {
        var (w, body, arm, joint) = Creature();
        w.Destroy(arm);                                 // the limb's body goes: the joint lets go
        w.Step();
        Assert.False(joint.IsConnected);
        var rb = arm.GameObject.AddComponent<Rigidbody>(); // a new body: the joint holds it again
        w.Step();
        Assert.True(joint.IsConnected);
        joint.ConnectedBody = null;                      // to the world
        Assert.True(joint.IsConnected);
        body.IsKinematic = false;                        // the body drops; the arm, now held by the world, stays
        w.Run(1.5f);
        Assert.True(body.Transform.Position.Y < 0.6f);
        var shoulder = rb.Transform.TransformPoint(joint.Anchor);
        Assert.True(Vector3.Distance(shoulder, new Vector3(1, 2, 0)) < 0.05f, $"shoulder at {shoulder}");
    }

    // what happens to the body the arm hangs from (on another object than the joint)
    public enum BodyChange { Removed, Replaced, TurnedDynamic, SwitchedAwayThenRemoved }

    [Theory]
    [InlineData(BodyChange.Removed, false)]
    [InlineData(BodyChange.Replaced, false)]              // a new rigidbody there is not the one the joint was given
    [InlineData(BodyChange.TurnedDynamic, true)]
    [InlineData(BodyChange.SwitchedAwayThenRemoved, true)] // the joint now holds another body: the old one going leaves it be
    public void A_change_to_the_connected_body_reaches_its_joint(BodyChange change, bool connected)
    {
        var (w, body, arm, joint) = Creature();
        var post = Box(w, "post", new Vector3(1, 3, 0), new Vector3(0.2f, 0.2f, 0.2f)).AddComponent<Rigidbody>();
        post.IsKinematic = true;
        w.Step();
        Assert.True(joint.IsConnected);
        switch (change)
        {
            case BodyChange.Removed: w.Destroy(body); break;
            case BodyChange.Replaced: w.Destroy(body); w.Step(); body.GameObject.AddComponent<Rigidbody>().IsKinematic = true; break;
            case BodyChange.TurnedDynamic: body.IsKinematic = false; break;
            case BodyChange.SwitchedAwayThenRemoved: joint.ConnectedBody = post; w.Step(); w.Destroy(body); break;
        }
        w.Run(1f);
        Assert.Equal(connected, joint.IsConnected);
        if (!connected)
        {
            Assert.True(arm.Transform.Position.Y < 0.5f, $"the let-go arm lies on the floor, at {arm.Transform.Position}");
            return;
        }
        // still hanging from its socket on whatever holds it now (the shoulder, where it was when the joint was made)
        var socket = change == BodyChange.TurnedDynamic ? body.Transform.TransformPoint(new Vector3(1, 0, 0)) : new Vector3(1, 2, 0);
        var shoulder = arm.Transform.TransformPoint(joint.Anchor);
        Assert.True(Vector3.Distance(shoulder, socket) < 0.1f, $"shoulder at {shoulder}, socket at {socket}");
    }
}
