/*
 * Starts the desktop host as a child process and measures it from outside, through /proc, its log
 * file and its redirected console. Run takes a baseline once a client has joined, captures a
 * genuine connect request, starts the sender threads and has another client try to join halfway.
 * The threads are stopped and joined before the totals are read, and a last client then tries the
 * host again. Each Join builds and resets its own World. After the first join, the exit code rests
 * on the two later ones and the host's survival; CPU, memory and log figures are just printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Bench;

/// <summary>
/// Floods a running headless host process over loopback for a bounded time with random datagrams, mutated
/// copies of a real connect request and exact replays of it, from several source ports. Prints the datagrams
/// sent, the host's CPU time, memory and log growth, and whether a real client joins during and after the flood.
/// </summary>
public sealed class FloodBench : IRunBench
{
    public string Name => "flood";
    public string Description => "floods a running host over loopback with random and mutated datagrams; a real client joins during and after";

    /// <summary>
    /// Keeps number parsing and the host's arguments independent of the machine's locale, where
    /// "0.5" might otherwise be misread.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public int Run(string[] args)
    {
        double seconds = 10;
        int senders = 8;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], Inv);
            else if (args[i] == "--senders" && i + 1 < args.Length) senders = int.Parse(args[++i], Inv);
            else { Console.Error.WriteLine("usage: --run flood [--seconds S (10)] [--senders N (8)]"); return 2; }
        }
        seconds = Math.Clamp(seconds, 1, 120);
        // Covers the clients and transports created in this process; StartHost sets the same
        // variable for the child.
        Environment.SetEnvironmentVariable(LoopbackGuard.Variable, "1");

        string dir = Directory.CreateTempSubdirectory("grimhold-flood-").FullName;
        int port = FreePort(), lanPort = FreePort();
        // The extra 40 s leaves room for the joins around the flood. With the default 10 the
        // host's script waits 50 and then quits, so a host left behind ends by itself.
        var host = StartHost(dir, port, lanPort, seconds + 40);
        var output = new System.Text.StringBuilder();
        long outBytes = 0;
        // Text is kept up to about 200,000 characters while the count goes on, so log growth is
        // still measured after the buffer is full. The two handlers can run on different threads,
        // hence the shared lock; the 1 stands for the stripped line end.
        host.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) { outBytes += e.Data.Length + 1; if (output.Length < 200_000) output.AppendLine(e.Data); } };
        host.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) { outBytes += e.Data.Length + 1; } };
        // Reading begins after the handlers are attached, so no line is missed. Draining both
        // pipes also keeps the host from blocking on a full one.
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        try
        {
            // the host is up once a client can join it
            var warm = Join(port, 30);
            if (warm < 0) { Console.Error.WriteLine("the host never took a client:\n" + output); return 1; }
            Thread.Sleep(500);
            // The baseline comes after the first join and a short pause, so start-up and level
            // loading aren't charged to the flood.
            var before = Sample(host.Id, dir, () => Interlocked.Read(ref outBytes));
            var connect = CaptureConnectRequest();
            Console.WriteLine($"host pid {host.Id} on 127.0.0.1:{port}; first join took {warm:F2} s; captured a connect request of {connect.Length} bytes");

            long sent = 0;
            var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            var threads = Enumerable.Range(0, senders).Select(k => new Thread(() =>
            {
                // Random isn't safe to share between threads, so each sender has its own, with a
                // fixed seed that repeats its sequence of choices from run to run.
                var rng = new Random(1000 + k);
                var target = new IPEndPoint(IPAddress.Loopback, port);
                // each thread is another machine: its own loopback address (the real client comes from 127.0.0.1)
                var source = new IPAddress(new byte[] { 127, 0, 0, (byte)(2 + k) });
                var sockets = Enumerable.Range(0, 4).Select(_ => NewSocket(source)).ToList();
                var buf = new byte[1500];
                long mine = 0;
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        int n;
                        int pick = rng.Next(10);
                        // Of ten equally likely picks, 0 to 3 send random bytes, 4 to 7 a mutated
                        // request and 8 or 9 an exact replay: 40, 40 and 20 percent.
                        if (pick < 4) { n = rng.Next(1, 1400); rng.NextBytes(buf.AsSpan(0, n)); }
                        else if (pick < 8) n = Mutate(connect, buf, rng);
                        else { connect.CopyTo(buf, 0); n = connect.Length; }
                        int at = rng.Next(sockets.Count);
                        if (rng.Next(2000) == 0) { sockets[at].Dispose(); sockets[at] = NewSocket(source); } // a new source now and then
                        var s = sockets[at];
                        // A failed send is skipped and not counted, so the total holds datagrams
                        // the local stack accepted, not ones the host is known to have read.
                        try { s.SendTo(buf, 0, n, SocketFlags.None, target); mine++; }
                        catch (SocketException) { }
                    }
                }
                finally { foreach (var s in sockets) s.Dispose(); Interlocked.Add(ref sent, mine); }
            }) { IsBackground = true }).ToList();
            foreach (var t in threads) t.Start();

            Thread.Sleep(TimeSpan.FromSeconds(seconds / 2));
            // The join gets the rest of the flood less half a second, but at least 5 s: a 60 s
            // flood allows 29.5 s, the default 10 s allows 5.
            double during = Join(port, Math.Max(5, seconds / 2 - 0.5));
            // Sleeps off what the join left over, so a quick join doesn't shorten the flood; a
            // slow one leaves nothing to wait for.
            var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(left);
            stop.Cancel();
            foreach (var t in threads) t.Join();
            double floodSeconds = clock.Elapsed.TotalSeconds;
            // Sampled before the last join so that its cost stays out of the figures. The join
            // made during the flood is included.
            var atEnd = Sample(host.Id, dir, () => Interlocked.Read(ref outBytes));
            double after = Join(port, 15);
            bool alive = !host.HasExited;

            double cpu = atEnd.CpuSeconds - before.CpuSeconds;
            Console.WriteLine($"flood: {sent:N0} datagrams in {floodSeconds:F1} s ({sent / floodSeconds:N0}/s) from {senders} source addresses (127.0.0.2-{senders + 1}) x 4 ports");
            Console.WriteLine($"host CPU: {cpu:F2} s over {floodSeconds:F1} s ({100 * cpu / floodSeconds:F0} % of one core)");
            // The floor of 1 avoids dividing by zero if no resident size was found in the
            // baseline.
            Console.WriteLine($"host memory (RSS): {before.RssKb / 1024.0:F1} MB before, {atEnd.RssKb / 1024.0:F1} MB at the end ({atEnd.RssKb / (double)Math.Max(1, before.RssKb):F2}x)");
            Console.WriteLine($"host log growth: {(atEnd.LogBytes - before.LogBytes) / 1024.0:F1} KB file, {(atEnd.OutBytes - before.OutBytes) / 1024.0:F1} KB console");
            Console.WriteLine($"real client during the flood: {(during >= 0 ? $"joined in {during:F2} s" : "did NOT join")}");
            Console.WriteLine($"real client after the flood: {(after >= 0 ? $"joined in {after:F2} s" : "did NOT join")}");
            Console.WriteLine($"host process still running: {alive}");
            string text;
            // The host is still running and its output handler may be appending, so the text is
            // copied under the same lock.
            lock (output) text = output.ToString();
            // Replacing digit runs lets lines that differ just in numbers fall into one group:
            // "peer 12 left" and "peer 7 left" both become "peer # left".
            var common = text.Split('\n').Select(l => System.Text.RegularExpressions.Regex.Replace(l, "[0-9]+", "#"))
                .GroupBy(l => l).OrderByDescending(g => g.Count()).Take(5);
            Console.WriteLine("most frequent host lines (first 200 KB of its output, digits as #):");
            foreach (var g in common) Console.WriteLine($"  {g.Count(),7} x {(g.Key.Length > 150 ? g.Key[..150] : g.Key)}");
            return during >= 0 && after >= 0 && alive ? 0 : 1;
        }
        finally
        {
            // Runs on early returns and exceptions too. Waiting for the exit before deleting lets
            // the host release its files, and a directory that still can't be removed doesn't
            // change the result.
            if (!host.HasExited) { host.Kill(entireProcessTree: true); host.WaitForExit(); }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Socket NewSocket(IPAddress? from = null)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 makes the system choose a free port, so each new socket shows the host a
        // different source.
        s.Bind(new IPEndPoint(from ?? IPAddress.Loopback, 0));
        return s;
    }

    private static int FreePort()
    {
        // The socket is closed on return, which frees the number for the host to bind.
        using var s = NewSocket();
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>Bit flips, a cut, a stretch, a changed byte or two: what a fuzzer does to a good packet.</summary>
    private static int Mutate(byte[] seed, byte[] into, Random rng)
    {
        // Works on a copy, so the captured request stays intact for the other threads. The target
        // buffer needs room for the seed plus 199 bytes.
        seed.CopyTo(into, 0);
        int n = seed.Length;
        switch (rng.Next(4))
        {
            // The limit is drawn again on each pass. The first flip is certain, a second follows
            // with chance 3/4, a third then with 1/2 and a fourth with 1/4, and there is never a
            // fifth.
            case 0: for (int i = 0; i < 1 + rng.Next(4); i++) into[rng.Next(n)] ^= (byte)(1 << rng.Next(8)); break;
            // Leaves between 1 and n - 1 bytes, so the result is shorter but never empty. The seed
            // needs at least 2 bytes, which the capture's length check ensures.
            case 1: n = rng.Next(1, n); break;
            case 2: int extra = rng.Next(1, 200); rng.NextBytes(into.AsSpan(n, extra)); n += extra; break;
            // The first byte is written last, so it ends up between 0 and 31 even if the random
            // position was also 0.
            default: into[rng.Next(n)] = (byte)rng.Next(256); into[0] = (byte)rng.Next(32); break;
        }
        return n;
    }

    /// <summary>A real client's connect request, caught by a socket posing as the host.</summary>
    private static byte[] CaptureConnectRequest()
    {
        using var fake = NewSocket();
        fake.ReceiveTimeout = 3000;
        int port = ((IPEndPoint)fake.LocalEndPoint!).Port;
        using var client = new LiteNetTransport { BindAddress = IPAddress.Loopback };
        client.StartClient("127.0.0.1", port, out _);
        var buf = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var clock = Stopwatch.StartNew();
        var sink = new NullHandler();
        while (clock.Elapsed.TotalSeconds < 3)
        {
            client.Poll(sink);
            // Checking Available first keeps ReceiveFrom from blocking, so the client goes on
            // being polled while it tries to connect.
            if (fake.Available > 0)
            {
                int n = fake.ReceiveFrom(buf, ref from);
                // Datagrams of 8 bytes or fewer are passed over and the wait goes on. The range
                // makes a new array of exactly the received length.
                if (n > 8) return buf[..n];
            }
            Thread.Sleep(5);
        }
        throw new InvalidOperationException("no connect request caught");
    }

    /// <summary>
    /// Poll needs a handler, but the fake host never answers, so there is nothing to act on.
    /// </summary>
    private sealed class NullHandler : ITransportHandler
    {
        public void OnTransportConnected(int id) { }
        public void OnTransportData(int id, int channel, ReadOnlySpan<byte> data) { }
        public void OnTransportDisconnected(int id, string reason) { }
    }

    /// <summary>A whole game client (menu, then the host's level); seconds until it is ready there, or -1.</summary>
    private static double Join(int port, double timeout)
    {
        var w = new World(77, "flood-client");
        w.Launch = LaunchOptions.Parse(new[] { "--lan-broadcast", "127.255.255.255", "--port", port.ToString(Inv) }, out _)!;
        w.Services.PersistentDataPath = Directory.CreateTempSubdirectory("grimhold-flood-client-").FullName;
        w.Network.TransportFactory = () => new LiteNetTransport { BindAddress = IPAddress.Loopback };
        GameScenes.Register(w);
        w.Scenes.LoadScene(0);
        w.Step();
        // The manager is looked up after the menu scene has been loaded and stepped once, since it
        // is found in that world.
        var net = NetworkManager_Custom.Find(w)!;
        net.NetworkAddress = "127.0.0.1";
        net.NetworkPort = port;
        // Started after the menu is up, so the returned time covers connecting and loading the
        // host's level, not building the client.
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed.TotalSeconds < timeout)
            {
                // Starts the client on the first pass and again whenever an attempt has ended, so
                // a refused or lost connection is retried until the timeout.
                if (!w.Network.IsClientActive) net.StartClient();
                w.Step();
                if (w.Network.ConnectionToServer is { IsReady: true }) return clock.Elapsed.TotalSeconds;
                Thread.Sleep(5);
            }
            return -1;
        }
        finally
        {
            // Runs on success and on timeout alike, so a finished client doesn't stay connected
            // and weigh on later measurements.
            w.Network.Reset();
            try { Directory.Delete(w.Services.PersistentDataPath, true); } catch (IOException) { }
        }
    }

    private static Process StartHost(string dir, int port, int lanPort, double lifetime)
    {
        // Prefers the Release build and falls back to Debug, so one of them has to be built
        // beforehand.
        string dll = Path.Combine(RepoRoot(), "src", "Desktop", "bin", "Release", "net10.0", "Grimhold.dll");
        if (!File.Exists(dll)) dll = Path.Combine(RepoRoot(), "src", "Desktop", "bin", "Debug", "net10.0", "Grimhold.dll");
        string script = Path.Combine(dir, "host.txt");
        File.WriteAllText(script, $"wait {lifetime.ToString(Inv)}\nquit\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The data directory given here is where Sample looks for grimhold.log, so the two paths
        // must change together. ArgumentList passes each item whole, so paths with spaces need no
        // quoting.
        foreach (var a in new[] { dll, "--headless", "--data-dir", Path.Combine(dir, "host"), "--lan-broadcast", "127.255.255.255",
                     "--host", "1levvv", "--port", port.ToString(Inv), "--lan-port", lanPort.ToString(Inv), "--script", script })
            psi.ArgumentList.Add(a);
        psi.Environment[LoopbackGuard.Variable] = "1";
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the host");
    }

    private static string RepoRoot()
    {
        // Climbs from the running program's folder until a parent holds the solution file, so the
        // bench works from any current directory inside or outside the repository.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Grimhold.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Grimhold.sln not found");
    }

    /// <summary>
    /// CPU time and the two byte counts are running totals, meaningful as differences between two
    /// samples; RssKb is the size at that moment.
    /// </summary>
    private readonly record struct HostSample(double CpuSeconds, long RssKb, long LogBytes, long OutBytes);

    private static HostSample Sample(int pid, string dir, Func<long> outBytes)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name in brackets may itself contain spaces or brackets, so splitting begins
        // after the last one. For "42 (dotnet) S 1 ..." field 0 is "S", which puts the user and
        // system times at 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        double cpu = (long.Parse(fields[11], Inv) + long.Parse(fields[12], Inv)) / 100.0; // utime, stime in ticks of 1/100 s
        long rss = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], Inv);
        // A log not yet written counts as 0 bytes, so all of its later content shows up as growth.
        var log = new FileInfo(Path.Combine(dir, "host", "grimhold.log"));
        return new HostSample(cpu, rss, log.Exists ? log.Length : 0, outBytes());
    }
}
