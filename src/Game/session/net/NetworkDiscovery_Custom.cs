using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Game.Session;

/// <summary>
/// LAN discovery on "net_manager": a host announces its level's scene name; a searching client joins the
/// first host it hears, one second later. The broadcast address is a setting (the command line may set it).
/// </summary>
public sealed class NetworkDiscovery_Custom : LanDiscovery
{
    /// <summary>Our announcements carry this key, so other programs on the LAN are not mistaken for hosts.</summary>
    public const int GameKey = 0x4752; // "GR"

    /// <summary>Sender address of the last announcement heard.</summary>
    public string adress = "";
    /// <summary>Data of the last announcement heard: the host's level scene name.</summary>
    public string dataa = "";
    public NetworkManager_Custom? netw_managa;

    // Senders already warned about: a chatty program on the LAN gets one log line, not one per announcement.
    [Grimhold.Platform.Scene.NonCloned] private readonly HashSet<string> _warnedSenders = new();
    private const int MaxWarnedSenders = 64;

    protected override void Awake()
    {
        BroadcastKey = GameKey;
        if (World.Launch.LanBroadcast is { Length: > 0 } address) BroadcastAddress = address;
        if (World.Launch.LanPort is int port) BroadcastPort = port;
    }

    public override void OnReceivedBroadcast(string adrrr_in, string dataaa_in)
    {
        // only a host of one of our levels is joined
        if (NetworkManager_Custom.LevelScenes.IndexOf(dataaa_in) < 0)
        {
            if (_warnedSenders.Count < MaxWarnedSenders && _warnedSenders.Add(adrrr_in))
                World.Log.Warning($"LAN announcement from {adrrr_in} names no level ('{Shorten(dataaa_in)}'); ignored (further ones from it are ignored silently).");
            return;
        }
        adress = adrrr_in;
        dataa = dataaa_in;
        netw_managa = NetworkManager_Custom.Find(World);
        connect_to_server();
    }

    public void connect_to_server()
    {
        if (netw_managa == null) return;
        netw_managa.SetupIPAddress_and_port(adress, dataa);
        Main_Menu.Find(World)?.ShowMessage(adress);
        // one client per search, however many announcements arrive before it starts
        if (!netw_managa.IsInvoking(nameof(NetworkManager_Custom.Connecting_Now)) && !netw_managa.IsNetworkActive)
            netw_managa.Invoke(nameof(NetworkManager_Custom.Connecting_Now), 1f);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
