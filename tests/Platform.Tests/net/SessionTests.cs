/*
 * Runs whole host-and-client sessions inside one process and checks what crosses the wire, which
 * side runs it and what gets logged. A typical test builds a SimulatedMatch, acts on a component
 * in one world, advances time with Step, Run or RunUntil, and then looks at the copy of the same
 * object in another world, found by its net id. Time has to be advanced between the act and the
 * check, because frames are delivered while stepping. Setup, Options, AddPlayers and the scene
 * names come from TestGame through the static using. A few tests work on a lone World or directly
 * on the InMemoryNetwork.
 */
using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Platform.Tests.Net.TestGame;

namespace Grimhold.Platform.Tests.Net;

public class SessionTests
{
    /// <summary>
    /// Starts a host with the given number of clients and gives every world a player, so Own works
    /// right after it returns. Without options the match runs on the in-memory network. The caller
    /// owns the result and disposes it.
    /// </summary>
    private static SimulatedMatch Match(int clients = 1, MatchOptions? o = null)
    {
        var m = SimulatedMatch.Start(clients, Setup, o ?? Options(false));
        AddPlayers(m);
        return m;
    }

    /// <summary>
    /// Needs a local player in that world: before AddPlayers, or after a scene change has removed
    /// the players, LocalPlayer is null and this throws.
    /// </summary>
    private static TestPlayer Own(World w) => w.Network.LocalPlayer!.GetComponent<TestPlayer>()!;

    [Fact]
    public void CommandAndRpcFramesHaveTheExactBytes()
    {
        using var m = Match();
        foreach (var w in m.All)
        {
            // Both messages are registered in every world, since the sender needs the id and the
            // receiver needs the handler. The className argument replaces TestPlayer in the hashed
            // text, which is what gives the ids expected below. The command handler answers with
            // an RPC, so one call produces both frames.
            w.Network.Registry.RegisterCommand(typeof(TestPlayer), "Cmd_i_find_money", (b, r) =>
            {
                var chest = r.ReadGameObject();
                var rpc = new NetworkWriter();
                rpc.WriteGameObject(chest);
                rpc.WriteGameObject(null);
                b.Network.SendRpc(b, "Rpc_guys_he_open_sunduk", rpc);
            }, className: "vesk_controlll_network");
            w.Network.Registry.RegisterRpc(typeof(TestPlayer), "Rpc_guys_he_open_sunduk", (b, r) => { r.ReadGameObject(); r.ReadGameObject(); },
                className: "vesk_controlll_network");
        }
        var frames = new List<byte[]>();
        // Byte 2 is the low byte of the message kind, after the two-byte length; 5 is a command
        // and 2 an RPC. Filtering on it keeps other session traffic out of the list.
        m.Memory.PacketSent += (ch, data) => { if (data.Length > 3 && data[2] is 2 or 5) frames.Add(data); };
        var client = m.Clients[0];
        var crate = client.Find("crate")!;
        uint crateId = crate.GetComponent<NetworkIdentity>()!.NetId, playerId = Own(client).NetId;
        // Ids up to 240 pack into a single byte. The expected arrays rely on this when they cast
        // both ids to byte; a larger id would change the lengths too.
        Assert.True(crateId <= 240 && playerId <= 240);
        var args = new NetworkWriter();
        args.WriteGameObject(crate);
        client.Network.SendCommand(Own(client), "Cmd_i_find_money", args);
        m.Run(0.1f);

        // The length counts what follows the four header bytes: 5 for the packed message id, 1 for
        // the player and 1 for the crate make 7, and the RPC's extra empty reference makes 8. The
        // frames are therefore 11 and 12 bytes long.
        Assert.Equal(2, frames.Count);
        // length 7, kind 5, id 3054843611 packed (251 + 4 bytes), object, argument
        Assert.Equal(new byte[] { 7, 0, 5, 0, 251, 219, 54, 21, 182, (byte)playerId, (byte)crateId }, frames[0]);
        // length 8, kind 2, id 3037767683, the same object, the chest, none
        Assert.Equal(new byte[] { 8, 0, 2, 0, 251, 3, 168, 16, 181, (byte)playerId, (byte)crateId, 0 }, frames[1]);
    }

