using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>A player whose command is echoed by the host to every machine as an RPC.</summary>
internal sealed class EchoPlayer : NetworkBehaviour
{
    private static readonly NetMessageTable<EchoPlayer> Table = new();
    internal static readonly NetMessage<EchoPlayer, string, int> Cmd_say =
        Table.Command(nameof(Cmd_say), NetArgs.String, NetArgs.Int, (p, a, b) => p.Said(a, b));
    internal static readonly NetMessage<EchoPlayer, string, int> Rpc_heard =
        Table.Rpc(nameof(Rpc_heard), NetArgs.String, NetArgs.Int, (p, a, b) => p.Heard.Add($"{a}/{b}"));

    [NonCloned] public readonly List<string> Commands = new();
    [NonCloned] public readonly List<string> Heard = new();

    protected internal override void Awake() => Table.Register(World.Network.Registry);

    private void Said(string text, int n)
    {
        Commands.Add($"{text}/{n}");
        Rpc_heard.Send(this, text, n); // borrowed while the command's own writer is still out
    }
}

public class PoolTests
{
    private static void Setup(World w, NetworkManager m)
    {
        TestGame.RegisterScenes(w);
        var player = w.CreateTemplate("echo");
        player.AddComponent<NetworkIdentity>();
        player.AddComponent<EchoPlayer>();
        m.PlayerTemplate = player;
    }

    private static EchoPlayer Own(World w) => w.FindObjectsOfType<EchoPlayer>().Single(p => p.IsLocalPlayer);

