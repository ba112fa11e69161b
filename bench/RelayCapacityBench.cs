using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Grimhold.Matchmaker;
using Grimhold.Platform.Net;

namespace Grimhold.Bench;

/// <summary>
/// How many matches one relay carries at transform-sync traffic before its loop falls behind. Each match is a
/// host and three clients; every client sends its transform to the host 30 times a second and the host sends
/// each client the others' 30 times a second (100-byte payloads, 180 datagrams a second a match through the
/// relay). The load rises step by step; each step reports what arrived, the loss and the relay delay (one-way,
/// stamped in the payload), and the knee is the last step the relay held: loss under 0.5 %, the median delay at
/// most four times that of the lightest step plus 0.25 ms (datagrams queue in front of the loop), and the 99th
/// percentile under 16 ms, half a transform-sync interval.
/// With no options the relay is a matchmaker's own on the in-memory store; with --store redis://HOST:PORT it is a
/// relay of the fleet (the relay-only form) on that store, its matches placed by a matchmaker without a relay.
/// </summary>
public sealed class RelayCapacityBench : IRunBench
{
    public string Name => "relay-capacity";
    public string Description => "matches one relay carries at transform-sync traffic (4 peers, 30/s, 100 bytes) before it falls behind; --store redis://HOST:PORT for a fleet relay";

    private const int Payload = 100;
    private const int PerSecond = 30;
    private const int Clients = 3;
    private const int Sockets = 16;
    private const int SenderThreads = 6;
    private static readonly int[] Steps = { 25, 50, 100, 200, 250, 300, 350, 400, 450, 500, 600, 750, 1000, 1250, 1500, 2000, 3000 };
    private static readonly TimeSpan Warm = TimeSpan.FromSeconds(1), Measure = TimeSpan.FromSeconds(3);

    /// <summary>One stream of datagrams: from a node to a node, 30 a second.</summary>
    private readonly record struct Flow(int Socket, uint Target, uint Sender, ulong Token);

