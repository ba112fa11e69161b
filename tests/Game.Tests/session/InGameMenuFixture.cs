using System.Numerics;
using Grimhold.Platform;
using Grimhold.Platform.Net;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Tests.Session;

// Stand-ins for the player controller, inventory and spawn-point chooser, reached by the in-game menu by
// class and member name. They keep only what the menu touches: the forms and names of a player object, and
// the real-player notice travelling host-ward as a command and back to every machine as an RPC.

internal sealed class vesk_controlll_network : NetworkBehaviour
{
    public bool spectator_noww = true;
    public GameObject? d3_model_of_player;
    [NonCloned] public int StartUps;

    public static void Register(NetworkSystem net)
    {
        net.Registry.RegisterCommand<vesk_controlll_network, uint>(nameof(Cmd_now_im_real_player), r => r.ReadPackedUInt32(), (p, id) => p.Cmd_now_im_real_player(id));
        net.Registry.RegisterRpc(typeof(vesk_controlll_network), nameof(Rpc_guys_he_now_real_player),
            (b, r) => ((vesk_controlll_network)b).Rpc_guys_he_now_real_player(r.ReadPackedUInt32()));
    }

    protected override void Start() => RunStartUp();

    public void RunStartUp()
    {
        StartUps++;
        string id = NetId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameObject.Name = (IsLocalPlayer, spectator_noww) switch
        {
            (true, true) => "SPECTATOR",
            (true, false) => "MY_PLAYER",
            (false, true) => "not_me_spectator" + id,
            _ => "ANOTHER_PLAYER" + id,
        };
        if (spectator_noww) d3_model_of_player?.SetActive(false);
    }

    public void CallCmd_now_im_real_player(uint id)
    {
        var w = new NetworkWriter();
        w.WritePackedUInt32(id);
        SendCommand(nameof(Cmd_now_im_real_player), w);
    }

    private void Cmd_now_im_real_player(uint id)
    {
        var w = new NetworkWriter();
        w.WritePackedUInt32(id);
        SendRpc(nameof(Rpc_guys_he_now_real_player), w);
    }

    private void Rpc_guys_he_now_real_player(uint id)
    {
        foreach (var p in World.FindGameObjectsWithTag("Player"))
        {
            var c = p.GetComponent<vesk_controlll_network>();
            if (c == null || c.NetId != id || c.IsLocalPlayer) continue;
            c.spectator_noww = false;
            c.RunStartUp();
            c.d3_model_of_player?.SetActive(true);
        }
    }
}

internal sealed class inventar : Component { }

internal sealed class spawn_pos_for_u : Component
{
    public Vector3 take_yourpose_please;
    [NonCloned] public int Asked;
    public void Give_me_pos() { Asked++; take_yourpose_please = new Vector3(12 + Asked, 1, 30); }
}

internal static class HudLevel
{
    public const string Menu = "menu", Level = "2levvv";

    public static void Setup(World w, NetworkManager m)
    {
        w.Scenes.Register(0, Menu, _ => { });
        w.Scenes.Register(2, Level, world =>
        {
            world.CreateObject("GENERATED_MMM").AddComponent<spawn_pos_for_u>();
            var controls = world.CreateObject("MobileSingleStickControl");
            controls.SetActive(false);
            LevelCanvas.Build(world, new LevelHudOptions { LevelTunes = Array.Empty<string>(), MobileControls = controls });
        });
        var player = w.CreateTemplate("player");
        player.Tag = "Player";
        player.AddComponent<NetworkIdentity>();
        var body = w.CreateTemplatePart("d3_model_of_player", player.Transform);
        player.AddComponent(new vesk_controlll_network { d3_model_of_player = body });
        player.AddComponent(new inventar { Enabled = false });
        m.PlayerTemplate = player;
        vesk_controlll_network.Register(w.Network);
    }

    public static MatchOptions Options => new() { OnlineScene = Level, OfflineScene = Menu, Seed = 3 };

    public static MenuInGAME Menu_(World w) => w.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!;
    public static Button Respawn(World w) => w.FindIncludingInactive("Button_respawn")!.GetComponent<Button>()!;
}
