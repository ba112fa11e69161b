/*
 * Runs matchmakers and relays as a fleet over one Redis store, and then checks start-up, shutdown,
 * metrics and the address limit without Redis. Each fleet test takes one store URL and gives it to
 * all its matchmakers and relay processes, so a change made through one can be checked through
 * another. Matchmaker and Own register what is started, and Dispose stops it in reverse order. The
 * fleet runs on the real clock, since a separate relay process cannot follow a ManualClock, so
 * these tests wait out their time-outs.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Grimhold.Platform.Net;
using Xunit;

namespace Grimhold.Matchmaker.Tests;

/// <summary>Several matchmakers and relays sharing one real redis-server.</summary>
public sealed class FleetTests : IDisposable
{
    private readonly List<IDisposable> _owned = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// The first five log lines at most, used as a failure message. Take is lazy, so the join has
    /// to happen inside the lock; otherwise a service adding a line could change the list while it
    /// is read.
    /// </summary>
    private string Logged { get { lock (_log) return string.Join("\n", _log.Take(5)); } }
    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
    }

    private T Own<T>(T d) where T : IDisposable { _owned.Add(d); return d; }

    /// <summary>
    /// Starts a matchmaker on the given store and registers it for disposal. The callback in more
    /// runs last, so a test can replace the settings made here.
    /// </summary>
    private Service Matchmaker(string url, Action<MatchmakerOptions>? more = null) => Own(new Service(configure: o =>
    {
        o.StoreUrl = url;
        // Replaces the hour set by Service, so that expiry shows within the few seconds a test
        // waits.
        o.SweepInterval = TimeSpan.FromMilliseconds(200);
        o.Log = text => { lock (_log) _log.Add(text); };
        more?.Invoke(o);
    }, realClock: true));

    [SkippableFact]
    public async Task A_match_created_through_one_matchmaker_is_listed_joined_and_ended_through_another()
    {
        string url = RedisServer.Require().NewUrl();
        var a = Matchmaker(url);
        var b = Matchmaker(url);
        var host = await a.Create("2levvv");
        // Either relay may be chosen for the match, so the test accepts both addresses.
        Assert.Contains(host.relay, new[] { MatchService.Endpoint(a.Host.RelayEndPoint), MatchService.Endpoint(b.Host.RelayEndPoint) });

        var listed = Assert.Single((await b.List()).matches);
        // The host takes a slot itself, so a new match of 4 is listed as 1 of 4.
        Assert.Equal(("2levvv", host.networkId, 1, 4), (listed.name, listed.networkId, listed.currentSize, listed.maxSize));
        var client = await b.Join(host.networkId);
        Assert.Equal(host.relay, client.relay);
        Assert.Equal(2, Assert.Single((await a.List()).matches).currentSize);

        // the relay the match was placed on carries it, whichever process wrote the nodes
        var relayEp = IPEndPoint.Parse(host.relay);
        using var hostPeer = new Peer(relayEp, host);
        using var clientPeer = new Peer(relayEp, client);
        // The host sends first so that the relay knows where to deliver before the client's
        // datagram comes. UDP gives no answer to wait for, hence the short delay after it.
        hostPeer.Send(RelayTrailer.Register, ReadOnlySpan<byte>.Empty);
        await Task.Delay(100);
        clientPeer.Send(RelayTrailer.ToHost, "hello"u8);
        var got = hostPeer.Receive();
        Assert.NotNull(got);
        Assert.Equal("hello"u8.ToArray(), got.Value.payload);
        Assert.Equal(client.nodeId, got.Value.source);

        var (status, health) = await a.Send(HttpMethod.Get, "/health");
        Assert.Equal(200, status);
        Assert.Equal(url, health.GetProperty("store").GetString());
        // Each of the two matchmakers brings its own relay, and both are counted through the
        // shared store.
        Assert.Equal(2, health.GetProperty("relaysLive").GetInt32());

        (status, _) = await b.Send(HttpMethod.Delete, $"/matches/{host.networkId}", $"{{\"token\": \"{host.token}\"}}");
        Assert.Equal(200, status);
        // The delete went through b, so a can only know of it from the store.
        Assert.Empty((await a.List()).matches);
        (status, _) = await a.Send(HttpMethod.Post, $"/matches/{host.networkId}/join", "{}");
        Assert.Equal(404, status);
    }

    [SkippableFact]
    public async Task Two_matchmakers_racing_for_the_last_slot_let_one_in_and_answer_409_to_the_other()
    {
        string url = RedisServer.Require().NewUrl();
        var a = Matchmaker(url);
        var b = Matchmaker(url);
        // In a single round the two requests might not overlap at all; twenty rounds make a real
        // collision far more likely.
        for (int round = 0; round < 20; round++)
        {
            // The host fills one of the two slots, which leaves exactly one to race for.
            var host = await a.Create($"race{round}", size: 2);
            var path = $"/matches/{host.networkId}/join";
            var results = await Task.WhenAll(a.Send(HttpMethod.Post, path, "{}"), b.Send(HttpMethod.Post, path, "{}"));
            // Sorting makes the check independent of the winner: 409 from a and 200 from b also
            // becomes 200, 409.
            Assert.Equal(new[] { 200, 409 }, results.Select(r => r.status).Order().ToArray());
        }
        // a bigger match: 14 joins at once through both take exactly the 7 free slots
        var big = await b.Create("big", size: 8);
        // Even numbers go through a and odd ones through b, 7 each. The host holds one of the 8
        // slots, so 7 joins fit and 7 are refused.
        var joins = await Task.WhenAll(Enumerable.Range(0, 14).Select(i =>
            (i % 2 == 0 ? a : b).Send(HttpMethod.Post, $"/matches/{big.networkId}/join", "{}")));
        Assert.True(joins.Count(r => r.status == 200) == 7, Logged);
        Assert.Equal(7, joins.Count(r => r.status == 409));
        // The matches of the race rounds still exist, so the name filter is needed for the first
        // entry to be the big match.
        var (_, page) = await a.Send(HttpMethod.Get, "/matches?name=big");
        Assert.Equal(8, page.GetProperty("matches")[0].GetProperty("currentSize").GetInt32());
    }

    [SkippableFact]
    public async Task A_host_gone_silent_expires_from_both_matchmakers_and_one_that_keeps_sending_stays()
    {
        string url = RedisServer.Require().NewUrl();
        // Both get the same short limit, because either one's sweep may end a match held in the
        // shared store.
        var a = Matchmaker(url, o => o.HostTimeout = TimeSpan.FromSeconds(2));
        var b = Matchmaker(url, o => o.HostTimeout = TimeSpan.FromSeconds(2));
        var silent = await a.Create("silent");
        var talking = await b.Create("talking");
        using var peer = new Peer(IPEndPoint.Parse(talking.relay), talking);
        var until = Stopwatch.StartNew();
        // Waiting 4.5 s passes the 2 s limit more than twice and leaves room for the 200 ms
        // sweeps. The talking host sends about every 250 ms, so it stays well within the limit.
        while (until.Elapsed < TimeSpan.FromSeconds(4.5))
        {
            peer.Send(RelayTrailer.Register, ReadOnlySpan<byte>.Empty);
            await Task.Delay(250);
        }
        foreach (var s in new[] { a, b })
        {
            Assert.Equal(new[] { "talking" }, (await s.List()).matches.Select(m => m.name).ToArray());
            var (status, _) = await s.Send(HttpMethod.Post, $"/matches/{silent.networkId}/join", "{}");
            Assert.Equal(404, status);
        }
        // the keys of the silent match are gone from the store, not only from the list
        Assert.Null(a.Host.Store.Get(silent.networkId));
        Assert.Null(b.Host.Store.FindNode(silent.nodeId));
    }

    [SkippableFact]
    public async Task A_killed_relay_process_has_its_matches_ended_within_ten_seconds_and_new_matches_go_to_the_other()
    {
        string url = RedisServer.Require().NewUrl();
        // With no relay of its own, this matchmaker can place matches only on the relay processes
        // started below. Until one is live, a create is answered with 503.
        var mm = Matchmaker(url, o => o.NoRelay = true);
        var (status, json) = await mm.Send(HttpMethod.Post, "/matches", "{\"name\": \"none yet\", \"size\": 4}");
        Assert.Equal(503, status);
        Assert.Contains("no relay is live", json.GetProperty("error").GetString());

        var r1 = Own(new RelayProcess(url));
        var r2 = Own(new RelayProcess(url));
        // least loaded first: two matches land on two relays
        var m1 = await mm.Create("one");
        var m2 = await mm.Create("two");
        // Which relay gets the first match is not fixed, so both sides are sorted. Two matches on
        // the same relay would fail here.
        Assert.Equal(new[] { r1.Address, r2.Address }.Order(), new[] { m1.relay, m2.relay }.Order());
        // The check above proves that m1 is on r1 or r2, so doomed is the relay of m1. The tuple
        // below therefore yields dm = m1 and sm = m2.
        var doomed = m1.relay == r1.Address ? r1 : r2;
        var survivor = doomed == r1 ? r2 : r1;
        var (dm, sm) = m1.relay == doomed.Address ? (m1, m2) : (m2, m1);

        // the doomed match is played through its relay before the relay dies
        var client = await mm.Join(dm.networkId);
        using (var hostPeer = new Peer(doomed.Relay, dm))
        using (var clientPeer = new Peer(doomed.Relay, client))
        {
            hostPeer.Send(RelayTrailer.Register, ReadOnlySpan<byte>.Empty);
            // Gives the relay time to handle the registration, so that the ping finds a host to go
            // to.
            await Task.Delay(200);
            clientPeer.Send(RelayTrailer.ToHost, "ping"u8);
            Assert.Equal("ping"u8.ToArray(), hostPeer.Receive()?.payload);
        }

        doomed.Kill();
        var clock = Stopwatch.StartNew();
        // The matchmaker is not told of the kill and has to notice it by itself. Polling lets the
        // test go on as soon as the match is gone and fail once ten seconds have passed.
        while ((await mm.List()).matches.Any(m => m.networkId == dm.networkId))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the dead relay's match was still listed after 10 s");
            await Task.Delay(100);
        }
        // The nodes have to go together with the match, here that of the client that had joined.
        Assert.Null(mm.Host.Store.FindNode(client.nodeId));
        // the host that asks after its match hears that it has ended
        (status, json) = await mm.Send(HttpMethod.Get, $"/matches/{dm.networkId}");
        Assert.Equal(404, status);
        // A bare 404 could also mean an id that never existed; the text tells the host that its
        // match was ended.
        Assert.Contains("ended", json.GetProperty("error").GetString());
        (status, json) = await mm.Send(HttpMethod.Get, $"/matches/{sm.networkId}");
        Assert.Equal(200, status);
        Assert.Equal(survivor.Address, json.GetProperty("relay").GetString());
        Assert.Contains((await mm.List()).matches, m => m.networkId == sm.networkId);
        (status, _) = await mm.Send(HttpMethod.Post, $"/matches/{dm.networkId}/join", "{}");
        Assert.Equal(404, status);
        (status, json) = await mm.Send(HttpMethod.Get, "/health");
        Assert.Equal(1, json.GetProperty("relaysLive").GetInt32());
        // Three creates in a row have to land on the survivor; a dead relay still in the choice
        // would look least loaded and be picked.
        for (int i = 0; i < 3; i++) Assert.Equal(survivor.Address, (await mm.Create($"after{i}")).relay);
    }

    [SkippableFact]
    public async Task A_relay_on_the_shared_store_keeps_a_peer_flowing_past_its_cached_look_ups_and_stops_it_once_dropped()
    {
        string url = RedisServer.Require().NewUrl();
        var mm = Matchmaker(url);
        var ht = await mm.Create("flow");
        var ct = await mm.Join(ht.networkId);
        var relayEp = IPEndPoint.Parse(ht.relay);
        var relay = mm.Host.Relay;
        using var host = new Peer(relayEp, ht);
        using var client = new Peer(relayEp, ct);
        host.Send(RelayTrailer.Register, ReadOnlySpan<byte>.Empty);
        // Waits for the relay's own count instead of a fixed time, so the first client datagram
        // cannot arrive before the host is registered.
        await MatchRoutesTests.WaitFor(() => relay.Registrations == 1);

        // three seconds of traffic: the relay's look-ups of both peers run out and are renewed meanwhile
        for (int i = 0; i < 60; i++)
        {
            // The number in the payload ties each arrival to its send, so a lost, repeated or
            // reordered datagram fails at its own step.
            client.Send(RelayTrailer.ToHost, BitConverter.GetBytes(i));
            var d = host.Receive();
            Assert.True(d != null, $"datagram {i} did not arrive");
            Assert.Equal(i, BitConverter.ToInt32(d.Value.payload));
            await Task.Delay(50);
        }
        // Renewing a look-up must not cost a single datagram.
        Assert.Equal(0, relay.Dropped);

        // dropped through the service, the client is no longer carried once the relay's look-up is renewed
        var (status, _) = await mm.Send(HttpMethod.Post, $"/matches/{ht.networkId}/drop", $"{{\"nodeId\": {ct.nodeId}, \"token\": \"{ct.token}\"}}");
        Assert.Equal(200, status);
        var clock = Stopwatch.StartNew();
        // The relay may go on carrying the client from its cached look-up for a while after the
        // drop. The test therefore keeps sending until one datagram is counted as unregistered,
        // for 5 s at most.
        while (relay.DroppedUnregistered == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the dropped client was still carried after 5 s");
            client.Send(RelayTrailer.ToHost, "still here?"u8);
            await Task.Delay(50);
        }
        // Empties the host's socket of datagrams carried before the relay noticed the drop. One
        // left over would be taken for the datagram sent next and fail the test wrongly.
        while (host.Receive(100) != null) { }
        client.Send(RelayTrailer.ToHost, "after the drop"u8);
        Assert.Null(host.Receive(300));
    }

    [SkippableFact]
    public async Task The_limit_on_matches_per_address_holds_across_matchmakers()
    {
        string url = RedisServer.Require().NewUrl();
        // All requests come from the same loopback address, so one match through a and one through
        // b together use up the limit of 2.
        var a = Matchmaker(url, o => o.MaxMatchesPerAddress = 2);
        var b = Matchmaker(url, o => o.MaxMatchesPerAddress = 2);
        var first = await a.Create("m1");
        await b.Create("m2");
        var (status, json) = await a.Send(HttpMethod.Post, "/matches", "{\"name\": \"m3\", \"size\": 4}");
        Assert.Equal(429, status);
        Assert.Contains("maximum of 2", json.GetProperty("error").GetString());
        (status, _) = await b.Send(HttpMethod.Delete, $"/matches/{first.networkId}", $"{{\"token\": \"{first.token}\"}}");
        // The match was created through a and ended through b, and its place has to be free again
        // for the next create.
        Assert.Equal(200, status);
        (status, _) = await b.Send(HttpMethod.Post, "/matches", "{\"name\": \"m3\", \"size\": 4}");
        Assert.Equal(200, status);
    }
}

/// <summary>Operations that need no Redis: the start-up error, /metrics, the per-address limit in memory.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task An_unreachable_store_stops_the_start_with_a_clear_error_and_no_hang()
    {
        // Nothing is expected to listen on this port, so the connection to the store fails.
        int port = RedisServer.FreeTcpPort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(MatchmakerHost).Assembly.Location, "--urls", "http://127.0.0.1:0", "--relay", "127.0.0.1:0", "--store", $"redis://127.0.0.1:{port}" })
            info.ArgumentList.Add(a);
        info.Environment["GRIMHOLD_LOOPBACK_ONLY"] = "1";
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Reading starts before the wait, because a child that fills an unread error pipe would
        // block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(20_000);
        bool ended = true;
        // A hang ends after 20 s with the whole process tree killed, so it shows as a failed check
        // and not as a stuck test run.
        try { await p.WaitForExitAsync(cts.Token); } catch (OperationCanceledException) { ended = false; p.Kill(true); }
        Assert.True(ended, "the matchmaker hung on an unreachable store");
        Assert.Equal(1, p.ExitCode);
        Assert.Contains($"matchmaker could not start: cannot reach Redis at 127.0.0.1:{port}", await err);
        // Tighter than the wait above: a process that gave up after 17 s would exit by itself but
        // still fail here.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"took {watch.Elapsed}");
    }

    [SkippableFact]
    public async Task A_terminate_signal_stops_the_matchmaker_cleanly()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is a POSIX signal");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(MatchmakerHost).Assembly.Location, "--urls", "http://127.0.0.1:0", "--relay", "127.0.0.1:0" })
            info.ArgumentList.Add(a);
        info.Environment["GRIMHOLD_LOOPBACK_ONLY"] = "1";
        using var p = Process.Start(info)!;
        // The first line of output shows that the process is running. A signal sent earlier could
        // end it before it has started its shutdown handling, and the test would prove nothing.
        string? line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("matchmaker http=", line);
        // Process.Kill ends a process by force, so the kill command is used to send SIGTERM.
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!)
            await kill.WaitForExitAsync();
        using var cts = new CancellationTokenSource(10_000);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the matchmaker was still running 10 s after SIGTERM"); }
        // A process ended by the signal itself would report 143, which is 128 + 15; 0 means that
        // it shut down on its own.
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public async Task Metrics_are_served_in_the_text_exposition_format()
    {
        using var s = new Service();
        // One POST and one GET come before the scrape, so both counters must read exactly 1. The
        // scrape is a GET too but is not yet counted in its own answer.
        await s.Create();
        await s.List();
        using var res = await s.Http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.Equal("text/plain", res.Content.Headers.ContentType?.MediaType);
        string text = await res.Content.ReadAsStringAsync();
        Assert.Contains("# TYPE grimhold_http_requests_total counter\n", text);
        // The line break closes the value: without it, a count of 10 would also match.
        Assert.Contains("grimhold_http_requests_total{method=\"POST\",status=\"200\"} 1\n", text);
        Assert.Contains("grimhold_http_requests_total{method=\"GET\",status=\"200\"} 1\n", text);
        Assert.Contains("grimhold_matches{store=\"memory\"} 1\n", text);
        Assert.Contains("grimhold_relays_live 1\n", text);
        Assert.Contains("# TYPE grimhold_relay_bytes_in_total counter\n", text);
        // every sample line is NAME[{labels}] VALUE
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#')))
            Assert.Matches(@"^[a-z_]+(\{[a-z]+=""[^""]*""(,[a-z]+=""[^""]*"")*\})? -?[0-9]+$", line);
        var (_, health) = await s.Send(HttpMethod.Get, "/health");
        Assert.Equal("memory", health.GetProperty("store").GetString());
        Assert.Equal(1, health.GetProperty("relaysLive").GetInt32());
    }

    [Fact]
    public async Task One_address_holds_at_most_its_limit_of_matches_and_gets_429_past_it()
    {
        using var s = new Service(configure: o => o.MaxMatchesPerAddress = 2);
        var first = await s.Create("a");
        await s.Create("b");
        var (status, json) = await s.Send(HttpMethod.Post, "/matches", "{\"name\": \"c\", \"size\": 4}");
        Assert.Equal(429, status);
        Assert.Contains("this address already holds its maximum of 2", json.GetProperty("error").GetString());
        (status, _) = await s.Send(HttpMethod.Delete, $"/matches/{first.networkId}", $"{{\"token\": \"{first.token}\"}}");
        Assert.Equal(200, status);
        // The same create that was refused with 429 now succeeds, so ending a match gives its
        // place back to the address.
        Assert.Equal(200, (await s.Send(HttpMethod.Post, "/matches", "{\"name\": \"c\", \"size\": 4}")).status);
    }
}
