/*
 * Checks mutants at three stages: freshly assembled, hit by shots in a match, and a player caught
 * in a kill zone. The first test works in a lone World and steps time by hand, so it can see the
 * short phase when the limbs are in place but health has not started. The other two run a
 * simulated match through HealthMatch, whose Start and SpawnMonster return only after health has
 * started on all machines. PartNames is the shared list of limbs the first two tests compare
 * against.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen.Props;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Xunit;
using static Grimhold.Game.Tests.Monsters.HealthMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>Mutants assembled from random limbs and proportions, alone and in a match; the kill zone.</summary>
public class MutagenTests
{
    private static readonly string[] PartNames =
        { "headik", "leftarmik", "leftruka", "rightarmik", "rightruka", "leftlegig", "leftnoga", "rightlegig", "rightnoga" };

    /// <summary>
    /// Walks depth first and leaves out t itself, so a caller that needs the root too must prepend
    /// it.
    /// </summary>
    private static IEnumerable<Transform> Below(Transform t)
    {
        foreach (var c in t.Children) { yield return c; foreach (var g in Below(c)) yield return g; }
    }

    [Fact]
    public void Assembled_mutants_have_real_part_names_joints_and_proportions_and_their_health_starts_after_half_a_second()
    {
        var w = new World(11, "mutants");
        var mutants = new List<GameObject>();
        // k % 3 cycles through three template names, giving ten mutants of each, spaced 4 units
        // apart on X.
        for (int k = 0; k < 30; k++)
            mutants.Add(w.Instantiate(MutantTemplates.Mutant(w, MutantTemplates.Names[k % 3]), new Vector3(4 * k, 1, 0), Quaternion.Identity));
        // Two steps are enough to put the limbs in place and bring b to 1, yet well short of the
        // half second after which health starts.
        w.Step(); w.Step();
        var looks = new HashSet<string>();
        foreach (var m in mutants)
        {
            var body = vesk_controlll_network.BodyOf(m)!;
            var health = body.GetComponent<povredit>()!;
            Assert.False(health.Enabled);
            Assert.False(health.Started);
            Assert.Equal(1, body.GetComponent<MUTAGEN>()!.b);
            var names = Below(body.Transform).Where(t => t.GameObject.GetComponent<partofbod>() != null).Select(t => t.Name).OrderBy(n => n).ToList();
            Assert.Equal(PartNames.OrderBy(n => n), names);
            // PartFor gives null for a name that needs no replacing, so after assembly nothing
            // under the mutant, the finished limbs included, may still map to a part.
            Assert.DoesNotContain(Below(m.Transform), t => MUTAGEN.PartFor(t.Name) != null);
            foreach (var part in Below(body.Transform).Select(t => t.GameObject).Where(o => o.GetComponent<partofbod>() != null))
            {
                // telo refers to the mutant's root object and not to its body, while the joint
                // below ties a limb to the Rigidbody of its direct parent.
                Assert.Same(m, part.GetComponent<partofbod>()!.telo);
                Assert.Same(part.Transform.Parent!.GameObject.GetComponent<Rigidbody>(), part.GetComponent<CharacterJoint>()!.ConnectedBody);
            }
            foreach (var o in Below(body.Transform).Prepend(body.Transform).Where(t => t.GameObject.GetComponent<MUTAGEN2>() != null))
            {
                var s = o.LocalScale;
                // The 1e-5 absorbs float rounding at the upper bound. Parts listed in KeepHeight
                // must have Y at exactly 1, which also lies inside this range.
                foreach (var f in new[] { s.X, s.Y, s.Z }) Assert.InRange(f, 0.80f, 1.59f + 1e-5f);
                if (MUTAGEN2.KeepHeight.Contains(o.Name)) Assert.Equal(1f, s.Y);
            }
            // A look is the X scales of all parts to two decimals. Equal looks collapse in the
            // set, so more than 25 out of 30 tolerates at most four repeats.
            looks.Add(string.Join(",", Below(body.Transform).Select(t => t.LocalScale.X.ToString("0.00"))));
        }
        Assert.True(looks.Count > 25, "mutants look alike");
        // Still under half a second in total; the further 0.4 s below passes it, and b moves to 2
        // along with the health start.
        w.Run(0.3f);
        Assert.All(mutants, m => Assert.False(vesk_controlll_network.BodyOf(m)!.GetComponent<povredit>()!.Started));
        w.Run(0.4f);
        Assert.All(mutants, m =>
        {
            var body = vesk_controlll_network.BodyOf(m)!;
            Assert.True(body.GetComponent<povredit>()!.Started);
            Assert.Equal(2, body.GetComponent<MUTAGEN>()!.b);
        });
    }

    [Fact]
    public void A_spawned_mutant_assembles_on_every_machine_and_loses_the_same_limb_everywhere()
    {
        using var m = Start(2);
        uint id = SpawnMonster(m, MutantTemplates.Mutant(m.Host, "mutant2"));
        foreach (var w in m.All)
        {
            var body = vesk_controlll_network.BodyOf(Obj(w, id))!;
            Assert.Equal(2, body.GetComponent<MUTAGEN>()!.b);
            foreach (var n in PartNames) Assert.Single(vesk_controlll_network.FindParts(Obj(w, id), n));
        }
        var me = Own(m.Clients[1]);
        var target = Obj(m.Clients[1], id);
        // The hits add up to 35, past the 30 that perelom shows on untouched limbs, while the
        // first hit of 20 alone stays below it.
        me.CallCmd_get_damag_to_chast(target, "rightruka", me.GameObject, 20, Vector3.One, 1);
        me.CallCmd_get_damag_to_chast(target, "rightruka", me.GameObject, 15, Vector3.One, 1);
        m.Run(0.5f);
        foreach (var w in m.All)
        {
            // the broken forearm has come off the body on every machine (torn off as a loose limb); the rest are whole
            var parts = vesk_controlll_network.BodyOf(Obj(w, id))!.GetComponentsInChildren<partofbod>();
            Assert.DoesNotContain(parts, p => p.GameObject.Name == "rightruka");
            Assert.Equal(PartNames.Length - 1, parts.Count);
            Assert.All(parts, p => Assert.Equal(30, p.perelom));
        }
        // Body health drops by half of each limb hit, rounded toward zero: 20 costs 10 and 15
        // costs 7, leaving 103.
        Assert.Equal(120 - 10 - 7, Health(Obj(m.Host, id))!.zdorvrag);
    }

    [Fact]
    public void A_player_in_the_kill_zone_dies_on_its_own_machine_and_comes_back_as_a_spectator()
    {
        using var m = Start(1);
        // the death saves the record: keep it away from the run's shared save, which other tests read
        var data = Directory.CreateTempSubdirectory("grimhold-killzone-").FullName;
        int n = 0;
        // Each machine gets its own subfolder, m0, m1 and so on, and this must happen before the
        // zone exists because the death writes the save.
        foreach (var w in m.All) w.Services.PersistentDataPath = Path.Combine(data, "m" + n++);
        var client = m.Clients[0];
        var me = Own(client);
        uint myId = me.NetId;
        var at = me.Transform.Position;
        // the zone stands in every level copy; only the owner's machine kills the player
        foreach (var w in m.All)
        {
            var zone = w.CreateObject("killzone");
            // With a size of 3 the box reaches from 0.5 below the player's position to 2.5 above
            // it, so the player is inside from the start.
            zone.Transform.Position = at + new Vector3(0, 1, 0);
            zone.AddComponent(new BoxCollider { Size = new Vector3(3, 3, 3), IsTrigger = true });
            zone.AddComponent<ENTERTRIG>();
        }
        Assert.True(m.RunUntil(() => Health(me.GameObject)!.vipolnen, 2f), "the player did not die");
        Assert.True(me.GetComponent<inventar>()!.igrokdead);
        // the host's copy dies by the owner's death message, not by the zone
        Assert.True(m.RunUntil(() => Health(Copy(m.Host, myId).GameObject)!.vipolnen, 3f));
        // The spectator appears some time after the death, so the match runs on before looking for
        // it.
        m.Run(14f);
        Assert.NotNull(client.Find("SPECTATOR"));
        Assert.All(m.All, w => Assert.Empty(w.Log.Errors));
    }
}
