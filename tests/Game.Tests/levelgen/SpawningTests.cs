/*
 * Checks where players and monsters appear in a level and what the maze hands to a client. The
 * first three test classes work on a bare World holding just the component under test: spots are
 * drawn hundreds of times against blocking boxes, and the spawner is driven purely by simulated
 * time. The spawner's living monsters are its transform's children, so child counts stand for
 * monsters throughout. The last class runs a host and one client through SimulatedMatch and
 * compares what both worlds contain after the first spawn interval.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Levelgen;

public class SpawnPointTests
{
    /// <summary>
    /// Builds a one-scene world under the given scene name, because the component's answer depends
    /// on which level is loaded. The extra callback runs inside the scene builder, so its blockers
    /// exist before the single step that follows loading. Component exceptions are set to throw,
    /// which makes a failure inside a component fail the test.
    /// </summary>
    private static World LevelWorld(string scene, Action<World>? extra = null)
    {
        var w = new World(11, "spawn-points") { ThrowComponentExceptions = true };
        w.Scenes.Register(1, scene, world =>
        {
            new GameObject(world, MazeLevel.GeneratorName).AddComponent<spawn_pos_for_u>();
            extra?.Invoke(world);
        });
        w.Scenes.LoadScene(scene);
        w.Step();
        return w;
    }

    /// <summary>
    /// Give_me_pos returns nothing; it leaves its result in take_yourpose_please, so the field has
    /// to be read after the call.
    /// </summary>
    private static Vector3 Ask(World w)
    {
        var c = w.Find(MazeLevel.GeneratorName)!.GetComponent<spawn_pos_for_u>()!;
        c.Give_me_pos();
        return c.take_yourpose_please;
    }

    [Theory]
    [InlineData("1levvv", 20f, 7f, 20f)]
    [InlineData("2levvv", 5f, 1f, 5f)]
    public void Fixed_levels_give_their_spot(string scene, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), Ask(LevelWorld(scene)));

    /// <summary>
    /// A marker value is put in the result field first. For a scene name without a spawn rule the
    /// call must leave it as it was, so a caller would read the previous position.
    /// </summary>
    [Fact]
    public void Another_level_leaves_the_last_position()
    {
        var w = LevelWorld("menu");
        var c = w.Find(MazeLevel.GeneratorName)!.GetComponent<spawn_pos_for_u>()!;
        c.take_yourpose_please = new Vector3(1, 2, 3);
        c.Give_me_pos();
        Assert.Equal(new Vector3(1, 2, 3), c.take_yourpose_please);
    }

    [Fact]
    public void The_defence_level_ignores_obstacles()
    {
        // the whole start area is covered, yet positions come from it
        var w = LevelWorld("5levvv", world => Kit.BoxCol(new GameObject(world, "block").At(new Vector3(58, 2, 15)), Vector3.Zero, new Vector3(20, 4, 20), false));
        // The block spans x 48 to 68 and z 5 to 25, which contains the whole area of x 56 to 61
        // and z 12 to 18. Any rejection of blocked spots would therefore leave nothing to return.
        // Repeating the draw 200 times tests the range and not one lucky value.
        for (int i = 0; i < 200; i++)
        {
            var p = Ask(w);
            Assert.InRange(p.X, 56, 61);
            Assert.InRange(p.Z, 12, 18);
            Assert.Equal(1f, p.Y);
        }
    }

    [Theory]
    [InlineData("3levvv", 6, 93)]
    [InlineData("4levvv", 3, 26)]
    public void Edge_levels_give_a_free_spot_on_an_edge(string scene, int near, int far)
    {
        // block the middle of every edge: no position may land inside a block
        var blocks = new List<Vector3>();
        var w = LevelWorld(scene, world =>
        {
            // For the level with edges at 6 and 93 the middle is 49.5, so one block is centred at
            // (49.5, 6) and covers x 47.5 to 51.5 along that edge.
            float mid = (near + far) / 2f;
            foreach (var at in new[] { new Vector3(mid, 1.9f, near), new Vector3(near, 1.9f, mid), new Vector3(mid, 1.9f, far), new Vector3(far, 1.9f, mid) })
            {
                blocks.Add(at);
                Kit.BoxCol(new GameObject(world, "block").At(at), Vector3.Zero, new Vector3(4, 1, 4), false);
            }
        });
        var sides = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            var p = Ask(w);
            Assert.Equal(1f, p.Y);
            // Exact float comparison works here because the edge coordinate is a whole number that
            // a float holds exactly; one of the two coordinates must equal near or far.
            Assert.True(p.X == near || p.Z == near || p.X == far || p.Z == far, $"{p} is not on an edge");
            Assert.InRange(p.X, near, far);
            Assert.InRange(p.Z, near, far);
            // A block reaches 2 units from its centre, so 2.75 also demands 0.75 of clearance
            // around it. A spot fails only when it is too close on both axes; being level with a
            // block on one axis is allowed.
            foreach (var b in blocks)
                Assert.False(MathF.Abs(p.X - b.X) < 2.75f && MathF.Abs(p.Z - b.Z) < 2.75f, $"{p} lies in the block at {b}");
            // The field rr holds the side used by the latest draw, so it is collected after each
            // Ask. Over 400 draws the values 1 to 4 must all turn up, which shows that a blocked
            // middle does not rule out an edge.
            sides.Add(w.Find(MazeLevel.GeneratorName)!.GetComponent<spawn_pos_for_u>()!.rr);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, sides.Order());
    }
}

public class MonsterSpawnerTests
{
    /// <summary>Stands in for the wave mode: its stop() halts the spawner, as the modes do.</summary>
    private sealed class WaveStub : Component, ISpawnerMode
    {
        public int stops;
        /// <summary>
        /// The spawner is looked up on the same object, so the stub works only when added beside
        /// it. Counting the calls lets a test tell one stop from repeated ones.
        /// </summary>
        public void stop() { stops++; GetComponent<Spawn_monstr_multiplay>()!.not_spawn_please(); }
    }

    /// <summary>
    /// The fields are filled before AddComponent, so the spawner has its templates, interval and
    /// ceiling from the moment it joins the world. Objects for alreadyAlive are empty children: the
    /// ceiling counts children, so they need no monster parts.
    /// </summary>
    private static (World w, Spawn_monstr_multiplay s) Spawner(int ceiling, bool withMode, int alreadyAlive = 0)
    {
        var w = new World(21, "spawner") { ThrowComponentExceptions = true };
        var go = new GameObject(w, MazeLevel.SpawnerName);
        for (int i = 0; i < alreadyAlive; i++) new GameObject(w, "zomb1(Clone)", go.Transform);
        var s = new Spawn_monstr_multiplay
        {
            zomb = MonsterTemplates.Zombies(w),
            muta = MonsterTemplates.Mutants(w),
            vspishka = MazeTemplates.Flash(w),
            timer_spawn = 2f,
            max_possible_count = ceiling,
            size_of_randomiz = 40,
        };
        go.AddComponent(s);
        if (withMode) go.AddComponent<WaveStub>();
        return (w, s);
    }

    private static int Alive(Spawn_monstr_multiplay s) => s.Transform.ChildCount;

    [Fact]
    public void One_monster_per_interval_up_to_the_ceiling_and_the_timer_keeps_running()
    {
        var (w, s) = Spawner(ceiling: 3, withMode: false);
        // Stops just short of the first attempt at 2 s. The later runs then end at 3.9, 5.9, 7.9,
        // 9.9 and 11.9 s, each containing exactly one attempt and staying clear of the tick
        // itself.
        w.Run(1.9f);
        Assert.Equal(0, Alive(s));
        var seen = new List<int>();
        for (int k = 1; k <= 5; k++)
        {
            w.Run(2f);
            // LastOrDefault gives 0 for the empty list, so the first monster also counts as an
            // increase.
            if (Alive(s) > seen.LastOrDefault())
            {
                // each new monster comes with a flash at its spot (the flash removes itself after 4 s)
                var m = s.Transform.Children[^1].GameObject;
                Assert.Contains(w.RootObjects, f => f.Name == "vspishka(Clone)" && !f.IsDestroyPending && Vector3.Distance(f.Transform.Position, m.Transform.Position) < 1e-4f);
            }
            seen.Add(Alive(s));
        }
        Assert.Equal(new[] { 1, 2, 3, 3, 3 }, seen);
        // The third and last monster comes at 6 s and its flash lives 4 s, so by 11.9 s none may
        // remain.
        Assert.DoesNotContain(w.RootObjects, f => f.Name == "vspishka(Clone)" && f.IsAlive);
        Assert.True(s.IsInvoking(nameof(Spawn_monstr_multiplay.want_to_spawn)));

        foreach (var m in s.Transform.Children.Select(c => c.GameObject))
        {
            Assert.EndsWith("(Clone)", m.Name);
            // The slice drops the seven characters of "(Clone)", leaving the template's name to
            // look up.
            Assert.Contains(m.Name[..^7], MonsterTemplates.ZombieNames.Concat(MonsterTemplates.MutantNames));
            Assert.Equal(1f, m.Transform.Position.Y);
            Assert.InRange(m.Transform.Position.X, 5, 39);
            Assert.Equal(Quaternion.Identity, m.Transform.Rotation);
        }

        // a monster that dies makes room for the next
        w.Destroy(s.Transform.GetChild(0).GameObject);
        w.Run(2f);
        Assert.Equal(3, Alive(s));
    }

    [Theory]
    [InlineData(3, 2, 1)]   // two alive under a ceiling of three: one more, then the wave stops
    [InlineData(0, 0, 0)]   // ceiling 0: nothing ever comes
    public void At_the_ceiling_the_wave_mode_is_stopped(int ceiling, int alive, int expectSpawned)
    {
        var (w, s) = Spawner(ceiling, withMode: true, alreadyAlive: alive);
        w.Run(2.01f);
        Assert.Equal(alive + expectSpawned, Alive(s));
        // With two alive under a ceiling of 3, the tick at 2 s spawns and the tick at 4 s stops
        // the wave. Running on to 6.01 s passes a further tick, so a count of exactly 1 proves
        // that the timer really ended. With ceiling 0 the stop comes at 2 s and the run ends at
        // 4.01 s.
        w.Run(2f * (expectSpawned + 1));
        var mode = s.GetComponent<WaveStub>()!;
        Assert.Equal(1, mode.stops);
        Assert.Equal(alive + expectSpawned, Alive(s));
        Assert.False(s.IsInvoking());

        // The ceiling is still reached in this test, so the direct call ends in a second stop
        // instead of a monster.
        s.want_to_spawn();   // the next wave: the mode raises the ceiling and starts again
        Assert.Equal(2, mode.stops);
    }

    [Fact]
    public void Spots_are_drawn_again_while_something_is_in_the_way()
    {
        var (w, s) = Spawner(ceiling: 30, withMode: false);
        // a wall across the whole left half of the spawn area
        Kit.BoxCol(new GameObject(w, "blocker").At(new Vector3(12, 2, 22)), Vector3.Zero, new Vector3(16, 4, 40), false);
        // Twenty intervals must give twenty monsters, so a blocked draw has to be repeated within
        // the same tick and may not cost an interval. The ceiling of 30 is never reached.
        w.Run(2f * 20 + 0.1f);
        Assert.Equal(20, Alive(s));
        Assert.All(s.Transform.Children, m => Assert.True(m.Position.X >= 21, $"monster inside the blocker at {m.Position}"));
    }

    [Theory]
    [InlineData("zomb1")]
    [InlineData("zomb2")]
    [InlineData("zomb3")]
    [InlineData("zomb4")]
    [InlineData("jacher")]
    [InlineData("greenslime")]
    [InlineData("cherv")]
    public void Monsters_have_the_creature_layout(string kind)
    {
        var w = new World(1);
        // Both calls are made for their effect on the world: afterwards Template can find each
        // kind by name.
        MonsterTemplates.Zombies(w);
        MonsterTemplates.Mutants(w);
        var m = w.Instantiate(w.Template(kind)!, new Vector3(10, 1, 10), Quaternion.Identity);
        // The body sits two levels down, as the first child of the root's first child. The checks
        // below depend on that order of children.
        var body = m.Transform.GetChild(0).GetChild(0).GameObject;
        Assert.Equal("telo_monstra", body.Tag);
        Assert.NotNull(body.GetComponent<Collider>());
        // body parts: the body's children and grandchildren that can be hit (decorations such as eyes cannot)
        var parts = body.Transform.Children.SelectMany(c => new[] { c }.Concat(c.Children)).Select(t => t.GameObject)
            .Where(p => p.GetComponent<Collider>() != null).ToList();
        Assert.Contains(parts, p => p.Name == "headik");
        Assert.True(parts.Count >= 5, $"{kind} has {parts.Count} body parts");
        Assert.All(parts, p => Assert.Equal("chast_tela", p.Tag));
        Assert.All(parts, p => Assert.NotNull(p.GetComponent<MeshRenderer>()));
        // what a shot can hit is the body; the one trigger, the attack trigger, is the root's
        var solid = m.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToList();
        Assert.All(solid, c => Assert.True(c.Transform.IsChildOf(body.Transform), $"{c.Name} is outside the body"));
        Assert.All(m.GetComponentsInChildren<Collider>().Where(c => c.IsTrigger), c => Assert.Same(m, c.GameObject));
        // feet on the floor when the root stands at height 1
        var lowest = solid.Min(c => c.Bounds.Min.Y);
        // The root stands at Y 1, so the lowest solid collider must reach about one unit below it;
        // the range allows slight sinking or hovering.
        Assert.InRange(lowest, -0.15f, 0.3f);
    }
}

public class MazeMatchTests
{
    [Fact]
    public void The_host_builds_the_maze_and_clients_receive_what_it_spawns()
    {
        using var m = SimulatedMatch.Start(1, (world, manager) =>
            world.Scenes.Register(2, MazeLevel.SceneName, MazeLevel.Build),
            new MatchOptions { OnlineScene = MazeLevel.SceneName });
        // The extra half second carries the match past the first spawn tick, so that one monster
        // exists on the host and has had time to reach the client.
        m.Run(MazeLevel.SpawnInterval + 0.5f);
        var host = m.Host;
        var client = m.Clients[0];

        Assert.NotEmpty(MazeFixture.Walls(host.Find(MazeLevel.GeneratorName)!));
        // The client loads the same scene and has the generator object, but its walls are not sent
        // over: only spawned network objects are expected there.
        Assert.Empty(MazeFixture.Walls(client.Find(MazeLevel.GeneratorName)!));
        Assert.Null(client.Find(MazeLevel.SpawnerName));
        Assert.Null(client.Find("pusto(Clone)"));

        int Count(World w, string name) => w.Objects.Count(o => o.IsAlive && o.Name == name);
        foreach (var name in new[] { "sunduk(Clone)", "bochka(Clone)", "screamer1(Clone)", "screamer2(Clone)", "patrpist(Clone)", "apteka(Clone)", "pistolet(Clone)" })
            Assert.True(Count(host, name) > 0 && Count(client, name) == Count(host, name), $"{name}: host {Count(host, name)}, client {Count(client, name)}");
        // the small barrels keep their size on the client
        Assert.Equal(10, client.Objects.Count(o => o.Name == "bochka(Clone)" && MathF.Abs(o.Transform.LocalScale.X - 0.7f) < 1e-4f));
        // the first monster has come, on both machines
        var monster = host.Find(MazeLevel.SpawnerName)!.Transform.GetChild(0).GameObject;
        // The two worlds hold separate objects, so the client's copy is recognised by name and
        // nearly equal position, not by reference.
        Assert.NotNull(client.Objects.FirstOrDefault(o => o.Name == monster.Name && Vector3.Distance(o.Transform.Position, monster.Transform.Position) < 1e-3f));
    }
}
