using Grimhold.Platform;
using Grimhold.Platform.Net;

namespace Grimhold.Game;

// The game messages that bring a player into the shared world: a new spectator's two requests, and the
// turning of a spectator into a real player on every machine. The rest of the game's messages live in their
// own files.
public sealed partial class vesk_controlll_network : NetworkBehaviour
{
    protected override void Awake()
    {
        // registered when the class is first used in this world
        if (World.Network.Registry.Find(typeof(vesk_controlll_network), MessageKind.Rpc, nameof(Rpc_guys_he_now_real_player)) == null)
            RegisterMessages(World.Network);
    }

    /// <summary>Registers this class's messages with the world's multiplayer layer (again is harmless).</summary>
    public static void RegisterMessages(NetworkSystem net)
    {
        var reg = net.Registry;
        reg.RegisterScript(nameof(vesk_controlll_network), 0);
        reg.RegisterCommand<vesk_controlll_network, int>(nameof(Cmd_i_need_info_about_all_players_or_spectators),
            _ => 0, (p, _) => p.Cmd_i_need_info_about_all_players_or_spectators());
        reg.RegisterCommand<vesk_controlll_network, uint>(nameof(Cmd_now_im_real_player),
            r => r.ReadNetId(), (p, id) => p.Cmd_now_im_real_player(id));
        reg.RegisterCommand<vesk_controlll_network, uint>(nameof(Cmd_i_need_server_objekts),
            r => r.ReadNetId(), (p, id) => p.Cmd_i_need_server_objekts(id));
        reg.RegisterRpc<vesk_controlll_network, uint>(nameof(Rpc_guys_he_now_real_player),
            r => r.ReadNetId(), (p, id) => p.Rpc_guys_he_now_real_player(id));
    }

    // ---- sending ----

    public void CallCmd_i_need_info_about_all_players_or_spectators() =>
        SendCommand(nameof(Cmd_i_need_info_about_all_players_or_spectators), new NetworkWriter());

    public void CallCmd_now_im_real_player(uint id_of_pla)
    {
        var w = new NetworkWriter();
        w.WriteNetId(id_of_pla);
        SendCommand(nameof(Cmd_now_im_real_player), w);
    }

    public void CallCmd_i_need_server_objekts(uint ididid)
    {
        var w = new NetworkWriter();
        w.WriteNetId(ididid);
        SendCommand(nameof(Cmd_i_need_server_objekts), w);
    }

    public void CallRpc_guys_he_now_real_player(uint iddddd)
    {
        var w = new NetworkWriter();
        w.WriteNetId(iddddd);
        SendRpc(nameof(Rpc_guys_he_now_real_player), w);
    }

    // ---- host effects ----

    /// <summary>Host: every real player is announced to the asking client through the asker's object.</summary>
    internal void Cmd_i_need_info_about_all_players_or_spectators()
    {
        var all = World.FindGameObjectsWithTag("Player");
        World.Log.Info(all.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var p in all)
        {
            var c = p.GetComponent<vesk_controlll_network>();
            if (c == null || c.spectator_noww) continue;
            CallRpc_guys_he_now_real_player(c.NetId);
        }
    }

    internal void Cmd_now_im_real_player(uint id_of_pla) => CallRpc_guys_he_now_real_player(id_of_pla);

    /// <summary>Host: the generated level's objects for a joining client (levels without a generator send nothing).</summary>
    internal void Cmd_i_need_server_objekts(uint ididid) => SendServerObjects(ididid);

    partial void SendServerObjects(uint ididid);

    // ---- client effects ----

    /// <summary>Every machine: the named spectator becomes a real player here too.</summary>
    internal void Rpc_guys_he_now_real_player(uint iddddd)
    {
        foreach (var p in World.FindGameObjectsWithTag("Player"))
        {
            var c = p.GetComponent<vesk_controlll_network>();
            if (c == null || c.NetId != iddddd) continue;
            c.spectator_noww = false;
            var inv = p.GetComponent<inventar>();
            if (inv != null) inv.Enabled = true;
            c.RunStartUp();
            c.d3_model_of_player?.SetActive(true);
        }
    }

    /// <summary>
    /// The owning machine's half of entering the game from spectating: placed at <paramref name="spawnPoint"/>,
    /// set up as the own real player, body shown, and the host told so every machine follows.
    /// </summary>
    public void TurnRealPlayer(System.Numerics.Vector3 spawnPoint)
    {
        spectator_noww = false;
        Transform.Position = spawnPoint;
        var inv = GetComponent<inventar>();
        if (inv != null) inv.Enabled = true;
        RunStartUp();
        d3_model_of_player?.SetActive(true);
        CallCmd_now_im_real_player(NetId);
    }

    /// <summary>Chat line from the on-screen chat field, handed to the host by the chat message.</summary>
    public void SendChatLine(string text) => SayItToServer(text);

    partial void SayItToServer(string text);

    // ---- what this machine is for the object ----

    /// <summary>This machine's own player object.</summary>
    public bool IsOwnObject => IsLocalPlayer;
    /// <summary>This machine runs the host.</summary>
    public bool IsHostMachine => World.Network.IsServerActive;
    public uint netId => NetId;
}