    /// <summary>
    /// A host is server and client at once, so its command skips the network and runs inside the
    /// call. The RPC that the command sends is queued even for the host itself, which keeps a
    /// handler from running in the middle of the code that sent it.
    /// </summary>
    [Fact]
    public void HostsOwnCommandRunsAtOnceAndItsRpcArrivesOnTheNextReceive()
    {
        using var m = Match();
        int packetsBefore = 0;
        m.Memory.PacketSent += (_, d) => { if (d[2] == 5) packetsBefore++; };
        var host = Own(m.Host);
        host.CallCmd_say("mine", null);
        Assert.Equal(new[] { "mine@none" }, host.CommandsRun);
        Assert.Empty(host.RpcsRun); // not inside the sending call
        m.Step();
        m.Step();
        Assert.Equal(new[] { "mine/-7" }, host.RpcsRun);
        // The remote client gets the same RPC as a real packet, so it is waited for with a time
        // limit instead of a fixed number of steps.
        Assert.True(m.RunUntil(() => TestGame.PlayerOf(m.Clients[0], host.NetId)!.RpcsRun.Count == 1, 2f));
        // The counter has kept running through the whole test, so this covers the steps after the
        // call as well.
        Assert.Equal(0, packetsBefore); // no command frame went anywhere
    }

    [Fact]
    public void MisuseOnTheWrongSideIsLoggedWithTheFourLines()
    {
        using var m = Match();
        var client = m.Clients[0];
        var hostPlayer = Own(m.Host);
        var clientPlayer = Own(client);
        // Arguments in the order Cmd_say reads them: the text, then an object reference, where id
        // 0 means no object.
        var none = new NetworkWriter();
        none.WriteString("x");
        none.WriteNetId(0);

        // an RPC sent on a client
        clientPlayer.CallRpc_heard("x", 1);
        Assert.Contains("RPC Function Rpc_heard called on client.", client.Log.Errors);

        // an RPC frame arriving at the server
        var f = new NetworkWriter();
        var rpcArgs = new NetworkWriter();
        rpcArgs.WriteString("x");
        rpcArgs.WriteInt(1);
        // CallRpc_heard on a client stops before anything is sent, so the frame is built by hand
        // and sent raw. That way the check on the receiving server is tested separately from the
        // one on the sending side.
        NetworkSystem.WriteFrame(f, MessageKind.Rpc, MessageIds.RpcId(nameof(TestPlayer), "Rpc_heard"), clientPlayer.NetId, rpcArgs.Span);
        client.Network.SendRawToServer(0, f.Span);
        Assert.True(m.RunUntil(() => m.Host.Log.Contains("RPC Rpc_heard called on server.", LogLevel.Error), 2f));

        // a command frame arriving at a client
        f.Reset();
        NetworkSystem.WriteFrame(f, MessageKind.Command, MessageIds.CommandId(nameof(TestPlayer), "Cmd_say"), clientPlayer.NetId, none.Span);
        ((InMemoryTransport)client.Network.ClientTransport!).InjectReceived(0, 0, f.ToArray());
        Assert.True(m.RunUntil(() => client.Log.Contains("Command Cmd_say called on client.", LogLevel.Error), 2f));
        Assert.Empty(clientPlayer.CommandsRun);

        // a command sent where no client runs (a dedicated server)
        var server = new World(5, "server");
        // This world is not one of the match's own, but it uses the same in-memory network.
        // StartServer, unlike StartHost, leaves it without a local client.
        server.Network.TransportFactory = () => m.Memory.CreateTransport(server);
        Setup(server, server.CreateObject("net_manager").AddComponent<NetworkManager>());
        var mgr = server.Find("net_manager")!.GetComponent<NetworkManager>()!;
        mgr.NetworkPort = 9100;
        Assert.True(mgr.StartServer());
        // With no client to ask for a player, one is instantiated and spawned by hand, so the
        // command is called on a properly spawned object.
        var p = server.Instantiate(server.Template("player")!);
        server.Network.Spawn(p);
        p.GetComponent<TestPlayer>()!.CallCmd_say("x", null);
        Assert.Contains("Command function Cmd_say called on server.", server.Log.Errors);
        Assert.Empty(p.GetComponent<TestPlayer>()!.CommandsRun);
        // The match did not create this world, so the test shuts its network down itself.
        server.Network.Reset();
    }

