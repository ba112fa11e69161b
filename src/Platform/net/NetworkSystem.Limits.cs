using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

// What one connection may cost the host: refusals of its commands go through its rate-limited log, and a
// connection that never says it is ready is dropped.
public sealed partial class NetworkSystem
{
    /// <summary>Seconds a client may take from connecting to its first Ready before the server drops it.</summary>
    public double ReadyTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// A game-level refusal of what <paramref name="from"/> sent: counted on the connection and written through
    /// its rate-limited log (a few lines a second; the rest are counted and summed up). Null (the host itself)
    /// writes the line as it is.
    /// </summary>
    public void LogRefusal(NetworkConnection? from, string line)
    {
        if (from == null || from.IsLocal)
        {
            if (from != null) from.CommandsRefused++;
            Log.Error(line);
            return;
        }
        from.CommandsRefused++;
        from.MessagesDropped++;
        LogFrom(from, LogLevel.Error, line);
    }

    /// <summary>Drops remote connections that have not sent their first Ready within <see cref="ReadyTimeoutSeconds"/>.</summary>
    private void DropSilentConnections()
    {
        if (!IsServerActive || ReadyTimeoutSeconds <= 0) return;
        double now = _world.Time.UnscaledTime;
        List<NetworkConnection>? late = null;
        foreach (var c in _connections.Values)
            if (!c.IsLocal && !c._everReady && now - c._connectedAt > ReadyTimeoutSeconds) (late ??= new()).Add(c);
        if (late == null) return;
        foreach (var c in late)
        {
            Log.Warning($"{c} sent no Ready within {ReadyTimeoutSeconds:0.#} s; dropped.");
            TimedOutConnections++;
            Disconnect(c);
        }
    }

    /// <summary>Connections dropped because they never became ready.</summary>
    public long TimedOutConnections { get; private set; }
}
