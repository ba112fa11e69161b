using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Monsters.HealthMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>
/// A monster's attack trigger hears only what it can bite: players' bodies and the defended battery. Its own
/// limbs, its neighbours' and the floor pass through it unheard, so the bite pose ends only when the victim leaves.
/// </summary>
public class AttackTriggerTests
{
    private static BoxCollider Trigger(GameObject monster) => monster.GetComponents<BoxCollider>().Single(c => c.IsTrigger);
    private static Vector3 TriggerCentre(GameObject monster) => monster.Transform.TransformPoint(Trigger(monster).Center);
    private static int Ratak(GameObject monster) => monster.GetComponent<Animator>()!.GetInteger("ratak");

    /// <summary>A monster of the maze's kind standing where it was spawned (its agent holds).</summary>
    private static GameObject StillMonster(Grimhold.Platform.Net.SimulatedMatch m, string kind)
    {
        var monster = Obj(m.Host, SpawnMonster(m, MonsterTemplates.Zombie(m.Host, kind)));
        monster.GetComponent<NavMeshAgent>()!.IsStopped = true;
        return monster;
    }

    /// <summary>Puts the host's own player with its body's centre at <paramref name="at"/> (its mover off).</summary>
    private static void PlaceBody(World w, Vector3 at)
    {
        var me = Own(w);
        var mover = me.GetComponent<CharacterController>();
        if (mover != null) mover.Enabled = false;
        var soldier = vesk_controlll_network.BodyOf(me.GameObject)!;
        var centre = soldier.Transform.TransformPoint(soldier.GetComponent<BoxCollider>()!.Center);
        me.Transform.Position += at - centre;
    }

    [Fact]
    public void A_player_in_the_trigger_is_bitten_the_bite_pose_holds_while_it_stays_and_ends_when_it_leaves()
    {
        using var m = Start(0);
        var monster = StillMonster(m, "zomb1");
        var mind = monster.GetComponent<INTELEKT>()!;
        PlaceBody(m.Host, TriggerCentre(monster));
        Assert.True(m.RunUntil(() => mind.bites == 1, 1f), "bitten");
        Assert.InRange(Ratak(monster), 1, 3);
        // the swinging arm and the floor come and go through the trigger: nothing but the victim ends the bite
        m.Run(0.5f);
        Assert.InRange(Ratak(monster), 1, 3);
        PlaceBody(m.Host, TriggerCentre(monster) + new Vector3(0, 30, 0));
        m.Step();
        m.Step();
        Assert.Equal(0, Ratak(monster));
    }

    /// <summary>Counts the attack triggers its object is told it touches.</summary>
    private sealed class HearsAttackTriggers : Component
    {
        public int Heard;
        protected override void OnTriggerEnter(Collider other) { if (other.GameObject.Layer == ShotRays.AttackLayer) Heard++; }
        protected override void OnTriggerStay(Collider other) { if (other.GameObject.Layer == ShotRays.AttackLayer) Heard++; }
    }

    [Fact]
    public void A_clients_copy_of_the_trigger_is_not_worked_out_while_the_hosts_monster_bites()
    {
        using var m = Start(1);
        var client = m.Clients[0];
        var monster = StillMonster(m, "zomb1");
        var mind = monster.GetComponent<INTELEKT>()!;
        var copy = Obj(client, monster.GetComponent<Grimhold.Platform.Net.NetworkIdentity>()!.NetId);
        // the client's own player stands in the copy's trigger; its move reaches the host, whose monster bites it
        var body = vesk_controlll_network.BodyOf(Own(client).GameObject)!;
        var probe = body.AddComponent<HearsAttackTriggers>();
        PlaceBody(client, TriggerCentre(copy));
        Assert.True(m.RunUntil(() => mind.bites >= 1, 3f), "the host's monster did not bite the client's player");
        Assert.Equal(0, probe.Heard);
        Assert.Equal(ShotRays.BiteTargets, m.Host.Physics.GetCollisionMask(ShotRays.AttackLayer));
    }

    [Fact]
    public void A_neighbour_walking_through_the_trigger_is_not_heard()
    {
        using var m = Start(0);
        var monster = StillMonster(m, "zomb1");
        var mind = monster.GetComponent<INTELEKT>()!;
        mind.CancelInvoke(); // no steering or spitting: only the trigger may change the pose
        PlaceBody(m.Host, monster.Transform.Position + new Vector3(0, 30, 0));
        var neighbour = StillMonster(m, "zomb2");
        neighbour.GetComponent<NavMeshAgent>()!.Enabled = false;
        monster.GetComponent<Animator>()!.SetInteger("ratak", 2);
        var centre = TriggerCentre(monster);
        var across = Vector3.Transform(Vector3.UnitX, monster.Transform.Rotation);
        for (float s = -2f; s <= 2f; s += 0.1f)
        {
            neighbour.Transform.Position = centre + across * s;
            m.Step();
        }
        neighbour.Transform.Position = centre + across * 10;
        m.Run(0.2f);
        Assert.Equal(2, Ratak(monster));
        Assert.Equal(0, mind.bites);
    }

    [Fact]
    public void A_monster_beside_the_defended_battery_bites_it()
    {
        using var m = Grimhold.Game.Tests.Missions.WavesModeMatch.Start(Level5Scene.Name, clients: 0);
        Grimhold.Game.Tests.Missions.WavesModeMatch.MakeAllReal(m, new Vector3(58, 1, 15));
        Grimhold.Game.Tests.Missions.WavesModeMatch.Spawner(m.Host).CancelInvoke();
        var battery = m.Host.Find(Level5Scene.BatteryName)!;
        var health = battery.GetComponentInChildren<povredit>()!;
        Assert.Equal(ShotRays.BatteryLayer, health.GameObject.Layer);
        int before = health.zdorvrag;
        // nearer the battery than the player, it steps up to the battery's west side facing it, and bites
        var monster = Grimhold.Game.Tests.Missions.WavesModeMatch.PutMonster(m.Host, Level5Scene.BatteryAt + new Vector3(-3.6f, 1, 0));
        m.Step();
        monster.GetComponent<NavMeshAgent>()!.Enabled = false;
        monster.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        for (float x = -3.6f; x <= -2.6f; x += 0.1f)
        {
            monster.Transform.Position = Level5Scene.BatteryAt + new Vector3(x, 1, 0);
            m.Step();
        }
        var mind = monster.GetComponent<INTELEKT>()!;
        Assert.True(m.RunUntil(() => health.zdorvrag < before, 2f), $"the battery was not bitten (trigger {Trigger(monster).Bounds})");
        Assert.Equal(1, mind.bites);
    }
}
