/*
 * Drives the HTTP interface of a matchmaker with an in-memory store and checks the status, the
 * error text and what the list and store hold afterwards. xUnit creates the class anew for each
 * test case, so each case starts with its own Service and no matches, and Dispose stops it. Tests
 * use Send where the status is the point, and Create, Join and List where anything but success
 * should fail at once. Host time-outs follow the service's manual clock, while WaitFor measures
 * real time until the relay has handled a datagram.
 */
using System.Net.Http.Json;
using Xunit;

namespace Grimhold.Matchmaker.Tests;

public sealed class MatchRoutesTests : IDisposable
{
    private readonly Service _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Each row holds method, path, body or null for none, expected status and a fragment of the
    /// error text. Several rows sit just past a limit, such as a name of 33 characters against 32,
    /// or sizes 1 and 9 against 2..8. Numbers too big for a 32-bit integer fail in parsing, so they
    /// give another text than a number out of range. The 5000-character name exceeds the limit of
    /// 4096 on the body, so it gives 413 and not the error for a long name.
    /// </summary>
    public static TheoryData<string, string, string?, int, string> BadRequests() => new()
    {
        { "POST", "/matches", "{\"name\": \"2levvv\", \"size\": ", 400, "malformed JSON" },
        { "POST", "/matches", "[1, 2, 3]", 400, "malformed JSON" },
        { "POST", "/matches", "{\"name\": \"2levvv\", \"size\": \"four\"}", 400, "malformed JSON" },
        { "POST", "/matches", "", 400, "body is empty" },
        { "POST", "/matches", "null", 400, "body is null" },
        { "POST", "/matches", "{\"name\": \"" + new string('x', 5000) + "\"}", 413, "larger than 4096" },
        { "POST", "/matches", "{\"name\": \"\", \"size\": 4}", 400, "name is empty" },
        { "POST", "/matches", "{\"size\": 4}", 400, "name is empty" },
        { "POST", "/matches", "{\"name\": \"" + new string('m', 33) + "\", \"size\": 4}", 400, "longer than 32" },
        { "POST", "/matches", "{\"name\": \"a\\u0007b\", \"size\": 4}", 400, "control character" },
        { "POST", "/matches", "{\"name\": \"a\\nb\", \"size\": 4}", 400, "control character" },
        { "POST", "/matches", "{\"name\": \"2levvv\", \"size\": 1}", 400, "size must be 2..8" },
        { "POST", "/matches", "{\"name\": \"2levvv\", \"size\": 9}", 400, "size must be 2..8" },
        { "POST", "/matches", "{\"name\": \"2levvv\", \"size\": 99999999999}", 400, "malformed JSON" },
        { "GET", "/matches?page=-1", null, 400, "page must be 0 or more" },
        { "GET", "/matches?page=x", null, 400, "page must be a whole number" },
        { "GET", "/matches?size=0", null, 400, "size must be 1..20" },
        { "GET", "/matches?size=21", null, 400, "size must be 1..20" },
        { "GET", "/matches?page=999999999999", null, 400, "page must be a whole number" },
        { "POST", "/matches/0123456789abcdef/join", "{}", 404, "no such match" },
        { "POST", "/matches/0123456789abcdef/join", "{oops", 400, "malformed JSON" },
        { "DELETE", "/matches/0123456789abcdef", "{\"token\": \"0000000000000000\"}", 404, "no such match" },
        { "POST", "/matches/0123456789abcdef/drop", "{\"nodeId\": 1, \"token\": \"0000000000000000\"}", 404, "no such match" },
        { "POST", "/matches/0123456789abcdef/drop", "{\"nodeId\": -1}", 400, "malformed JSON" },
        { "GET", "/nothing/here", null, 404, "no such route" },
        { "PUT", "/matches", "{}", 405, "method not allowed" },
        { "GET", "/matches/0123456789abcdef/join", null, 404, "no such route" },
        { "GET", "/matches?page=1&page=2", null, 400, "page must be a whole number" },
        { "GET", "/matches?name=" + new string('n', 40), null, 400, "longer than 32" },
        { "POST", "/matches", "{\"name\": 5, \"size\": 4}", 400, "malformed JSON" },
        { "POST", "/matches", new string('[', 100) + new string(']', 100), 400, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_gets_a_4xx_and_a_json_error(string method, string path, string? body, int status, string error)
    {
        var (got, json) = await _s.Send(new HttpMethod(method), path, body);
        Assert.Equal(status, got);
        Assert.Contains(error, json.GetProperty("error").GetString());
        // A refused request must leave nothing behind; the store of this case was empty before it.
        Assert.Equal(0, _s.Host.Store.Count);
    }

    [Fact]
    public async Task The_list_is_paged_twenty_at_a_time_and_leaves_private_matches_out()
    {
        // Two digits make the names sort in the order of creation, m00 to m24.
        for (int i = 0; i < 25; i++) await _s.Create($"m{i:00}");
        await _s.Create("hidden", advertised: false);
        // Create advertises by default, so it is the password alone that keeps this match off the
        // list.
        await _s.Create("locked", password: "secret");

        var first = await _s.List(0);
        var second = await _s.List(1);
        Assert.Equal(20, first.matches.Count);
        Assert.Equal(5, second.matches.Count);
        // A page past the end is an empty list and not an error.
        Assert.Empty((await _s.List(2)).matches);
        var names = first.matches.Concat(second.matches).Select(m => m.name).ToList();
        // Comparing the joined pages with the full sequence catches a match that is repeated or
        // skipped at the page border, and also a change of order.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => $"m{i:00}"), names);
        Assert.All(first.matches, m => { Assert.Equal(1, m.currentSize); Assert.Equal(4, m.maxSize); });

        var filtered = (await _s.Http.GetFromJsonAsync<MatchPage>("/matches?name=m1"))!;
        // Only m10 to m19 contain m1; the match numbered 1 is named m01 and stays out.
        Assert.Equal(10, filtered.matches.Count);
    }

    [Fact]
    public async Task A_full_match_refuses_the_next_join_and_a_drop_frees_the_slot()
    {
        var host = await _s.Create(size: 4);
        var clients = new List<MatchTicket>();
        // Three joins and the host fill the four slots.
        for (int i = 0; i < 3; i++) clients.Add(await _s.Join(host.networkId));
        Assert.Equal(4, (await _s.List()).matches.Single().currentSize);

        var (status, json) = await _s.Send(HttpMethod.Post, $"/matches/{host.networkId}/join", "{}");
        Assert.Equal(409, status);
        Assert.Contains("full", json.GetProperty("error").GetString());

        var c = clients[1];
        (status, _) = await _s.Send(HttpMethod.Post, $"/matches/{host.networkId}/drop", $"{{\"nodeId\": {c.nodeId}, \"token\": \"{host.token}\"}}");
        // The host's token does not drop another player; the request has to carry the token of the
        // node that leaves.
        Assert.Equal(403, status);
        (status, _) = await _s.Send(HttpMethod.Post, $"/matches/{host.networkId}/drop", $"{{\"nodeId\": {c.nodeId}, \"token\": \"{c.token}\"}}");
        Assert.Equal(200, status);
        Assert.Equal(3, (await _s.List()).matches.Single().currentSize);
        // Join throws when it is refused, so this call is itself the check that the slot is free
        // again.
        await _s.Join(host.networkId);
    }

    [Fact]
    public async Task Two_racing_joins_for_the_last_slot_give_one_ticket_and_one_409()
    {
        var host = await _s.Create(size: 2);
        // Both requests are started before either is awaited, so they can overlap in the service.
        var a = _s.Send(HttpMethod.Post, $"/matches/{host.networkId}/join", "{}");
        var b = _s.Send(HttpMethod.Post, $"/matches/{host.networkId}/join", "{}");
        var codes = (await Task.WhenAll(a, b)).Select(r => r.status).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 200, 409 }, codes);
    }

