/*
 * Checks how the INTELEKT mind picks a target, steers, bites, spits and leaps, by running a
 * simulated match and reading the host's objects after chosen steps. A test builds a
 * SimulatedMatchHandle, which starts the match and spawns one monster whose agent is held, then
 * moves players with Place and either calls the mind's methods directly or lets the match's clock
 * run them. BitesOver is the shared path for bite tests: it stands the host's player in the
 * trigger and times each rise of the bite counter. Tests that need walking or steering must
 * release the agent first.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Monsters.HealthMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>What a monster's mind does on the host: whom it chases, when it bites, spits and leaps.</summary>
public class BehaviourTests
{
    /// <summary>
    /// Looks in the host's world because a client's copy has no mind; there the lookup would give
    /// null.
    /// </summary>
    private static INTELEKT Mind(SimulatedMatchHandle h, uint id) => Obj(h.M.Host, id).GetComponent<INTELEKT>()!;

    /// <summary>The match and a monster of <paramref name="kind"/> standing still (its agent holds) on a free spot.</summary>
    private sealed class SimulatedMatchHandle : IDisposable
    {
        /// <summary>
        /// Owned by the handle: disposing the handle ends the match, so the monster and players
        /// must not be used after the test's using scope.
        /// </summary>
        public readonly Grimhold.Platform.Net.SimulatedMatch M;
        public readonly uint Id;
        public SimulatedMatchHandle(int clients, Func<World, GameObject> kind)
        {
            // The order matters: the kind is built in the host's world, so the match comes first,
            // and Agent finds the monster through both M and Id.
            M = Start(clients);
            Id = SpawnMonster(M, kind(M.Host));
            Agent.IsStopped = true;
        }
        /// <summary>
        /// Looked up by net id in the host's world on each use, so no reference to the monster is
        /// kept here.
        /// </summary>
        public GameObject Monster => Obj(M.Host, Id);
        public NavMeshAgent Agent => Monster.GetComponent<NavMeshAgent>()!;
        public void Dispose() => M.Dispose();
    }

    /// <summary>Places <paramref name="w"/>'s own player on its own machine, at <paramref name="at"/>.</summary>
    private static void Place(World w, Vector3 at)
    {
        // The character controller, where there is one, is switched off before the position is
        // written and stays off, so the player remains under the test's control. The position is
        // that of the player's root, not of its body's centre.
        var me = Own(w);
        var mover = me.GetComponent<CharacterController>();
        if (mover != null) mover.Enabled = false;
        me.Transform.Position = at;
    }

    [Fact]
    public void A_monster_on_a_client_drops_its_agent_and_its_mind()
    {
        // One client is needed, since the same net id is looked up in both worlds: the client's
        // copy must lack both components while the host's monster keeps its mind.
        using var h = new SimulatedMatchHandle(1, w => MonsterTemplates.Zombie(w, "zomb1"));
        var copy = Obj(h.M.Clients[0], h.Id);
        Assert.Null(copy.GetComponent<INTELEKT>());
        Assert.Null(copy.GetComponent<NavMeshAgent>());
        Assert.NotNull(h.Monster.GetComponent<INTELEKT>());
    }

    [Fact]
    public void The_nearest_player_is_chased_a_spectator_never_and_a_nearer_battery_first()
    {
        using var h = new SimulatedMatchHandle(1, w => MonsterTemplates.Zombie(w, "zomb1"));
        var at = h.Monster.Transform.Position;
        Place(h.M.Host, at + new Vector3(5, 0, 0));
        Place(h.M.Clients[0], at + new Vector3(0, 0, 8));
        // The client's player was moved on its own machine; this half second lets the move reach
        // the host, where the mind measures distances.
        h.M.Run(0.5f);
        var mind = Mind(h, h.Id);
        var near = Own(h.M.Host).GameObject;
        // The mind holds objects of the host's world, so the client's player must be compared
        // through its copy there.
        var far = Copy(h.M.Host, Own(h.M.Clients[0]).NetId).GameObject;

        mind.smena_target();
        Assert.Same(near, mind.target_now);

        Own(h.M.Host).spectator_noww = true;
        mind.smena_target();
        Assert.Same(far, mind.target_now);

        // the battery at 4 beats the player at 8... and one at 6
        Own(h.M.Host).spectator_noww = false;
        Place(h.M.Host, at + new Vector3(6, 0, 0));
        var battery = new GameObject(h.M.Host, "battery") { Tag = povredit.BatteryTag };
        battery.Transform.Position = at + new Vector3(-4, 0, 0);
        mind.smena_target();
        Assert.Same(battery, mind.target_now);

        // and the steering heads where the target is
        h.Agent.IsStopped = false;
        // The agent is released before steering. Battery and near player stand on opposite sides,
        // 4 and 6 away, so their 10 units of separation keep the 1.5 tolerance from accepting the
        // wrong target.
        mind.update_postoian();
        Assert.True(Vector3.Distance(h.Agent.Destination with { Y = 0 }, battery.Transform.Position with { Y = 0 }) < 1.5f);
    }

    [Fact]
    public void A_target_destroyed_between_ticks_means_a_new_choice_never_a_bad_destination()
    {
        using var h = new SimulatedMatchHandle(0, w => MonsterTemplates.Zombie(w, "zomb2"));
        var mind = Mind(h, h.Id);
        var marker = new GameObject(h.M.Host, "gone");
        marker.Transform.Position = h.Monster.Transform.Position + new Vector3(2, 0, 0);
        mind.target_now = marker;
        h.M.Host.Destroy(marker);
        // the next steering tick (within 0.6 s) stands it still, the choice 1 s later finds the player
        h.M.Run(0.7f);
        // Adding X and Z checks both at once: a NaN or infinity in either makes the sum
        // non-finite.
        Assert.True(float.IsFinite(h.Agent.Destination.X + h.Agent.Destination.Z));
        h.M.Run(1.0f);
        Assert.True(float.IsFinite(h.Agent.Destination.X + h.Agent.Destination.Z));
        Assert.Same(Own(h.M.Host).GameObject, mind.target_now);
    }

    /// <summary>Stands the host's own player in the monster's attack trigger; returns the times of its bites.</summary>
    private static List<double> BitesOver(SimulatedMatchHandle h, float seconds, Action<INTELEKT>? before = null)
    {
        var m = h.Monster;
        var mind = Mind(h, h.Id);
        // Runs before the player enters the trigger, so a test can alter the mind's state ahead of
        // the first possible bite.
        before?.Invoke(mind);
        var trig = m.GetComponents<BoxCollider>().Single(c => c.IsTrigger);
        var centre = m.Transform.TransformPoint(trig.Center);
        var soldier = vesk_controlll_network.BodyOf(Own(h.M.Host).GameObject)!;
        // Root minus body centre, so that adding it to the trigger's centre gives the root
        // position. If the body's centre were 1 above the root, the root would go 1 below the
        // trigger's centre.
        var body = soldier.GetComponent<BoxCollider>()!;
        // the player's body centre on the trigger's centre
        var offset = Own(h.M.Host).Transform.Position - soldier.Transform.TransformPoint(body.Center);
        Place(h.M.Host, centre + offset);
        var times = new List<double>();
        int seen = mind.bites;
        double t0 = h.M.Host.Time.Time;
        // Time is the host's simulated clock, read after each step, so a bite is dated to the end
        // of its step.
        while (h.M.Host.Time.Time - t0 < seconds)
        {
            h.M.Step();
            if (mind.bites != seen) { times.Add(h.M.Host.Time.Time - t0); seen = mind.bites; }
        }
        return times;
    }

    [Fact]
    public void A_player_in_a_zombies_trigger_for_3_5_s_is_bitten_four_times_once_a_second()
    {
        using var h = new SimulatedMatchHandle(0, w => MonsterTemplates.Zombie(w, "zomb3"));
        var health = Health(Own(h.M.Host).GameObject)!;
        int before = health.zdorvrag;
        var times = BitesOver(h, 3.5f);
        // Bites fall at about 0, 1, 2 and 3 s; a fifth would come near 4 s, past the 3.5 s window.
        // At 10 health each they take 40.
        Assert.Equal(4, times.Count);
        for (int k = 1; k < times.Count; k++) Assert.InRange(times[k] - times[k - 1], 0.98, 1.05);
        Assert.True(times[0] < 0.1, $"first bite at {times[0]}");
        Assert.Equal(before - 4 * 10, health.zdorvrag);
    }

    [Fact]
    public void A_bite_with_no_player_at_the_last_choice_sends_nothing()
    {
        using var h = new SimulatedMatchHandle(0, w => MonsterTemplates.Zombie(w, "zomb1"));
        var health = Health(Own(h.M.Host).GameObject)!;
        int before = health.zdorvrag;
        // Emptying the list leaves the player's body in the trigger but unknown to the mind, so
        // both the bite counter and the health must stay as they were.
        var times = BitesOver(h, 2.5f, mind => mind.targets_massive = Array.Empty<GameObject>());
        Assert.Empty(times);
        Assert.Equal(before, health.zdorvrag);
    }

    /// <summary>A direction from <paramref name="at"/> with nothing solid within 12 units (the maze has walls).</summary>
    private static Vector3? ClearDirection(World w, Vector3 at)
    {
        // Tries 16 headings 22.5 degrees apart, for example k = 4 gives (1, 0, 0). Each is probed
        // at three heights so that low and high obstacles both count, and null tells the caller to
        // try another spot.
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.PI / 8;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            bool blocked = false;
            foreach (float y in new[] { 0.3f, 1f, 1.6f })
                blocked |= w.Physics.Raycast(at with { Y = y }, d, 12.5f, INTELEKT.RayMask, QueryTriggerInteraction.Ignore);
            if (!blocked) return d;
        }
        return null;
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    public void A_greenslime_spits_at_a_player_up_to_10_3_ahead(float ahead, bool shoots)
    {
        using var h = new SimulatedMatchHandle(0, MonsterTemplates.Slime);
        var mind = Mind(h, h.Id);
        // Stops the mind's own timers, so the direct call to pusklucha1 below is what accounts for
        // the shot count.
        mind.CancelInvoke();
        Vector3? dir = null;
        for (int tries = 0; tries < 20 && dir == null; tries++)
        {
            Assert.True(povredit.FindPortalSpot(h.M.Host, out var spot));
            dir = ClearDirection(h.M.Host, spot);
            if (dir != null) h.Agent.Warp(spot with { Y = 1 });
        }
        Assert.NotNull(dir);
        var m = h.Monster;
        // Atan2(X, Z) is the yaw that turns +Z onto the clear direction: (1, 0, 0) gives a quarter
        // turn.
        m.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir!.Value.X, dir.Value.Z), 0, 0);
        var floor = m.Transform.Position with { Y = 0 };
        Place(h.M.Host, floor + dir.Value * ahead);
        h.M.Step();
        // Spits already in the world are counted first, so the later check measures only the
        // increase.
        int spits = h.M.Host.FindGameObjectsWithTag("Untagged").Count(o => o.Name == MonsterTemplates.SpitName + "(Clone)");
        mind.pusklucha1();
        h.M.Step();
        Assert.Equal(shoots ? 1 : 0, mind.shots);
        var shot = h.M.Host.FindObjectsOfType<Rigidbody>().Where(r => r.GameObject.Name == MonsterTemplates.SpitName + "(Clone)").ToList();
        Assert.Equal(shoots ? 1 : 0, shot.Count - spits);
        if (shoots)
        {
            Assert.Equal(1, m.GetComponent<Grimhold.Platform.Animations.Animator>()!.GetInteger("ratak"));
            // the spit knows who spat it, so it passes through its shooter and credits it
            Assert.Same(m, shot.Last().GetComponent<Grimhold.Game.Combat.Explosives.FIREbols>()!.shooter);
            // the spit flies on every machine
            h.M.Run(0.3f);
            Assert.Equal(0, m.GetComponent<Grimhold.Platform.Animations.Animator>()!.GetInteger("ratak"));
        }
    }

    [Fact]
    public void A_jumper_that_rolls_its_leap_nearly_stops_for_1_1_s_then_dashes_to_where_the_player_stood()
    {
        using var h = new SimulatedMatchHandle(0, MonsterTemplates.Jumper);
        var mind = Mind(h, h.Id);
        h.Agent.IsStopped = false;
        var me = Own(h.M.Host).GameObject;
        Place(h.M.Host, h.Monster.Transform.Position + new Vector3(3, -1, 0));
        mind.smena_target();
        // the roll is a coin: try until it comes up while the jumper walks fast enough
        double start = h.M.Host.Time.Time;
        // A successful roll shows as the agent's speed dropping to WindUpSpeed; the small margin
        // absorbs float error. Rolls are made only above speed 1, and 30 simulated seconds without
        // success fail the test.
        while (h.Agent.Speed > INTELEKT.WindUpSpeed + 1e-4f)
        {
            Assert.True(h.M.Host.Time.Time - start < 30, "the jumper never rolled its leap");
            h.M.Step();
            if (h.Agent.Velocity.Length() > 1f) mind.random_needed();
        }
        var oldSpot = me.Transform.Position;
        Assert.Equal(1, h.Monster.GetComponent<Grimhold.Platform.Animations.Animator>()!.GetInteger("jump"));
        // Checks on either side of the 1.1 s mark: still winding up at 1.05 s, dashing at 1.15 s,
        // and back to walking speed with the jump pose cleared by 1.45 s.
        h.M.Run(1.05f);
        Assert.Equal(INTELEKT.WindUpSpeed, h.Agent.Speed, 3);
        h.M.Run(0.1f);
        Assert.Equal(INTELEKT.DashSpeed, h.Agent.Speed, 3);
        Assert.Equal("prijok_marker", mind.target_now!.Name);
        Assert.True(Vector3.Distance(mind.prijok_position, oldSpot) < 0.01f);
        h.M.Run(0.3f);
        Assert.Equal(MonsterTemplates.SpeedOf("jacher"), h.Agent.Speed, 3);
        Assert.Equal(0, h.Monster.GetComponent<Grimhold.Platform.Animations.Animator>()!.GetInteger("jump"));
    }

    [Fact]
    public void The_choice_follows_players_tagged_and_gone_and_allocates_nothing_while_they_stay()
    {
        using var h = new SimulatedMatchHandle(1, w => MonsterTemplates.Zombie(w, "zomb1"));
        var mind = Mind(h, h.Id);
        var host = h.M.Host;
        mind.smena_target();
        Assert.Equal(host.FindGameObjectsWithTag("Player"), mind.targets_massive);
        // The counter covers this thread only, and the choice made above has already built the
        // player list, so 100 repeats with unchanged players must add zero bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) mind.smena_target();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // a third player appears nearest of all, then goes: the choice sees both
        var extra = new GameObject(host, "late player") { Tag = "Player" };
        extra.Transform.Position = h.Monster.Transform.Position + new Vector3(0.5f, 0, 0);
        mind.smena_target();
        // Three are the host's player, the host's copy of the client's player and the extra
        // object, which counts by its tag alone.
        Assert.Equal(3, mind.targets_massive.Length);
        Assert.Same(extra, mind.targets_massive[^1]);
        Assert.Same(extra, mind.target_now);
        host.Destroy(extra);
        // A step passes between destroying the player and choosing again, so the removal has been
        // carried out by then.
        h.M.Step();
        mind.smena_target();
        Assert.Equal(host.FindGameObjectsWithTag("Player"), mind.targets_massive);
        Assert.NotSame(extra, mind.target_now);
    }

    [Fact]
    public void A_bite_at_a_dead_player_makes_every_monster_under_spawn_choose_again()
    {
        using var h = new SimulatedMatchHandle(0, w => MonsterTemplates.Zombie(w, "zomb1"));
        var host = h.M.Host;
        var spawn = host.Find("spawn")!;
        var other = Obj(host, SpawnMonster(h.M, MonsterTemplates.Zombie(host, "zomb2")));
        // Both monsters go under spawn because the renewed choice reaches its children; passing
        // true keeps their world positions.
        h.Monster.Transform.SetParent(spawn.Transform, true);
        other.Transform.SetParent(spawn.Transform, true);
        var otherMind = other.GetComponent<INTELEKT>()!;
        // Clearing the timers first means a pending smena_target at the end can only have been set
        // after this point. Its own body serves as a target that would visibly change if a player
        // were chosen.
        otherMind.CancelInvoke();
        otherMind.target_now = other;
        // Health must be zero before the player is put in the trigger, or the first bite, due
        // within 0.1 s, would land on a living player.
        Health(Own(host).GameObject)!.zdorvrag = 0;
        var times = BitesOver(h, 0.2f);
        Assert.Empty(times);                                                // nothing sent to the dead
        // the other monster looked again: the only player is dead, so it stands and looks again in a second
        Assert.True(otherMind.IsInvoking(nameof(INTELEKT.smena_target)));
        Assert.Same(other, otherMind.target_now);
    }
}
