/*
 * Plays a host and one client through one simulated match, from spectators to real players and
 * then to a respawn, and checks what each machine shows. PlayerFixture supplies the set-up and the
 * lookups Own, Copy and Players, and the test logs the two spectator commands as they reach the
 * host. The checks run in match order, and each phase starts with RunUntil, because a change on
 * one machine reaches the other only after some steps. The whole scenario runs twice, over
 * simulated and over real sockets.
 */
using System.Globalization;
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class PlayerMatchTests
{
    private static string Id(uint id) => id.ToString(CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // UDP on 127.0.0.1
    public void Names_cameras_and_bodies_follow_the_four_setups_on_host_and_client(bool realSockets)
    {
        var options = Options;
        options.RealSockets = realSockets;
        using var m = SimulatedMatch.Start(1, Setup, options);
        var requests = new List<string>();
        // The two recording handlers come after the regular registration and each one still calls
        // the real command, so the host keeps answering while the test notes who asked for what.
        vesk_controlll_network.RegisterMessages(m.Host.Network);
        var reg = m.Host.Network.Registry;
        reg.RegisterCommand<vesk_controlll_network, uint>("Cmd_i_need_server_objekts", r => r.ReadNetId(),
            (p, id) => { requests.Add($"objekts {Id(p.NetId)} {Id(id)}"); p.Cmd_i_need_server_objekts(id); });
        reg.RegisterCommand<vesk_controlll_network, int>("Cmd_i_need_info_about_all_players_or_spectators", _ => 0,
            (p, _) => { requests.Add($"info {Id(p.NetId)}"); p.Cmd_i_need_info_about_all_players_or_spectators(); });
        AddPlayers(m);
        // Waiting for at least two lets a surplus request through here, so that the exact list
        // comparison further down reports it instead of a timeout.
        Assert.True(m.RunUntil(() => requests.Count >= 2, 5f));

        var client = m.Clients[0];
        uint hostId = Own(m.Host).NetId, clientId = Own(client).NetId;
        // The same checks run from both sides, with own and other swapped for the client.
        foreach (var (w, own, other) in new[] { (m.Host, hostId, clientId), (client, clientId, hostId) })
        {
            var mine = Copy(w, own);
            var theirs = Copy(w, other);
            Assert.Equal("SPECTATOR", mine.Name);
            Assert.Equal("not_me_spectator" + Id(other), theirs.Name);
            // Only a machine's own player keeps a camera; the other player's head must have lost
            // its camera and listener.
            Assert.Equal((480, 300), (mine.headofplayer!.GetComponent<Camera>()!.TargetWidth, mine.headofplayer.GetComponent<Camera>()!.TargetHeight));
            Assert.Null(theirs.headofplayer!.GetComponent<Camera>());
            Assert.Null(theirs.headofplayer!.GetComponent<AudioListener>());
            Assert.False(mine.d3_model_of_player!.ActiveSelf);
            Assert.False(theirs.d3_model_of_player!.ActiveSelf);
            // the other's body parts go to the others' layer; the body object itself keeps its own
            var body = theirs.d3_model_of_player.Transform.GetChild(0).GameObject;
            // Skip(1) leaves out the body object itself, which comes first in the list and is not
            // moved to the layer of its parts.
            Assert.All(body.SelfAndDescendants().Skip(1), g => Assert.Equal(vesk_controlll_network.OtherBodiesLayer, g.Layer));
            Assert.All(mine.d3_model_of_player.Transform.GetChild(0).GameObject.SelfAndDescendants().Skip(1),
                g => Assert.Equal(PlayerTemplate.OwnBodyLayer, g.Layer));
        }
        // only the client's spectator asks the host, once, in this order, through its own object
        Assert.Equal(new[] { $"objekts {Id(clientId)} {Id(clientId)}", $"info {Id(clientId)}" }, requests);

        // both enter the game; every machine follows through the host's notice
        Own(m.Host).TurnRealPlayer(new Vector3(2, 0, 2));
        // Each machine turns only its own player real; the other machine learns of it over the
        // network.
        Own(client).TurnRealPlayer(new Vector3(-2, 0, 2));
        // This waits on the remote copies, since their names change only after the news has
        // crossed.
        Assert.True(m.RunUntil(() => Copy(m.Host, clientId).Name.StartsWith("ANOTHER_PLAYER") && Copy(client, hostId).Name.StartsWith("ANOTHER_PLAYER"), 5f));
        foreach (var (w, own, other) in new[] { (m.Host, hostId, clientId), (client, clientId, hostId) })
        {
            Assert.Equal("MY_PLAYER", Copy(w, own).Name);
            Assert.Equal("ANOTHER_PLAYER" + Id(other), Copy(w, other).Name);
            Assert.True(Copy(w, own).d3_model_of_player!.ActiveSelf);
            Assert.True(Copy(w, other).d3_model_of_player!.ActiveSelf);
            Assert.True(Copy(w, own).GetComponent<CharacterController>()!.Enabled);
            Assert.True(Copy(w, other).GetComponent<inventar>()!.Enabled);
            Assert.Null(Copy(w, own).headofplayer!.GetComponent<Animation>());
            // The on-screen stick must point at the player this machine owns, never at the copy of
            // the other one.
            Assert.Same(Copy(w, own).GameObject, w.Find("MobileSingleStickControl")!.GetComponent<mobile_contr_find_player>()!.real_lokal_player);
        }

        // a client's new spectator object (after a death) asks again
        requests.Clear();
        // The host destroys the client's player, and the log was cleared first so that it holds
        // only the new object's requests.
        m.Host.Network.Destroy(Copy(m.Host, clientId).GameObject);
        // One player left on the client, the host's, shows that the removal has arrived before a
        // new player is added.
        Assert.True(m.RunUntil(() => Players(client).Count == 1, 5f));
        m.ManagerOf(client).AddPlayer();
        Assert.True(m.RunUntil(() => requests.Count == 2, 5f));
        uint second = Own(client).NetId;
        // A fresh id proves that the requests come from a new object and not from the destroyed
        // one.
        Assert.NotEqual(clientId, second);
        Assert.Equal(new[] { $"objekts {Id(second)} {Id(second)}", $"info {Id(second)}" }, requests);
        // The name gets its own wait, because two logged requests do not yet prove that the client
        // has finished setting up.
        Assert.True(m.RunUntil(() => Own(client).Name == "SPECTATOR", 5f));
    }
}
