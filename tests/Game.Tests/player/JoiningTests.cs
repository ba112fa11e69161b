/*
 * Checks what a machine learns when it joins a running maze match, and how nicknames and the
 * server name spread. The main test builds a known state on the host, adds a late client whose
 * join answers are recorded, and compares their order and the resulting world with the host's. The
 * nickname test sends commands from clients and reads the host's copies, and the last test repeats
 * the scenery comparison over real sockets. Messages need simulated time to travel, so each check
 * follows a timed run or a wait on a condition.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.MazeMatch;

namespace Grimhold.Game.Tests.Player;

public class JoiningTests
{
    private static string Id(uint v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Describes a piece by name, position and x scale as text, such as "wall2(Clone) 4.00 0.00
    /// -4.00 1.00". Rounding to two decimals hides tiny float differences, and sorted lists of
    /// these keys compare two machines without regard to object order, while a doubled piece still
    /// shows.
    /// </summary>
    private static string Key(GameObject o)
    {
        var p = o.Transform.Position;
        var s = o.Transform.LocalScale;
        return FormattableString.Invariant($"{o.Name} {p.X:F2} {p.Y:F2} {p.Z:F2} {s.X:F2}");
    }

    /// <summary>Records, on one machine, the join answers it handles, then lets each run as usual.</summary>
    private static List<string> RecordJoinAnswers(World w)
    {
        var seen = new List<string>();
        // The usual registrations go in first, and those below then use the same names to put a
        // recording step before the real handler. The readers must take the arguments in the order
        // they are written, or the later values would be read from the wrong bytes.
        vesk_controlll_network.RegisterMessages(w.Network);
        var reg = w.Network.Registry;
        reg.RegisterRpc<vesk_controlll_network, (string, Vector3, Quaternion, Vector3, uint)>("Rpc_take_this_obj_please",
            r => (r.ReadString(), r.ReadVector3(), r.ReadQuaternion(), r.ReadVector3(), r.ReadNetId()),
            (c, a) => { seen.Add("obj"); c.Rpc_take_this_obj_please(a.Item1, a.Item2, a.Item3, a.Item4, a.Item5); });
        reg.RegisterRpc<vesk_controlll_network, uint>("Rpc_guys_he_now_real_player", r => r.ReadNetId(),
            (c, id) => { seen.Add("real " + Id(id)); c.Rpc_guys_he_now_real_player(id); });
        // A missing object, or one without a network identity, is recorded as id 0 instead of
        // failing inside the handler.
        reg.RegisterRpc<vesk_controlll_network, (GameObject?, string, int)>("Rpc_guys_he_have_weap",
            r => (r.ReadGameObject(), r.ReadString(), r.ReadInt()),
            (c, a) => { seen.Add($"weap {Id(a.Item1?.GetComponent<NetworkIdentity>()?.NetId ?? 0)} '{a.Item2}' {a.Item3}"); c.Rpc_guys_he_have_weap(a.Item1, a.Item2, a.Item3); });
        // The table is recorded when it arrives on this machine's own player object; on the copy
        // of another player it is handled without an entry.
        reg.RegisterRpc<vesk_controlll_network, List<stroka_liderov>>("Rpc_take_all_table", stroka_liderov.ReadTable,
            (c, t) => { if (c.IsLocalPlayer) seen.Add("table " + t.Count); c.Rpc_take_all_table(t); });
        return seen;
    }

    [Fact]
    public void A_late_joiner_gets_the_maze_then_the_real_players_with_their_weapons_then_the_table()
    {
        using var m = Start(2);
        var host = m.Host;
        var (c1, c2) = (m.Clients[0], m.Clients[1]);
        MakeReal(m, host, new Vector3(5, 0, 5));
        MakeReal(m, c1, new Vector3(15, 0, 5));
        // c2 stays a spectator; the host holds a pistol, c1 holds nothing
        var hostAnchor = Own(host).GetComponent<inventar>()!.mesto_for_orug!;
        // The pistol is placed in the host's hand on the host alone, so the late joiner can know
        // of it through the weapon answer.
        host.Instantiate(MazeTemplates.Pistol(host), hostAnchor.Transform);
        var board = host.Find("ochki")!.GetComponent<STATISTIKA>()!;
        // A row added directly to the host's board makes its table differ from those of the
        // clients, which is what the last check relies on.
        board.pereschet(new stroka_liderov("Ann", 2, 0, 0, 20));
        uint hostId = Own(host).NetId, c1Id = Own(c1).NetId, c2Id = Own(c2).NetId;

        int c1Scenery = c1.RootObjects.Count(o => generator_m2.SentNames.Contains(o.Name));
        // Joining without waiting leaves time to install the recorder before the first answer is
        // handled; otherwise early entries would be missing from the list.
        var late = m.AddClient(wait: false);
        var seen = RecordJoinAnswers(late);
        // The table is the last answer, so its arrival ends the wait. The extra 0.3 seconds let
        // any surplus answer show up and break the comparison.
        Assert.True(m.RunUntil(() => seen.Any(s => s.StartsWith("table", StringComparison.Ordinal)), 10f), "no table reached the late joiner");
        m.Run(0.3f);

        var gen = host.Find(MazeLevel.GeneratorName)!;
        var scenery = gen.Transform.Children.Select(c => c.GameObject).Where(o => generator_m2.SentNames.Contains(o.Name)).ToList();
        // A lower bound keeps the comparisons below from passing on an empty or nearly empty maze.
        Assert.True(scenery.Count > 150, $"only {scenery.Count} scenery objects on the host");
        // The order of the real players is taken from the host's own tag search and not assumed;
        // the next check then confirms that the set is exactly the host and c1.
        var realOrder = host.FindGameObjectsWithTag("Player").Select(p => p.GetComponent<vesk_controlll_network>()!)
            .Where(p => !p.spectator_noww).Select(p => p.NetId).ToList();
        Assert.Equal(new[] { hostId, c1Id }.Order(), realOrder.Order());
        // The expected list is one "obj" per scenery piece, then for each real player a "real"
        // entry directly followed by its "weap" entry, then one "table" entry with the row count.
        // With the host first this ends in real, weap 'Pistol' 1, real, weap '' 0, table.
        var expected = Enumerable.Repeat("obj", scenery.Count).ToList();
        foreach (var id in realOrder)
        {
            expected.Add("real " + Id(id));
            expected.Add(id == hostId ? $"weap {Id(id)} '{Pistol}' 1" : $"weap {Id(id)} '' 0");
        }
        expected.Add("table " + board.spisok_vseh.Count);
        Assert.Equal(expected, seen);

        // the same maze, each piece once, at the host's place and width, not under the generator
        var lateGen = late.Find(MazeLevel.GeneratorName)!;
        // On the host the pieces are children of the generator, but on a client they are root
        // objects, so the two sides are collected differently.
        Assert.Equal(0, lateGen.Transform.ChildCount);
        var rebuilt = late.RootObjects.Where(o => generator_m2.SentNames.Contains(o.Name)).Select(Key).Order().ToList();
        Assert.Equal(scenery.Select(Key).Order().ToList(), rebuilt);
        Assert.DoesNotContain(late.RootObjects, o => o.Name is "pusto(Clone)" or "kray(Clone)" or "pahto(Clone)");
        // the other machines ignore scenery meant for the late joiner
        Assert.Equal(c1Scenery, c1.RootObjects.Count(o => generator_m2.SentNames.Contains(o.Name)));
        Assert.Equal(rebuilt.Count, c1Scenery); // c1 got the same when it joined

        // real players, their hands and the table as the host has them
        Assert.Equal("ANOTHER_PLAYER" + Id(hostId), Copy(late, hostId).Name);
        Assert.Equal("ANOTHER_PLAYER" + Id(c1Id), Copy(late, c1Id).Name);
        Assert.Equal("not_me_spectator" + Id(c2Id), Copy(late, c2Id).Name);
        Assert.Equal(Pistol, vesk_controlll_network.WeaponInHands(Copy(late, hostId).GameObject)?.fullname);
        Assert.Null(vesk_controlll_network.WeaponInHands(Copy(late, c1Id).GameObject));
        var lateBoard = late.Find("ochki")!.GetComponent<STATISTIKA>()!;
        Assert.Equal(board.spisok_vseh.Select(r => r.ToString()), lateBoard.spisok_vseh.Select(r => r.ToString()));
        Assert.Equal(STATISTIKA.TableText(board.spisok_vseh), lateBoard.stats!.Value);
        // the earlier clients kept their own tables
        Assert.DoesNotContain(c1.Find("ochki")!.GetComponent<STATISTIKA>()!.spisok_vseh, r => r.nik == "Ann");
    }

    [Fact]
    public void A_second_Ann_becomes_Ann2_on_the_host_and_every_machine_learns_the_server_name()
    {
        using var m = Start(2);
        var host = m.Host;
        var (c1, c2) = (m.Clients[0], m.Clients[1]);
        // while the host only spectates, a nickname is stored but no server name is sent
        Own(c2).CallCmd_serv_take_my_nik_pls(Own(c2).GameObject, "Bo");
        m.Run(0.2f);
        Assert.Equal("Bo", Copy(host, Own(c2).NetId).GetComponent<inventar>()!.nikname);
        Assert.All(m.All, w => Assert.Equal("", Text(w, "zagolov")));

        MakeReal(m, host, new Vector3(5, 0, 5));
        // The host's nickname is set directly on its inventory, so no command has announced it;
        // the server name goes out when c1 sends its own nickname.
        Own(host).GetComponent<inventar>()!.nikname = "Ann";
        MakeReal(m, c1, new Vector3(15, 0, 5));
        var mine = Own(c1);
        mine.CallCmd_serv_take_my_nik_pls(mine.GameObject, "Ann");
        m.Run(0.2f);

        Assert.Equal("Ann2", Copy(host, mine.NetId).GetComponent<inventar>()!.nikname);
        Assert.Equal("", mine.GetComponent<inventar>()!.nikname); // the client is not told
        Assert.All(m.All, w => Assert.Equal("Server name: Ann", Text(w, "zagolov")));

        // a case difference is another name
        Own(c2).CallCmd_serv_take_my_nik_pls(Own(c2).GameObject, "ann");
        // c2 was stored as "Bo" before, so this also shows that a later nickname replaces the
        // earlier one.
        m.Run(0.2f);
        Assert.Equal("ann", Copy(host, Own(c2).NetId).GetComponent<inventar>()!.nikname);
    }

    [Fact]
    public void Over_UDP_on_127_0_0_1_a_joining_client_builds_the_hosts_maze()
    {
        // Options builds a new object on each read, so switching on real sockets here does not
        // touch the other tests.
        var options = Options;
        options.RealSockets = true;
        using var m = SimulatedMatch.Start(1, Setup, options);
        WaitForSpectators(m, m.All.ToArray());
        var client = m.Clients[0];
        var gen = m.Host.Find(MazeLevel.GeneratorName)!;
        var scenery = gen.Transform.Children.Select(c => c.GameObject).Where(o => generator_m2.SentNames.Contains(o.Name)).Select(Key).Order().ToList();
        // Waiting for at least the host's count lets a surplus piece end the wait too, and the
        // exact comparison after it then fails.
        Assert.True(m.RunUntil(() => client.RootObjects.Count(o => generator_m2.SentNames.Contains(o.Name)) >= scenery.Count, 10f),
            "the scenery did not arrive");
        Assert.Equal(scenery, client.RootObjects.Where(o => generator_m2.SentNames.Contains(o.Name)).Select(Key).Order().ToList());
        // Confirms that the scenery really came through the socket transport and not through the
        // in-memory one.
        Assert.IsType<LiteNetTransport>(client.Network.ClientTransport);
    }
}
