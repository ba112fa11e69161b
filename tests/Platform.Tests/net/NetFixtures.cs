/*
 * Provides the networked components and the small game that the match tests share. TestPlayer
 * records what happens to it: a command sent with CallCmd_say runs on the host as Cmd_say, which
 * answers with an RPC that each machine notes in RpcsRun. TestGame registers the scenes and
 * templates in a world, and this must be done alike on every machine. Its AddPlayers then brings a
 * started match to the point where all players are visible everywhere.
 */
using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>A small networked player: one command with an object argument, one RPC, one synchronised int.</summary>
internal sealed class TestPlayer : NetworkBehaviour
{
    [NonCloned] public readonly List<string> CommandsRun = new();
    [NonCloned] public readonly List<string> RpcsRun = new();
    [NonCloned] public int Started, StartedLocal, KnownWhenLocalStarted;
    [NonCloned] private int _score;

    /// <summary>
    /// The 1 is this value's dirty bit, the same one OnSerialize and OnDeserialize test; the three
    /// must agree.
    /// </summary>
    public int Score { get => _score; set => SetSyncVar(ref _score, value, 1); }

    /// <summary>
    /// Runs from Templates and again in each player's Awake, so the registry has to accept the same
    /// names repeatedly. The readers here must take arguments in the order the Call methods write
    /// them.
    /// </summary>
    public static void Register(NetworkSystem net)
    {
        net.Registry.RegisterCommand<TestPlayer, (string, GameObject?)>("Cmd_say",
            r => (r.ReadString(), r.ReadGameObject()), (p, a) => p.Cmd_say(a.Item1, a.Item2));
        net.Registry.RegisterRpc(typeof(TestPlayer), "Rpc_heard", (b, r) => ((TestPlayer)b).Rpc_heard(r.ReadString(), r.ReadInt()));
    }

    protected internal override void Awake() => Register(World.Network);
    protected internal override void OnStartClient() => Started++;
    /// <summary>
    /// The count is taken at this moment to show what was known before the local player started.
    /// For a late joiner in the match test it is 7: crate, rocket, four earlier players and its
    /// own.
    /// </summary>
    protected internal override void OnStartLocalPlayer() { StartedLocal++; KnownWhenLocalStarted = World.Network.Spawned.Count; }

    public void CallCmd_say(string text, GameObject? target)
    {
        var w = new NetworkWriter();
        w.WriteString(text);
        w.WriteGameObject(target);
        SendCommand("Cmd_say", w);
    }

    private void Cmd_say(string text, GameObject? target)
    {
        // Gives entries such as "hello@rocket_7", or "hello@none" without a target.
        CommandsRun.Add(text + "@" + (target?.Name ?? "none"));
        // The fixed -7 shows that a negative int survives the trip; listeners record "hello/-7".
        CallRpc_heard(text, -7);
    }

    public void CallRpc_heard(string text, int n)
    {
        var w = new NetworkWriter();
        w.WriteString(text);
        w.WriteInt(n);
        SendRpc("Rpc_heard", w);
    }

    private void Rpc_heard(string text, int n) => RpcsRun.Add($"{text}/{n}");

    /// <summary>
    /// The first state is the bare score. Later ones start with the dirty bits and add the score
    /// only if its bit is set. The result tells whether there was anything to send.
    /// </summary>
    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        if (initialState) { writer.WriteInt(_score); return true; }
        writer.WritePackedUInt32((uint)SyncVarDirtyBits);
        if ((SyncVarDirtyBits & 1) != 0) writer.WriteInt(_score);
        return SyncVarDirtyBits != 0;
    }

    /// <summary>
    /// Mirrors OnSerialize. The mask is read even when the score does not follow, and the field is
    /// set directly, so a received value does not mark this copy as changed.
    /// </summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        if (initialState) { _score = reader.ReadInt(); return; }
        if ((reader.ReadPackedUInt32() & 1) != 0) _score = reader.ReadInt();
    }
}

/// <summary>State far larger than one unreliable packet.</summary>
internal sealed class BigState : NetworkBehaviour
{
    [NonCloned] public string Text = "";
    /// <summary>
    /// Set in the constructor, so every copy uses the unreliable channel from the start.
    /// </summary>
    public BigState() { SyncChannel = ITransport.UnreliableChannel; }
    public void Set(string t) { Text = t; SetDirtyBit(1); }
    public override bool OnSerialize(NetworkWriter w, bool initial) { w.WriteString(Text); return true; }
    public override void OnDeserialize(NetworkReader r, bool initial) => Text = r.ReadString();
}

internal static class TestGame
{
    public const string Menu = "menu", Level = "level";

    /// <summary>Menu and level scenes (the level holds one networked crate), a player and a rocket template.</summary>
    public static void Setup(World w, NetworkManager m)
    {
        RegisterScenes(w);
        Templates(w, m);
    }

    /// <summary>
    /// Kept apart from Templates so that a test can take these scenes and supply its own player, as
    /// PoolTests does.
    /// </summary>
    public static void RegisterScenes(World w)
    {
        w.Scenes.Register(0, Menu, _ => { });
        w.Scenes.Register(1, Level, world =>
        {
            world.CreateObject("ground");
            var crate = world.CreateObject("crate");
            crate.AddComponent<NetworkIdentity>();
        });
        w.Scenes.Register(2, "level2", world =>
        {
            for (int i = 0; i < 3; i++) world.CreateObject("barrel" + i).AddComponent<NetworkIdentity>();
        });
    }

    public static void Templates(World w, NetworkManager m)
    {
        var player = w.CreateTemplate("player");
        player.AddComponent<NetworkIdentity>();
        player.AddComponent<TestPlayer>();
        w.CreateTemplatePart("head", player.Transform);
        var rocket = w.CreateTemplate("rocket");
        rocket.AddComponent<NetworkIdentity>();
        rocket.AddComponent<NetworkTransform>();
        var big = w.CreateTemplate("big");
        big.AddComponent<NetworkIdentity>();
        big.AddComponent<BigState>();
        m.SpawnableTemplates.Add(big);
        // The player is handed over as PlayerTemplate, while big and rocket go into the spawnable
        // list.
        m.PlayerTemplate = player;
        m.SpawnableTemplates.Add(rocket);
        TestPlayer.Register(w.Network);
    }

    public static MatchOptions Options(bool realSockets) => new() { OnlineScene = Level, OfflineScene = Menu, RealSockets = realSockets };

    /// <summary>
    /// Gives null both for an unknown id and for an object without a TestPlayer.
    /// </summary>
    public static TestPlayer? PlayerOf(World w, uint netId) => w.Network.FindObject(netId)?.GetComponent<TestPlayer>();

    public static List<TestPlayer> Players(World w) => w.FindObjectsOfType<TestPlayer>();

    /// <summary>Every world asks for its player; steps until every world sees all of them.</summary>
    public static void AddPlayers(SimulatedMatch m)
    {
        // Every world asks before any waiting starts. The host counts too, so with three clients
        // each world must see four players within 10 s.
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        int n = m.All.Count();
        Assert.True(m.RunUntil(() => m.All.All(w => Players(w).Count == n), 10f), "players did not appear everywhere");
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