    [Fact]
    public async Task Only_the_host_token_destroys_a_match()
    {
        var host = await _s.Create();
        var client = await _s.Join(host.networkId);

        var (status, json) = await _s.Send(HttpMethod.Delete, $"/matches/{host.networkId}", $"{{\"token\": \"{client.token}\"}}");
        Assert.Equal(403, status);
        Assert.Contains("only the host", json.GetProperty("error").GetString());
        (status, _) = await _s.Send(HttpMethod.Delete, $"/matches/{host.networkId}", "{\"token\": \"not hex\"}");
        // A token that is not even hexadecimal is refused like a wrong one, with 403 and not 400.
        Assert.Equal(403, status);
        // Neither refused delete may have touched the match.
        Assert.Single((await _s.List()).matches);

        (status, _) = await _s.Send(HttpMethod.Delete, $"/matches/{host.networkId}", $"{{\"token\": \"{host.token}\"}}");
        Assert.Equal(200, status);
        Assert.Empty((await _s.List()).matches);
        // Ending the match also removes the nodes of its clients, not only that of the host.
        Assert.Null(_s.Host.Store.FindNode(client.nodeId));
        (status, _) = await _s.Send(HttpMethod.Post, $"/matches/{host.networkId}/join", "{}");
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task A_private_match_takes_a_join_only_with_its_password()
    {
        // The Join helper sends an empty password, so this test posts its own bodies.
        var host = await _s.Create(password: "door");
        var (status, _) = await _s.Send(HttpMethod.Post, $"/matches/{host.networkId}/join", "{\"password\": \"window\"}");
        Assert.Equal(403, status);
        (status, _) = await _s.Send(HttpMethod.Post, $"/matches/{host.networkId}/join", "{\"password\": \"door\"}");
        Assert.Equal(200, status);
    }

    [Fact]
    public async Task A_host_silent_for_thirty_seconds_leaves_the_list_and_one_that_keeps_sending_stays()
    {
        var silent = await _s.Create("silent");
        var talking = await _s.Create("talking");
        using var peer = new Peer(_s.Host.RelayEndPoint, talking);
        // Eight steps of 5 s move the clock by 40 s, past the 30 s limit for the silent host,
        // while the talking host is never silent for more than 5 s.
        for (int t = 0; t < 40; t += 5)
        {
            peer.Send(Platform.Net.RelayTrailer.Register, ReadOnlySpan<byte>.Empty);
            // The clock may move only after the relay has handled this step's datagram, or it
            // would be counted at a later time. At t = 10, t / 5 is 2, so the wait is for the
            // third registration.
            await WaitFor(() => _s.Host.Relay.Registrations > t / 5);
            _s.Clock.Advance(TimeSpan.FromSeconds(5));
        }
        var names = (await _s.List()).matches.Select(m => m.name).ToList();
        Assert.Equal(new[] { "talking" }, names);
        var (status, _) = await _s.Send(HttpMethod.Post, $"/matches/{silent.networkId}/join", "{}");
        Assert.Equal(404, status);
    }

    [Fact]
    public async Task Creating_past_the_match_cap_answers_503()
    {
        // The cap is set at construction, so the shared service cannot be used. With a cap of 3,
        // three creates pass and the fourth is refused.
        using var small = new Service(maxMatches: 3);
        for (int i = 0; i < 3; i++) await small.Create($"m{i}");
        var (status, json) = await small.Send(HttpMethod.Post, "/matches", "{\"name\": \"one more\", \"size\": 4}");
        Assert.Equal(503, status);
        Assert.Contains("maximum", json.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Health_says_ok_and_where_the_relay_is()
    {
        await _s.Create();
        var (status, json) = await _s.Send(HttpMethod.Get, "/health");
        Assert.Equal(200, status);
        Assert.Equal("ok", json.GetProperty("status").GetString());
        Assert.Equal(1, json.GetProperty("matches").GetInt32());
        // The service was started on port 0, so the answer has to name the port that was really
        // bound.
        Assert.Equal($"127.0.0.1:{_s.Host.RelayEndPoint.Port}", json.GetProperty("relay").GetString());
    }

    /// <summary>
    /// Checks the condition every 5 ms and throws after ms milliseconds of real time, whatever the
    /// service's clock says. A condition that already holds returns without a delay. FleetTests
    /// uses it as well.
    /// </summary>
    internal static async Task WaitFor(Func<bool> condition, int ms = 3000)
    {
        var until = Environment.TickCount64 + ms;
        while (!condition())
        {
            if (Environment.TickCount64 > until) throw new TimeoutException("condition not met in time");
            await Task.Delay(5);
        }
    }
}
