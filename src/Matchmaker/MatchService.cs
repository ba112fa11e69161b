/*
 * Keeps the rules for matches and their nodes over an IMatchStore, and decides which relay carries
 * a new match. Requests are checked first, and the result comes back as an Outcome holding a
 * status code with a value or an error text. Create, List, Join and Status call Sweep before they
 * use the store, so a match whose host went silent is removed before they answer. Destroy and Drop
 * skip that step and ask for a node's token instead. With a fleet directory, PlaceRelay takes the
 * first of LiveRelays, and SweepRelays removes silent relays together with their matches. Without
 * one, the endpoint delegate names the relay.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Grimhold.Platform.Net;

namespace Grimhold.Matchmaker;

/// <summary>What a route answers: a status code and either a value or an error text.</summary>
public readonly record struct Outcome<T>(int Status, T? Value, string? Error)
{
    /// <summary>
    /// A success is the status 200 alone; the routes write Value for that status and the error text
    /// for the rest.
    /// </summary>
    public static Outcome<T> Ok(T value) => new(200, value, null);
    public static Outcome<T> Fail(int status, string error) => new(status, default, error);
}

/// <summary>
/// Fields missing from the JSON take these defaults, so a body with only a name asks for an
/// advertised match of size 4 without a password.
/// </summary>
public sealed record CreateRequest(string? name, int size = 4, bool advertised = true, string? password = null);
public sealed record JoinRequest(string? password = null);
public sealed record TokenRequest(string? token);
public sealed record DropRequest(uint nodeId, string? token);

public sealed record MatchTicket(string networkId, uint nodeId, string token, string relay);
public sealed record MatchEntry(string name, string networkId, int currentSize, int maxSize);
public sealed record MatchPage(int page, int size, IReadOnlyList<MatchEntry> matches);
public sealed record Done(bool ok);
public sealed record MatchStatus(string name, string networkId, int maxSize, string relay);

/// <summary>
/// The matchmaker's rules over the store: checks every request, hands out ids and tokens, ends silent matches.
/// Answers carry a status code; nothing here throws for bad input.
/// </summary>
public sealed class MatchService
{
    public const int MaxName = 32;
    public const int MinSize = 2, MaxSize = 8;
    public const int MaxPageSize = 20;

    private readonly IMatchStore _store;
    private readonly MatchmakerOptions _options;
    /// <summary>
    /// Asked for the address when there is no fleet, and when a stored match has an empty Relay.
    /// </summary>
    private readonly Func<string> _relayEndpoint;

    // with a shared store, new matches go to the least-loaded live relay of the fleet
    private readonly IRelayDirectory? _fleet;
    private readonly Action<string>? _log;

    public MatchService(IMatchStore store, MatchmakerOptions options, Func<string> relayEndpoint, IRelayDirectory? fleet = null)
    {
        _store = store;
        _options = options;
        _relayEndpoint = relayEndpoint;
        _fleet = fleet;
        _log = options.Log;
    }

    /// <summary>The relays whose heartbeat is recent enough, least loaded first.</summary>
    public IReadOnlyList<(RelayInfo Info, long Placed)> LiveRelays()
    {
        // Without a fleet the list is empty even if this process runs a relay, so callers that
        // count relays handle that case themselves.
        if (_fleet == null) return Array.Empty<(RelayInfo, long)>();
        // The cutoff is inclusive: with a time-out of 5 s at 12:00:10, a relay last seen at
        // 12:00:05 is still live. SweepRelays uses the same bound, so at one instant a relay is
        // either live or due for removal.
        var cutoff = Now - _options.RelayTimeout;
        return _fleet.Relays().Where(r => r.Info.Seen >= cutoff)
            .OrderBy(r => r.Placed).ThenBy(r => r.Info.BytesPerSecond).ThenBy(r => r.Info.Address, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Null means a fleet with no live relay, which Create turns into a 503. Otherwise the relay
    /// with the fewest placed matches wins, then the lower byte rate, then the address in ordinal
    /// order.
    /// </summary>
    private string? PlaceRelay()
    {
        if (_fleet == null) return _relayEndpoint();
        var live = LiveRelays();
        return live.Count == 0 ? null : live[0].Info.Address;
    }

    /// <summary>Drops relays whose heartbeat stopped and ends the matches they carried; returns the relays dropped.</summary>
    public IReadOnlyList<string> SweepRelays()
    {
        if (_fleet == null) return Array.Empty<string>();
        var cutoff = Now - _options.RelayTimeout;
        var dropped = new List<string>();
        foreach (var (info, _) in _fleet.Relays())
        {
            // A relay is reported, and its matches ended, only if RemoveRelay returned true here;
            // one that yields false is passed over.
            if (info.Seen >= cutoff || !_fleet.RemoveRelay(info.Address)) continue;
            dropped.Add(info.Address);
            int ended = 0;
            // Remove tells whether it removed the match, so matches that were already gone are not
            // counted.
            foreach (var id in _store.MatchesOnRelay(info.Address)) if (_store.Remove(id)) ended++;
            _log?.Invoke($"matchmaker: relay {info.Address} silent since {info.Seen:HH:mm:ss}; dropped, {ended} matches ended");
        }
        return dropped;
    }

    public IMatchStore Store => _store;
    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    /// <summary>
    /// Returns the error text, or null when the name is acceptable. Length counts UTF-16 units, so
    /// a character outside the basic plane uses two of the 32.
    /// </summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "name is empty";
        if (name.Length > MaxName) return $"name is longer than {MaxName} characters";
        foreach (char c in name) if (char.IsControl(c)) return "name holds a control character";
        return null;
    }

    public Outcome<MatchTicket> Create(CreateRequest r, string source = "")
    {
        if (CheckName(r.name) is { } bad) return Outcome<MatchTicket>.Fail(400, bad);
        if (r.size is < MinSize or > MaxSize) return Outcome<MatchTicket>.Fail(400, $"size must be {MinSize}..{MaxSize}");
        if (r.password is { Length: > 64 }) return Outcome<MatchTicket>.Fail(400, "password is longer than 64 characters");
        // Sweeping after the cheap checks but before TryCreate keeps dead matches from using up
        // the total and per-address limits.
        Sweep();
        string? relay = PlaceRelay();
        if (relay == null) return Outcome<MatchTicket>.Fail(503, "no relay is live");
        // Outcomes the switch does not name fall through to another attempt with fresh ids and a
        // fresh token. After eight attempts the caller gets a 503.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            // Eight random bytes become 16 lowercase hex digits.
            string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            uint nodeId = NewNodeId();
            ulong token = NewToken();
            // The record gets the relay's address only with a fleet. The ticket below carries the
            // address in both cases.
            var match = new MatchRecord(id, r.name!, r.size, r.advertised, HashPassword(r.password), nodeId, Now,
                _fleet == null ? "" : relay, source);
            var host = new NodeRecord(nodeId, id, token, IsHost: true);
            switch (_store.TryCreate(match, host, _options.MaxMatches, _options.MaxMatchesPerAddress, Now))
            {
                case CreateOutcome.Created:
                    return Outcome<MatchTicket>.Ok(new MatchTicket(id, nodeId, RelayTrailer.FormatToken(token), relay));
                case CreateOutcome.Full:
                    return Outcome<MatchTicket>.Fail(503, $"the matchmaker holds its maximum of {_options.MaxMatches} matches");
                case CreateOutcome.SourceFull:
                    return Outcome<MatchTicket>.Fail(429, $"this address already holds its maximum of {_options.MaxMatchesPerAddress} matches");
            }
        }
        return Outcome<MatchTicket>.Fail(503, "no free match id");
    }

    public Outcome<MatchPage> List(int page, int size, string name)
    {
        if (page < 0) return Outcome<MatchPage>.Fail(400, "page must be 0 or more");
        if (size is < 1 or > MaxPageSize) return Outcome<MatchPage>.Fail(400, $"size must be 1..{MaxPageSize}");
        if (name.Length > MaxName) return Outcome<MatchPage>.Fail(400, $"name is longer than {MaxName} characters");
        // Keeps page * size inside an int: the largest page is 2147483647 / 20 = 107374182, and
        // times 20 that is 2147483640.
        if (page > int.MaxValue / MaxPageSize) return Outcome<MatchPage>.Fail(400, "page is too large");
        Sweep();
        var list = _store.ListPublic(page, size, name)
            .Select(l => new MatchEntry(l.Match.Name, l.Match.Id, l.CurrentSize, l.Match.MaxSize)).ToList();
        return Outcome<MatchPage>.Ok(new MatchPage(page, size, list));
    }

    public Outcome<MatchTicket> Join(string id, JoinRequest r)
    {
        Sweep();
        var match = _store.Get(id);
        if (match == null) return Outcome<MatchTicket>.Fail(404, "no such match");
        // The password is checked before a node id and token are drawn, so a refused join leaves
        // the store unchanged.
        if (!PasswordMatches(match.PasswordHash, r.password)) return Outcome<MatchTicket>.Fail(403, "wrong password");
        var node = new NodeRecord(NewNodeId(), id, NewToken(), IsHost: false);
        // The match can end or fill up between Get and TryJoin, so TryJoin's outcome decides, and
        // what is neither Joined nor Full answers 404.
        return _store.TryJoin(id, node) switch
        {
            JoinOutcome.Joined => Outcome<MatchTicket>.Ok(new MatchTicket(id, node.NodeId, RelayTrailer.FormatToken(node.Token),
                match.Relay.Length > 0 ? match.Relay : _relayEndpoint())),
            JoinOutcome.Full => Outcome<MatchTicket>.Fail(409, "the match is full"),
            _ => Outcome<MatchTicket>.Fail(404, "no such match"),
        };
    }

    /// <summary>The match as a list entry with the relay carrying it, or 404 once it has ended.</summary>
    public Outcome<MatchStatus> Status(string id)
    {
        Sweep();
        var match = _store.Get(id);
        if (match == null) return Outcome<MatchStatus>.Fail(404, "no such match (it has ended)");
        return Outcome<MatchStatus>.Ok(new MatchStatus(match.Name, id, match.MaxSize, match.Relay.Length > 0 ? match.Relay : _relayEndpoint()));
    }

    public Outcome<Done> Destroy(string id, TokenRequest r)
    {
        var match = _store.Get(id);
        if (match == null) return Outcome<Done>.Fail(404, "no such match");
        // The host's token lives in its node record, not in the match, so a missing host node is
        // refused just like a wrong token.
        var host = _store.FindNode(match.HostNodeId);
        if (host == null || !TokenMatches(host.Token, r.token)) return Outcome<Done>.Fail(403, "only the host may end the match");
        _store.Remove(id);
        return Outcome<Done>.Ok(new Done(true));
    }

    public Outcome<Done> Drop(string id, DropRequest r)
    {
        var match = _store.Get(id);
        if (match == null) return Outcome<Done>.Fail(404, "no such match");
        var node = _store.FindNode(r.nodeId);
        // A node that belongs to another match gets the same 404 as an unknown one; the token is
        // compared only after that.
        if (node == null || node.MatchId != id) return Outcome<Done>.Fail(404, "no such node in this match");
        if (!TokenMatches(node.Token, r.token)) return Outcome<Done>.Fail(403, "wrong token for this node");
        // a host that drops out takes its match with it
        if (node.IsHost) _store.Remove(id);
        else _store.RemoveNode(node.NodeId);
        return Outcome<Done>.Ok(new Done(true));
    }

    /// <summary>Ends every match whose host has been silent longer than the time-out.</summary>
    public IReadOnlyList<string> Sweep() => _store.RemoveSilent(Now - _options.HostTimeout);

    /// <summary>
    /// Draws random ids until one is neither of the two values RelayTrailer reserves nor in use in
    /// the store.
    /// </summary>
    private uint NewNodeId()
    {
        while (true)
        {
            uint id = BitConverter.ToUInt32(RandomNumberGenerator.GetBytes(4));
            if (id != RelayTrailer.ToHost && id != RelayTrailer.Register && _store.NodeIdFree(id)) return id;
        }
    }

    private static ulong NewToken() => BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// Text that does not parse as a token is a mismatch. Both numbers are written in the same byte
    /// order and compared in a time that does not depend on where they differ.
    /// </summary>
    private static bool TokenMatches(ulong expected, string? given)
    {
        if (!RelayTrailer.TryParseToken(given, out ulong t)) return false;
        Span<byte> a = stackalloc byte[8], b = stackalloc byte[8];
        BitConverter.TryWriteBytes(a, expected);
        BitConverter.TryWriteBytes(b, t);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    private static string HashPassword(string? password) =>
        string.IsNullOrEmpty(password) ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(password)));

    /// <summary>
    /// An empty stored hash lets everyone in, whatever password they send. Otherwise the given
    /// password is hashed the same way and the two hex texts are compared in fixed time.
    /// </summary>
    private static bool PasswordMatches(string hash, string? given) =>
        hash.Length == 0 || CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(hash), Encoding.ASCII.GetBytes(HashPassword(given)));

    public static string Endpoint(IPEndPoint ep) => $"{ep.Address}:{ep.Port}";
}
