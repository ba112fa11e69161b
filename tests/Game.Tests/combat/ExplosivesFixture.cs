/*
 * Builds the match that the axe, explosives, fire and spit tests run in: a host and clients with
 * the weapon level, a jointed beast and barrels. Start brings the players in, makes the clients
 * real players and then begins to record commands by decoding the raw packets. Spawn creates an
 * object on the host and returns its copy on each machine, and HealthOf and PartOf read the damage
 * noted on such a copy. Start has to run before Spawn, because it makes the match that Spawn works
 * on.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.WeaponFixture;

namespace Grimhold.Game.Tests.Combat;

/// <summary>A body part with a strength that breaks, and remembers whether it broke (on every machine).</summary>
public sealed class StrengthPart : Component, IBreakablePart
{
    public int strength = 30;
    /// <summary>
    /// Holds the damage of each call as given, not cut to the strength that was left: one hit of
    /// 110 records 110 and takes the strength from 30 to -80.
    /// </summary>
    [NonCloned] public List<int> Lowered = new();
    [NonCloned] public bool Broken;
    /// <summary>
    /// True means the strength is used up, exactly 0 included; breaking the part is left to the
    /// caller.
    /// </summary>
    public bool LowerStrength(int damage) { Lowered.Add(damage); strength -= damage; return strength <= 0; }
    /// <summary>
    /// The part stays in place and merely notes the break, so tests can still find it afterwards.
    /// </summary>
    public void Break() { strength = 0; Broken = true; }
}

/// <summary>
/// The weapon level with a creature "beast" of the game's layout: root → "mid" → body (health, collider, tagged
/// as a monster's body) → "headik" and "leftarmik" (parts with colliders). Barrels are spawnable.
/// </summary>
internal static class ExplosivesFixture
{
    public const string BeastName = "beast";

    public static void Setup(World w, NetworkManager m)
    {
        WeaponFixture.Setup(w, m);
        m.SpawnableTemplates.Add(Beast(w));
        m.SpawnableTemplates.Add(MazeTemplates.Barrel(w));
    }

    private static GameObject Beast(World w)
    {
        // A world that already has the template gets the same one back instead of a second of that
        // name.
        var existing = w.Template(BeastName);
        if (existing != null) return existing;
        var root = w.CreateTemplate(BeastName);
        root.AddComponent<NetworkIdentity>();
        var mid = w.CreateTemplatePart("mid", root.Transform);
        var body = w.CreateTemplatePart("body", mid.Transform);
        body.Tag = vesk_controlll_network.MonsterBodyTag;
        // Heights above the root: the body spans 0.6 to 1.2, the head is centred at 0.9 + 0.55 =
        // 1.45 and the arm at 1.0. Tests aim at 0.9 for the body and 1.45 for the head, so moving
        // these parts breaks them.
        body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        body.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.6f, 0.3f) });
        body.AddComponent<TestHealth>();
        var head = w.CreateTemplatePart("headik", body.Transform);
        head.Tag = Explos_objects.PartTag;
        head.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        head.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f) });
        head.AddComponent<StrengthPart>();
        var arm = w.CreateTemplatePart("leftarmik", body.Transform);
        arm.Tag = Explos_objects.PartTag;
        // The arm spans x -0.475 to -0.325 and the body ends at -0.25, so the two boxes do not
        // overlap.
        arm.Transform.LocalPosition = new Vector3(-0.4f, 0.1f, 0);
        arm.AddComponent(new BoxCollider { Size = new Vector3(0.15f, 0.5f, 0.15f) });
        arm.AddComponent<StrengthPart>();
        return root;
    }

    /// <summary>The weapon match with <paramref name="clients"/> real client players and options of the test's own.</summary>
    public static (SimulatedMatch m, List<SentCommand> sent) Start(int clients, double latency = 0)
    {
        var options = Options;
        options.Latency = latency;
        var m = SimulatedMatch.Start(clients, Setup, options);
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        int n = m.All.Count();
        // Every machine must hold a copy of every player before any is changed, since the loop
        // below looks each one up everywhere.
        Assert.True(m.RunUntil(() => m.All.All(w => Players(w).Count == n), 10f), "players did not appear everywhere");
        m.Run(0.2f);
        for (int i = 0; i < m.Clients.Count; i++)
        {
            var me = Own(m.Clients[i]);
            // Clients are placed 3 apart, at x 0, 3 and so on; the host's player is not turned
            // into a real one.
            me.TurnRealPlayer(new Vector3(i * 3f, 0, 0));
            uint id = me.NetId;
            Assert.True(m.RunUntil(() => m.All.All(x => !Copy(x, id).spectator_noww), 5f), "the real-player notice did not reach everyone");
        }
        var sent = new List<SentCommand>();
        var byId = m.Host.Network.Registry.Entries.ToDictionary(e => e.Id, e => e.Name);
        // Hooked up last, so the joining traffic above is not recorded.
        m.Memory.PacketSent += (_, data) => Decode(m, data, byId, sent);
        return (m, sent);
    }

    /// <summary>
    /// A packet holds several messages, each with a two-byte length and a two-byte kind, low byte
    /// first, before its payload. Length bytes 44 and 1 mean 44 + 256 = 300, so the next header
    /// lies 304 bytes on. For a command just the leading id is read and turned into a name; its
    /// arguments stay empty and the time is the host's.
    /// </summary>
    private static void Decode(SimulatedMatch m, byte[] p, Dictionary<uint, string> byId, List<SentCommand> into)
    {
        for (int at = 0; at + 4 <= p.Length;)
        {
            int len = p[at] | (p[at + 1] << 8);
            if ((p[at + 2] | (p[at + 3] << 8)) == (int)MessageKind.Command)
            {
                var r = new NetworkReader(p, at + 4, len) { Network = m.Host.Network };
                uint id = r.ReadPackedUInt32();
                if (byId.TryGetValue(id, out var name)) into.Add(new SentCommand(name, Array.Empty<object?>(), m.Host.Time.Time));
            }
            at += 4 + len;
        }
    }

    /// <summary>A networked copy spawned by the host, waited for on every machine; its copies by machine.</summary>
    public static Dictionary<World, GameObject> Spawn(SimulatedMatch m, string template, Vector3 at)
    {
        var o = m.Host.Instantiate(m.Host.Template(template)!, at, Quaternion.Identity);
        m.Host.Network.Spawn(o);
        uint id = o.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(m.RunUntil(() => m.Clients.All(c => c.Network.FindObject(id) != null), 5f), template + " did not reach the clients");
        // The map is taken once: a copy destroyed later remains in it.
        return m.All.ToDictionary(w => w, w => w.Network.FindObject(id)!);
    }

    public static TestHealth HealthOf(GameObject beast) => vesk_controlll_network.BodyOf(beast)!.GetComponent<TestHealth>()!;
    /// <summary>
    /// Single makes a missing or doubled part fail here rather than yield a wrong reading.
    /// </summary>
    public static StrengthPart PartOf(GameObject beast, string name) => vesk_controlll_network.FindParts(beast, name).Single().GetComponent<StrengthPart>()!;

    /// <summary>
    /// For a nearly vertical direction, such as straight down, Y would be parallel to it and give
    /// no usable up vector, so Z takes its place.
    /// </summary>
    public static Quaternion Looking(Vector3 forward) =>
        Grimhold.Platform.Core.Mathx.LookRotation(forward, MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
}
