using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Content;

/// <summary>A simulated match of the game's own scenes under the game's own session manager.</summary>
internal static class GameMatch
{
    public static SimulatedMatch Start(string scene, int clients) =>
        SimulatedMatch.Start(clients, (w, _) => GameScenes.Register(w), new MatchOptions { OnlineScene = scene },
            go => go.AddComponent<NetworkManager_Custom>());

    /// <summary>The host's player, entered through the respawn button once the spectator is there.</summary>
    public static Grimhold.Platform.Scene.GameObject RespawnOnHost(SimulatedMatch m)
    {
        var w = m.Host;
        Assert.True(m.RunUntil(() => w.Find("SPECTATOR") != null, 1.6f));
        Assert.True(w.Ui.ClickNow(w.Find("Button_respawn")!));
        return w.Find("MY_PLAYER")!;
    }
}
