/*
 * Checks who receives the maze scenery when a player joins a match already running. The tests
 * start a MazeMatch, replace the scenery message handler on chosen worlds with one that counts,
 * and compare those counts with the objects present in each world. The first test covers a late
 * joiner, the clients already there, a repeated request and a repeated answer; the second covers
 * the host's own player. Counters must be installed before the messages of interest arrive, or
 * these go uncounted.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.MazeMatch;

namespace Grimhold.Game.Tests.Levelgen;

public class LateJoinTests
{
    /// <summary>Counts the scenery messages a machine receives, then lets each run as usual.</summary>
    private static Func<int> CountScenery(World w)
    {
        int n = 0;
        // The regular messages are registered first, so that the counting handler registered next
        // under the same name is the one that runs.
        vesk_controlll_network.RegisterMessages(w.Network);
        // The arguments must be read in this order, name, position, rotation, scale and net id,
        // because the reader simply advances through the message.
        w.Network.Registry.RegisterRpc<vesk_controlll_network, (string, Vector3, Quaternion, Vector3, uint)>("Rpc_take_this_obj_please",
            r => (r.ReadString(), r.ReadVector3(), r.ReadQuaternion(), r.ReadVector3(), r.ReadNetId()),
            (c, a) => { n++; c.Rpc_take_this_obj_please(a.Item1, a.Item2, a.Item3, a.Item4, a.Item5); });
        // Returns a function rather than a number, so callers read the running total at the moment
        // they ask.
        return () => n;
    }

    /// <summary>
    /// Looks at root objects only. The host's own pieces are counted further down as children of
    /// the generator, so the two counts are taken in different places.
    /// </summary>
    private static int SceneryOn(World w) => w.RootObjects.Count(o => generator_m2.SentNames.Contains(o.Name));

    [Fact]
    public void The_scenery_answer_goes_to_the_joiner_alone_and_the_joiner_builds_each_piece_once()
    {
        using var m = Start(2);
        var host = m.Host;
        var bystanders = m.Clients.ToArray();
        var received = bystanders.Select(CountScenery).ToArray();
        int[] before = bystanders.Select(SceneryOn).ToArray();
        var gen = host.Find(MazeLevel.GeneratorName)!;
        int catalogue = gen.Transform.Children.Count(c => generator_m2.SentNames.Contains(c.GameObject.Name));
        Assert.True(catalogue > 150, $"only {catalogue} scenery objects on the host");

        // Not waiting for the join leaves time to install the counter before the scenery arrives.
        var late = m.AddClient(wait: false);
        var lateReceived = CountScenery(late);
        WaitForSpectators(m, late);
        Assert.True(m.RunUntil(() => lateReceived() >= catalogue, 5f), $"the joiner got {lateReceived()} of {catalogue}");
        // The wait above ends as soon as enough messages are in; this extra time lets any surplus
        // arrive, so that the exact count below can catch it.
        m.Run(0.2f);

        Assert.Equal(catalogue, lateReceived());
        Assert.All(received, r => Assert.Equal(0, r())); // bystanders are not sent the joiner's level
        Assert.Equal(before, bystanders.Select(SceneryOn).ToArray());
        Assert.Equal(catalogue, SceneryOn(late));

        // the joiner's spectator asks again (as after a death): the host answers once per player object and level
        // load, so the repeat is dropped and counted
        var mine = Own(late);
        // Adds both counters over all connections, because the repeat may be recorded as a refused
        // command or as a dropped message. Only a rise is required, not an exact number.
        long refusedBefore = host.Network.Connections.Values.Sum(c => c.CommandsRefused + c.MessagesDropped);
        mine.CallCmd_i_need_server_objekts(mine.NetId);
        m.Run(0.5f);
        Assert.Equal(catalogue, lateReceived());
        Assert.True(host.Network.Connections.Values.Sum(c => c.CommandsRefused + c.MessagesDropped) > refusedBefore, "the repeat was not counted");
        // and an answer that does arrive again builds nothing twice
        var lateGen = late.Find(MazeLevel.GeneratorName)!.GetComponent<generator_m2>()!;
        // Calls the joiner's generator directly with 20 pieces it already has, same name and
        // placement, so no message is involved and only its guard against duplicates is tested.
        foreach (var piece in gen.Transform.Children.Where(c => generator_m2.SentNames.Contains(c.GameObject.Name)).Take(20))
            lateGen.generate_for_client(piece.GameObject.Name, piece.Position, piece.Rotation, piece.LocalScale);
        m.Run(0.2f);
        Assert.Equal(catalogue, SceneryOn(late));
        Assert.All(received, r => Assert.Equal(0, r()));
    }

    [Fact]
    public void The_hosts_own_player_is_sent_no_scenery()
    {
        using var m = Start(1);
        var counted = CountScenery(m.Host);
        int onHost = SceneryOn(m.Host);
        var gen = m.Host.Find(MazeLevel.GeneratorName)!.GetComponent<generator_m2>()!;
        // Asks for the answer on behalf of the host's own player. The counter would show a message
        // handled on the host, and the root count a piece built there without one.
        gen.there_all_srv_objs(Own(m.Host).GameObject, Own(m.Host).NetId);
        m.Run(0.2f);
        Assert.Equal(0, counted());
        Assert.Equal(onHost, SceneryOn(m.Host));
    }
}
