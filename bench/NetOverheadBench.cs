using System.Diagnostics;
using System.Net;
using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using LiteNetLib;

namespace Grimhold.Bench;

/// <summary>
/// Messages per second and bytes per message of client-to-host commands through our layer, against raw
/// LiteNetLib reliable-ordered sends of the same argument bytes, both on 127.0.0.1 in one process. Both
/// sides send the same number of messages per frame and poll once a frame.
/// </summary>
public sealed class NetOverheadBench : IRunBench
{
    public string Name => "net-overhead";
    public string Description => "commands through the multiplayer layer vs raw LiteNetLib sends (loopback)";

    private const int PerFrame = 500;

    private sealed class Target : NetworkBehaviour
    {
        [NonCloned] public int Received;
    }

    /// <summary>Arguments of a typical combat command: two objects, an int, a vector, an int.</summary>
    private static byte[] Payload(uint a, uint b)
    {
        var w = new NetworkWriter();
        w.WriteNetId(a);
        w.WriteNetId(b);
        w.WriteInt(35);
        w.WriteVector3(new Vector3(12.5f, 1.25f, -40f));
        w.WriteInt(600);
        return w.ToArray();
    }

    public int Run(string[] args)
    {
        int total = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200_000;
        var payload = Payload(1, 2);
        Console.WriteLine($"{total} messages of {payload.Length} argument bytes, {PerFrame} per frame, loopback");
        RunRaw(2000, payload); // warm-up
        RunLayer(2000);
        var raw = RunRaw(total, payload);
        var ours = RunLayer(total);
        var cpu = RunLayer(total, inMemory: true);
        Console.WriteLine($"raw LiteNetLib : {raw.rate,12:N0} msg/s  {raw.bytes,6:F2} wire bytes/msg  {raw.app,6:F2} payload bytes/msg");
        Console.WriteLine($"our layer      : {ours.rate,12:N0} msg/s  {ours.bytes,6:F2} wire bytes/msg  {ours.app,6:F2} frame bytes/msg");
        Console.WriteLine($"layer in memory: {cpu.rate,12:N0} msg/s  (no sockets: the layer's own cost, {1e6 / cpu.rate:F2} us per message both ends)");
        Console.WriteLine($"overhead ratio : throughput {raw.rate / ours.rate:F2}x slower, wire bytes {ours.bytes / raw.bytes:F2}x");
        return 0;
    }

    private static (double rate, double bytes, double app) RunRaw(int total, byte[] payload)
    {
        var serverListener = new EventBasedNetListener();
        var clientListener = new EventBasedNetListener();
        var server = new NetManager(serverListener) { ChannelsCount = 2, IPv6Enabled = false, EnableStatistics = true };
        var client = new NetManager(clientListener) { ChannelsCount = 2, IPv6Enabled = false, EnableStatistics = true };
        int received = 0;
        serverListener.ConnectionRequestEvent += r => r.AcceptIfKey("bench");
        serverListener.NetworkReceiveEvent += (p, r, ch, m) => { received++; r.Recycle(); };
        int port = SimulatedMatch.FreeUdpPort();
        server.Start(IPAddress.Loopback, IPAddress.IPv6None, port);
        client.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, port), "bench");
        while (peer.ConnectionState != ConnectionState.Connected) { client.PollEvents(); server.PollEvents(); Thread.Sleep(1); }
        long bytes0 = client.Statistics.BytesSent;
        var sw = Stopwatch.StartNew();
        int sent = 0;
        while (received < total)
        {
            for (int i = 0; i < PerFrame && sent < total; i++, sent++) peer.Send(payload, 0, DeliveryMethod.ReliableOrdered);
            client.PollEvents();
            server.PollEvents();
            if (sent >= total) Thread.Sleep(0);
        }
        double secs = sw.Elapsed.TotalSeconds;
        double wire = (client.Statistics.BytesSent - bytes0) / (double)total;
        client.Stop();
        server.Stop();
        return (total / secs, wire, payload.Length);
    }

    private static (double rate, double bytes, double app) RunLayer(int total, bool inMemory = false)
    {
        int port = SimulatedMatch.FreeUdpPort();
        var memory = new InMemoryNetwork();
        World Make(string name)
        {
            var w = new World(1, name);
            w.Network.TransportFactory = inMemory
                ? () => memory.CreateTransport(w)
                : () => new LiteNetTransport { BindAddress = IPAddress.Loopback };
            w.Scenes.Register(0, "arena", _ => { });
            var t = w.CreateTemplate("target");
            t.AddComponent<NetworkIdentity>();
            t.AddComponent<Target>();
            w.Network.RegisterSpawnable(t);
            w.Network.Registry.RegisterCommand(typeof(Target), "Cmd_get_damag_to_monster", (b, r) =>
            {
                r.ReadGameObject(); r.ReadGameObject(); r.ReadInt(); r.ReadVector3(); r.ReadInt();
                ((Target)b).Received++;
            }, className: "vesk_controlll_network");
            var mgr = w.CreateObject("net_manager").AddComponent<NetworkManager>();
            mgr.OnlineScene = "arena";
            mgr.PlayerTemplate = t;
            mgr.NetworkPort = port;
            w.Scenes.LoadScene(0);
            return w;
        }
        var host = Make("host");
        var client = Make("client");
        var hm = host.Find("net_manager")!.GetComponent<NetworkManager>()!;
        var cm = client.Find("net_manager")!.GetComponent<NetworkManager>()!;
        hm.StartHost();
        cm.StartClient("127.0.0.1", port);
        void StepBoth() { host.Step(); client.Step(); }
        while (client.Network.ConnectionToServer is not { IsReady: true }) { StepBoth(); Thread.Sleep(1); }
        cm.AddPlayer();
        while (client.Network.LocalPlayer == null) { StepBoth(); Thread.Sleep(1); }
        var mine = client.Network.LocalPlayer!.GetComponent<Target>()!;
        var onHost = host.Network.FindObject(mine.NetId)!.GetComponent<Target>()!;
        var argsWriter = new NetworkWriter();
        var other = host.Network.Spawned.Keys.Min();
        var transport = client.Network.ClientTransport as LiteNetTransport;
        var conn = client.Network.ConnectionToServer!;
        long bytes0 = transport?.WireBytesSent ?? 0, frameBytes0 = conn.BytesSent, msgs0 = conn.MessagesSent;
        var sw = Stopwatch.StartNew();
        int sent = 0;
        while (onHost.Received < total)
        {
            for (int i = 0; i < PerFrame && sent < total; i++, sent++)
            {
                argsWriter.Reset();
                argsWriter.WriteNetId(other);
                argsWriter.WriteNetId(mine.NetId);
                argsWriter.WriteInt(35);
                argsWriter.WriteVector3(new Vector3(12.5f, 1.25f, -40f));
                argsWriter.WriteInt(600);
                client.Network.SendCommand(mine, "Cmd_get_damag_to_monster", argsWriter);
            }
            StepBoth();
            if (sent >= total) Thread.Sleep(0);
        }
        double secs = sw.Elapsed.TotalSeconds;
        double wire = ((transport?.WireBytesSent ?? conn.BytesSent) - (transport == null ? frameBytes0 : bytes0)) / (double)total;
        double app = (conn.BytesSent - frameBytes0) / (double)(conn.MessagesSent - msgs0);
        cm.StopClient();
        hm.StopHost();
        return (total / secs, wire, app);
    }
}