    /// <summary>
    /// The text is 40000 bytes, above the 32767 a string may carry. The whole command is dropped on
    /// the sending side and the reason logged there; it is not sent with a shortened or empty text.
    /// </summary>
    [Fact]
    public void TooLongStringIsNotSentAndSaysWhy()
    {
        using var m = Match();
        var player = Own(m.Clients[0]);
        player.CallCmd_say(new string('x', 40000), null);
        m.Run(0.2f);
        Assert.Contains(m.Clients[0].Log.Errors, e => e.StartsWith("Command Cmd_say not sent: string of 40000 bytes"));
        Assert.Empty(TestGame.PlayerOf(m.Host, player.NetId)!.CommandsRun);
    }

    /// <summary>
    /// The guard runs on the host for objects named in a command's arguments. This one allows
    /// objects that belong to no connection and those owned by the sender. The other client's
    /// player is owned by a different connection, so "steal" is refused, while the crate has no
    /// owner and passes.
    /// </summary>
    [Fact]
    public void ReferenceGuardRefusesCommandsNamingObjectsTheSenderMayNotActFor()
    {
        using var m = Match(2);
        var c1 = m.Clients[0];
        m.Host.Network.CommandReferenceGuard = (conn, target) => target.ConnectionToClient == null || target.ConnectionToClient == conn;
        var other = c1.Network.FindObject(Own(m.Clients[1]).NetId);
        Own(c1).CallCmd_say("steal", other);
        Own(c1).CallCmd_say("fine", c1.Find("crate"));
        m.Run(0.2f);
        // The second command still runs, so a refusal costs the sender that one command and not
        // its connection.
        Assert.Equal(new[] { "fine@crate" }, TestGame.PlayerOf(m.Host, Own(c1).NetId)!.CommandsRun);
        Assert.True(m.Host.Log.Contains("command refused"));
    }

    [Fact]
    public void SyncVarsTravelWhenDirtyAtTheSendInterval()
    {
        using var m = Match();
        var client = m.Clients[0];
        var onHost = TestGame.PlayerOf(m.Host, Own(client).NetId)!;
        // The interval is set on the host's copy, because the host is the side that sends the
        // values.
        onHost.SyncInterval = 0.5f;
        var updates = 0;
        m.Memory.PacketSent += (_, d) => { if (d[2] == (byte)MessageKind.UpdateVars) updates++; };
        m.Run(1f);
        Assert.Equal(0, updates); // nothing changed, nothing sent

        onHost.Score = 5;
        onHost.Score = 5; // same value: no new mark
        // The last send lies more than 0.5 s back, so the first change goes out at once and does
        // not wait a full interval; 0.1 s is enough for it to arrive.
        m.Run(0.1f);
        Assert.Equal(5, Own(client).Score);
        // Each step is a sixtieth of a second, so the loop lasts 0.5 s and leaves Score at 129.
        // The counter already holds the update that carried 5, hence 2 to 3 below and not 1 to 2.
        for (int i = 0; i < 30; i++) { onHost.Score = 100 + i; m.Step(); }
        // 30 changes in half a second go out as at most two updates, the last value wins
        Assert.InRange(updates, 2, 3);
        // Longer than the interval, so a change still held back when the loop ended has time to go
        // out.
        m.Run(0.6f);
        Assert.Equal(129, Own(client).Score);

        // a late joiner gets the current value in the initial state
        var late = m.AddClient();
        // The joining client gets 129 although Score does not change again, so the value must come
        // with the spawn and not from a later update.
        Assert.True(m.RunUntil(() => TestGame.PlayerOf(late, onHost.NetId) != null, 2f));
        Assert.Equal(129, TestGame.PlayerOf(late, onHost.NetId)!.Score);
    }

