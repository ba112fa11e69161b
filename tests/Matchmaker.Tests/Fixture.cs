/*
 * Starts a matchmaker inside the test process and gives tests two ways to reach it: HTTP calls
 * through Service and UDP datagrams through Peer. A ticket from Create or Join carries the node id
 * and token that a Peer then writes into the trailer of what it sends to the relay. Unless a test
 * asks for the real clock, the host runs on a ManualClock, so the time it reads moves only when
 * the test advances it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Grimhold.Platform.Net;

namespace Grimhold.Matchmaker.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>An in-process matchmaker on free loopback ports, with an HTTP client aimed at it.</summary>
public sealed class Service : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly MatchmakerHost Host;
    public readonly HttpClient Http;

    public Service(int maxMatches = 20_000, Action<MatchmakerOptions>? configure = null, bool realClock = false)
    {
        // Port 0 lets the system pick free ports, so several services can run side by side. An
        // hour between sweeps is far longer than a test lasts; tests that need sweeps shorten it
        // through configure.
        var options = new MatchmakerOptions
        {
            Http = new IPEndPoint(IPAddress.Loopback, 0),
            Relay = new IPEndPoint(IPAddress.Loopback, 0),
            Clock = realClock ? TimeProvider.System : Clock,
            MaxMatches = maxMatches,
            SweepInterval = TimeSpan.FromHours(1),
        };
        // Runs after the defaults and before the start, so a test can replace each value set
        // above.
        configure?.Invoke(options);
        Host = MatchmakerHost.Start(options);
        Http = new HttpClient { BaseAddress = new Uri(Host.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>
    /// Hands back 4xx and 5xx answers instead of throwing, so refusals are tested through this
    /// method.
    /// </summary>
    public async Task<(int status, JsonElement body)> Send(HttpMethod method, string path, string? body = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var res = await Http.SendAsync(req);
        string text = await res.Content.ReadAsStringAsync();
        // Clone makes the element independent of its JsonDocument. An empty answer gives a default
        // element, on which GetProperty throws.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return ((int)res.StatusCode, json);
    }

    /// <summary>
    /// Throws on a status other than 2xx, so a test that calls it also asserts success.
    /// </summary>
    public async Task<MatchTicket> Create(string name = "2levvv", int size = 4, bool advertised = true, string password = "")
    {
        var res = await Http.PostAsJsonAsync("/matches", new { name, size, advertised, password });
        res.EnsureSuccessStatusCode();
        return (await res.Content.ReadFromJsonAsync<MatchTicket>())!;
    }

    public async Task<MatchTicket> Join(string id)
    {
        var res = await Http.PostAsJsonAsync($"/matches/{id}/join", new { password = "" });
        res.EnsureSuccessStatusCode();
        return (await res.Content.ReadFromJsonAsync<MatchTicket>())!;
    }

    public async Task<MatchPage> List(int page = 0, int size = 20) =>
        (await Http.GetFromJsonAsync<MatchPage>($"/matches?page={page}&size={size}"))!;

    public void Dispose()
    {
        Http.Dispose();
        Host.Dispose();
    }
}

/// <summary>A peer's UDP socket that speaks the relay trailer.</summary>
public sealed class Peer : IDisposable
{
    public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _relay;
    public uint Node;
    public ulong Token;

    public Peer(IPEndPoint relay, MatchTicket? ticket = null)
    {
        _relay = relay;
        Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Socket.ReceiveTimeout = 2000;
        // Without a ticket, Node and Token stay 0 until the test sets them.
        if (ticket != null) { Node = ticket.nodeId; RelayTrailer.TryParseToken(ticket.token, out Token); }
    }

    /// <summary>
    /// token and sender replace the ticket's values for this one datagram, so a test can mix one
    /// peer's node with another token.
    /// </summary>
    public void Send(uint target, ReadOnlySpan<byte> payload, ulong? token = null, uint? sender = null)
    {
        // The trailer follows the payload: with 5 bytes of payload it starts at offset 5.
        var d = new byte[payload.Length + RelayTrailer.ToRelaySize];
        payload.CopyTo(d);
        RelayTrailer.WriteToRelay(d.AsSpan(payload.Length), target, sender ?? Node, token ?? Token);
        Socket.SendTo(d, _relay);
    }

    public void SendRaw(byte[] datagram) => Socket.SendTo(datagram, _relay);

    /// <summary>The next datagram's payload and source node, or null when nothing comes within the time-out.</summary>
    public (byte[] payload, uint source)? Receive(int timeoutMs = 2000)
    {
        Socket.ReceiveTimeout = timeoutMs;
        var buf = new byte[2048];
        // A socket error of another kind than a time-out also ends as null.
        try
        {
            int n = Socket.Receive(buf);
            // A datagram without a readable trailer comes back whole, with source 0.
            if (!RelayTrailer.TryReadFromRelay(buf.AsSpan(0, n), out uint source)) return (buf[..n], 0);
            return (buf[..(n - RelayTrailer.FromRelaySize)], source);
        }
        catch (SocketException) { return null; }
    }

    public void Dispose() => Socket.Dispose();
}
