/*
 * Exercises the wave mode and the defence mode, which share wave_mode, in matches of the real
 * level scenes. A wave sets the spawner's ceiling and starts it; at the ceiling the spawner calls
 * stop(), and a clearing check then repeats until no monster is left and the next wave begins.
 * Tests enter this cycle at a chosen point by cancelling timers, placing monsters or calling
 * start_wave directly. Other cases cover the items placed per wave, the portal at wave 7, the loss
 * of the battery, an overcrowded level and the battery's own scene data.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Missions;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Missions.WavesModeMatch;

namespace Grimhold.Game.Tests.Missions;

/// <summary>The wave mode of "1levvv" and the defence mode of "5levvv" in simulated matches of the game's own scenes.</summary>
public class WavesModeTests
{
    [Theory]
    [InlineData(Level1Scene.Name)]
    [InlineData(Level5Scene.Name)]
    public void The_first_wave_is_announced_at_4_s_on_every_machine_with_a_ceiling_of_3(string scene)
    {
        using var m = Start(scene);
        // The announcement is timed from here, since starting the match may already have moved the
        // clock.
        double start = m.Host.Time.Time;
        var mode = m.Host.Find("spawn")!.GetComponent<wave_mode>()!;
        Assert.Null(m.Clients[0].Find("spawn")); // host only
        Assert.True(m.RunUntil(() => Banner(m.Host) == "WAVE 1 BEGIN!", 6));
        Assert.InRange(m.Host.Time.Time - start, 3.9, 4.6);
        Assert.True(m.RunUntil(() => Banner(m.Clients[0]) == "WAVE 1 BEGIN!", 1));
        Assert.Equal(1, mode.wave_number);
        Assert.Equal(3, Spawner(m.Host).max_possible_count);
    }

    [Fact]
    public void A_wave_at_its_ceiling_with_two_alive_waits_until_both_are_gone()
    {
        using var m = Start(Level1Scene.Name);
        var mode = m.Host.Find("spawn")!.GetComponent<mission_waves>()!;
        var spawner = Spawner(m.Host);
        Assert.True(m.RunUntil(() => mode.wave_number == 1, 6));
        // Silences the spawner before it adds anything, so that the two monsters placed below are
        // the only ones in the wave.
        spawner.CancelInvoke();
        var a = PutMonster(m.Host, new Vector3(6, 1, 30));
        var b = PutMonster(m.Host, new Vector3(30, 1, 6));
        // Does by hand what the spawner does at its ceiling, which starts the clearing check. The
        // 12 s that follow hold at least two checks, and neither may start a wave.
        mode.stop();
        m.Run(12f);
        Assert.Equal(1, mode.wave_number);
        m.Host.Destroy(a);
        // Long enough for at least one check to find a single monster left, so one survivor must
        // still hold the wave back.
        m.Run(6f);
        Assert.Equal(1, mode.wave_number);
        m.Host.Destroy(b);
        double gone = m.Host.Time.Time;
        Assert.True(m.RunUntil(() => mode.wave_number == 2, 6));
        // The check comes every 5 s, so the next wave may lag the last death by up to that, plus a
        // step.
        Assert.InRange(m.Host.Time.Time - gone, 0, 5.1);
        Assert.True(m.RunUntil(() => Banner(m.Host) == "WAVE 2 BEGIN!", 0.5f));
        // The ceiling was 3 in wave 1 and is 6 in wave 2.
        Assert.Equal(6, spawner.max_possible_count);
    }

    [Fact]
    public void The_spawner_at_its_ceiling_hands_over_to_the_clearing_check_and_spawns_again_in_the_next_wave()
    {
        using var m = Start(Level1Scene.Name);
        var mode = m.Host.Find("spawn")!.GetComponent<mission_waves>()!;
        var spawner = Spawner(m.Host);
        Assert.True(m.RunUntil(() => spawner.Transform.ChildCount == 3, 30));
        // the next attempt finds the ceiling: the spawner stops and the check runs every 5 s
        Assert.True(m.RunUntil(() => mode.IsInvoking(nameof(mission_waves.proverka_kolichestva)), 7));
        Assert.False(spawner.IsInvoking(nameof(Spawn_monstr_multiplay.want_to_spawn)));
        // Two check periods with three monsters alive: nothing may be added and the wave number
        // must stay.
        m.Run(10f);
        Assert.Equal(3, spawner.Transform.ChildCount);
        Assert.Equal(1, mode.wave_number);
        // The children are copied to a list first, because destroying them can change the
        // collection being walked.
        foreach (var c in spawner.Transform.Children.ToList()) m.Host.Destroy(c.GameObject);
        Assert.True(m.RunUntil(() => mode.wave_number == 2, 5.5f));
        Assert.True(spawner.IsInvoking(nameof(Spawn_monstr_multiplay.want_to_spawn)));
        // Spawner and clearing check take turns. If the check kept running into the new wave, it
        // could find no monsters yet and skip ahead.
        Assert.False(mode.IsInvoking(nameof(mission_waves.proverka_kolichestva)));
        Assert.True(m.RunUntil(() => spawner.Transform.ChildCount == 6, 60), "wave 2 fills to 6");
    }

    /// <summary>
    /// With two barrels left nothing is added in either level. With one left the first level gets
    /// five more, making six, and the defence level gets two, making three.
    /// </summary>
    [Theory]
    [InlineData(Level1Scene.Name, 2, 0)]
    [InlineData(Level1Scene.Name, 1, 5)]
    [InlineData(Level5Scene.Name, 2, 0)]
    [InlineData(Level5Scene.Name, 1, 2)]
    public void Barrels_are_topped_up_only_when_at_most_one_is_left(string scene, int left, int added)
    {
        using var m = Start(scene);
        var mode = m.Host.Find("spawn")!.GetComponent<wave_mode>()!;
        Assert.True(m.RunUntil(() => mode.wave_number == 1, 6));
        var map = Map(m.Host);
        // Skip keeps the first barrels up to the wanted number and removes the rest. The list is
        // built before the loop, so destroying does not disturb the query.
        foreach (var barrel in map.Transform.Children.Select(c => c.GameObject).Where(o => o.Name == wave_mode.BarrelClone).Skip(left).ToList())
            m.Host.Destroy(barrel);
        // Lets the removals take effect, so that the starting count is right before the wave
        // begins.
        m.Run(0.1f);
        Assert.Equal(left, Named(map, wave_mode.BarrelClone));
        // Medkits and ammunition are counted beforehand because earlier waves left some. They must
        // grow by one and five whatever the barrels do, and the counts are read without a step
        // since start_wave places items immediately.
        int kits = Named(map, "apteka(Clone)");
        int ammo = map.Transform.Children.Count(c => c.GameObject.Name.StartsWith("patr"));
        mode.start_wave();
        Assert.Equal(left + added, Named(map, wave_mode.BarrelClone));
        Assert.Equal(kits + 1, Named(map, "apteka(Clone)"));
        Assert.Equal(ammo + 5, map.Transform.Children.Count(c => c.GameObject.Name.StartsWith("patr")));
        Assert.Equal(2, mode.wave_number);
    }

    [Theory]
    [InlineData(Level1Scene.Name)]
    [InlineData(Level5Scene.Name)]
    public void Wave_7_sends_two_messages_and_places_one_portal_clear_of_where_players_enter(string scene)
    {
        using var m = Start(scene);
        var mode = m.Host.Find("spawn")!.GetComponent<wave_mode>()!;
        Assert.True(m.RunUntil(() => mode.wave_number == 1, 6));
        // Jumps to the wave before the portal, so the next start makes it 7 without playing the
        // waves between.
        mode.wave_number = 6;
        int said = mode.announced;
        mode.start_wave();
        Assert.Equal(7, mode.wave_number);
        // Two messages go out in one start, and the banner must end on the one with the portal
        // text.
        Assert.Equal(said + 2, mode.announced);
        Assert.True(m.RunUntil(() => Banner(m.Host) == "WAVE 7" + wave_mode.PortalText, 0.5f), Banner(m.Host));
        var portals = m.Host.Objects.Where(o => o.IsAlive && o.Name == "vorota(Clone)").ToList();
        var portal = Assert.Single(portals);
        var p = portal.Transform.Position;
        // The defence level lets players in within a square, taken here as x 55.5 to 61.5 and z
        // 11.5 to 18.5, half a unit wider than the area of 56 to 61 and 12 to 18. The other level
        // has one entry point at (20, 20), so a plain distance on the ground is enough.
        if (scene == Level5Scene.Name)
            Assert.False(p.X >= 55.5f && p.X <= 61.5f && p.Z >= 11.5f && p.Z <= 18.5f, $"portal {p} in the entry square");
        else
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(20, 20)) >= mission_waves.PortalClearOfEntry, $"portal {p} on the entry point");
        Assert.True(m.RunUntil(() => Alive(m.Clients[0], "vorota(Clone)") == 1, 1));
        // Starts wave 8: the portal belongs to wave 7 only, so there must still be exactly one.
        mode.start_wave();
        Assert.Single(m.Host.Objects, o => o.IsAlive && o.Name == "vorota(Clone)");
    }

    [Fact]
    public void A_wave_start_without_a_host_player_retries_only_the_wave_so_items_are_placed_once()
    {
        using var m = Start(Level1Scene.Name);
        var mode = m.Host.Find("spawn")!.GetComponent<mission_waves>()!;
        Assert.True(m.RunUntil(() => mode.wave_number == 1, 6));
        var map = Map(m.Host);
        // the host's own player is gone (between its death and its respawn)
        var own = Own(m.Host).GameObject;
        m.Host.Destroy(own);
        m.Run(0.1f);
        int kits = Named(map, "apteka(Clone)");
        // Without a host player the wave cannot begin, but the items of this start are already
        // placed. The 5.5 s hold several retries, so a retry that ran the whole start again would
        // show up as more than one extra medkit.
        mode.start_wave();
        Assert.Equal(1, mode.wave_number);
        m.Run(5.5f);
        Assert.Equal(1, mode.wave_number); // still none: retried every second, nothing else
        Assert.Equal(kits + 1, Named(map, "apteka(Clone)"));
    }

    [Fact]
    public void After_the_battery_is_lost_no_player_stays_alive_past_5_s_and_no_wave_starts()
    {
        using var m = Start(Level5Scene.Name, clients: 1);
        var mode = m.Host.Find("spawn")!.GetComponent<mission_defence>()!;
        Assert.True(m.RunUntil(() => mode.wave_number == 1, 6));
        // Stops new monsters, so that the battery's loss and the single monster placed later are
        // the only things acting on the wave.
        Spawner(m.Host).CancelInvoke();
        MakeAllReal(m, new Vector3(58, 1, 15));
        var battery = m.Host.Find(Level5Scene.BatteryName)!;
        var health = battery.GetComponentInChildren<povredit>()!;
        // The damage is set far above what the battery could survive, so one hit loses it.
        health.TakeDamage(null, 100_000, 0);
        Assert.True(m.RunUntil(() => mode.IsLost, 2));
        // the last monster of the wave dies after the loss: the clearing check must not start a new wave
        var last = PutMonster(m.Host, new Vector3(30, 1, 40));
        // Starts the clearing check by hand, and the monster is then removed. This is the very
        // state that normally opens the next wave, so only the loss can prevent it.
        mode.stop();
        m.Host.Destroy(last);
        Assert.True(m.RunUntil(() => m.All.All(w => Own(w).GetComponent<Grimhold.Game.Combat.inventar>()!.igrokdead), 6.5f), "everyone dead within 5 s");
        // Gives the clearing check at least two more turns, after which the wave number must still
        // be 1.
        m.Run(12f);
        Assert.Equal(1, mode.wave_number);
        // The failure call stays scheduled, so a player who comes back later is caught as well.
        Assert.True(mode.IsInvoking(nameof(mission_defence.failed)));
    }
}

/// <summary>What the modes do in a level too crowded for their items, and with the spawner's flashes.</summary>
public class WavesModeBoundsTests
{
    [Fact]
    public void A_level_with_no_free_spot_skips_the_items_after_10000_draws_and_the_wave_still_begins()
    {
        using var m = Start(Level1Scene.Name);
        var mode = m.Host.Find("spawn")!.GetComponent<mission_waves>()!;
        Assert.True(m.RunUntil(() => mode.wave_number == 1, 6));
        // A slab over the level, spanning x and z from -10 to 50 at heights 1.4 to 2.4, makes
        // every drawn spot count as occupied. The sync below puts it into physics before the wave
        // asks for free places.
        var lid = m.Host.CreateObject("lid");
        lid.Transform.Position = new Vector3(20, 1.9f, 20);
        lid.AddComponent(new Grimhold.Platform.Physics.BoxCollider { Size = new Vector3(60, 1, 60) });
        m.Host.Physics.SyncTransforms();
        var map = Map(m.Host);
        int items = map.Transform.ChildCount;
        // The call has to return even though no place can be found: the item count stays the same
        // while the wave number still rises to 2.
        mode.start_wave();
        Assert.Equal(items, map.Transform.ChildCount);
        Assert.Equal(2, mode.wave_number);
    }

    [Fact]
    public void Spawn_flashes_remove_themselves_everywhere()
    {
        using var m = Start(Level1Scene.Name);
        var spawner = Spawner(m.Host);
        var mode = m.Host.Find("spawn")!.GetComponent<mission_waves>()!;
        Assert.True(m.RunUntil(() => mode.wave_number == 1, 6));
        // Ends the mode's own timers, so no new wave resets the ceiling during the minute of
        // spawning.
        mode.CancelInvoke();
        // A ceiling of 1000 cannot be reached in 60 s at one attempt per second, so flashes keep
        // coming to the end.
        spawner.max_possible_count = 1000;
        spawner.timer_spawn = 1f;
        m.Run(60f);
        Assert.True(spawner.Transform.ChildCount >= 20, "monsters came: " + spawner.Transform.ChildCount);
        // With one flash a second, each living about 4 s, only four or five overlap. More than six
        // would mean that they pile up, on the host or on the client.
        foreach (var w in m.All) Assert.InRange(Alive(w, "vspishka(Clone)"), 0, 6);
    }
}

/// <summary>The defence level's battery as scene data.</summary>
public class DefenceBatteryTests
{
    [Fact]
    public void The_battery_is_a_networked_creature_with_health_and_its_smoke_stays_quiet_until_it_is_lost()
    {
        using var m = Start(Level5Scene.Name);
        m.Run(1.5f);
        foreach (var w in m.All)
        {
            var b = w.Find(Level5Scene.BatteryName)!;
            Assert.Equal(povredit.BatteryTag, b.Tag);
            // The creature body is the first child of the battery's frame, and that is where the
            // health component sits, not on the tagged root.
            var body = b.Transform.Children.Single(c => c.GameObject.Name == Level5Scene.BatteryFrameName).Children[0].GameObject;
            Assert.NotNull(body.GetComponent<povredit>());
            Assert.False(w.Find("greensmoke")!.GetComponent<Grimhold.Platform.Render.ParticleSystem>()!.IsPlaying);
            Assert.NotNull(w.Find("verh"));
            Assert.NotNull(w.Find("niz"));
            var bar = w.Find(ModeBar.BarName);
            Assert.True(bar != null && bar.ActiveInHierarchy, "battery bar shown");
            // The bar must point at the battery of its own world, so this compares by reference
            // inside each machine.
            Assert.Same(b, ModeBar.Indicator(bar!)!.objektt_for_indikate);
        }
        var hb = m.Host.Find(Level5Scene.BatteryName)!;
        // Equal ids show that both machines treat their battery as the same network object, which
        // lets the host's changes reach the client's copy.
        Assert.Equal(hb.GetComponent<Grimhold.Platform.Net.NetworkIdentity>()!.NetId,
            m.Clients[0].Find(Level5Scene.BatteryName)!.GetComponent<Grimhold.Platform.Net.NetworkIdentity>()!.NetId);
    }
}
