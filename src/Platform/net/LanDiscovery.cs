using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net;
using System.Text;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// LAN discovery: a host announces itself (key, version and a data text such as its level's scene name)
/// by UDP broadcast at an interval; a listener reports every announcement it hears with the sender's
/// address. Port, key, version, interval and the broadcast address are settings; the sockets are polled
/// on the main thread in Update, so callbacks come between frames.
/// </summary>
public class LanDiscovery : Component
{
    public const int MaxDataBytes = 1024;
    /// <summary>Sender addresses remembered in <see cref="BroadcastsReceived"/>; the address first heard longest ago makes room.</summary>
    public const int MaxSendersKept = 64;
    private const int HeaderBytes = 14;

    public int BroadcastPort = 47777;
    public int BroadcastKey = 2222;
    public int BroadcastVersion = 1;
    public int BroadcastSubVersion = 1;
    /// <summary>Seconds between two announcements.</summary>
    public float BroadcastInterval = 1f;
    /// <summary>Where announcements go: the LAN's broadcast address in the product, 127.255.255.255 in tests.</summary>
    public string BroadcastAddress = "255.255.255.255";
    /// <summary>The text announced (the level's scene name).</summary>
    public string BroadcastData = "HELLO";

    [NonCloned] private Socket? _socket;
    [NonCloned] private IPEndPoint? _target;
    [NonCloned] private double _nextAnnounce;
    [NonCloned] private readonly byte[] _buffer = new byte[HeaderBytes + 2 + MaxDataBytes + 64];
    [NonCloned] private Dictionary<string, string>? _heard;
    [NonCloned] private readonly Queue<string> _heardOrder = new();

    public bool IsRunning { get; private set; }
    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>The last data heard from each sender address since listening started.</summary>
    public IReadOnlyDictionary<string, string> BroadcastsReceived => _heard ??= new();

    /// <summary>Raised with every announcement heard, after <see cref="OnReceivedBroadcast"/>.</summary>
    public event Action<string, string>? BroadcastReceived;

    /// <summary>Checks the settings; false (with an error line) when they cannot work.</summary>
    public bool Initialize()
    {
        if (IsRunning) StopBroadcast();
        IsInitialized = false;
        if (BroadcastPort <= 0 || BroadcastPort > 65535) { World.Log.Error($"LAN discovery: bad port {BroadcastPort}."); return false; }
        if (!IPAddress.TryParse(BroadcastAddress, out _)) { World.Log.Error($"LAN discovery: bad broadcast address {BroadcastAddress}."); return false; }
        if (Encoding.UTF8.GetByteCount(BroadcastData ?? "") > MaxDataBytes) { World.Log.Error("LAN discovery: announcement data too long."); return false; }
        IsInitialized = true;
        return true;
    }