    public int Run(string[] args)
    {
        Environment.SetEnvironmentVariable(LoopbackGuard.Variable, "1");
        string? Arg(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        int Int(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        int max = Arg("--max") is { } m ? Int(m) : Steps[^1];
        // one relay loop against the default number, one after the other in the same run, unless one is asked for
        var loops = Arg("--relay-threads") is { } t ? new[] { Int(t) } : new[] { 1, MatchmakerOptions.DefaultRelayThreads }.Distinct().ToArray();
        // --relay-dll PATH (with --store): the relay is that build's relay-only process, as a fleet runs it
        if (Arg("--relay-dll") is { } dll)
        {
            if (Arg("--store") == null) { Console.Error.WriteLine("--relay-dll needs --store redis://HOST:PORT"); return 2; }
            Ramp(Arg("--store"), max, Arg("--relay-threads") is { } n ? Int(n) : 0, dll);
            return 0;
        }
        var knees = loops.Select(n => Ramp(Arg("--store"), max, n)).ToList();
        if (knees.Count == 2 && knees[0] > 0)
            Console.WriteLine($"relay threads {loops[1]} against 1: knee {knees[1]} against {knees[0]} matches ({(double)knees[1] / knees[0]:F2}x)");
        return 0;
    }

    private int Ramp(string? store, int max, int threads, string? relayDll = null)
    {
        string? url = store == null ? null : store.TrimEnd('/') + "/cap" + Guid.NewGuid().ToString("N");
        _measureFrom = _measureTo = long.MaxValue;

        MatchmakerHost mm;
        RelayNode? node = null;
        Process? process = null;
        IPEndPoint relay;
        if (relayDll != null)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { relayDll, "--relay-only", "--relay", "127.0.0.2:0", "--store", url! }) info.ArgumentList.Add(a);
            if (threads > 0) { info.ArgumentList.Add("--relay-threads"); info.ArgumentList.Add(threads.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
            info.Environment[LoopbackGuard.Variable] = "1";
            process = Process.Start(info)!;
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("relay process: " + e.Data); };
            process.BeginErrorReadLine();
            string line = process.StandardOutput.ReadLine() ?? "";
            if (!line.StartsWith("relay relay=", StringComparison.Ordinal)) throw new InvalidOperationException($"relay process did not start: '{line}'");
            relay = IPEndPoint.Parse(line.Split(' ')[1]["relay=".Length..]);
            mm = MatchmakerHost.Start(new MatchmakerOptions { Http = new(IPAddress.Loopback, 0), StoreUrl = url, NoRelay = true, MaxMatches = 1_000_000 });
        }
        else if (url == null)
        {
            mm = MatchmakerHost.Start(new MatchmakerOptions { Http = new(IPAddress.Loopback, 0), Relay = new(IPAddress.Parse("127.0.0.2"), 0), MaxMatches = 1_000_000, RelayThreads = threads });
            relay = mm.RelayEndPoint;
        }
        else
        {
            node = RelayNode.Start(new MatchmakerOptions { Relay = new(IPAddress.Parse("127.0.0.2"), 0), StoreUrl = url, RelayThreads = threads });
            mm = MatchmakerHost.Start(new MatchmakerOptions { Http = new(IPAddress.Loopback, 0), StoreUrl = url, NoRelay = true, MaxMatches = 1_000_000 });
            relay = node.RelayEndPoint;
        }
        var counters = process != null ? null : node?.Relay ?? mm.Relay;
        string form = process != null ? $"Redis store, the relay-only process of {relayDll}" : url == null ? "in-memory store (one matchmaker process)" : "Redis store (a fleet relay)";
        Console.WriteLine($"relay {MatchService.Endpoint(relay)} on the {form}, {(threads > 0 ? threads.ToString(System.Globalization.CultureInfo.InvariantCulture) : "its default")} relay thread(s); " +
                          $"each match: 1 host + {Clients} clients, {PerSecond}/s each way, {Payload}-byte payloads ({2 * Clients * PerSecond} datagrams/s a match)");

        var sockets = Enumerable.Range(0, Sockets).Select(_ =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20, SendBufferSize = 4 << 20 };
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return s;
        }).ToArray();
        var flows = new List<Flow>();
        var clock = Stopwatch.StartNew();
        var delays = new List<double>[Sockets];
        var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, Sockets).Select(i =>
        {
            delays[i] = new List<double>();
            var t = new Thread(() =>
            {
                var buf = new byte[2048];
                while (!stop.IsCancellationRequested)
                {
                    int n;
                    try { n = sockets[i].Receive(buf); } catch (SocketException) { continue; } catch (ObjectDisposedException) { return; }
                    if (n < 8 + RelayTrailer.FromRelaySize) continue;
                    long sent = BitConverter.ToInt64(buf, 0);
                    // only datagrams sent in the measured part count
                    if (sent < Volatile.Read(ref _measureFrom) || sent >= Volatile.Read(ref _measureTo)) continue;
                    Interlocked.Increment(ref _received);
                    double ms = (clock.ElapsedTicks - sent) * 1000.0 / Stopwatch.Frequency;
                    lock (delays[i]) delays[i].Add(ms);
                }
            }) { IsBackground = true, Name = "bench reader " + i };
            t.Start();
            return t;
        }).ToArray();
        foreach (var s in sockets) s.ReceiveTimeout = 200;

        Console.WriteLine("matches  datagrams/s sent  arrived     loss    delay p50   p99      relay dropped");
        int matches = 0;
        double baseP50 = -1;
        int knee = 0;
        string why = $"held up to the largest step ({max} matches)";
        foreach (int target in Steps.Where(s => s <= max))
        {
            // new matches: the host registers (the relay learns its address), each client says hello to the host
            for (; matches < target; matches++)
            {
                int socket = matches % Sockets;
                var host = mm.Service.Create(new CreateRequest("cap", Clients + 1)).Value ?? throw new InvalidOperationException("create refused");
                RelayTrailer.TryParseToken(host.token, out ulong htok);
                Send(sockets[socket], relay, RelayTrailer.Register, host.nodeId, htok, clock);
                Thread.Sleep(0);
                for (int c = 0; c < Clients; c++)
                {
                    var client = mm.Service.Join(host.networkId, new JoinRequest()).Value ?? throw new InvalidOperationException("join refused");
                    RelayTrailer.TryParseToken(client.token, out ulong ctok);
                    flows.Add(new Flow(socket, RelayTrailer.ToHost, client.nodeId, ctok));
                    flows.Add(new Flow(socket, client.nodeId, host.nodeId, htok));
                }
            }
            // every client's first datagram gives the relay its address before the host sends to it
            foreach (var f in flows.Where(f => f.Target == RelayTrailer.ToHost)) Send(sockets[f.Socket], relay, f.Target, f.Sender, f.Token, clock);
            Thread.Sleep(200);

            long droppedBefore = counters?.Dropped ?? 0;
            var (sent, arrived, elapsed, all) = Load(flows, sockets, relay, clock, delays);
            string dropped = counters == null ? "-" : (counters.Dropped - droppedBefore).ToString(System.Globalization.CultureInfo.InvariantCulture);
            all.Sort();
            double p50 = all.Count > 0 ? all[all.Count / 2] : double.NaN, p99 = all.Count > 0 ? all[(int)(all.Count * 0.99)] : double.NaN;
            double loss = sent == 0 ? 0 : Math.Max(0, 1 - (double)arrived / sent);
            double wanted = flows.Count * (double)PerSecond;
            Console.WriteLine($"{target,7}  {sent / elapsed,10:F0} ({100 * sent / elapsed / wanted,3:F0}% of plan) {arrived / elapsed,9:F0}  {100 * loss,6:F2}%  {p50,7:F3} ms {p99,7:F3} ms  {dropped}");
            if (baseP50 < 0) baseP50 = p50;
            bool held = loss < 0.005 && p50 <= 4 * baseP50 + 0.25 && p99 < 16;
            if (sent / elapsed < 0.95 * wanted) { why = $"the load generator could not send more than {sent / elapsed:F0}/s past {knee} matches (not the relay's limit)"; break; }
            if (!held) { why = $"at {target} matches: loss {100 * loss:F2}%, delay p50 {p50:F3} ms (lightest step {baseP50:F3} ms), p99 {p99:F3} ms"; break; }
            knee = target;
        }
        Console.WriteLine($"knee: {knee} matches ({knee * 2 * Clients * PerSecond} datagrams/s, {knee * 2 * Clients * PerSecond * (Payload + RelayTrailer.ToRelaySize) * 8 / 1e6:F0} Mbit/s in); beyond it {why}");

        stop.Cancel();
        foreach (var s in sockets) s.Dispose();
        foreach (var r in readers) r.Join(1000);
        mm.Dispose();
        node?.Dispose();
        if (process != null) { process.Kill(entireProcessTree: true); process.WaitForExit(); process.Dispose(); }
        return knee;
    }

    private static void Send(Socket s, IPEndPoint relay, uint target, uint sender, ulong token, Stopwatch clock)
    {
        var d = new byte[Payload + RelayTrailer.ToRelaySize];
        BitConverter.TryWriteBytes(d, clock.ElapsedTicks);
        RelayTrailer.WriteToRelay(d.AsSpan(Payload), target, sender, token);
        s.SendTo(d, relay);
    }

    // the measured part of a step, in stopwatch ticks of the send time stamps, and what arrived of it
    private long _measureFrom = long.MaxValue, _measureTo = long.MaxValue, _received;

    /// <summary>Sends every flow at its rate for the warm-up and the measured time; returns what was sent and arrived in the latter.</summary>
    private (long sent, long arrived, double seconds, List<double> delays) Load(List<Flow> flows, Socket[] sockets, IPEndPoint relay,
        Stopwatch clock, List<double>[] delays)
    {
        long sentMeasured = 0;
        long startTicks = clock.ElapsedTicks;
        long warmTicks = (long)(Warm.TotalSeconds * Stopwatch.Frequency), endTicks = startTicks + (long)((Warm + Measure).TotalSeconds * Stopwatch.Frequency);
        foreach (var d in delays) lock (d) d.Clear();
        Interlocked.Exchange(ref _received, 0);
        Volatile.Write(ref _measureTo, endTicks);
        Volatile.Write(ref _measureFrom, startTicks + warmTicks);
        var threads = Enumerable.Range(0, SenderThreads).Select(t => new Thread(() =>
        {
            var mine = flows.Where((_, i) => i % SenderThreads == t).ToArray();
            if (mine.Length == 0) return;
            // one datagram buffer per flow: the trailer is written once, the time stamp before each send
            var buffers = mine.Select(f =>
            {
                var d = new byte[Payload + RelayTrailer.ToRelaySize];
                RelayTrailer.WriteToRelay(d.AsSpan(Payload), f.Target, f.Sender, f.Token);
                return d;
            }).ToArray();
            double rate = mine.Length * (double)PerSecond;
            long done = 0, counted = 0;
            int next = 0;
            while (true)
            {
                long now = clock.ElapsedTicks;
                if (now >= endTicks) break;
                long due = (long)((now - startTicks) * rate / Stopwatch.Frequency);
                while (done < due)
                {
                    var f = mine[next];
                    var d = buffers[next];
                    long stamp = clock.ElapsedTicks;
                    BitConverter.TryWriteBytes(d, stamp);
                    try { sockets[f.Socket].SendTo(d, relay); } catch (SocketException) { }
                    done++;
                    if (stamp - startTicks >= warmTicks && stamp < endTicks) counted++;
                    if (++next == mine.Length) next = 0;
                }
                Thread.Sleep(1);
            }
            Interlocked.Add(ref sentMeasured, counted);
        }) { IsBackground = true, Name = "bench sender " + t }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // what is still on its way gets a moment to arrive
        Thread.Sleep(300);
        long arrived = Interlocked.Read(ref _received);
        Volatile.Write(ref _measureFrom, long.MaxValue);
        var all = new List<double>();
        foreach (var d in delays) lock (d) all.AddRange(d);
        return (sentMeasured, arrived, Measure.TotalSeconds, all);
    }
}
