using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Player;

/// <summary>A match with the real player template in a small level that has the HUD objects the controller looks for.</summary>
internal static class PlayerFixture
{
    public const string Menu = "menu", Level = "level";

    public static void Setup(World w, NetworkManager m)
    {
        w.Scenes.Register(0, Menu, _ => { });
        w.Scenes.Register(1, Level, BuildLevel);
        m.PlayerTemplate = PlayerTemplate.Build(w);
    }

    public static void BuildLevel(World world)
    {
        var canvas = UiFactory.CreateCanvas(world, "Canvas_prefab");
        UiFactory.Label(canvas, "players_count", "0", UiFactory.Anchor.TopLeft, new Vector2(40, -100), new Vector2(60, 30));
        world.CreateObject("ochki");
        OnScreenControls.Build(world, canvas);
    }

    public static MatchOptions Options => new() { OnlineScene = Level, OfflineScene = Menu };

    public static List<vesk_controlll_network> Players(World w) => w.FindObjectsOfType<vesk_controlll_network>();

    public static vesk_controlll_network Own(World w) => Players(w).Single(p => p.IsLocalPlayer);

    public static vesk_controlll_network Copy(World w, uint netId) => Players(w).Single(p => p.NetId == netId);

    /// <summary>Every machine asks for its player; steps until each sees all of them started.</summary>
    public static void AddPlayers(SimulatedMatch m)
    {
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        int n = m.All.Count();
        Assert.True(m.RunUntil(() => m.All.All(w => Players(w).Count == n), 10f), "players did not appear everywhere");
        m.Run(0.1f);
    }

    /// <summary>A host-only match whose host player has started as a spectator.</summary>
    public static SimulatedMatch HostAlone()
    {
        var m = SimulatedMatch.Start(0, Setup, Options);
        AddPlayers(m);
        return m;
    }

    /// <summary>
    /// A host-only match whose own player has turned real at the origin, facing +Z (no floor: the tests using
    /// it read horizontal motion only).
    /// </summary>
    public static (SimulatedMatch, vesk_controlll_network) RealPlayer()
    {
        var m = HostAlone();
        var me = Own(m.Host);
        me.TurnRealPlayer(Vector3.Zero);
        m.Run(0.2f);
        me.Transform.Rotation = Quaternion.Identity;
        return (m, me);
    }

    /// <summary>Screen position of the UI object <paramref name="name"/>.</summary>
    public static Vector2 Centre(World w, string name)
    {
        var p = w.Find(name)!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Host: a further player object owned by nobody on this machine, real from the start.</summary>
    public static vesk_controlll_network SpawnOtherRealPlayer(World host, Vector3 at)
    {
        var obj = host.Instantiate(host.Template(PlayerTemplate.Name)!, at, Quaternion.Identity);
        var c = obj.GetComponent<vesk_controlll_network>()!;
        c.spectator_noww = false;
        // owned by no connection, so nobody reports its transform: the test moves it by hand
        obj.GetComponent<interpolation_vesk>()!.Enabled = false;
        host.Network.Spawn(obj);
        return c;
    }
}
