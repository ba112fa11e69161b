/*
 * Keeps matches, their nodes and the fleet's relay loads under prefixed Redis keys. Connect checks
 * the URL, opens the connection and builds the store. Changes to a match then go through Run,
 * which sends a Lua script whose number the caller turns into an outcome, while look-ups and
 * listings use plain reads. A match is a hash ('m:'), a set of node ids ('mn:') and a hash per
 * node ('n:'), indexed by 'seen', 'pub', 'rm:' and 'src:', so a change to one script's keys must
 * be matched in the others. Scores in 'seen' come from creation and keep-alives, and RemoveSilent
 * picks its victims by them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using StackExchange.Redis;

namespace Grimhold.Matchmaker;

/// <summary>
/// The registry in Redis, shared by every matchmaker and relay process that names the same server. Creates, joins
/// and removals are Lua scripts, so each is atomic across processes (two joins for the last slot: one wins). The
/// keys of a match live for twice the host time-out and are renewed by the host's keep-alive; the "seen" sorted set
/// holds when each host was last heard, so any matchmaker's sweep ends a silent match for all of them.
/// </summary>
public sealed class RedisMatchStore : IMatchStore, IRelayDirectory, IDisposable
{
    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    /// <summary>
    /// Starts the name of each key and already includes the colon, so stores with different
    /// prefixes can share a server without meeting.
    /// </summary>
    private readonly string _p;
    private readonly long _ttlMs;
    // a host's keep-alive renews its keys at most once a second per match from this process
    private readonly ConcurrentDictionary<string, long> _touched = new(StringComparer.Ordinal);

    public string Url { get; }

    private RedisMatchStore(ConnectionMultiplexer redis, string url, string prefix, TimeSpan hostTimeout)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _p = prefix;
        // A host time-out of 30 s gives 60000 ms.
        _ttlMs = (long)(hostTimeout.TotalMilliseconds * 2);
        Url = url;
    }

    /// <summary>Reads <c>redis://HOST:PORT[/PREFIX]</c>; null with <paramref name="error"/> when it is not that.</summary>
    public static (string host, int port, string prefix)? ParseUrl(string url, out string error)
    {
        error = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0 || uri.Port <= 0)
        {
            error = $"--store needs redis://HOST:PORT, not '{url}'";
            return null;
        }
        string prefix = uri.AbsolutePath.Trim('/');
        foreach (char c in prefix)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') { error = $"--store key prefix may hold only letters, digits, '-' and '_', not '{prefix}'"; return null; }
        return (uri.Host, uri.Port, (prefix.Length == 0 ? "gh" : prefix) + ":");
    }

    /// <summary>Connects within a few seconds or throws <see cref="IOException"/> saying the server cannot be reached.</summary>
    public static RedisMatchStore Connect(string url, TimeSpan hostTimeout)
    {
        var parsed = ParseUrl(url, out string error) ?? throw new ArgumentException(error);
        // The host must be a literal address in restricted runs: a name such as localhost does not
        // parse as an IP address and is refused without being resolved.
        if (Environment.GetEnvironmentVariable("GRIMHOLD_LOOPBACK_ONLY") == "1"
            && !(IPAddress.TryParse(parsed.host, out var ip) && IPAddress.IsLoopback(ip)))
            throw new ArgumentException($"store address {parsed.host} is outside 127.0.0.0/8 and this run is restricted to loopback (GRIMHOLD_LOOPBACK_ONLY=1)");
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = true,
            ConnectTimeout = 3000,
            SyncTimeout = 3000,
            AsyncTimeout = 3000,
            ConnectRetry = 1,
            ClientName = "grimhold-matchmaker",
        };
        // the store's calls are synchronous and block request threads while the replies are read on the pool:
        // enough threads up front keep a burst of requests from starving the reads they wait for
        ThreadPool.GetMinThreads(out int workers, out int io);
        // Only raises the floor: a process already at 256 or more keeps its setting, and the I/O
        // minimum is handed back unchanged.
        if (workers < 256) ThreadPool.SetMinThreads(256, io);
        config.EndPoints.Add(parsed.host, parsed.port);
        ConnectionMultiplexer redis;
        try
        {
            redis = ConnectionMultiplexer.Connect(config);
            // The ping makes one full round trip, so a server that accepts the connection but does
            // not answer fails at start and not on the first request.
            redis.GetDatabase().Ping();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new IOException($"cannot reach Redis at {parsed.host}:{parsed.port} ({e.Message.Split('\n')[0].Trim()})", e);
        }
        return new RedisMatchStore(redis, url, parsed.prefix, hostTimeout);
    }

    /// <summary>
    /// Returns 0 created, 1 id or host node taken, 2 store full, 3 source at its limit. All
    /// refusals come before the first write of the new match, so none leaves half a match behind.
    /// The source's set may name matches that have expired, so those are dropped before counting:
    /// with a limit of 2 and {a, b} where a is gone, one remains and the create goes on. Only
    /// advertised matches with an empty password hash enter 'pub', scored by creation time, which
    /// makes listings run oldest first.
    /// </summary>
    private const string CreateScript = @"
local p = ARGV[1]; local id = ARGV[2]; local node = ARGV[11]; local ttl = tonumber(ARGV[15])
if redis.call('ZCARD', p..'seen') >= tonumber(ARGV[13]) then return 2 end
local per = tonumber(ARGV[14])
if per > 0 and ARGV[10] ~= '' then
  local sk = p..'src:'..ARGV[10]
  for _, x in ipairs(redis.call('SMEMBERS', sk)) do
    if redis.call('EXISTS', p..'m:'..x) == 0 then redis.call('SREM', sk, x) end
  end
  if redis.call('SCARD', sk) >= per then return 3 end
end
local m = p..'m:'..id
if redis.call('EXISTS', m) == 1 or redis.call('EXISTS', p..'n:'..node) == 1 then return 1 end
redis.call('HSET', m, 'name', ARGV[3], 'max', ARGV[4], 'adv', ARGV[5], 'pw', ARGV[6], 'host', ARGV[7], 'created', ARGV[8], 'relay', ARGV[9], 'src', ARGV[10])
redis.call('SADD', p..'mn:'..id, node)
redis.call('HSET', p..'n:'..node, 'match', id, 'token', ARGV[12], 'host', '1')
redis.call('PEXPIRE', m, ttl); redis.call('PEXPIRE', p..'mn:'..id, ttl); redis.call('PEXPIRE', p..'n:'..node, ttl)
redis.call('ZADD', p..'seen', ARGV[16], id)
if ARGV[5] == '1' and ARGV[6] == '' then redis.call('ZADD', p..'pub', ARGV[8], id) end
if ARGV[9] ~= '' then redis.call('SADD', p..'rm:'..ARGV[9], id) end
if ARGV[10] ~= '' then redis.call('SADD', p..'src:'..ARGV[10], id); redis.call('PEXPIRE', p..'src:'..ARGV[10], ttl) end
return 0";

    /// <summary>
    /// Returns 0 no such match, 1 full or node id in use, 2 joined. The host is already in the
    /// 'mn:' set, so a maximum of 4 leaves room for three clients. The new node takes the match's
    /// remaining lifetime, not a fresh one, so it does not outlive a match whose host has gone
    /// quiet.
    /// </summary>
    private const string JoinScript = @"
local p = ARGV[1]; local id = ARGV[2]; local node = ARGV[3]
local m = p..'m:'..id
if redis.call('EXISTS', m) == 0 then return 0 end
local max = tonumber(redis.call('HGET', m, 'max'))
local mn = p..'mn:'..id
if redis.call('SCARD', mn) >= max or redis.call('EXISTS', p..'n:'..node) == 1 then return 1 end
redis.call('SADD', mn, node)
local nk = p..'n:'..node
redis.call('HSET', nk, 'match', id, 'token', ARGV[4], 'host', '0')
local ttl = redis.call('PTTL', m)
if ttl > 0 then redis.call('PEXPIRE', nk, ttl) end
return 2";

    /// <summary>
    /// 'relay' and 'src' are read before the DEL because they name the index sets to clean
    /// afterwards. The result is 1 if either the keys or the 'seen' entry were still there, so a
    /// match whose keys already expired is still reported once by the sweep.
    /// </summary>
    private const string RemoveScript = @"
local p = ARGV[1]; local id = ARGV[2]
local m = p..'m:'..id
local v = redis.call('HMGET', m, 'relay', 'src')
for _, n in ipairs(redis.call('SMEMBERS', p..'mn:'..id)) do redis.call('DEL', p..'n:'..n) end
local had = redis.call('DEL', m, p..'mn:'..id)
local z = redis.call('ZREM', p..'seen', id)
redis.call('ZREM', p..'pub', id)
if v[1] then redis.call('SREM', p..'rm:'..v[1], id) end
if v[2] then redis.call('SREM', p..'src:'..v[2], id) end
if had > 0 or z > 0 then return 1 end
return 0";

    /// <summary>
    /// A host node is refused with 0, since it leaves only together with its match. Taking a client
    /// out of 'mn:' frees its slot for the next join.
    /// </summary>
    private const string RemoveNodeScript = @"
local p = ARGV[1]; local node = ARGV[2]
local nk = p..'n:'..node
local v = redis.call('HMGET', nk, 'match', 'host')
if not v[1] or v[2] == '1' then return 0 end
redis.call('SREM', p..'mn:'..v[1], node)
redis.call('DEL', nk)
return 1";

    /// <summary>
    /// The EXISTS test keeps a late keep-alive from putting a removed match back into 'seen'. GT
    /// lets the score only rise: with 5000 stored, a touch carrying 4000 from a slower clock
    /// changes nothing.
    /// </summary>
    private const string TouchScript = @"
local p = ARGV[1]; local id = ARGV[2]; local ttl = tonumber(ARGV[4])
local m = p..'m:'..id
if redis.call('EXISTS', m) == 0 then return 0 end
redis.call('PEXPIRE', m, ttl)
local mn = p..'mn:'..id
redis.call('PEXPIRE', mn, ttl)
for _, n in ipairs(redis.call('SMEMBERS', mn)) do redis.call('PEXPIRE', p..'n:'..n, ttl) end
redis.call('ZADD', p..'seen', 'GT', ARGV[3], id)
return 1";

    private static RedisValue S(string s) => s;
    private static RedisValue S(long v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Tokens may exceed long.MaxValue, so they travel as decimal text and FindNode reads them back
    /// with ulong.Parse.
    /// </summary>
    private static RedisValue S(ulong v) => v.ToString(CultureInfo.InvariantCulture);
    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    /// <summary>
    /// No key list is passed: the scripts build key names from the prefix in ARGV[1]. The first
    /// argument here is ARGV[1], and a script must return an integer for the cast to work.
    /// </summary>
    private long Run(string script, params RedisValue[] args) => (long)_db.ScriptEvaluate(script, null, args);

    /// <summary>
    /// Counts 'seen', as the cap check in CreateScript does, so a match whose keys have expired
    /// still counts until a sweep removes it.
    /// </summary>
    public int Count => (int)_db.SortedSetLength(_p + "seen");

    public CreateOutcome TryCreate(MatchRecord match, NodeRecord host, int cap, int perSource, DateTimeOffset now)
    {
        // The order is the script's ARGV[1] to ARGV[16]; an argument inserted in the middle shifts
        // the later ones.
        long r = Run(CreateScript, _p, match.Id, match.Name, S(match.MaxSize), match.Advertised ? "1" : "0", match.PasswordHash,
            S(match.HostNodeId), S(Ms(match.Created)), match.Relay, match.Source, S(host.NodeId), S(host.Token),
            S(cap), S(perSource), S(_ttlMs), S(Ms(now)));
        return r switch { 0 => CreateOutcome.Created, 2 => CreateOutcome.Full, 3 => CreateOutcome.SourceFull, _ => CreateOutcome.Taken };
    }

    /// <summary>
    /// ToMatch reads these by position, so the order here and its indexes must change together.
    /// </summary>
    private static readonly RedisValue[] MatchFields = { "name", "max", "adv", "pw", "host", "created", "relay", "src" };

    private static MatchRecord? ToMatch(string id, RedisValue[] v)
    {
        // A missing hash gives nulls for all fields. This happens when a match ends between
        // reading its id and reading its fields.
        if (v[0].IsNull || v[1].IsNull) return null;
        return new MatchRecord(id, v[0]!, (int)v[1], v[2] == "1", v[3].IsNull ? "" : (string)v[3]!, uint.Parse((string)v[4]!, CultureInfo.InvariantCulture),
            DateTimeOffset.FromUnixTimeMilliseconds((long)v[5]), v[6].IsNull ? "" : (string)v[6]!, v[7].IsNull ? "" : (string)v[7]!);
    }

    public MatchRecord? Get(string matchId) => ToMatch(matchId, _db.HashGet(_p + "m:" + matchId, MatchFields));

    public IReadOnlyList<MatchListing> ListPublic(int page, int pageSize, string nameFilter)
    {
        var result = new List<MatchListing>(pageSize);
        // Counts matches that pass the filters, not ranks in 'pub': page 2 of 20 passes over the
        // first 40 that qualify. The cast keeps a large page number from overflowing int.
        long skip = (long)page * pageSize;
        const int Batch = 200;
        for (long start = 0; ; start += Batch)
        {
            var ids = _db.SortedSetRangeByRank(_p + "pub", start, start + Batch - 1);
            if (ids.Length == 0) break;
            var batch = _db.CreateBatch();
            var fields = ids.Select(id => batch.HashGetAsync(_p + "m:" + id, MatchFields)).ToArray();
            var sizes = ids.Select(id => batch.SetLengthAsync(_p + "mn:" + id)).ToArray();
            // The queued reads are sent only here, so waiting on one of their results earlier
            // would never finish.
            batch.Execute();
            for (int i = 0; i < ids.Length; i++)
            {
                var m = ToMatch(ids[i]!, fields[i].GetAwaiter().GetResult());
                if (m == null || m.IsPrivate) continue;
                if (nameFilter.Length > 0 && !m.Name.Contains(nameFilter, StringComparison.OrdinalIgnoreCase)) continue;
                if (skip > 0) { skip--; continue; }
                result.Add(new MatchListing(m, (int)sizes[i].GetAwaiter().GetResult()));
                if (result.Count == pageSize) return result;
            }
        }
        return result;
    }

    public JoinOutcome TryJoin(string matchId, NodeRecord node) =>
        Run(JoinScript, _p, matchId, S(node.NodeId), S(node.Token)) switch
        {
            2 => JoinOutcome.Joined,
            1 => JoinOutcome.Full,
            _ => JoinOutcome.NotFound,
        };

    public NodeRecord? FindNode(uint nodeId)
    {
        var v = _db.HashGet(_p + "n:" + S(nodeId), new RedisValue[] { "match", "token", "host" });
        if (v[0].IsNull || v[1].IsNull) return null;
        return new NodeRecord(nodeId, v[0]!, ulong.Parse((string)v[1]!, CultureInfo.InvariantCulture), v[2] == "1");
    }

    public bool Remove(string matchId)
    {
        // Forgetting the last renewal lets a match later created under the same id send its first
        // keep-alive at once.
        _touched.TryRemove(matchId, out _);
        return Run(RemoveScript, _p, matchId) == 1;
    }

    public bool RemoveNode(uint nodeId) => Run(RemoveNodeScript, _p, S(nodeId)) == 1;

    public void TouchHost(string matchId, DateTimeOffset now)
    {
        long ms = Ms(now);
        // After a renewal at 10000 ms, one at 10900 is skipped and one at 11000 goes to the
        // server.
        if (_touched.TryGetValue(matchId, out long last) && ms - last < 1000) return;
        // a relay process never removes matches itself: forget the renewals of matches not heard for a while
        if (_touched.Count > 50_000)
            foreach (var (id, t) in _touched) if (ms - t > 10_000) _touched.TryRemove(id, out _);
        _touched[matchId] = ms;
        // A result of 0 means the match is gone, so its entry is not kept.
        if (Run(TouchScript, _p, matchId, S(ms), S(_ttlMs)) == 0) _touched.TryRemove(matchId, out _);
    }

    public IReadOnlyList<string> RemoveSilent(DateTimeOffset cutoff)
    {
        // Exclude.Stop spares a host last heard exactly at the cutoff.
        var ids = _db.SortedSetRangeByScore(_p + "seen", double.NegativeInfinity, Ms(cutoff), Exclude.Stop);
        if (ids.Length == 0) return Array.Empty<string>();
        var gone = new List<string>();
        // another matchmaker may sweep the same match at once: only the one whose removal took it reports it
        foreach (var id in ids) if (Remove(id!)) gone.Add(id!);
        return gone;
    }

    /// <summary>
    /// Only a hint, as another process may take the id next; the create and join scripts check
    /// again.
    /// </summary>
    public bool NodeIdFree(uint nodeId) => !_db.KeyExists(_p + "n:" + S(nodeId));

    public IReadOnlyList<string> MatchesOnRelay(string relay) =>
        _db.SetMembers(_p + "rm:" + relay).Select(v => (string)v!).ToList();

    /// <summary>
    /// Overwrites the relay's single entry, for example "3|9|12000|" followed by the time in
    /// milliseconds. The entry has no expiry and stays until RemoveRelay.
    /// </summary>
    public void Heartbeat(RelayInfo info) =>
        _db.HashSet(_p + "relays", info.Address,
            string.Create(CultureInfo.InvariantCulture, $"{info.Matches}|{info.Peers}|{info.BytesPerSecond}|{Ms(info.Seen)}"));

    public IReadOnlyList<(RelayInfo Info, long Placed)> Relays()
    {
        var all = _db.HashGetAll(_p + "relays");
        var result = new List<(RelayInfo, long)>(all.Length);
        foreach (var e in all)
        {
            var parts = ((string)e.Value!).Split('|');
            if (parts.Length != 4) continue;
            var info = new RelayInfo(e.Name!, int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
                long.Parse(parts[2], CultureInfo.InvariantCulture), DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(parts[3], CultureInfo.InvariantCulture)));
            // Placed counts matches assigned to the relay at creation, including those it has not
            // heard from yet, so it can run ahead of the relay's own reported number.
            result.Add((info, _db.SetLength(_p + "rm:" + info.Address)));
        }
        return result;
    }

    /// <summary>
    /// Leaves the relay's 'rm:' set alone, so MatchesOnRelay still answers for it afterwards.
    /// </summary>
    public bool RemoveRelay(string address) => _db.HashDelete(_p + "relays", address);

    public void Dispose() => _redis.Dispose();
}
