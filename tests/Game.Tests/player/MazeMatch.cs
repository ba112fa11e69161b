using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Player;

/// <summary>
/// A maze match with the level's in-game screen, the real player template and a small weapon catalogue
/// (axe, pistol) plus the chest money, so the session messages have everything they touch.
/// </summary>
internal static class MazeMatch
{
    public const string Pistol = "Pistol";

    public static void Setup(World w, NetworkManager manager)
    {
        // every machine enters empty-handed and without a nickname: the tests give the hands and names they need
        MatchSaves.Give(w, MatchSaves.EmptyHanded());
        w.Scenes.Register(0, "menu", _ => { });
        w.Scenes.Register(2, MazeLevel.SceneName, BuildLevel);
        var player = PlayerTemplate.Build(w);
        var axe = w.Template("axe_test") ?? w.CreateTemplate("axe_test");
        if (axe.GetComponent<weapon_params>() == null)
        {
            axe.AddComponent<NetworkIdentity>();
            axe.AddComponent(new weapon_params { fullname = "Axe" });
        }
        var pistol = MazeTemplates.Pistol(w);
        if (pistol.GetComponent<weapon_params>() == null) pistol.AddComponent(new weapon_params { fullname = Pistol, kalibur = 9, magazine_max = 12 });
        if (pistol.GetComponent<NetworkIdentity>() == null) pistol.AddComponent<NetworkIdentity>();
        var money = w.Template("dengi") ?? w.CreateTemplate("dengi");
        if (money.GetComponent<NetworkIdentity>() == null) money.AddComponent<NetworkIdentity>();
        var inv = player.GetComponent<inventar>()!;
        inv.weapons_massivee = new List<GameObject?> { axe, pistol };
        inv.money_in_sunduk = money;
        manager.PlayerTemplate = player;
        manager.SpawnableTemplates.AddRange(new[] { axe, pistol, money });
    }

    private static void BuildLevel(World w)
    {
        MazeLevel.Build(w);
        var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = Array.Empty<string>() });
        var controls = OnScreenControls.Build(w, canvas);
        controls.SetActive(false);
        canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
    }

    public static MatchOptions Options => new() { OnlineScene = MazeLevel.SceneName, OfflineScene = "menu" };

    /// <summary>Starts the match and steps until every machine's own spectator has started.</summary>
    public static SimulatedMatch Start(int clients)
    {
        var m = SimulatedMatch.Start(clients, Setup, Options);
        WaitForSpectators(m, m.All.ToArray());
        return m;
    }

    public static void WaitForSpectators(SimulatedMatch m, params World[] worlds)
    {
        int n = m.All.Count();
        Assert.True(m.RunUntil(() => worlds.All(w => w.Find("SPECTATOR") != null) && m.All.All(w => Players(w).Count == n), 10f),
            "spectators did not start everywhere");
        m.Run(0.2f);
    }

    public static List<vesk_controlll_network> Players(World w) => w.FindObjectsOfType<vesk_controlll_network>();
    public static vesk_controlll_network Own(World w) => Players(w).Single(p => p.IsLocalPlayer);
    public static vesk_controlll_network Copy(World w, uint netId) => Players(w).Single(p => p.NetId == netId);

    public static string Text(World w, string name) => w.Find(name)?.GetComponent<Text>()?.Value ?? "<none>";

    /// <summary>Turns a machine's spectator into a real player and waits until every machine has followed.</summary>
    public static void MakeReal(SimulatedMatch m, World w, Vector3 at)
    {
        var me = Own(w);
        me.TurnRealPlayer(at);
        uint id = me.NetId;
        Assert.True(m.RunUntil(() => m.All.All(x => !Copy(x, id).spectator_noww), 5f), "the real-player notice did not reach everyone");
    }

    public static GameObject? Spawned(World w, uint netId) => w.Network.FindObject(netId);
}
