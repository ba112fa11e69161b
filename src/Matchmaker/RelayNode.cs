/*
 * Runs one UDP relay against the shared Redis store and keeps its load visible to the fleet.
 * RelayNode.Start connects the store, opens the relay on it and then starts the heartbeat, whose
 * timer prunes the relay, measures its load and writes both address and figures to the directory.
 * Disposal goes in the reverse order, because the heartbeat uses the relay and the store, and the
 * relay uses the store.
 */
using System.Net;

namespace Grimhold.Matchmaker;

/// <summary>Writes a relay's address and load into the fleet's directory every heartbeat interval.</summary>
public sealed class RelayHeartbeat : IDisposable
{
    private readonly UdpRelay _relay;
    private readonly IRelayDirectory _directory;
    private readonly MatchmakerOptions _options;
    private readonly Timer _timer;
    private long _lastBytes, _lastTicks;
    private long _nextLog;

    public string Address { get; }

    public RelayHeartbeat(UdpRelay relay, IRelayDirectory directory, MatchmakerOptions options)
    {
        _relay = relay;
        _directory = directory;
        _options = options;
        Address = MatchService.Endpoint(relay.LocalEndPoint);
        _lastTicks = Environment.TickCount64;
        // the first beat is written before the relay is announced, so a match can be placed on it at once
        _directory.Heartbeat(new RelayInfo(Address, 0, 0, 0, options.Clock.GetUtcNow()));
        _timer = new Timer(_ => Beat(), null, options.HeartbeatInterval, options.HeartbeatInterval);
    }

    /// <summary>
    /// Runs on a pool thread, where an escaping exception would end the process, so a store failure
    /// is logged and the next tick tries again.
    /// </summary>
    private void Beat()
    {
        try
        {
            _relay.Prune();
            long bytes = _relay.BytesIn + _relay.BytesOut, ticks = Environment.TickCount64;
            // 50000 more bytes over 2000 ms give 25000 per second. A forwarded datagram counts on
            // arrival and again on departure. With no time elapsed the rate is 0, which avoids a
            // division by zero.
            long bps = ticks > _lastTicks ? (bytes - _lastBytes) * 1000 / (ticks - _lastTicks) : 0;
            (_lastBytes, _lastTicks) = (bytes, ticks);
            var (matches, peers) = _relay.Load();
            _directory.Heartbeat(new RelayInfo(Address, matches, peers, bps, _options.Clock.GetUtcNow()));
        }
        catch (Exception e)
        {
            long now = Environment.TickCount64;
            // Logs at most one failure per five seconds.
            if (now < _nextLog) return;
            _nextLog = now + 5000;
            _options.Log?.Invoke($"relay {Address}: heartbeat failed: {e.Message}");
        }
    }

    /// <summary>
    /// Does not wait for a beat already running; if that one then fails, Beat catches it.
    /// </summary>
    public void Dispose() => _timer.Dispose();
}

/// <summary>A relay of the fleet in its own process: the UDP relay on the shared store, with its heartbeat.</summary>
public sealed class RelayNode : IDisposable
{
    private readonly RedisMatchStore _store;
    private readonly RelayHeartbeat _heartbeat;

    public UdpRelay Relay { get; }
    public IPEndPoint RelayEndPoint => Relay.LocalEndPoint;
    /// <summary>
    /// Uses the bound address, so a relay asked for port 0 prints the port it really got.
    /// </summary>
    public string StartLine => $"relay relay={MatchService.Endpoint(RelayEndPoint)} store={_store.Url}";

    private RelayNode(RedisMatchStore store, UdpRelay relay, RelayHeartbeat heartbeat)
    {
        _store = store;
        Relay = relay;
        _heartbeat = heartbeat;
    }

    public static RelayNode Start(MatchmakerOptions options)
    {
        if (options.StoreUrl == null) throw new ArgumentException("a relay of the fleet needs --store redis://HOST:PORT");
        var store = RedisMatchStore.Connect(options.StoreUrl, options.HostTimeout);
        UdpRelay? relay = null;
        try
        {
            relay = new UdpRelay(options.Relay, store, options.Clock, options.Log, options.RelayThreads);
            return new RelayNode(store, relay, new RelayHeartbeat(relay, store, options));
        }
        catch
        {
            // Null when the relay's own constructor threw; then only the store needs closing.
            relay?.Dispose();
            store.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _heartbeat.Dispose();
        Relay.Dispose();
        _store.Dispose();
    }
}
