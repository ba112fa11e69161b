namespace Grimhold.Platform.Net;

/// <summary>Receives what a transport delivers during <see cref="ITransport.Poll"/>, on the main thread.</summary>
public interface ITransportHandler
{
    /// <summary>A connection is up. On a client the id is always 0 (the server).</summary>
    void OnTransportConnected(int connectionId);
    void OnTransportData(int connectionId, int channel, ReadOnlySpan<byte> data);
    void OnTransportDisconnected(int connectionId, string reason);
}

/// <summary>
/// Moves packets between one machine and its peers. Channel 0 is reliable and ordered; channel 1 is
/// unreliable and sequenced (a late packet older than one already delivered is dropped). A transport is
/// either a server (connection ids from 1) or a client (one connection, id 0).
/// </summary>
public interface ITransport : IDisposable
{
    public const int ReliableChannel = 0;
    public const int UnreliableChannel = 1;
    /// <summary>
    /// Largest packet any transport carries on the reliable channel: what LiteNetLib reassembles from its 64
    /// fragments at the smallest MTU it starts with. Bigger sends are refused by the session, never silently lost.
    /// </summary>
    public const int MaxReliablePacketBytes = 64_000;

    bool IsServer { get; }
    bool IsClient { get; }

    /// <summary>Starts listening on <paramref name="port"/>; false (with <paramref name="error"/>) when it cannot.</summary>
    bool StartServer(int port, int maxConnections, out string error);

    /// <summary>Starts connecting; success or failure arrives as a connected or disconnected event.</summary>
    bool StartClient(string address, int port, out string error);

    void Send(int connectionId, int channel, ReadOnlySpan<byte> data);
    void Disconnect(int connectionId);
    void Stop();

    /// <summary>Called after each step's sends: puts what was queued on the wire now (no-op where sends go at once).</summary>
    void Flush() { }

    /// <summary>Delivers every pending event to <paramref name="handler"/>.</summary>
    void Poll(ITransportHandler handler);

    /// <summary>Round-trip time in milliseconds, or -1 when unknown.</summary>
    int RoundTripMs(int connectionId);

    string RemoteAddress(int connectionId);

    /// <summary>Largest packet the channel carries to that connection in one send.</summary>
    int MaxPacketSize(int connectionId, int channel);
}
