/*
 * Measures the matchmaker and its relay, with servers and clients all in this one process on
 * loopback addresses. Run either compares request rates between an in-memory store and a Redis
 * store, or goes through memory, request rates and the relay in turn. Requests starts the
 * matchmakers and drives each kind of HTTP call through Rate, which keeps a fixed number of
 * workers busy for a fixed time. Relay calls Measure twice, without and with a matchmaker, so that
 * the same traffic loop yields both sides of the comparison. RawRoundTrip repeats the round trip
 * on plain UDP sockets to leave the transport library out of it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Grimhold.Matchmaker;
using Grimhold.Platform.Net;

namespace Grimhold.Bench;

/// <summary>
/// The matchmaker on loopback: requests per second for list, create+destroy and join with 64 concurrent
/// clients (each phase bounded in time), memory held at 10,000 matches, and the game's transport through the
/// relay against direct: messages per second and round trip for 1 and 3 clients with transform-sync-sized
/// datagrams.
/// </summary>
public sealed class MatchmakerBench : IRunBench
{
    public string Name => "matchmaker";
    public string Description => "matchmaker requests/s (64 concurrent), memory at 10,000 matches, relay vs direct messages/s and round trip";

    /// <summary>
    /// Used both for the number of workers in Rate and for the connection limit of each HttpClient,
    /// so a worker does not have to wait for another's connection.
    /// </summary>
    private const int Concurrency = 64;
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(5);
    private const int SyncPayload = 40; // position and rotation commands of one transform-sync send, framed

    public int Run(string[] args)
    {
        Environment.SetEnvironmentVariable(LoopbackGuard.Variable, "1");
        // --store redis://HOST:PORT: the request rates of one matchmaker in memory, one on Redis and two sharing it
        int store = Array.IndexOf(args, "--store");
        // With a store address only the request rates are measured, and the memory and relay parts
        // are left out. If nothing follows the option, the full run is done instead.
        if (store >= 0 && store + 1 < args.Length)
        {
            Requests().GetAwaiter().GetResult();
            Requests(args[store + 1], 1).GetAwaiter().GetResult();
            Requests(args[store + 1], 2).GetAwaiter().GetResult();
            return 0;
        }
        Memory();
        Requests().GetAwaiter().GetResult();
        Relay(1);
        Relay(3);
        return 0;
    }

    private static void Memory()
    {
        var store = new InMemoryMatchStore();
        var service = new MatchService(store, new MatchmakerOptions(), () => "127.0.0.1:5081");
        // Passing true makes the runtime collect first, so the difference between the two readings
        // is close to what the matches keep alive, without the garbage made while creating them.
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < 10_000; i++) service.Create(new CreateRequest($"m{i}", 4));
        long after = GC.GetTotalMemory(true);
        Console.WriteLine($"memory: 10,000 matches hold {(after - before) / 1024.0 / 1024.0:F2} MiB ({(after - before) / 10_000} bytes a match), {store.Count} in the store");
        // Keeps the service reachable until after the second reading. Otherwise the collector
        // could take it earlier and its memory would be missing from the result.
        GC.KeepAlive(service);
    }

    private static async Task Requests(string? storeUrl = null, int count = 1)
    {
        // every matchmaker of the run shares one fresh key prefix on the server
        string? shared = storeUrl == null ? null : storeUrl.TrimEnd('/') + "/bench" + Guid.NewGuid().ToString("N");
        // Port 0 lets the system choose, so several matchmakers can run side by side. The real
        // address is read back from BaseUrl for the clients.
        var hosts = Enumerable.Range(0, count).Select(_ => MatchmakerHost.Start(new MatchmakerOptions
        {
            Http = new IPEndPoint(IPAddress.Loopback, 0),
            Relay = new IPEndPoint(IPAddress.Loopback, 0),
            MaxMatches = 1_000_000,
            StoreUrl = shared,
        })).ToList();
        var clients = hosts.Select(h => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency }) { BaseAddress = new Uri(h.BaseUrl) }).ToList();
        // All workers share this counter, hence the interlocked increment. With two clients the
        // calls go to index 1, 0, 1, 0 and so on.
        long turn = 0;
        // the clients take the matchmakers in turn
        HttpClient H() => clients[(int)(Interlocked.Increment(ref turn) % clients.Count)];
        string label = storeUrl == null ? "one matchmaker, memory" : $"{count} matchmaker(s) sharing Redis";
        // Gives the list request rows to return and the status phase ids to ask for. These matches
        // stay until the hosts are disposed.
        for (int i = 0; i < 40; i++) await H().PostAsJsonAsync("/matches", new { name = $"listed{i}", size = 4 });

        // A failed status code throws, which ends the run through Rate instead of counting an
        // error as a served request.
        double list = await Rate(async () => (await H().GetAsync("/matches?page=1&size=20")).EnsureSuccessStatusCode());
        // what every peer of a match asks every few seconds while it plays: does my match still stand?
        var watched = (await (await H().GetAsync("/matches?size=20")).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("matches")
            .EnumerateArray().Select(m => m.GetProperty("networkId").GetString()!).ToArray();
        long asked = 0;
        // The shared counter spreads the workers over the ids taken from the list above, so they
        // do not all ask for the same match.
        double status = await Rate(async () => (await H().GetAsync("/matches/" + watched[Interlocked.Increment(ref asked) % watched.Length])).EnsureSuccessStatusCode());
        // One pass creates a match and deletes it with the token it was given, so the rate counts
        // pairs. Each of the two calls takes the next client in turn, so with two matchmakers the
        // delete can reach the one that did not create the match, which works only because they
        // share a store.
        double create = await Rate(async () =>
        {
            var r = await H().PostAsJsonAsync("/matches", new { name = "2levvv", size = 4 });
            var t = (await r.Content.ReadFromJsonAsync<JsonElement>());
            using var del = new HttpRequestMessage(HttpMethod.Delete, "/matches/" + t.GetProperty("networkId").GetString())
            { Content = JsonContent.Create(new { token = t.GetProperty("token").GetString() }) };
            (await H().SendAsync(del)).EnsureSuccessStatusCode();
        });
        // joins fill 8-player matches; a new match is made whenever the current one is full
        string current = "";
        // Lets one worker at a time replace the full match.
        var gate = new SemaphoreSlim(1);
        async Task<string> NewMatch()
        {
            var r = await H().PostAsJsonAsync("/matches", new { name = "join", size = 8 });
            return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("networkId").GetString()!;
        }
        current = await NewMatch();
        double join = await Rate(async () =>
        {
            // The id is remembered so that it can be compared again under the gate. If 30 workers
            // are refused by match A, the first makes match B; the other 29 then find that the
            // current id is no longer A and make none. A refused join still counts as a request in
            // the rate.
            string id = Volatile.Read(ref current);
            var r = await H().PostAsync($"/matches/{id}/join", JsonContent.Create(new { password = "" }));
            if (r.StatusCode == HttpStatusCode.Conflict)
            {
                await gate.WaitAsync();
                try { if (current == id) current = await NewMatch(); } finally { gate.Release(); }
            }
        });
        foreach (var c in clients) c.Dispose();
        foreach (var h in hosts) h.Dispose();
        Console.WriteLine($"requests ({label}): list {list:F0}/s, match status {status:F0}/s, create+destroy {create:F0} pairs/s ({2 * create:F0} requests/s), join {join:F0}/s " +
                          $"({Concurrency} concurrent, {Phase.TotalSeconds:F0} s each, loopback)");
        // Four peers asking every 3 s make 4/3 requests a second for a match, so the status rate
        // times 3/4 is the number of matches it can serve: 1200/s is enough for 900.
        Console.WriteLine($"ratios: create+destroy pair / list = {create / list:F2}, join / list = {join / list:F2}; " +
                          $"the status rate watches {status * 3 / 4:F0} matches of 4 peers asking every 3 s");
    }

    /// <summary>
    /// Runs the request in 64 loops, each of which waits for its own answer before sending again.
    /// An exception ends only its own loop at first, and reaches the caller once all loops have
    /// finished.
    /// </summary>
    private static async Task<double> Rate(Func<Task> request)
    {
        long done = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Concurrency).Select(_ => Task.Run(async () =>
        {
            // The time is checked only before a request starts, so the last ones end after the
            // phase does. The rate is therefore divided by the time really elapsed, not by the
            // nominal five seconds.
            while (clock.Elapsed < Phase) { await request(); Interlocked.Increment(ref done); }
        }));
        await Task.WhenAll(workers);
        return done / clock.Elapsed.TotalSeconds;
    }

    // ---------------- relay against direct ----------------

    private sealed class Counter : ITransportHandler
    {
        public int Connected;
        public long Received;
        /// <summary>
        /// Null while throughput is measured, so messages are only counted. Measure sets it on the
        /// host's counter afterwards to echo the pings.
        /// </summary>
        public Action<int, ReadOnlySpan<byte>>? OnData;
        public void OnTransportConnected(int id) => Connected++;
        public void OnTransportData(int id, int channel, ReadOnlySpan<byte> data) { Received++; OnData?.Invoke(id, data); }
        public void OnTransportDisconnected(int id, string reason) { }
    }

    private static void Relay(int clients)
    {
        // The direct case is measured before the matchmaker is started, so the relay's threads
        // cannot take time from it.
        var direct = Measure(clients, null);
        using var mm = MatchmakerHost.Start(new MatchmakerOptions
        {
            Http = new IPEndPoint(IPAddress.Loopback, 0),
            Relay = new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0),
        });
        var relayed = Measure(clients, mm);
        // The bare datagram test does not depend on the number of clients, so it is done in only
        // one of the two calls.
        if (clients == 1) RawRoundTrip(mm);
        Console.WriteLine($"{clients} client(s), {SyncPayload}-byte sends: direct {direct.rate:F0} msg/s, rtt {direct.rtt:F3} ms; " +
                          $"relay {relayed.rate:F0} msg/s, rtt {relayed.rtt:F3} ms; relay/direct throughput {relayed.rate / direct.rate:F2}, round trip {relayed.rtt / direct.rtt:F2}x");
    }

    /// <summary>
    /// Returns the messages a second that reached the host and the median round trip in
    /// milliseconds. Without a matchmaker the peers connect straight to the host; with one, each
    /// peer gets a relay ticket. Everything after the setup is the same for both.
    /// </summary>
    private static (double rate, double rtt) Measure(int clients, MatchmakerHost? mm)
    {
        ITransport server;
        var peers = new List<ITransport>();
        string address; int port;
        if (mm == null)
        {
            server = new LiteNetTransport { BindAddress = IPAddress.Loopback };
            // The clients need the number to connect to, so a free port is looked up first instead
            // of starting the server on port 0.
            port = FreePort();
            if (!server.StartServer(port, 8, out var e)) throw new InvalidOperationException(e);
            address = "127.0.0.1";
            for (int i = 0; i < clients; i++) peers.Add(new LiteNetTransport { BindAddress = IPAddress.Loopback });
        }
        else
        {
            // The host's ticket comes from creating the match and each client's from joining it,
            // so every peer has its own node id and token. The last argument of the ticket is true
            // for the host only.
            var ht = mm.Service.Create(new CreateRequest("bench", 8)).Value!;
            RelayTrailer.TryParseToken(ht.token, out ulong htok);
            server = new RelayTransport(new RelayTicket(mm.RelayEndPoint, ht.nodeId, htok, true));
            if (!server.StartServer(0, 8, out var e)) throw new InvalidOperationException(e);
            address = mm.RelayEndPoint.Address.ToString();
            port = mm.RelayEndPoint.Port;
            for (int i = 0; i < clients; i++)
            {
                var ct = mm.Service.Join(ht.networkId, new JoinRequest()).Value!;
                RelayTrailer.TryParseToken(ct.token, out ulong ctok);
                peers.Add(new RelayTransport(new RelayTicket(mm.RelayEndPoint, ct.nodeId, ctok, false)));
            }
            // Leaves the host's side a moment to get going with the relay before the first client
            // starts.
            Thread.Sleep(50);
        }
        var sh = new Counter();
        var ch = peers.Select(_ => new Counter()).ToList();
        foreach (var p in peers) if (!p.StartClient(address, port, out var e)) throw new InvalidOperationException(e);
        var until = Stopwatch.StartNew();
        // Both ends must be polled for the connection to come about. The loop waits until the host
        // has seen all clients and each client has seen the host, for at most 10 seconds.
        while ((sh.Connected < clients || ch.Any(c => c.Connected == 0)) && until.Elapsed.TotalSeconds < 10)
        {
            server.Poll(sh);
            for (int i = 0; i < peers.Count; i++) peers[i].Poll(ch[i]);
            Thread.Sleep(1);
        }
        if (sh.Connected < clients) throw new InvalidOperationException("clients did not connect");

        // throughput: every client sends unreliable transform-sized messages as fast as the host takes them
        var payload = new byte[SyncPayload];
        // Clears whatever was counted while connecting, so that the rate covers only the messages
        // sent below.
        sh.Received = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2)
        {
            // Sends in bursts of 50 for each client, so with three clients 150 messages go out
            // between polls. The channel is unreliable, so only messages received by the host
            // count.
            for (int k = 0; k < 50; k++) foreach (var p in peers) p.Send(0, ITransport.UnreliableChannel, payload);
            server.Poll(sh);
            for (int i = 0; i < peers.Count; i++) peers[i].Poll(ch[i]);
        }
        // Picks up messages still on their way. The clock goes on during this, so the extra time
        // is part of the divisor too.
        for (int k = 0; k < 20; k++) { server.Poll(sh); Thread.Sleep(1); }
        double rate = sh.Received / clock.Elapsed.TotalSeconds;

        // round trip: one reliable ping at a time from client 0, echoed by the host
        sh.OnData = (id, data) => server.Send(id, ITransport.ReliableChannel, data);
        var times = new List<double>();
        for (int n = 0; n < 300; n++)
        {
            // Client 0's count before the ping tells when the echo has come, as only one ping is
            // out at a time. If none comes within a second, the wait ends and that full second is
            // entered as the time.
            long got = ch[0].Received;
            var t = Stopwatch.StartNew();
            peers[0].Send(0, ITransport.ReliableChannel, payload);
            while (ch[0].Received == got && t.Elapsed.TotalSeconds < 1)
            {
                peers[0].Poll(ch[0]);
                server.Poll(sh);
                // A short spin instead of a sleep, whose timer resolution could be longer than the
                // round trip being measured.
                Thread.SpinWait(20);
            }
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        foreach (var p in peers) p.Dispose();
        server.Dispose();
        return (rate, times[times.Count / 2]);
    }

    /// <summary>
    /// Round trip of bare datagrams, without the library's 15 ms update tick: a client socket to a host socket
    /// and back, directly and through the relay (four relay hops in all).
    /// </summary>
    private static void RawRoundTrip(MatchmakerHost mm)
    {
        using var a = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        using var b = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        a.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        b.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var buf = new byte[2048];
        // Takes 2000 round trips one after another and returns the median in microseconds. Both
        // receives block, so there is just one datagram under way at any time. The buffer is
        // shared: what b received must be echoed before a receives into it.
        double Median(Action<byte[]> send, Action<byte[], int> echo)
        {
            var times = new List<double>();
            for (int n = 0; n < 2000; n++)
            {
                var t = Stopwatch.StartNew();
                send(buf);
                int got = b.Receive(buf);
                echo(buf, got);
                a.Receive(buf);
                times.Add(t.Elapsed.TotalMilliseconds * 1000);
            }
            times.Sort();
            return times[times.Count / 2];
        }
        var payload = new byte[SyncPayload];
        double direct = Median(_ => a.SendTo(payload, b.LocalEndPoint!), (d, n) => b.SendTo(d.AsSpan(0, n), SocketFlags(), a.LocalEndPoint!));

        var ht = mm.Service.Create(new CreateRequest("raw", 4)).Value!;
        var ct = mm.Service.Join(ht.networkId, new JoinRequest()).Value!;
        RelayTrailer.TryParseToken(ht.token, out ulong htok);
        RelayTrailer.TryParseToken(ct.token, out ulong ctok);
        // Builds a datagram for the relay: the payload first, then the trailer with target, sender
        // and token. A 40-byte payload thus grows by ToRelaySize, and an empty one gives a trailer
        // alone.
        byte[] Wrap(ReadOnlySpan<byte> p, uint target, uint sender, ulong token)
        {
            var d = new byte[p.Length + RelayTrailer.ToRelaySize];
            p.CopyTo(d);
            RelayTrailer.WriteToRelay(d.AsSpan(p.Length), target, sender, token);
            return d;
        }
        // The host's socket must register before any datagram is sent to the host through the
        // relay. No answer is awaited, hence the pause that follows.
        b.SendTo(Wrap(default, RelayTrailer.Register, ht.nodeId, htok), mm.RelayEndPoint);
        Thread.Sleep(50);
        // Wrapped once outside the timed loop. The host's echo must be wrapped anew for each trip,
        // after cutting off the trailer that the relay put on the datagram, so that work is part
        // of the relayed time.
        var toHost = Wrap(payload, RelayTrailer.ToHost, ct.nodeId, ctok);
        double relayed = Median(_ => a.SendTo(toHost, mm.RelayEndPoint),
            (d, n) => b.SendTo(Wrap(d.AsSpan(0, n - RelayTrailer.FromRelaySize), ct.nodeId, ht.nodeId, htok), mm.RelayEndPoint));
        Console.WriteLine($"bare datagrams, {SyncPayload} bytes: round trip direct {direct:F1} µs, through the relay {relayed:F1} µs ({relayed / direct:F2}x)");
    }

    private static System.Net.Sockets.SocketFlags SocketFlags() => System.Net.Sockets.SocketFlags.None;

    /// <summary>
    /// Binds a UDP socket to port 0 to have the system pick a port, and closes it on return so that
    /// the server can bind the same number. Nothing reserves the port after that, so it should be
    /// used at once.
    /// </summary>
    private static int FreePort()
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