    /// <summary>Starts announcing <see cref="BroadcastData"/> every <see cref="BroadcastInterval"/> seconds.</summary>
    public bool StartAsServer()
    {
        if (!IsInitialized && !Initialize()) return false;
        if (IsRunning) StopBroadcast();
        try
        {
            var address = IPAddress.Parse(BroadcastAddress);
            if (!LoopbackGuard.Check(World, address, "LAN discovery")) return false;
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, Blocking = false };
            // announcements meant for loopback leave from loopback
            s.Bind(new IPEndPoint(address.GetAddressBytes()[0] == 127 ? IPAddress.Loopback : IPAddress.Any, 0));
            _socket = s;
            _target = new IPEndPoint(address, BroadcastPort);
        }
        catch (SocketException ex) { World.Log.Error($"LAN discovery could not start announcing: {ex.Message}"); return false; }
        IsRunning = IsServer = true;
        _nextAnnounce = 0;
        Announce();
        return true;
    }

    /// <summary>Starts listening for announcements on <see cref="BroadcastPort"/>.</summary>
    public bool StartAsClient()
    {
        if (!IsInitialized && !Initialize()) return false;
        if (IsRunning) StopBroadcast();
        try
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.Bind(new IPEndPoint(IPAddress.Any, BroadcastPort));
            _socket = s;
        }
        catch (SocketException ex) { World.Log.Error($"LAN discovery could not listen on port {BroadcastPort}: {ex.Message}"); return false; }
        _heard = new();
        _heardOrder.Clear();
        IsRunning = IsClient = true;
        return true;
    }

    public void StopBroadcast()
    {
        _socket?.Dispose();
        _socket = null;
        IsRunning = IsServer = IsClient = false;
    }

    /// <summary>An announcement was heard: the sender's address and its data.</summary>
    public virtual void OnReceivedBroadcast(string fromAddress, string data) { }

    protected internal override void Update()
    {
        if (!IsRunning || _socket == null) return;
        if (IsServer) { if (World.Time.UnscaledTime >= _nextAnnounce) Announce(); }
        else Listen();
    }

    protected internal override void OnDisable() => StopBroadcast();
    protected internal override void OnDestroy() => StopBroadcast();

    private void Announce()
    {
        _nextAnnounce = World.Time.UnscaledTime + Math.Max(0.05f, BroadcastInterval);
        if (Encoding.UTF8.GetByteCount(BroadcastData ?? "") > MaxDataBytes) { World.Log.Error("LAN discovery: announcement data too long; not sent."); return; }
        int n = Encode(_buffer, BroadcastKey, BroadcastVersion, BroadcastSubVersion, BroadcastData);
        try { _socket!.SendTo(_buffer.AsSpan(0, n), SocketFlags.None, _target!); }
        catch (SocketException ex) { World.Log.Warning($"LAN announcement not sent: {ex.Message}"); }
    }

    private void Listen()
    {
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        for (int i = 0; i < 64; i++)
        {
            int n;
            try
            {
                if (_socket!.Available <= 0) return;
                n = _socket.ReceiveFrom(_buffer, ref from);
            }
            catch (SocketException) { return; }
            if (!TryDecode(_buffer.AsSpan(0, n), BroadcastKey, BroadcastVersion, BroadcastSubVersion, out var data)) continue;
            string address = ((IPEndPoint)from).Address.ToString();
            Remember(address, data);
            OnReceivedBroadcast(address, data);
            BroadcastReceived?.Invoke(address, data);
            if (!IsRunning) return;
        }
    }

    // UDP senders are easy to forge: only the most recent few addresses are kept
    private void Remember(string address, string data)
    {
        var heard = _heard ??= new();
        if (!heard.ContainsKey(address))
        {
            while (heard.Count >= MaxSendersKept && _heardOrder.TryDequeue(out var oldest)) heard.Remove(oldest);
            _heardOrder.Enqueue(address);
        }
        heard[address] = data;
    }

    /// <summary>Announcement layout: key, version, sub-version (int32 each), data as a 2-byte count and UTF-8.</summary>
    public static int Encode(byte[] into, int key, int version, int subVersion, string? data)
    {
        BinaryPrimitives.WriteInt32LittleEndian(into.AsSpan(0), key);
        BinaryPrimitives.WriteInt32LittleEndian(into.AsSpan(4), version);
        BinaryPrimitives.WriteInt32LittleEndian(into.AsSpan(8), subVersion);
        int n = Encoding.UTF8.GetBytes(data ?? "", into.AsSpan(HeaderBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(into.AsSpan(12), (ushort)n);
        return HeaderBytes + n;
    }

    /// <summary>False for packets of another program, key or version, or malformed ones.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> packet, int key, int version, int subVersion, out string data)
    {
        data = "";
        if (packet.Length < HeaderBytes) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(packet) != key) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(packet[4..]) != version) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(packet[8..]) != subVersion) return false;
        int n = BinaryPrimitives.ReadUInt16LittleEndian(packet[12..]);
        if (n > MaxDataBytes || packet.Length != HeaderBytes + n) return false;
        try { data = new UTF8Encoding(false, true).GetString(packet.Slice(HeaderBytes, n)); }
        catch (ArgumentException) { return false; }
        return true;
    }
}
