using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Xunit;
using static Grimhold.Game.Tests.Monsters.HealthMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>
/// On the host, a walking monster behind the host player's camera runs its animator's states without moving its
/// limbs, the limbs still go where the monster goes (a query finds them at its new place), and in front of the
/// camera it walks at once; the client's copy follows the host's states either way.
/// </summary>
public class AnimatorCullingMatchTests
{
    [Fact]
    public void A_monster_the_host_player_does_not_look_at_keeps_its_limbs_still_but_not_behind()
    {
        using var m = Start(1);
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb1"));
        var monster = Obj(m.Host, id);
        monster.GetComponent<INTELEKT>()!.CancelInvoke(); // the test walks it
        monster.GetComponent<NavMeshAgent>()!.Enabled = false;
        var animator = monster.GetComponent<Animator>()!;
        animator.SetInteger("idlingg", 0);
        animator.SetInteger("rwalk", 1);
        var eye = Own(m.Host).headofplayer!.GetComponent<Camera>()!;
        // the map's camera looks down on the whole level until the in-game menu switches it off after start-up
        Assert.True(m.RunUntil(() => m.Host.Render.Cameras.Count(c => c.IsActiveAndEnabled) == 1, 5f));
        Assert.True(eye.IsActiveAndEnabled);
        var arm = vesk_controlll_network.FindParts(monster, "rightarmik").Single().Transform;
        var armCollider = arm.GameObject.GetComponent<BoxCollider>()!;

        void PlaceAt(float metresAhead, float sideways = 0)
        {
            var ahead = eye.Transform.Forward with { Y = 0 };
            var side = new Vector3(ahead.Z, 0, -ahead.X);
            monster.Transform.Position = (eye.Transform.Position + Vector3.Normalize(ahead) * metresAhead + Vector3.Normalize(side) * sideways) with { Y = 1 };
        }

        PlaceAt(-4f);
        m.Run(0.5f);
        Assert.Equal("rwalk", animator.GetCurrentStateName());
        Assert.True(animator.IsCulled);
        var still = arm.LocalRotation;
        var states = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            m.Step();
            states.Add(animator.GetCurrentNormalizedTime());
            Assert.Equal(still, arm.LocalRotation);
        }
        Assert.Equal(20, states.Count); // the walk's time went on
        Assert.Equal("rwalk", Obj(m.Clients[0], id).GetComponent<Animator>()!.GetCurrentStateName());

        // moved while unseen: its limbs are found where it now stands
        PlaceAt(-4f, sideways: 1.5f);
        m.Step();
        var armAt = arm.TransformPoint(armCollider.Center);
        Assert.Contains(armCollider, m.Host.Physics.OverlapSphere(armAt, 0.05f));