    [Fact]
    public void TransformSyncFollowsAHostDrivenProjectile()
    {
        // Delay and jitter are switched on so that the copy has to follow updates arriving late
        // and at uneven times.
        using var m = Match(1, new MatchOptions { OnlineScene = Level, OfflineScene = Menu, Latency = 0.03, Jitter = 0.02 });
        var rocket = m.Host.Instantiate(m.Host.Template("rocket")!, V(0, 1, 0), Quaternion.Identity);
        uint id = m.Host.Network.Spawn(rocket)!.NetId;
        var updates = 0;
        // Channel 1 is the one that may lose packets. Counting there shows that the movement
        // travels on it and not on the reliable channel 0.
        m.Memory.PacketSent += (ch, d) => { if (ch == 1 && d[2] == (byte)MessageKind.UpdateVars) updates++; };
        m.Run(0.2f);
        var copy = m.Clients[0].Network.FindObject(id)!;
        Assert.Equal(V(0, 1, 0), copy.Transform.Position);
        // 120 steps of 0.1 move the rocket 12 units along Z in two seconds. At one update each 0.1
        // s about 20 are expected, and the range leaves 5 either way for timing.
        for (int i = 0; i < 120; i++)
        {
            rocket.Transform.Position += V(0, 0, 0.1f);
            rocket.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0);
            m.Step();
        }
        Assert.InRange(updates, 15, 25); // two seconds at 0.1 s
        // The rocket now stands still; the second gives the copy time to catch up with the last
        // state, so the comparison is made at rest.
        m.Run(1f);
        Assert.True(Vector3.Distance(rocket.Transform.Position, copy.Transform.Position) < 0.01f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(rocket.Transform.Rotation, copy.Transform.Rotation)) > 0.9999f);
        // Adding 0.1f 120 times does not give exactly 12, so Z is rounded before the exact
        // comparison. The line also confirms that the host's own object was not moved by the sync.
        Assert.Equal(V(0, 1, 12), rocket.Transform.Position with { Z = MathF.Round(rocket.Transform.Position.Z) });
    }

    /// <summary>A component whose reading of its first state fails with a bug of its own (not a short frame).</summary>
    private sealed class BrokenState : NetworkBehaviour
    {
        /// <summary>
        /// Writes a value and reports true, so there is a state to read and the client does call
        /// OnDeserialize.
        /// </summary>
        public override bool OnSerialize(NetworkWriter w, bool initial) { w.WriteInt(7); return true; }
        public override void OnDeserialize(NetworkReader r, bool initial) => throw new InvalidOperationException("bug in the state reader");
    }

    /// <summary>
    /// TestPlayer is added after the broken component, so its start and its RPC show that the
    /// failure stays within one component: the object is still registered, the other component
    /// starts exactly once, and messages addressed to it still arrive.
    /// </summary>
    [Fact]
    public void AnObjectWhoseStateFailsToReadStillStartsOnTheClient()
    {
        var options = TestGame.Options(false);
        options.ThrowComponentExceptions = false; // as in play: the failure is logged, not thrown
        using var m = SimulatedMatch.Start(1, (w, mgr) =>
        {
            TestGame.Setup(w, mgr);
            var t = w.CreateTemplate("broken");
            t.AddComponent<NetworkIdentity>();
            t.AddComponent<BrokenState>();
            t.AddComponent<TestPlayer>();
            mgr.SpawnableTemplates.Add(t);
        }, options);
        var obj = m.Host.Instantiate(m.Host.Template("broken")!);
        uint id = m.Host.Network.Spawn(obj)!.NetId;
        var client = m.Clients[0];
        Assert.True(m.RunUntil(() => client.Network.FindObject(id) != null, 2f));
        Assert.True(client.Log.Contains("bug in the state reader", LogLevel.Error));
        var copy = client.Network.FindObject(id)!.GetComponent<TestPlayer>()!;
        Assert.Equal(1, copy.Started);
        obj.GetComponent<TestPlayer>()!.CallRpc_heard("still there", 3);
        Assert.True(m.RunUntil(() => copy.RpcsRun.Contains("still there/3"), 2f));
    }

    /// <summary>A component that writes part of its state and then fails: it throws, or says it wrote nothing.</summary>
    private sealed class HalfWritten : NetworkBehaviour
    {
        /// <summary>
        /// Set on the template and carried over to the object instantiated from it; the expected
        /// host log below depends on that.
        /// </summary>
        public bool Throws;
        [NonCloned] public readonly List<int> Read = new();
        public override bool OnSerialize(NetworkWriter w, bool initial)
        {
            // These bytes are already in the writer when the failure comes. Left there, they would
            // go out in front of whatever the next component writes.
            w.WriteInt(99);
            w.WriteString("half");
            if (Throws) throw new InvalidOperationException("bug in the state writer");
            return false;
        }
        public override void OnDeserialize(NetworkReader r, bool initial) => Read.Add(r.ReadInt());
    }

    /// <summary>
    /// Runs both ways of failing: an exception, and a false result after writing. The bytes must be
    /// taken back in both cases, but the host logs an error only for the exception, since false is
    /// an ordinary answer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatAComponentWroteBeforeItFailedIsTakenBackAndTheNextComponentsStateArrivesWhole(bool throws)
    {
        var options = TestGame.Options(false);
        options.ThrowComponentExceptions = false;
        using var m = SimulatedMatch.Start(1, (w, mgr) =>
        {
            TestGame.Setup(w, mgr);
            var t = w.CreateTemplate("half");
            t.AddComponent<NetworkIdentity>();
            t.AddComponent<HalfWritten>().Throws = throws;
            t.AddComponent<TestPlayer>();
            mgr.SpawnableTemplates.Add(t);
        }, options);
        var obj = m.Host.Instantiate(m.Host.Template("half")!);
        // Set before Spawn so that it travels in the initial state, in the same message and right
        // behind the failed component. If leftover bytes stayed in, 41 would not be read back.
        obj.GetComponent<TestPlayer>()!.Score = 41;
        uint id = m.Host.Network.Spawn(obj)!.NetId;
        var client = m.Clients[0];
        Assert.True(m.RunUntil(() => client.Network.FindObject(id) != null, 2f));
        var copy = client.Network.FindObject(id)!;
        Assert.Empty(copy.GetComponent<HalfWritten>()!.Read);   // its state went out empty, so it was not read
        Assert.Equal(41, copy.GetComponent<TestPlayer>()!.Score);
        Assert.Equal(throws, m.Host.Log.Contains("HalfWritten.OnSerialize failed", LogLevel.Error));
        Assert.DoesNotContain(client.Log.Lines, l => l.Level != LogLevel.Info);   // the empty state read cleanly: nothing dropped
        Assert.Equal(0, client.Network.ConnectionToServer!.MessagesDropped);
    }

    /// <summary>A session manager with a fault in its connect callback.</summary>
    private sealed class FaultyManager : NetworkManager
    {
        /// <summary>
        /// Throws for each connection the server accepts, which includes the host's own local one.
        /// </summary>
        public override void OnServerConnect(NetworkConnection conn) => throw new InvalidOperationException("fault in OnServerConnect");
    }

    [Fact]
    public void A_fault_in_a_session_callback_is_logged_and_the_client_still_joins()
    {
        var options = TestGame.Options(false);
        options.ThrowComponentExceptions = false; // as in play
        // The callback adds the manager to use, here the faulty one. The start succeeds only if
        // the exception is caught around the callback and the rest of the join goes on.
        using var m = SimulatedMatch.Start(1, TestGame.Setup, options, go => go.AddComponent<FaultyManager>());
        Assert.True(m.Host.Network.IsHost);
        Assert.True(m.Clients[0].Network.ConnectionToServer!.IsReady); // it got the scene and its objects
        Assert.Equal(2, m.Host.Log.Count("fault in OnServerConnect")); // the host's own client and the remote one
        TestGame.AddPlayers(m);
    }

    [Fact]
    public void StateTooBigForAnUnreliablePacketStillArrives()
    {
        using var m = Match();
        var big = m.Host.Instantiate(m.Host.Template("big")!);
        uint id = m.Host.Network.Spawn(big)!.NetId;
        // Lets the client get the object before the text is set, so the 5000 characters travel as
        // a change to a known object and not in its spawn message.
        m.Run(0.1f);
        var text = new string('q', 5000);
        big.GetComponent<BigState>()!.Set(text);
        Assert.True(m.RunUntil(() => m.Clients[0].Network.FindObject(id)?.GetComponent<BigState>()!.Text == text, 2f));
    }

    /// <summary>
    /// Runs over the in-memory network and over real sockets. The side that stops is back in the
    /// menu as soon as the call returns, whereas the others learn of it through the network and are
    /// waited for, with 5 s as the limit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClientLeavingRemovesItsPlayerAndHostLeavingSendsClientsToTheMenu(bool realSockets)
    {
        using var m = Match(2, Options(realSockets));
        var leaver = m.Clients[1];
        uint leaverId = Own(leaver).NetId;
        m.ManagerOf(leaver).StopClient();
        Assert.Equal(Menu, leaver.Scenes.ActiveSceneName);
        Assert.True(m.RunUntil(() => m.Host.Network.FindObject(leaverId) == null && m.Clients[0].Network.FindObject(leaverId) == null, 5f));
        // The host's own local connection stays in the table, so it is left out of the count; what
        // remains is the one client that did not leave.
        Assert.Single(m.Host.Network.Connections.Values, c => !c.IsLocal);

        m.ManagerOf(m.Host).StopHost();
        Assert.Equal(Menu, m.Host.Scenes.ActiveSceneName);
        Assert.True(m.RunUntil(() => m.Clients[0].Scenes.ActiveSceneName == Menu, 5f));
        Assert.False(m.Clients[0].Network.IsActive);
        Assert.Empty(m.Clients[0].Network.Spawned);

        // the same worlds can host and join again
        Assert.True(m.ManagerOf(m.Host).StartHost());
        Assert.True(m.ManagerOf(m.Clients[0]).StartClient("127.0.0.1", m.Port));
        Assert.True(m.RunUntil(() => m.Clients[0].Network.ConnectionToServer is { IsReady: true }, 5f));
        Assert.Equal(Level, m.Clients[0].Scenes.ActiveSceneName);
    }

    [Fact]
    public void ClientsFollowTheHostToANewSceneAndGetItsObjects()
    {
        using var m = Match(2);
        m.ManagerOf(m.Host).ServerChangeScene("level2");
        // The wait covers the scene name, readiness and three spawned objects together, because
        // these need not come true in the same step. The three objects are the barrels compared
        // below.
        Assert.True(m.RunUntil(() => m.Clients.All(c => c.Scenes.ActiveSceneName == "level2" && c.Network.ConnectionToServer!.IsReady
            && c.Network.Spawned.Count == 3), 5f));
        foreach (var c in m.Clients)
            for (int i = 0; i < 3; i++)
                Assert.Equal(m.Host.Find("barrel" + i)!.GetComponent<NetworkIdentity>()!.NetId, c.Find("barrel" + i)!.GetComponent<NetworkIdentity>()!.NetId);
        // The players belonged to the old scene, so a scene change has to be followed by adding
        // them again.
        Assert.All(m.All, w => Assert.Empty(Players(w))); // players went with the old scene
        AddPlayers(m);
        Assert.All(m.All, w => Assert.NotNull(w.Network.LocalPlayer));
    }

    [Fact]
    public void MenuSceneBuildingASecondSessionManagerKeepsTheFirst()
    {
        var w = new World();
        // The builder runs on each load, so each one creates another net_manager while the first
        // is kept across scenes. The duplicate has to be gone after a step, and the network's
        // callbacks must still point to the first manager.
        w.Scenes.Register(0, Menu, world =>
        {
            var go = world.CreateObject("net_manager");
            go.AddComponent<NetworkManager>();
            go.AddComponent<LanDiscovery>();
        });
        w.Scenes.LoadScene(0);
        var first = w.Find("net_manager")!.GetComponent<NetworkManager>()!;
        w.Scenes.LoadScene(0);
        w.Step();
        w.Scenes.LoadScene(0);
        w.Step();
        Assert.Single(w.Objects, o => o.Name == "net_manager");
        Assert.Same(first, w.Network.Callbacks);
    }

    [Fact]
    public void MatchCanUseTheSessionManagerTheMenuSceneBuilds()
    {
        // Here the menu scene creates the manager, and Templates is passed in place of Setup. The
        // match must adopt that manager: one net_manager per world, with the LanDiscovery beside
        // it, shows that no second one was added.
        var o = Options(false);
        o.SceneSetup = w =>
        {
            RegisterScenes(w);
            w.Scenes.Register(0, Menu, world =>
            {
                var go = world.CreateObject("net_manager");
                go.AddComponent<LanDiscovery>();
                go.AddComponent<NetworkManager>();
            });
        };
        using var m = SimulatedMatch.Start(1, Templates, o);
        AddPlayers(m);
        foreach (var w in m.All)
        {
            Assert.Single(w.Objects, x => x.Name == "net_manager");
            Assert.NotNull(m.ManagerOf(w).GetComponent<LanDiscovery>());
        }
    }

    [Fact]
    public void ServerRefusesClientsBeyondMaxConnections()
    {
        using var m = SimulatedMatch.Start(2, Setup, new MatchOptions { OnlineScene = Level, OfflineScene = Menu, MaxConnections = 2 });
        // The join is expected to fail, so AddClient must not wait for it to complete.
        var third = m.AddClient(wait: false);
        Assert.True(m.RunUntil(() => !third.Network.IsActive, 5f));
        Assert.Equal(Menu, third.Scenes.ActiveSceneName);
        // The limit counts remote clients: two of them plus the host's own local connection make
        // 3.
        Assert.Equal(3, m.Host.Network.Connections.Count);
    }

    [Fact]
    public void CountersTrackTrafficPerConnection()
    {
        using var m = Match(1, new MatchOptions { OnlineScene = Level, OfflineScene = Menu, Latency = 0.02 });
        var client = m.Clients[0];
        var toServer = client.Network.ConnectionToServer!;
        var onHost = m.Host.Network.Connections.Values.Single(c => !c.IsLocal);
        // Joining has already moved the counters, so the ten commands are measured against these
        // starting values.
        long sent = toServer.MessagesSent, got = onHost.MessagesReceived;
        for (int i = 0; i < 10; i++) Own(client).CallCmd_say("c" + i, null);
        // Long enough for all packets under way to arrive; the byte totals of the two ends can
        // match only when nothing is still in flight.
        m.Run(0.3f);
        Assert.Equal(sent + 10, toServer.MessagesSent);
        Assert.Equal(got + 10, onHost.MessagesReceived);
        Assert.Equal(toServer.BytesSent, onHost.BytesReceived);
        Assert.Equal(onHost.BytesSent, toServer.BytesReceived);
        // Twice the one-way latency of 20 ms. Connection 0 is the host's own and crosses no
        // network, so its value is 0.
        Assert.Equal(40, toServer.RoundTripMs);
        Assert.Equal(0, m.Host.Network.Connections[0].RoundTripMs);
    }

    [Fact]
    public void InMemoryNetworkIsDeterministicAndKeepsTheReliableChannelWhole()
    {
        // Plays one run on a hand-driven clock, so the outcome depends on the seed and not on real
        // time. It lasts 200 ticks of 10 ms. The client sends the tick number on both channels
        // during the first 100, once connected, and the other 100 ticks let delayed packets
        // arrive.
        static (List<int> rel, List<int> unrel) Run(int seed)
        {
            var net = new InMemoryNetwork(seed) { Latency = 0.05, Jitter = 0.1, LossRate = 0.3 };
            double now = 0;
            var server = net.CreateTransport(() => now);
            var client = net.CreateTransport(() => now);
            Assert.True(server.StartServer(1, 4, out _));
            Assert.True(client.StartClient("127.0.0.1", 1, out _));
            var rec = new Recorder();
            for (int i = 0; i < 200; i++)
            {
                now += 0.01;
                server.Poll(rec);
                client.Poll(rec);
                if (rec.Connected.Count > 0 && i < 100)
                {
                    client.Send(0, 0, new[] { (byte)i });
                    client.Send(0, 1, new[] { (byte)i });
                }
            }
            return (rec.Data[0], rec.Data[1]);
        }
        var a = Run(7);
        var again = Run(7);
        Assert.Equal(a.rel, again.rel);
        Assert.Equal(a.unrel, again.unrel);
        // Sending starts only after the connection is up, so the first number is not fixed; from
        // there on no number may be missing.
        Assert.Equal(Enumerable.Range(a.rel[0], a.rel.Count), a.rel); // complete and in order
        // With a loss rate of 0.3 up to 100 sends should lose well over 10, yet leave at least 20.
        Assert.InRange(a.unrel.Count, 20, a.rel.Count - 10); // some lost or dropped as stale
        Assert.Equal(a.unrel.OrderBy(x => x), a.unrel); // sequenced: never older after newer
    }

    /// <summary>
    /// Notes what a transport reports. One instance serves both ends in the test, but since the
    /// client alone sends, Data holds what the server received. Only the first byte is kept, as the
    /// span is valid just for the call, and a channel other than 0 or 1 would throw.
    /// </summary>
    private sealed class Recorder : ITransportHandler
    {
        public readonly List<int> Connected = new();
        public readonly Dictionary<int, List<int>> Data = new() { [0] = new(), [1] = new() };
        public void OnTransportConnected(int id) => Connected.Add(id);
        public void OnTransportData(int id, int channel, ReadOnlySpan<byte> data) => Data[channel].Add(data[0]);
        public void OnTransportDisconnected(int id, string reason) { }
    }
}