    [Fact]
    public void Pooled_writers_readers_and_local_arrays_carry_each_message_exactly_long_then_short_then_failed_then_short()
    {
        using var m = SimulatedMatch.Start(1, Setup, TestGame.Options(realSockets: false));
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        Assert.True(m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<EchoPlayer>().Count == 2), 5f));
        var host = m.Host;
        var client = m.Clients[0];
        var mine = Own(client);
        var hostOwn = Own(host);
        string longText = new('x', 3000);
        string tooLong = new('z', 40000); // cannot be written: the writer fails and nothing is sent
        var texts = new[] { longText, "a", "", tooLong, "b", longText[..700], "c" };

        // several in one step (one batch), then one per step (each batch reuses the arrays of the last)
        foreach (var t in texts) EchoPlayer.Cmd_say.Send(mine, t, t.Length);
        foreach (var t in texts) EchoPlayer.Cmd_say.Send(hostOwn, t, -t.Length);
        m.Run(0.2f);
        foreach (var t in texts) { EchoPlayer.Cmd_say.Send(mine, t, t.Length); m.Step(); }
        foreach (var t in texts) { EchoPlayer.Cmd_say.Send(hostOwn, t, -t.Length); m.Step(); }
        m.Run(0.2f);

        var sent = texts.Where(t => t != tooLong).ToList();
        var fromClient = sent.Select(t => $"{t}/{t.Length}").ToList();
        var fromHost = sent.Select(t => $"{t}/{-t.Length}").ToList();
        var clientCopyOnHost = host.Network.FindObject(mine.NetId)!.GetComponent<EchoPlayer>()!;
        Assert.Equal(fromClient.Concat(fromClient), clientCopyOnHost.Commands);
        Assert.Equal(fromHost.Concat(fromHost), hostOwn.Commands);
        // every machine, the host's own client part included, hears every echo once and in order
        foreach (var w in m.All)
        {
            var c = w.Network.FindObject(mine.NetId)!.GetComponent<EchoPlayer>()!;
            var h = w.Network.FindObject(hostOwn.NetId)!.GetComponent<EchoPlayer>()!;
            Assert.Equal(fromClient.Concat(fromClient), c.Heard);
            Assert.Equal(fromHost.Concat(fromHost), h.Heard);
        }
        Assert.All(m.All, w => Assert.False(w.Log.Contains("left unread") || w.Log.Contains("Dropped")));
        Assert.All(host.Network.Connections.Values, c => Assert.Equal(0, c.MessagesDropped));
        Assert.Equal(0, client.Network.ConnectionToServer!.MessagesDropped);
        // the failed writer is refused with a reason where it was written, twice on each side
        Assert.Equal(2, host.Log.Count("not sent"));
        Assert.Equal(2, client.Log.Count("not sent"));
    }

    [Fact]
    public void Pooled_packet_buffers_carry_every_echo_intact_to_three_clients_while_listeners_keep_their_own_copies()
    {
        using var m = SimulatedMatch.Start(3, Setup, TestGame.Options(realSockets: false));
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        Assert.True(m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<EchoPlayer>().Count == 4), 5f));
        // several steps of packets in flight at once, so buffers given back are taken again meanwhile
        m.Memory.Latency = 0.05;
        var seen = new List<(byte[] data, byte[] copy)>();
        m.Memory.PacketSent += (_, data) => seen.Add((data, data.ToArray()));
        var hostOwn = Own(m.Host);
        var texts = Enumerable.Range(0, 40).Select(i => new string((char)('a' + i % 26), (i * 397) % 1500)).ToList();
        foreach (var t in texts) { EchoPlayer.Cmd_say.Send(hostOwn, t, t.Length); m.Step(); }
        m.Run(0.5f);

        var expected = texts.Select(t => $"{t}/{t.Length}").ToList();
        foreach (var c in m.Clients)
        {
            Assert.Equal(expected, c.Network.FindObject(hostOwn.NetId)!.GetComponent<EchoPlayer>()!.Heard);
            Assert.Equal(0, c.Network.ConnectionToServer!.MessagesDropped);
        }
        Assert.True(seen.Count >= 3 * texts.Count);
        Assert.All(seen, s => Assert.Equal(s.copy, s.data)); // later traffic never wrote into a listener's array
    }

    /// <summary>Reads all it is given, then one more int: what a spawned copy's first state reader must bound.</summary>
    private sealed class Greedy : NetworkBehaviour
    {
        [NonCloned] public int Got = -1;
        public override bool OnSerialize(NetworkWriter w, bool initial) { w.WriteBytes(new byte[] { 1, 2, 3, 4, 5 }); return true; }
        public override void OnDeserialize(NetworkReader r, bool initial)
        {
            Got = r.ReadBytes(r.Remaining).Length;
            r.ReadInt();
        }
    }

    [Fact]
    public void Each_component_reads_its_first_state_through_a_pooled_reader_that_ends_where_its_state_ends()
    {
        var options = TestGame.Options(false);
        options.ThrowComponentExceptions = false;
        using var m = SimulatedMatch.Start(1, (w, mgr) =>
        {
            TestGame.Setup(w, mgr);
            var t = w.CreateTemplate("greedy");
            t.AddComponent<NetworkIdentity>();
            t.AddComponent<Greedy>();
            t.AddComponent<TestPlayer>();
            mgr.SpawnableTemplates.Add(t);
        }, options);
        var client = m.Clients[0];
        for (int score = 40; score < 43; score++) // one after another: the readers are reused
        {
            var obj = m.Host.Instantiate(m.Host.Template("greedy")!);
            obj.GetComponent<TestPlayer>()!.Score = score;
            uint id = m.Host.Network.Spawn(obj)!.NetId;
            Assert.True(m.RunUntil(() => client.Network.FindObject(id) != null, 2f));
            var copy = client.Network.FindObject(id)!;
            Assert.Equal(5, copy.GetComponent<Greedy>()!.Got);                 // its own five bytes, not the rest of the packet
            Assert.Equal(score, copy.GetComponent<TestPlayer>()!.Score);       // the next state arrived whole after the over-read
            Assert.Equal(1, copy.GetComponent<TestPlayer>()!.Started);
        }
        Assert.Equal(3, client.Log.Count("initial state of Greedy"));
    }

    [Fact]
    public void A_rented_writer_is_empty_and_not_failed_whatever_it_held_before()
    {
        var net = new World(1, "pool").Network;
        var w = net.RentWriter();
        w.WriteString(new string('z', 40000));
        Assert.True(w.Failed);
        net.ReturnWriter(w);
        var again = net.RentWriter();
        Assert.Same(w, again);
        Assert.Equal(0, again.Length);
        Assert.False(again.Failed);
        var other = net.RentWriter(); // a second while the first is out is another writer
        Assert.NotSame(again, other);
    }
}
