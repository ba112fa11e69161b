/*
 * Kills maze bosses and checks where the exit portals appear. One test builds ten seeded mazes,
 * lets a hundred minotaurs die at once in each, and examines the portals their deaths must leave.
 * The other shows that a dead zombie opens none and that povredit.FindPortalSpot returns false
 * when the whole search area is blocked.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Levelgen;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>The maze boss's death opens the exit portal on a free spot of the maze.</summary>
public class BossPortalTests
{
    [Fact]
    public void A_thousand_seeded_minotaur_deaths_place_every_portal_free_of_colliders_within_10_to_89()
    {
        int portals = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var maze = MazeFixture.Generate(seed);
            var w = maze.World;
            var template = MonsterTemplates.Minotaur(w);
            // a hundred bosses die at once, far outside the maze
            var bosses = Enumerable.Range(0, 100)
                .Select(k => w.Instantiate(template, new Vector3(-300 - 4 * (k % 10), 1, -300 - 4 * (k / 10)), Quaternion.Identity))
                .ToList();
            w.Step();
            foreach (var b in bosses) vesk_controlll_network.BodyOf(b)!.GetComponent<povredit>()!.zdorvrag = 0;
            // A health check has to notice the zero health first, then PortalAfter passes before
            // the portal opens; 0.2 s is slack.
            w.Run(povredit.CheckEvery + povredit.PortalAfter + 0.2f);

            var placed = w.RootObjects.Where(o => o.Name == MazeTemplates.PortalName + "(Clone)" && o.IsAlive).ToList();
            Assert.Equal(100, placed.Count);
            foreach (var p in placed)
            {
                var at = p.Transform.Position;
                Assert.Equal(povredit.PortalHeight, at.Y);
                Assert.InRange(at.X, 10, 89);
                Assert.InRange(at.Z, 10, 89);
                Assert.Equal(at.X, MathF.Round(at.X));
                // The portal's own children and the other portals are left out, so two portals may
                // stand close together; any other collider within PortalProbe fails the seed.
                var touching = w.LevelQueries().OverlapSphere(at, povredit.PortalProbe)
                    .Where(o => !o.Transform.IsChildOf(p.Transform) && o.Name != p.Name).ToList();
                Assert.True(touching.Count == 0, $"seed {seed}: portal at {at} touches {string.Join(", ", touching.Select(o => o.Name))}");
            }
            portals += placed.Count;
            Assert.Equal(povredit.SpawnerTimerAfterBoss, w.Find(MazeLevel.SpawnerName)!.GetComponent<Spawn_monstr_multiplay>()!.timer_spawn);
        }
        Assert.Equal(1000, portals);
    }

    [Fact]
    public void Only_the_minotaur_opens_a_portal_and_a_full_maze_gives_up_after_a_bounded_search()
    {
        var maze = MazeFixture.Generate(3);
        var w = maze.World;
        var zombie = w.Instantiate(MonsterTemplates.Zombie(w, "zomb1"), new Vector3(-300, 1, -300), Quaternion.Identity);
        w.Step();
        vesk_controlll_network.BodyOf(zombie)!.GetComponent<povredit>()!.zdorvrag = 0;
        w.Run(4f);
        Assert.DoesNotContain(w.RootObjects, o => o.Name == MazeTemplates.PortalName + "(Clone)");

        // every spot of the search area taken: the search stops after its bound and says so
        var blocker = w.CreateObject("blocker");
        blocker.Transform.Position = new Vector3(50, 2, 50);
        // 120 wide around 50, the box covers x and z from -10 to 110, and with that the whole 10
        // to 89 range in which portals are placed.
        blocker.AddComponent(new Grimhold.Platform.Physics.BoxCollider { Size = new Vector3(120, 2, 120) });
        w.Step();
        Assert.False(povredit.FindPortalSpot(w, out _));
    }
}
