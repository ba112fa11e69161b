using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Net.TestGame;

namespace Grimhold.Platform.Tests.Net;

public class MatchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HostAndThreeClientsShareSpawnsCommandsAndRpcs(bool realSockets)
    {
        using var m = SimulatedMatch.Start(3, Setup, Options(realSockets));
        AddPlayers(m);

        // every machine sees the same four players under the same ids; each owns exactly its own
        var hostIds = Players(m.Host).Select(p => p.NetId).OrderBy(x => x).ToList();
        Assert.DoesNotContain(0u, hostIds);
        foreach (var w in m.All)
        {
            Assert.Equal(hostIds, Players(w).Select(p => p.NetId).OrderBy(x => x));
            var mine = Players(w).Where(p => p.IsLocalPlayer).ToList();
            Assert.Single(mine);
            Assert.Same(w.Network.LocalPlayer, mine[0].Identity);
            Assert.Equal(1, mine[0].StartedLocal);
            Assert.All(Players(w), p => Assert.Equal(1, p.Started));
        }
        Assert.All(Players(m.Host), p => Assert.True(p.IsServer));
        Assert.All(m.Clients, c => Assert.All(Players(c), p => Assert.False(p.IsServer)));

        // the host spawns a rocket: name, pose, scale and parent reach every client
        var hostCrate = m.Host.Find("crate")!;
        var rocket = m.Host.Instantiate(m.Host.Template("rocket")!, V(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0));
        rocket.Name = "rocket_7";
        rocket.Transform.LocalScale = V(2, 2, 2);
        rocket.Transform.SetParent(hostCrate.Transform, worldPositionStays: true);
        var rid = m.Host.Network.Spawn(rocket)!.NetId;
        Assert.True(m.RunUntil(() => m.Clients.All(c => c.Network.FindObject(rid) != null), 5f));
        foreach (var c in m.Clients)
        {
            var copy = c.Network.FindObject(rid)!;
            Assert.Equal("rocket_7", copy.Name);
            Assert.Equal("crate", copy.Transform.Parent?.Name);
            Assert.True(Vector3.Distance(V(1, 2, 3), copy.Transform.Position) < 1e-4f);
            Assert.Equal(V(2, 2, 2), copy.Transform.LocalScale);
            Assert.True(MathF.Abs(Quaternion.Dot(rocket.Transform.Rotation, copy.Transform.Rotation)) > 0.9999f);
        }

        // a client's command reaches the host with its object argument; the RPC reaches all four machines
        var c1 = m.Clients[0];
        var c1Player = c1.Network.LocalPlayer!.GetComponent<TestPlayer>()!;
        c1Player.CallCmd_say("hello", c1.Network.FindObject(rid));
        var onHost = PlayerOf(m.Host, c1Player.NetId)!;
        Assert.True(m.RunUntil(() => m.All.All(w => PlayerOf(w, c1Player.NetId)!.RpcsRun.Count == 1), 5f));
        Assert.Equal(new[] { "hello@rocket_7" }, onHost.CommandsRun);
        foreach (var w in m.All) Assert.Equal(new[] { "hello/-7" }, PlayerOf(w, c1Player.NetId)!.RpcsRun);

        // a command forged for another player's object is refused and logged, and never runs
        var c2 = m.Clients[1];
        var frame = new NetworkWriter();
        var args = new NetworkWriter();
        args.WriteString("forged");
        args.WriteNetId(0);
        NetworkSystem.WriteFrame(frame, MessageKind.Command, MessageIds.CommandId(nameof(TestPlayer), "Cmd_say"), c1Player.NetId, args.Span);
        c2.Network.SendRawToServer(0, frame.Span);
        Assert.True(m.RunUntil(() => m.Host.Log.Contains("Command Cmd_say refused", LogLevel.Error), 5f));
        m.Run(0.2f);
        Assert.Equal(new[] { "hello@rocket_7" }, onHost.CommandsRun);

        // a late joiner gets every live object, scene object and rocket included, before its own player
        var late = m.AddClient();
        m.ManagerOf(late).AddPlayer();
        Assert.True(m.RunUntil(() => late.Network.LocalPlayer != null, 5f));
        Assert.NotNull(late.Network.FindObject(rid));
        Assert.Equal(hostCrate.GetComponent<NetworkIdentity>()!.NetId, late.Find("crate")!.GetComponent<NetworkIdentity>()!.NetId);
        Assert.Equal(5, Players(late).Count);
        // crate, rocket and the four earlier players were all known when its own player started
        Assert.Equal(7, late.Network.LocalPlayer!.GetComponent<TestPlayer>()!.KnownWhenLocalStarted);
        var lateOwn = late.Network.LocalPlayer!.NetId;
        Assert.All(hostIds, id => Assert.True(id < lateOwn));

        // destroy on the host removes the object everywhere
        m.Host.Network.Destroy(rocket);
        Assert.True(m.RunUntil(() => m.All.All(w => w.Network.FindObject(rid) == null), 5f));
        Assert.All(m.All, w => Assert.Null(w.Find("rocket_7")));
    }
}
