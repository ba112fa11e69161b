using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen.Props;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Levelgen;

/// <summary>Doors, lava and its crocodile, traps, the ghost and the ambient timer, driven through real trigger contacts.</summary>
public class PropsTests
{
    /// <summary>A stand-in creature: root → model → body with a collider, a kinematic body and health.</summary>
    private static GameObject Body(World w, Vector3 at, bool player, int health = 100)
    {
        // Returns the innermost object, the one with the collider and health, not the root. The
        // "Player" tag sits on the root, whereas a monster is marked by the body tag on the
        // innermost object.
        var root = w.CreateObject(player ? "ANOTHER_PLAYER" : "monster");
        root.Tag = player ? "Player" : "Untagged";
        root.Transform.Position = at;
        var model = w.CreateObject("model");
        model.Transform.SetParent(root.Transform, false);
        var body = w.CreateObject(player ? "soldier" : "bbbbo");
        body.Transform.SetParent(model.Transform, false);
        if (!player) body.Tag = Bodies.BodyTag;
        body.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 1.6f, 0.5f) });
        body.AddComponent(new Rigidbody { IsKinematic = true });
        var h = new povredit { zdorvrag = health };
        body.AddComponent(h).Enabled = false; // the checks are not what these tests look at
        return body;
    }

    /// <summary>
    /// The whole chain has to move together, so the position is set on the root; the collider two
    /// levels down follows it.
    /// </summary>
    private static void MoveRoot(GameObject body, Vector3 to) => body.Transform.Root.Position = to;

    private static (World w, GameObject door, DOORS d) Door()
    {
        var w = new World(5, "doors");
        var door = w.Instantiate(MazeTemplates.Door(w), new Vector3(20, 1.2f, 20), Quaternion.Identity);
        w.Step();
        return (w, door, door.GetComponent<DOORS>()!);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_door_opens_for_a_player_body_only(bool player, bool opens)
    {
        var (w, door, d) = Door();
        Body(w, new Vector3(20, 0.5f, 20), player);
        // 0.7 s is long enough for the leaf to rise above 2.5. For a monster the leaf must still
        // be at exactly 0 with no move counted.
        w.Run(0.7f);
        Assert.Equal(opens, d.opened);
        var leaf = door.Transform.Find("door1")!;
        if (opens) Assert.True(leaf.LocalPosition.Y > 2.5f, $"leaf at {leaf.LocalPosition}");
        else Assert.Equal(0f, leaf.LocalPosition.Y);
        Assert.Equal(opens ? 1 : 0, d.moves);
    }

    [Fact]
    public void A_player_leaving_during_the_lock_closes_the_door_once_the_lock_ends()
    {
        var (w, door, d) = Door();
        var body = Body(w, new Vector3(20, 0.5f, 20), player: true);
        w.Step(); w.Step();
        Assert.True(d.opened);
        MoveRoot(body, new Vector3(40, 0.5f, 40));
        // The body has left, but the door must stay open while locked. It is checked 0.5 s after
        // leaving (open), at 1.7 s (closed, with the opening and the closing making 2 moves) and
        // at 3.2 s (leaf back at 0).
        w.Run(0.5f);
        Assert.True(d.opened); // still locked
        w.Run(1.2f);
        Assert.False(d.opened);
        Assert.Equal(2, d.moves);
        w.Run(1.5f);
        Assert.Equal(0f, door.Transform.Find("door1")!.LocalPosition.Y, 2);
        Assert.True(d.deystvie);
    }

    private static (World w, lavadead lava) LavaLevel()
    {
        var w = new World(9, "lava");
        var lava = PropTemplates.Lava(w).GetComponent<lavadead>()!;
        w.Step();
        return (w, lava);
    }

    /// <summary>
    /// Instantiated copies carry the "(Clone)" suffix; dead ones are left out, so a crocodile that
    /// has sunk away counts as gone.
    /// </summary>
    private static int Crocs(World w) => w.RootObjects.Count(o => o.Name == PropTemplates.CrocodileName + "(Clone)" && o.IsAlive);

    [Fact]
    public void Five_bodies_entering_the_lava_within_a_second_bring_one_crocodile()
    {
        var (w, _) = LavaLevel();
        // Players and monsters alternate along x = 20 to 40, one every 0.15 s, so all five are in
        // within 0.75 s.
        for (int k = 0; k < 5; k++) { Body(w, new Vector3(20 + 5 * k, 0.5f, 2), player: k % 2 == 0); w.Run(0.15f); }
        Assert.Equal(1, Crocs(w));
    }

    [Fact]
    public void A_dead_body_or_a_plain_collider_in_the_lava_brings_none()
    {
        var (w, _) = LavaLevel();
        // Zero health makes this body a dead one, while the rock below has a collider and a rigid
        // body but no health component at all.
        Body(w, new Vector3(30, 0.5f, 2), player: false, health: 0);
        var rock = w.CreateObject("rock");
        rock.Transform.Position = new Vector3(40, 0.5f, 2);
        rock.AddComponent(new BoxCollider());
        rock.AddComponent(new Rigidbody { IsKinematic = true });
        w.Run(0.5f);
        Assert.Equal(0, Crocs(w));
    }

    [Theory]
    [InlineData(5, 50, 0, 50)]
    [InlineData(95, 50, 100, 50)]
    [InlineData(5, 5, 5, 0)]   // a corner goes to the z < 10 rule
    [InlineData(40, 3, 40, 0)]
    [InlineData(40, 95, 40, 100)]
    public void The_crocodile_comes_up_on_the_border_next_to_the_touched_spot(float x, float z, float cx, float cz)
    {
        // The spot moves to the near border and keeps its other coordinate: (5, 50) gives (0, 50)
        // and (40, 95) gives (40, 100). At (5, 5) both borders are near and z wins, giving (5, 0).
        // Height becomes 0.3 whatever the input was.
        Assert.True(lavadead.SpotFor(new Vector3(x, 1, z), out var at));
        Assert.Equal(new Vector3(cx, 0.3f, cz), at);
    }

    [Fact]
    public void The_crocodile_faces_its_victim_bites_for_500_and_sinks_away()
    {
        var (w, lava) = LavaLevel();
        // 600 health lets the victim survive a bite of 500 with 100 left, so the exact damage can
        // be read. At z = 2 it is next to the z = 0 border, so the crocodile must look along +Z.
        var victim = Body(w, new Vector3(30, 0.5f, 2), player: false, health: 600);
        w.Step(); w.Step();
        var croc = lava.ggggt!;
        Assert.Equal(new Vector3(30, 0.3f, 0), lava.pozaKroka);
        Assert.Same(victim, croc.GetComponent<KROKO>()!.ktoto);
        Assert.True(Vector3.Dot(croc.Transform.Forward, Vector3.UnitZ) > 0.99f);
        w.Run(0.3f);
        Assert.Equal(100, victim.GetComponent<povredit>()!.zdorvrag);
        Assert.NotNull(croc.GetComponent<TELOpodZEMLU>());
        w.Run(6f);
        Assert.False(croc.IsAlive);
        Assert.Equal(0, Crocs(w));
    }

    [Fact]
    public void The_stakes_fire_once_for_two_bodies_and_sink()
    {
        var w = new World(3, "stakes");
        var stakes = w.Instantiate(MazeTemplates.Stakes(w), new Vector3(10, 0, 10), Quaternion.Identity);
        w.Step();
        var a = Body(w, new Vector3(10, 0.5f, 10), player: true);
        // The boxes are 0.5 wide and 0.3 apart, so both bodies overlap and touch the trap
        // together. Just one may drop from 100 to 70; the test accepts either.
        var b = Body(w, new Vector3(10.3f, 0.5f, 10), player: false);
        w.Step(); w.Step();
        var trap = stakes.GetComponent<screamerr>()!;
        Assert.True(trap.inin);
        int hurt = new[] { a, b }.Count(o => o.GetComponent<povredit>()!.zdorvrag == 70);
        Assert.Equal(1, hurt);
        Assert.True(stakes.Transform.Position.Y > 0.85f);
        w.Run(2.2f);
        Assert.Null(stakes.GetComponent<screamerr>());
        Assert.NotNull(stakes.GetComponent<TELOpodZEMLU>());
    }

    [Fact]
    public void RANDOinvoke_waits_20_to_49_s_and_on_a_tube_20_to_299_s()
    {
        // The limit is exclusive: 50 gives at most 49, and 300 at most 299. The fixed seed makes
        // the draws repeatable, including the one of 50 or more expected from the tube.
        var r = new GameRandom(7);
        var plain = Enumerable.Range(0, 200).Select(_ => RANDOinvoke.NextDelay(r, 50)).ToList();
        var tube = Enumerable.Range(0, 200).Select(_ => RANDOinvoke.NextDelay(r, 300)).ToList();
        Assert.All(plain, d => Assert.InRange(d, 20, 49));
        Assert.All(tube, d => Assert.InRange(d, 20, 299));
        Assert.Contains(tube, d => d >= 50);

        var w = new World(2, "ambient");
        var t = w.CreateObject("tube");
        // No limit is passed in here: on an object named "tube" the component itself must end up
        // with x = 300 after the first step.
        var ri = t.AddComponent<RANDOinvoke>();
        w.Step();
        Assert.Equal(300, ri.x);
        Assert.InRange(ri.nextDelay, 20, 299);
    }

    [Fact]
    public void The_ghost_hovers_without_a_portal_then_shuttles_between_it_and_random_waypoints()
    {
        var w = new World(4, "ghost");
        var ghost = PropTemplates.Ghost(w, new Vector3(50, 3.5f, 50));
        var p = ghost.GetComponent<prizrak>()!;
        w.Run(11f);
        Assert.False(p.Shuttling);
        Assert.Equal(new Vector3(50, 3.5f, 50), ghost.Transform.Position);

        var portal = w.Instantiate(MazeTemplates.Portal(w), new Vector3(70, 1.5f, 50), Quaternion.Identity);
        // Nothing tells the ghost about the portal; it must find it by itself within this time.
        w.Run(5.2f);
        Assert.True(p.Shuttling);
        Assert.Same(portal, p.huynia);
        float closest = float.MaxValue;
        var goals = new HashSet<Vector3>();
        // The nearest approach is tracked at every step because the ghost may be anywhere on its
        // route when the loop ends. Two distinct targets are enough to show that it turned away
        // from the first.
        for (int k = 0; k < 60 * 40; k++)
        {
            w.Step();
            closest = MathF.Min(closest, Vector3.Distance(ghost.Transform.Position, portal.Transform.Position));
            goals.Add(p.targetTT);
        }
        Assert.True(closest < 3f, $"ghost never reached the portal: {closest}");
        Assert.True(goals.Count >= 2, "the ghost never turned to a waypoint");
        Assert.InRange(p.targetR.Y, 3, 5);
    }

    [Fact]
    public void ROTATOR_turns_its_object_7_degrees_every_tenth_of_a_second()
    {
        var w = new World(1, "spin");
        var o = w.CreateObject("patr");
        o.AddComponent<ROTATOR>();
        w.Run(1.0f);
        float yaw = Grimhold.Platform.Core.Mathx.WrapAngle360(o.Transform.EulerAngles.Y);
        // A turn every 0.1 s makes 10 or 11 turns in one second, depending on whether one falls at
        // the very start, so 70 to 77 degrees are accepted, with half a degree of slack.
        Assert.InRange(yaw, 7 * 10 - 0.5f, 7 * 11 + 0.5f);
    }

    [Theory]
    [InlineData(3, false, false)]  // too short a list: nothing shown, a line in the log
    [InlineData(5, false, false)]
    [InlineData(5, true, false)]
    [InlineData(5, true, true)]
    public void RANDOMIZATION_pa_shows_one_decal_or_on_a_varied_body_one_of_the_later_ones(int count, bool meshParent, bool varied)
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var w = new World(seed, "decals");
            var parent = w.CreateObject("bbbbo");
            if (meshParent) parent.AddComponent<Grimhold.Platform.Render.MeshRenderer>();
            if (varied) parent.AddComponent<MUTAGEN2>();
            var o = w.CreateObject("blood");
            o.Transform.SetParent(parent.Transform, false);
            // All decals start hidden, so whichever are active after the step were switched on by
            // the component.
            var decals = Enumerable.Range(0, count).Select(k => { var d = w.CreateObject("d" + k); d.SetActive(false); return d; }).ToList();
            var r = o.AddComponent<RANDOMIZATION_pa>();
            r.bloodprefs = decals.Cast<GameObject?>().ToList();
            w.Step();
            var on = decals.Where(d => d.ActiveSelf).Select(d => decals.IndexOf(d)).ToList();
            if (count < 4) { Assert.Empty(on); Assert.Contains(w.Log.Lines, l => l.Text.Contains("RANDOMIZATION_pa")); continue; }
            Assert.Contains(r.ror, on);
            // With 5 decals the pick is 0 to 2 on a plain body and 2 to 4 on a varied one. A mesh
            // on the parent also requires decal 1, or 3 when varied; the pick may be that same
            // decal, so one or two are showing.
            Assert.InRange(r.ror, varied ? 2 : 0, varied ? count - 1 : count - 3);
            if (meshParent) Assert.Contains(varied ? 3 : 1, on);
            Assert.True(on.Count <= 2);
        }
    }

    [Fact]
    public void The_lurker_leaps_in_front_of_its_victim_and_faces_it()
    {
        var w = new World(6, "lurker");
        var lurker = w.Instantiate(MazeTemplates.Lurker(w), new Vector3(30, 0.495f, 30), Quaternion.Identity);
        w.Step();
        var victim = Body(w, new Vector3(31, 1f, 30), player: true);
        // Turned before the contact is stepped, because the leap depends on the victim's heading.
        // At 90 degrees it faces +X, so the expected place is (31, 1, 30) plus 2 along X and minus
        // 0.9 in height: (33, 0.1, 30), with the lurker looking back along -X.
        victim.Transform.Root.Rotation = Grimhold.Platform.Core.Mathx.Euler(0, 90, 0);
        w.Step(); w.Step();
        Assert.True(lurker.GetComponent<screamerr>()!.inin);
        var expected = victim.Transform.Position + victim.Transform.Forward * 2f - victim.Transform.Up * 0.9f;
        Assert.True(Vector3.Distance(expected, lurker.Transform.Position) < 0.3f, $"{lurker.Transform.Position} vs {expected}");
        Assert.True(Vector3.Dot(lurker.Transform.Forward, -victim.Transform.Forward) > 0.99f);
        Assert.True(lurker.Transform.Find("model")!.GameObject.GetComponent<Grimhold.Platform.Animations.Animation>()!.IsPlaying());
    }
}
