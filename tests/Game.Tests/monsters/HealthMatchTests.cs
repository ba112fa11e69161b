using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;
using static Grimhold.Game.Tests.Monsters.HealthMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>Four machines shoot standing monsters on the maze over a slow, lossy network.</summary>
public class HealthMatchTests
{
    [Fact]
    public void Every_machine_agrees_on_each_death_and_the_scoreboard_and_each_death_is_announced_once()
    {
        using var m = Start(3, latency: 0.15, loss: 0.1);
        var worlds = m.All.ToList();
        // the chat keeps its lines for the test: each machine records every line as it arrives
        var heard = worlds.ToDictionary(w => w, _ => new List<string>());
        foreach (var w in worlds)
        {
            w.Find(vesk_controlll_network.ChatObject)!.GetComponent<message_for_player>()!.CancelInvoke();
            w.Find(vesk_controlll_network.ChatObject)!.GetComponent<Text>()!.Value = "";
        }
        var seen = worlds.ToDictionary(w => w, _ => "");
        void Listen()
        {
            foreach (var w in worlds)
            {
                var now = Chat(w);
                if (now.Length > seen[w].Length)
                    heard[w].AddRange(now[seen[w].Length..].Split('\n', StringSplitOptions.RemoveEmptyEntries));
                seen[w] = now;
            }
        }

        var kinds = new[]
        {
            MonsterTemplates.Zombie(m.Host, "zomb1"), MonsterTemplates.Zombie(m.Host, "zomb2"), MonsterTemplates.Zombie(m.Host, "zomb3"),
            MonsterTemplates.Zombie(m.Host, "zomb4"), MonsterTemplates.Jumper(m.Host), MonsterTemplates.Slime(m.Host),
            MonsterTemplates.Worm(m.Host), MonsterTemplates.Knight(m.Host),
        };
        var monsters = kinds.Select(k => SpawnMonster(m, k)).ToList();
        // they stand and take the shots: a bite would change who killed the victim
        foreach (var id in monsters) m.Host.Destroy(Obj(m.Host, id).GetComponent<INTELEKT>());
        var money = Money(m);
        var shooters = worlds.Select(w => Own(w)).ToList();
        string[] parts = { "headik", "leftarmik", "rightlegig", "bbbbo", "leftnoga" };
        // one client's player is bitten to death by the first monster half-way through
        var victim = shooters[2];
        int round = 0;
        bool bitten = false;
        for (; round < 400; round++)
        {
            for (int s = 0; s < shooters.Count; s++)
            {
                var me = shooters[s];
                if (!me.Enabled) continue; // dead players do not shoot
                var w = worlds[s];
                // each machine shoots two monsters of its own and the last one together with the others
                foreach (int k in new[] { s, s + 4, monsters.Count - 1 })
                {
                    if (k >= monsters.Count) continue;
                    var copy = w.Network.FindObject(monsters[k]);
                    if (copy == null || Health(copy)!.vipolnen) continue;
                    string part = parts[(round + s + k) % parts.Length];
                    if (part == "bbbbo") me.CallCmd_get_damag_to_monster(copy, me.GameObject, 9, copy.Transform.Position, 1);
                    else me.CallCmd_get_damag_to_chast(copy, part, me.GameObject, 11, copy.Transform.Position, 1);
                }
            }
            if (!bitten && round == 10)
            {
                bitten = true;
                var host = Own(m.Host);
                host.CallRpc_get_damag_to_monster(Copy(m.Host, victim.NetId).GameObject, Obj(m.Host, monsters[0]), 150, Vector3.Zero, 1);
            }
            for (int k = 0; k < 12; k++) { m.Step(); Listen(); }
            if (monsters.All(id => worlds.All(w => w.Network.FindObject(id) is not { } o || Health(o)!.vipolnen))
                && worlds.All(w => Health(Copy(w, victim.NetId).GameObject)!.vipolnen)) break;
        }
        for (int k = 0; k < 120; k++) { m.Step(); Listen(); }
        Assert.True(round < 400, "not every creature died on every machine");

        var kills = heard[m.Host].Where(l => l.Contains(" was killed by ", StringComparison.Ordinal)).ToList();
        Assert.Equal(monsters.Count + 1, kills.Count);
        Assert.Single(kills, l => l == "Cy was killed by zomb1(Clone)");
        string board = BoardText(m.Host);
        foreach (var w in worlds)
        {
            // the same deaths, each once, in the same order, and the same table
            Assert.Equal(kills, heard[w].Where(l => l.Contains(" was killed by ", StringComparison.Ordinal)));
            Assert.Equal(board, BoardText(w));
        }
        var rows = Board(m.Host);
        Assert.Equal(monsters.Count, rows.Sum(r => r.zk + r.mk + r.pk));
        Assert.Equal(4 * 10 + 3 * 20 + 50, rows.Sum(r => r.scor));
        // each killer's money is what its rows are worth, on its own machine
        foreach (var (w, me) in worlds.Zip(shooters))
        {
            string nick = me.GetComponent<Grimhold.Game.Combat.inventar>()!.nikname;
            Assert.Equal(rows.Where(r => r.nik == nick).Sum(r => r.scor), Gain(money, me.GetComponent<Grimhold.Game.Combat.inventar>()!));
        }
        Assert.All(worlds, w => Assert.DoesNotContain(w.Log.Errors, e => e.Contains("refused", StringComparison.Ordinal)));
    }
}
