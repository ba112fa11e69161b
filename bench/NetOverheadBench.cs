/*
 * Measures what the multiplayer layer costs by pushing the same number of commands through two
 * paths and comparing rates and round trips. Run builds one encoded frame, warms both paths up,
 * then calls RunRaw, which drives bare LiteNetLib managers, and RunLayer, which drives a host
 * world and a client world. Each of the two opens its own connection, times delivery until the
 * receiving end has counted the full total, then times single pings, and returns messages per
 * second with the median ping. Receive callbacks only bump counters, and the loops that poll or
 * step both ends watch those counters to decide when to finish or give up.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using LiteNetLib;

namespace Grimhold.Bench;

/// <summary>
/// Messages per second of client-to-host commands through our layer, against raw LiteNetLib sends of the
/// same frames, both on 127.0.0.1 in one process: the same message bytes (one 27-byte frame per command),
/// the same batching (frames packed into packets up to the channel's single-packet size, sent once a frame)
/// and the same flush policy (the library woken after a frame's sends and after a poll that received).
/// The round trip is a command answered by an RPC (raw: a packet echoed), both ends polled back to back.
/// Flushed runs are medians of alternating rounds. Prints the current policy and, for comparison, the library left to its own 15 ms tick.
/// </summary>
public sealed class NetOverheadBench : IRunBench
{
    public string Name => "net-overhead";
    public string Description => "commands through the multiplayer layer vs raw LiteNetLib sends, and the round trip (loopback)";

    private const int PerFrame = 500;
    private const int Pings = 200;
    private const int Rounds = 5;
    /// <summary>A run that makes no progress this long has lost its connection (an overloaded machine can starve it).</summary>
    private const double StallSeconds = 15;

    private static TimeoutException Stalled(string what) => new($"no progress for {StallSeconds} s: {what}");

    /// <summary>
    /// The player component on both ends, used in two copies: the host's copy counts commands in
    /// Received, the client's copy counts answers in Pongs. RunLayer waits on one field of each.
    /// </summary>
    private sealed class Target : NetworkBehaviour
    {
        [NonCloned] public int Received;
        [NonCloned] public int Pongs;
    }

    /// <summary>Arguments of a typical combat command: two objects, an int, a vector, an int.</summary>
    private static void WriteArgs(NetworkWriter w, uint a, uint b)
    {
        // The order and types here must match the reads in the command handler RunLayer registers
        // (object, object, int, vector, int), or that handler would take its values from the wrong
        // bytes.
        w.WriteNetId(a);
        w.WriteNetId(b);
        // Any value but 1 works here: the handler answers only when this int is 1, so throughput
        // commands cause no RPC traffic.
        w.WriteInt(35);
        w.WriteVector3(new Vector3(12.5f, 1.25f, -40f));
        w.WriteInt(600);
    }

    /// <summary>One command frame as our layer writes it.</summary>
    private static byte[] Frame()
    {
        var args = new NetworkWriter();
        WriteArgs(args, 1, 2);
        var w = new NetworkWriter();
        // The hashed name joins the class name, the kind and the method name that RunLayer
        // registers. The raw receiver reads only the length at the front of the frame, so there
        // the rest is just payload of the right size.
        NetworkSystem.WriteFrame(w, MessageKind.Command, MessageIds.Hash("vesk_controlll_network:Cmd:Cmd_get_damag_to_monster"), 3, args.Span);
        return w.ToArray();
    }

    public int Run(string[] args)
    {
        // A missing or unparsable count falls back to 200,000.
        int total = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200_000;
        var frame = Frame();
        Console.WriteLine($"{total} commands of {frame.Length} frame bytes, {PerFrame} per frame, loopback; round trip over {Pings} pings");
        RunRaw(2000, frame, flush: true); // warm-up
        RunLayer(2000, flush: true);
        RunRaw(2000, frame, flush: false);
        RunLayer(2000, flush: false);
        // The tick-only figures come from one run each; only the flushed figures below are medians
        // over rounds.
        var rawOld = RunRaw(total, frame, flush: false);
        var oursOld = RunLayer(total, flush: false);
        // flushed: medians of alternating rounds
        var raws = new List<(double rate, double rtt)>();
        var ourses = new List<(double rate, double rtt)>();
        // Raw and layer runs alternate inside each round, so a slow spell on the machine tends to
        // touch both lists and not just one.
        for (int round = 0; round < Rounds; round++)
        {
            raws.Add(RunRaw(total, frame, flush: true));
            ourses.Add(RunLayer(total, flush: true));
        }
        // Rate and round trip get separate medians, so the two numbers may come from different
        // rounds.
        var raw = (rate: Median(raws.Select(r => r.rate).ToList()), rtt: Median(raws.Select(r => r.rtt).ToList()));
        var ours = (rate: Median(ourses.Select(r => r.rate).ToList()), rtt: Median(ourses.Select(r => r.rtt).ToList()));
        // The in-memory run skips the pings, so its rtt is NaN and only its rate is printed.
        var cpu = RunLayer(total, flush: true, inMemory: true);
        // Ratios are raw over ours: 600,000 raw against 300,000 ours prints 2.00, meaning the
        // layer carries half as many messages per second.
        Console.WriteLine($"library tick only: ours_msgs_per_s={oursOld.rate:F0} raw_msgs_per_s={rawOld.rate:F0} ratio={rawOld.rate / oursOld.rate:F2} rtt_ms={oursOld.rtt:F2} raw_rtt_ms={rawOld.rtt:F2}");
        // Dividing a million by the rate turns it into microseconds: 500,000 msg/s gives 2.00 us
        // per message, sending and receiving together.
        Console.WriteLine($"layer in memory  : {cpu.rate:F0} msg/s (no sockets: the layer's own cost, {1e6 / cpu.rate:F2} us per message both ends)");
        Console.WriteLine($"flushed vs tick  : throughput {ours.rate / oursOld.rate:F2}x, round trip {oursOld.rtt / ours.rtt:F1}x shorter; raw_rtt_ms={raw.rtt:F2}");
        Console.WriteLine($"net ours_msgs_per_s={ours.rate:F0} raw_msgs_per_s={raw.rate:F0} ratio={raw.rate / ours.rate:F2} rtt_ms={ours.rtt:F2}");
        return 0;
    }

    private static double Median(List<double> xs)
    {
        // Sorts the caller's list in place, so the order of the samples is lost; the callers here
        // pass lists they no longer need in order.
        xs.Sort();
        // With an even count this takes the upper of the two middle values, index 100 of the 200
        // pings. An empty list gives NaN instead of an index error.
        return xs.Count == 0 ? double.NaN : xs[xs.Count / 2];
    }

    /// <summary>
    /// The baseline: sends total copies of frame from client to server in packed packets, then
    /// echoes single frames for the round trip. With flush false the library sends on its own
    /// timer.
    /// </summary>
    private static (double rate, double rtt) RunRaw(int total, byte[] frame, bool flush)
    {
        var serverListener = new EventBasedNetListener();
        var clientListener = new EventBasedNetListener();
        // AutoRecycle is off, so each receive handler has to hand its reader back with Recycle.
        var server = new NetManager(serverListener) { ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = false };
        var client = new NetManager(clientListener) { ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = false };
        int received = 0, echoes = 0;
        bool echo = false, serverGot = false, clientGot = false;
        var buffer = new byte[64 * 1024];
        // The key must equal the one passed to Connect below, or the server rejects the
        // connection.
        serverListener.ConnectionRequestEvent += r => r.AcceptIfKey("bench");
        serverListener.NetworkReceiveEvent += (p, r, ch, m) =>
        {
            // Tells Poll that this end received something and should be woken to send what it
            // owes.
            serverGot = true;
            int len = r.AvailableBytes;
            r.GetBytes(buffer, len);
            // walk the frames as our layer does: 2-byte length, 2-byte kind, then the rest
            for (int at = 0; at + 4 <= len; at += 4 + (buffer[at] | (buffer[at + 1] << 8))) received++;
            // The bytes are already copied into buffer, so the reader can go back before the echo
            // is sent from that copy.
            r.Recycle();
            // Echoing stays off while throughput is timed, so the raw path carries no answers
            // then, just as the layer's handler sends none.
            if (echo) p.Send(buffer, 0, len, DeliveryMethod.ReliableOrdered);
        };
        // Counts packets, not frames. That is enough for pings, because each ping travels as one
        // packet holding one frame.
        clientListener.NetworkReceiveEvent += (p, r, ch, m) => { clientGot = true; echoes++; r.Recycle(); };
        int port = SimulatedMatch.FreeUdpPort();
        server.Start(IPAddress.Loopback, IPAddress.IPv6None, port);
        // Port 0 lets the system pick the client's port; only the server's has to be known in
        // advance.
        client.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        var peer = client.Connect(new IPEndPoint(IPAddress.Loopback, port), "bench");
        // Callbacks and connection events are delivered through PollEvents, so both ends must be
        // polled for the handshake to finish.
        while (peer.ConnectionState != ConnectionState.Connected) { client.PollEvents(); server.PollEvents(); Thread.Sleep(1); }
        void Poll()
        {
            // The flags are cleared first so that each wake-up below depends on what this poll
            // alone received.
            clientGot = serverGot = false;
            client.PollEvents();
            if (flush && clientGot) client.TriggerUpdate();
            server.PollEvents();
            if (flush && serverGot) server.TriggerUpdate();
        }
        // Batches are filled up to this size so that no send has to be split into fragments.
        int limit = peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered);
        var batch = new byte[limit];
        var sw = Stopwatch.StartNew();
        int sent = 0;
        var stall = Stopwatch.StartNew();
        // Starts at -1, which no count can equal, so the first pass registers as progress and
        // restarts the stall clock.
        int lastReceived = -1;
        // Runs until everything has arrived, not merely been sent, so the measured time includes
        // delivery of the last packets.
        while (received < total)
        {
            if (received != lastReceived) { lastReceived = received; stall.Restart(); }
            else if (stall.Elapsed.TotalSeconds > StallSeconds) throw Stalled($"raw (flush {flush}): {received} of {total} received, peer {peer.ConnectionState}");
            int used = 0;
            for (int i = 0; i < PerFrame && sent < total; i++, sent++)
            {
                // Sends the batch before a frame would overrun it. With 27-byte frames and a limit
                // of 1000, 37 frames fill 999 bytes and the 38th goes into a new packet.
                if (used + frame.Length > limit) { peer.Send(batch, 0, used, DeliveryMethod.ReliableOrdered); used = 0; }
                frame.CopyTo(batch, used);
                used += frame.Length;
            }
            // The part-filled batch goes out at the end of every frame, so no command waits for
            // the next one.
            if (used > 0) peer.Send(batch, 0, used, DeliveryMethod.ReliableOrdered);
            if (flush) client.TriggerUpdate();
            Poll();
            // With nothing left to send the loop only waits, so it gives up its time slice to
            // threads that are ready to run, such as the library's own.
            if (sent >= total) Thread.Sleep(0);
        }
        double secs = sw.Elapsed.TotalSeconds;
        // Switched on only after all throughput frames were counted, so none of them can be
        // mistaken for a ping's echo.
        echo = true;
        var rtts = new List<double>();
        for (int i = 0; i < Pings; i++)
        {
            // One ping is in flight at a time, so the next echo to arrive belongs to this ping.
            int want = echoes + 1;
            long t0 = Stopwatch.GetTimestamp();
            peer.Send(frame, DeliveryMethod.ReliableOrdered);
            if (flush) client.TriggerUpdate();
            stall.Restart();
            while (echoes < want)
            {
                Poll();
                if (stall.Elapsed.TotalSeconds > StallSeconds) throw Stalled($"raw (flush {flush}): ping {i} not echoed, peer {peer.ConnectionState}");
            }
            rtts.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        client.Stop();
        server.Stop();
        return (total / secs, Median(rtts));
    }

    /// <summary>
    /// The same two measurements through the full layer, with a host and a client world in this
    /// process. With inMemory the sockets are replaced by a shared in-memory network and the pings
    /// are left out.
    /// </summary>
    private static (double rate, double rtt) RunLayer(int total, bool flush, bool inMemory = false)
    {
        int port = SimulatedMatch.FreeUdpPort();
        // One instance serves both worlds: their transports must come from the same network to
        // reach each other.
        var memory = new InMemoryNetwork();
        // Both worlds are built by the same steps, so scene, player template and message
        // registrations agree on the two ends.
        World Make(string name)
        {
            var w = new World(1, name);
            w.Network.TransportFactory = inMemory
                ? () => memory.CreateTransport(w)
                : () => new LiteNetTransport { BindAddress = IPAddress.Loopback, FlushEachStep = flush };
            w.Scenes.Register(0, "arena", _ => { });
            var t = w.CreateTemplate("target");
            t.AddComponent<NetworkIdentity>();
            t.AddComponent<Target>();
            w.Network.RegisterSpawnable(t);
            // One writer per world, reused for every answer and reset before each, so answering
            // allocates no new writer.
            var pong = new NetworkWriter();
            w.Network.Registry.RegisterCommand(typeof(Target), "Cmd_get_damag_to_monster", (b, r) =>
            {
                // Reads the whole argument list in WriteArgs order even though only the third
                // value is used, so the cost of decoding is part of the measurement.
                r.ReadGameObject(); r.ReadGameObject(); int kind = r.ReadInt(); r.ReadVector3(); r.ReadInt();
                ((Target)b).Received++;
                if (kind == 1) { pong.Reset(); w.Network.SendRpc(b, "Rpc_pong", pong); }
            }, className: "vesk_controlll_network");
            w.Network.Registry.RegisterRpc(typeof(Target), "Rpc_pong", (b, r) => ((Target)b).Pongs++, className: "vesk_controlll_network");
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
        // The connection has to be ready before AddPlayer is called, and the player object has to
        // exist on the client before commands can be sent from it.
        while (client.Network.ConnectionToServer is not { IsReady: true }) { StepBoth(); Thread.Sleep(1); }
        cm.AddPlayer();
        while (client.Network.LocalPlayer == null) { StepBoth(); Thread.Sleep(1); }
        var mine = client.Network.LocalPlayer!.GetComponent<Target>()!;
        // Looks up the host's copy of the client's player by its net id; commands sent from mine
        // raise Received on this one.
        var onHost = host.Network.FindObject(mine.NetId)!.GetComponent<Target>()!;
        var argsWriter = new NetworkWriter();
        // Any id spawned on the host will do as the first argument; the smallest is simply a
        // definite choice.
        var other = host.Network.Spawned.Keys.Min();
        var sw = Stopwatch.StartNew();
        int sent = 0;
        var stall = Stopwatch.StartNew();
        int lastReceived = -1;
        while (onHost.Received < total)
        {
            if (onHost.Received != lastReceived) { lastReceived = onHost.Received; stall.Restart(); }
            else if (stall.Elapsed.TotalSeconds > StallSeconds)
                throw Stalled($"layer (flush {flush}): {onHost.Received} of {total} received, client connected {client.Network.IsClientConnected}; " +
                    string.Join(" | ", host.Log.Errors.Concat(client.Log.Errors).TakeLast(3)));
            for (int i = 0; i < PerFrame && sent < total; i++, sent++)
            {
                // Without the reset each command would also carry the arguments of those before
                // it.
                argsWriter.Reset();
                WriteArgs(argsWriter, other, mine.NetId);
                client.Network.SendCommand(mine, "Cmd_get_damag_to_monster", argsWriter);
            }
            StepBoth();
            if (sent >= total) Thread.Sleep(0);
        }
        double secs = sw.Elapsed.TotalSeconds;
        var rtts = new List<double>();
        // Leaves rtts empty for the in-memory run, which Median turns into NaN.
        if (!inMemory)
            for (int i = 0; i < Pings; i++)
            {
                int want = mine.Pongs + 1;
                long t0 = Stopwatch.GetTimestamp();
                argsWriter.Reset();
                argsWriter.WriteNetId(other);
                argsWriter.WriteNetId(mine.NetId);
                // A 1 here makes the handler answer with Rpc_pong, which raises mine.Pongs.
                argsWriter.WriteInt(1);
                argsWriter.WriteVector3(Vector3.Zero);
                argsWriter.WriteInt(0);
                client.Network.SendCommand(mine, "Cmd_get_damag_to_monster", argsWriter);
                // StepBoth steps the host first, so the client gets a step of its own here to send
                // the command before the host's next step.
                client.Step();
                stall.Restart();
                while (mine.Pongs < want)
                {
                    StepBoth();
                    if (stall.Elapsed.TotalSeconds > StallSeconds) throw Stalled($"layer (flush {flush}): ping {i} not answered, client connected {client.Network.IsClientConnected}");
                }
                rtts.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        // The client leaves while the host is still running, then the host stops; the next run
        // starts with new worlds and a new port.
        cm.StopClient();
        hm.StopHost();
        return (total / secs, Median(rtts));
    }
}
