using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;
using Maze = Grimhold.Game.Tests.Player.MazeMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>
/// A maze match whose players are real, with nicknames on every machine, the spawner stopped, and monsters the
/// test places itself on free spots.
/// </summary>
internal static class HealthMatch
{
    public static readonly string[] Nicks = { "Ann", "Bo", "Cy", "Di" };

    public static SimulatedMatch Start(int clients, double latency = 0, double loss = 0)
    {
        var options = Maze.Options;
        options.Latency = latency;
        options.LossRate = loss;
        var m = SimulatedMatch.Start(clients, Maze.Setup, options);
        Maze.WaitForSpectators(m, m.All.ToArray());
        m.Host.Find(MazeLevel.SpawnerName)?.GetComponent<Spawn_monstr_multiplay>()?.CancelInvoke();
        int i = 0;
        foreach (var w in m.All.ToList())
        {
            Assert.True(povredit.FindPortalSpot(m.Host, out var at));
            Maze.MakeReal(m, w, at with { Y = 1 });
            i++;
        }
        var ids = m.All.Select(w => Maze.Own(w).NetId).ToArray();
        foreach (var w in m.All)
            for (int k = 0; k < ids.Length; k++)
                Maze.Copy(w, ids[k]).GetComponent<inventar>()!.nikname = Nicks[k];
        Assert.True(m.RunUntil(() => m.All.All(w => Maze.Players(w).All(p => Health(p.GameObject)?.Started == true)), 5f),
            "the players' health did not start everywhere");
        // every machine's real-player notice has come back and set the players up
        m.Run(0.5f + (float)latency * 2);
        return m;
    }

    public static vesk_controlll_network Own(World w) => Maze.Own(w);
    public static vesk_controlll_network Copy(World w, uint id) => Maze.Copy(w, id);

    /// <summary>The health on a creature's body.</summary>
    public static povredit? Health(GameObject? root) => vesk_controlll_network.BodyOf(root)?.GetComponent<povredit>();

    /// <summary>Host: a monster of <paramref name="template"/> on a free spot, spawned and started everywhere.</summary>
    public static uint SpawnMonster(SimulatedMatch m, GameObject template)
    {
        Assert.True(povredit.FindPortalSpot(m.Host, out var at));
        var monster = m.Host.Instantiate(template, at with { Y = 1 }, Quaternion.Identity);
        m.Host.Network.Spawn(monster);
        uint id = monster.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(m.RunUntil(() => m.All.All(w => Health(w.Network.FindObject(id))?.Started == true), 5f),
            "the monster did not start everywhere");
        return id;
    }

    public static GameObject Obj(World w, uint id) => w.Network.FindObject(id)!;

    public static string Chat(World w) => w.Find(vesk_controlll_network.ChatObject)?.GetComponent<Text>()?.Value ?? "";

    public static int Lines(World w, string text)
    {
        int n = 0;
        foreach (var line in Chat(w).Split('\n')) if (line == text) n++;
        return n;
    }

    /// <summary>The scoreboard's rows, without the placeholder row.</summary>
    public static List<stroka_liderov> Board(World w) =>
        w.Find("ochki")!.GetComponent<STATISTIKA>()!.spisok_vseh.Where(r => r.nik != STATISTIKA.Placeholder).ToList();

    public static string BoardText(World w) =>
        string.Join("|", Board(w).Select(r => $"{r.nik}:{r.zk}/{r.mk}/{r.pk}/{r.scor}").OrderBy(s => s, StringComparer.Ordinal));

    /// <summary>Every inventory's money on every machine now (a player starts with what its save holds).</summary>
    public static Dictionary<inventar, int> Money(SimulatedMatch m) =>
        m.All.SelectMany(w => w.FindObjectsOfType<inventar>()).ToDictionary(i => i, i => i.money);

    /// <summary>How much each inventory's money grew since <paramref name="before"/>.</summary>
    public static int Gain(Dictionary<inventar, int> before, inventar i) => i.money - before[i];

    /// <summary>The names of the RPCs the host sent on the reliable channel, in order.</summary>
    public static List<string> RecordRpcs(SimulatedMatch m)
    {
        var names = new List<string>();
        var byId = m.Host.Network.Registry.Entries.ToDictionary(e => e.Id, e => e.Name);
        m.Memory.PacketSent += (ch, data) =>
        {
            if (ch != 0) return;
            for (int at = 0; at + 4 <= data.Length;)
            {
                int len = data[at] | (data[at + 1] << 8);
                if (data[at + 2] == 2)
                {
                    var r = new NetworkReader(data, at + 4, len);
                    if (byId.TryGetValue(r.ReadPackedUInt32(), out var name)) names.Add(name);
                }
                at += 4 + len;
            }
        };
        return names;
    }
}
