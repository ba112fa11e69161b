namespace Grimhold.Platform.Net;

/// <summary>
/// One link between the server and a client. On the server there is one per client (id 0 is the host's own
/// client); on a client the single connection to the server has id 0. Counters are readable at any time.
/// </summary>
public sealed class NetworkConnection
{
    internal NetworkConnection(int id, bool isLocal, string address)
    {
        ConnectionId = id;
        IsLocal = isLocal;
        Address = address;
    }

    public int ConnectionId { get; }
    /// <summary>The host's own client part (no transport in between).</summary>
    public bool IsLocal { get; }
    public string Address { get; }

    /// <summary>The client has loaded the server's scene and receives spawns, RPCs and state.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>On the server: the player object asked for by this connection.</summary>
    public NetworkIdentity? PlayerObject { get; internal set; }

    internal readonly HashSet<NetworkIdentity> _owned = new();
    /// <summary>On the server: objects this connection owns (its player included).</summary>
    public IReadOnlyCollection<NetworkIdentity> OwnedObjects => _owned;

    public long BytesSent { get; internal set; }
    public long BytesReceived { get; internal set; }
    public long MessagesSent { get; internal set; }
    public long MessagesReceived { get; internal set; }
    public long PacketsSent { get; internal set; }
    public long PacketsReceived { get; internal set; }
    /// <summary>Frames dropped as malformed, refused or misdirected.</summary>
    public long MessagesDropped { get; internal set; }
    /// <summary>Commands the game refused (not this sender's to give, implausible or repeated too soon).</summary>
    public long CommandsRefused { get; internal set; }

    // when the server saw it connect, and whether it has ever been ready (see NetworkSystem.ReadyTimeoutSeconds)
    internal double _connectedAt;
    internal bool _everReady;

    internal Func<int>? _rtt;
    /// <summary>Round-trip time in milliseconds (0 for the host's own client, -1 when unknown).</summary>
    public int RoundTripMs => IsLocal ? 0 : _rtt?.Invoke() ?? -1;

    // what this connection's bad traffic may still write to the log in the current second (see NetworkSystem)
    internal double _logWindowStart = double.NegativeInfinity;
    internal int _logLinesInWindow;
    internal long _logSuppressed;

    internal readonly NetworkWriter[] _batches = { new(256), new(256) };
    /// <summary>The host's own client: flushed batches waiting for the next receive (pooled arrays, valid up to the length).</summary>
    internal readonly Queue<(byte[] data, int length)> _localInbox = new();

    public override string ToString() => $"connection {ConnectionId}{(IsLocal ? " (local)" : "")}";
}