        PlaceAt(4f);
        m.Step();
        Assert.False(animator.IsCulled);
        var seen = new HashSet<Quaternion> { arm.LocalRotation };
        for (int i = 0; i < 10; i++) { m.Step(); seen.Add(arm.LocalRotation); }
        Assert.Equal(11, seen.Count); // it swings its arm every step
        Assert.NotEqual(still, arm.LocalRotation);
    }

    /// <summary>
    /// In the maze a wall hides what stands behind it: on the host and on the client, every monster left unposed
    /// while it stands inside the player camera's view and fog is behind a maze wall by the physics' own ray from
    /// the camera, and some are (the walls, not the view, spared their posing).
    /// </summary>
    [Fact]
    public void A_monster_behind_a_maze_wall_is_not_posed_and_every_unposed_one_in_view_is_behind_a_wall()
    {
        using var m = Start(1);
        var kinds = MonsterTemplates.Zombies(m.Host).Concat(MonsterTemplates.Mutants(m.Host)).ToList();
        var ids = new List<uint>();
        for (int i = 0; i < 24; i++) ids.Add(SpawnMonster(m, kinds[i % kinds.Count]));
        Assert.True(m.RunUntil(() => m.All.All(w => w.Render.Cameras.Count(c => c.IsActiveAndEnabled) == 1), 5f));
        foreach (var w in m.All)
            Assert.True(w.FindObjectOfType<Grimhold.Game.Levelgen.MazeWallSight>()!.FiledWalls > 100, $"{w.WorldName} filed no walls");
        string wallName = MazeTemplates.WallName + "(Clone)";
        var hiddenByWalls = m.All.ToDictionary(w => w, _ => 0);
        for (int step = 0; step < 240; step++)
        {
            foreach (var w in m.All)
            {
                // the player turns on the spot, so the view sweeps the maze
                var body = Own(w).Transform;
                body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f) * body.Rotation;
            }
            m.Step();
            foreach (var w in m.All)
            {
                var eye = Own(w).headofplayer!.GetComponent<Camera>()!.Transform.Position;
                var visibility = w.CameraVisibility;
                var walls = visibility.Blocker;
                foreach (uint id in ids)
                {
                    var monster = Obj(w, id);
                    if (!monster.GetComponent<Animator>()!.IsCulled) continue;
                    var at = monster.Transform.Position;
                    visibility.Blocker = null;
                    bool inView = visibility.Sees(at, 0.01f, ~0);
                    visibility.Blocker = walls;
                    if (!inView) continue;
                    var to = at - eye;
                    float far = to.Length();
                    bool wallFirst = w.Physics.RaycastAll(eye, to / far, far, ~0, QueryTriggerInteraction.Ignore).Any(h => h.GameObject.Name == wallName);
                    Assert.True(wallFirst, $"{w.WorldName}: {monster.Name} {far:F1} m ahead in view, not posed and no wall between");
                    hiddenByWalls[w]++;
                }
            }
        }
        foreach (var w in m.All) Assert.True(hiddenByWalls[w] > 0, $"{w.WorldName}: no monster was spared by a wall");
    }

    /// <summary>Turns <paramref name="w"/>'s player to a heading where a maze wall stands 2 to 8 m ahead of its eye.</summary>
    private static void FaceANearWall(SimulatedMatch m, Grimhold.Platform.Scene.World w)
    {
        var player = Own(w);
        var eye = player.headofplayer!.GetComponent<Camera>()!.Transform;
        string wallName = MazeTemplates.WallName + "(Clone)";
        for (int k = 0; k < 16; k++)
        {
            var forward = Vector3.Normalize(eye.Forward with { Y = 0 });
            var first = w.Physics.RaycastAll(eye.Position, forward, 8f, ~0, QueryTriggerInteraction.Ignore)
                .Where(h => h.GameObject.Name == wallName).Select(h => h.Distance).DefaultIfEmpty(float.PositiveInfinity).Min();
            if (first is > 2f and < 8f) return;
            player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Tau / 16) * player.Transform.Rotation;
            m.Step();
        }
        Assert.Fail("no heading with a wall 2 to 8 m ahead");
    }

    /// <summary>
    /// On a client, a monster copy out of the player's view and far from its camera follows the host's moves one
    /// step in <see cref="NetworkTransform.UnnoticedEvery"/>; in view, or near behind, it follows every step; at rest it
    /// stands where the host's monster does.
    /// </summary>
    [Theory]
    [InlineData(12f, 0f, false, false)]  // ahead, in view
    [InlineData(-3f, 0f, false, false)]  // behind, but near enough to touch
    [InlineData(-14f, 0f, true, false)]  // behind and far
    [InlineData(0f, -12f, true, false)]  // far to the side, out of the view
    [InlineData(12f, 0f, true, true)]    // ahead, but behind a maze wall
    public void A_client_copy_nobody_there_could_notice_follows_in_coarser_steps(float ahead, float sideways, bool coarse, bool wall)
    {
        using var m = Start(1);
        var client = m.Clients[0];
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb1"));
        var monster = Obj(m.Host, id);
        monster.GetComponent<INTELEKT>()!.CancelInvoke(); // the test walks it
        monster.GetComponent<NavMeshAgent>()!.Enabled = false;
        var eye = Own(client).headofplayer!.GetComponent<Camera>()!;
        Assert.True(m.RunUntil(() => client.Render.Cameras.Count(c => c.IsActiveAndEnabled) == 1, 5f));
        if (wall) FaceANearWall(m, client);
        else client.CameraVisibility.Blocker = null; // open sight: the camera's view alone decides
        var forward = Vector3.Normalize(eye.Transform.Forward with { Y = 0 });
        var side = new Vector3(forward.Z, 0, -forward.X);
        monster.Transform.Position = (eye.Transform.Position + forward * ahead + side * sideways) with { Y = 1 };
        m.Run(1f);
        var copy = Obj(client, id).Transform;

        int steps = 48, moves = 0;
        var last = copy.Position;
        for (int i = 0; i < steps; i++)
        {
            monster.Transform.Position += side * 0.01f; // sideways: the same distance from the eye throughout
            m.Step();
            if (copy.Position != last) moves++;
            last = copy.Position;
        }
        int every = copy.GameObject.GetComponent<NetworkTransform>()!.UnnoticedEvery;
        Assert.True(every > 1);
        if (coarse) Assert.InRange(moves, steps / every - 1, steps / every + 1);
        else Assert.Equal(steps, moves);
        m.Run(2f); // at rest it ends where the host's monster stands
        Assert.True(Vector3.Distance(monster.Transform.Position, copy.Position) < 0.01f);
    }

    [Fact]
    public void A_client_copy_follows_every_step_once_the_host_has_it_where_the_player_could_notice_it()
    {
        using var m = Start(1);
        var client = m.Clients[0];
        var ids = Enumerable.Range(0, 4).Select(_ => SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb1"))).ToList();
        var monsters = ids.Select(id => Obj(m.Host, id)).ToList();
        foreach (var monster in monsters)
        {
            monster.GetComponent<INTELEKT>()!.CancelInvoke();
            monster.GetComponent<NavMeshAgent>()!.Enabled = false;
        }
        var eye = Own(client).headofplayer!.GetComponent<Camera>()!;
        Assert.True(m.RunUntil(() => client.Render.Cameras.Count(c => c.IsActiveAndEnabled) == 1, 5f));
        client.CameraVisibility.Blocker = null; // open sight: the camera's view alone decides
        var forward = Vector3.Normalize(eye.Transform.Forward with { Y = 0 });
        var side = new Vector3(forward.Z, 0, -forward.X);
        for (int i = 0; i < monsters.Count; i++)
            monsters[i].Transform.Position = (eye.Transform.Position - forward * 14f + side * (i - 1.5f)) with { Y = 1 };
        m.Run(1f);
        var copies = ids.Select(id => Obj(client, id).GetComponent<NetworkTransform>()!).ToList();
        // the host brings them round in front of the player: each copy, still behind, heads there in the very step
        // it hears of it, and on every step after
        for (int i = 0; i < monsters.Count; i++)
            monsters[i].Transform.Position = (eye.Transform.Position + forward * 12f + side * (i - 1.5f)) with { Y = 1 };
        var heard = new int[copies.Count];
        var moved = new List<int>[copies.Count];
        for (int k = 0; k < copies.Count; k++) { heard[k] = -1; moved[k] = new List<int>(); }
        var targets = copies.Select(c => c.TargetPosition).ToArray();
        var places = copies.Select(c => c.Transform.Position).ToArray();
        for (int step = 0; step < 30; step++)
        {
            m.Step();
            for (int k = 0; k < copies.Count; k++)
            {
                if (heard[k] < 0 && copies[k].TargetPosition != targets[k]) heard[k] = step;
                if (copies[k].Transform.Position != places[k]) moved[k].Add(step);
                places[k] = copies[k].Transform.Position;
            }
        }
        for (int k = 0; k < copies.Count; k++)
        {
            Assert.True(heard[k] >= 0);
            Assert.Equal(Enumerable.Range(heard[k], 30 - heard[k]), moved[k]);
        }
    }
}
