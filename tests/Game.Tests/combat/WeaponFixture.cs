using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Combat;

/// <summary>Health that records what it was told: the attacker, the damage, the push.</summary>
public sealed class TestHealth : Component, IDamageable
{
    [NonCloned] public List<(GameObject? attacker, int damage, int push)> Taken = new();
    public void TakeDamage(GameObject? attacker, int damage, int push) => Taken.Add((attacker, damage, push));
}

/// <summary>A body part that records the strength it lost.</summary>
public sealed class TestPart : Component, IBreakablePart
{
    [NonCloned] public List<int> Lowered = new();
    public bool LowerStrength(int damage) { Lowered.Add(damage); return false; }
    public void Break() { }
}

/// <summary>An axe blade that records its swings with the game time.</summary>
public sealed class TestBlade : Component, IAxeBlade
{
    [NonCloned] public List<(bool on, double at)> Swings = new();
    public void Swing(bool on) => Swings.Add((on, World.Time.Time));
}

/// <summary>One command a client sent, decoded on the host.</summary>
public sealed record SentCommand(string Name, object?[] Args, double At);

/// <summary>
/// A small level: the player at the origin facing +Z; a creature "target" 10 ahead with its head "headik" at the
/// muzzle's height; a pick-up volume halfway; a wall 10 to the player's left (−X); nothing behind (−Z).
/// </summary>
internal static class WeaponFixture
{
    public const string Menu = "menu", Level = "level", TargetName = "target";
    public static readonly Vector3 HeadCentre = new(0.18f, 1.48f, 10f);
    public const float HeadSize = 0.4f;
    public const float WallX = -10f;

    public static MatchOptions Options => new() { OnlineScene = Level, OfflineScene = Menu };

    public static void Setup(World w, NetworkManager m)
    {
        // the inventory starts from an empty record; each case sets the counters it needs after that start
        Grimhold.Game.Tests.Player.MatchSaves.Give(w, Grimhold.Game.Tests.Player.MatchSaves.EmptyHanded());
        w.Scenes.Register(0, Menu, _ => { });
        w.Scenes.Register(1, Level, BuildLevel);
        m.PlayerTemplate = PlayerTemplate.Build(w);
        m.SpawnableTemplates.Add(Target(w));
        m.SpawnableTemplates.AddRange(MazeTemplates.CatalogueOnly(w));
    }

    private static void BuildLevel(World w)
    {
        var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = Array.Empty<string>(), MinimapCentre = null });
        OnScreenControls.Build(w, canvas).SetActive(false);

        var floor = w.CreateObject("pol");
        floor.Transform.Position = new Vector3(0, -0.25f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200f, 0.5f, 200f) });

        var wall = w.CreateObject("wall2");
        wall.Transform.Position = new Vector3(WallX, 2.5f, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 5f, 40f) });

        // a pick-up volume across the line of fire
        var pickup = w.CreateObject("patrpist(Clone)");
        pickup.Transform.Position = new Vector3(0, 1.5f, 5f);
        pickup.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 0.5f), IsTrigger = true });
    }

    /// <summary>root → "mid" → "body" (health, tagged as a monster's body) → "headik" and "torso" (parts with colliders).</summary>
    private static GameObject Target(World w)
    {
        var existing = w.Template(TargetName);
        if (existing != null) return existing;
        var root = w.CreateTemplate(TargetName);
        root.AddComponent<NetworkIdentity>();
        var mid = w.CreateTemplatePart("mid", root.Transform);
        var body = w.CreateTemplatePart("body", mid.Transform);
        body.Tag = vesk_controlll_network.MonsterBodyTag;
        body.AddComponent<TestHealth>();
        var head = w.CreateTemplatePart("headik", body.Transform);
        head.Tag = "chast_tela";
        head.Transform.LocalPosition = new Vector3(HeadCentre.X, HeadCentre.Y, 0);
        head.AddComponent(new BoxCollider { Size = new Vector3(HeadSize, HeadSize, HeadSize) });
        head.AddComponent<TestPart>();
        var torso = w.CreateTemplatePart("torso", body.Transform);
        torso.Tag = "chast_tela";
        torso.Transform.LocalPosition = new Vector3(HeadCentre.X, 0.9f, 0);
        torso.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.6f, 0.3f) });
        torso.AddComponent<TestPart>();
        return root;
    }

    public static List<vesk_controlll_network> Players(World w) => w.FindObjectsOfType<vesk_controlll_network>();
    public static vesk_controlll_network Own(World w) => Players(w).Single(p => p.IsLocalPlayer);
    public static vesk_controlll_network Copy(World w, uint netId) => Players(w).Single(p => p.NetId == netId);

    /// <summary>
    /// A match whose clients' players have turned real (the first at the origin facing +Z), with the target
    /// spawned by the host, and a log of every command a client sends.
    /// </summary>
    public static (SimulatedMatch m, List<SentCommand> sent) Start(int clients)
    {
        var m = SimulatedMatch.Start(clients, Setup, Options);
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        int n = m.All.Count();
        Assert.True(m.RunUntil(() => m.All.All(w => Players(w).Count == n), 10f), "players did not appear everywhere");
        m.Run(0.2f);
        for (int i = 0; i < m.Clients.Count; i++)
        {
            var me = Own(m.Clients[i]);
            me.TurnRealPlayer(new Vector3(i * 3f, 0, 0));
            uint id = me.NetId;
            Assert.True(m.RunUntil(() => m.All.All(x => !Copy(x, id).spectator_noww), 5f), "the real-player notice did not reach everyone");
        }
        foreach (var c in m.Clients) Face(Own(c), 0f);

        var target = m.Host.Instantiate(m.Host.Template(TargetName)!, new Vector3(0, 0, HeadCentre.Z), Quaternion.Identity);
        m.Host.Network.Spawn(target);
        Assert.True(m.RunUntil(() => m.Clients.All(c => TargetIn(c) != null), 5f), "the target did not reach the clients");

        var sent = new List<SentCommand>();
        var byId = m.Host.Network.Registry.Entries.ToDictionary(e => e.Id, e => e.Name);
        var declared = vesk_controlll_network.Messages.Table.Messages.ToDictionary(d => d.Name);
        m.Memory.PacketSent += (_, data) => Decode(m, data, byId, declared, sent);
        return (m, sent);
    }

    private static void Decode(SimulatedMatch m, byte[] p, Dictionary<uint, string> byId, Dictionary<string, NetMessage> declared, List<SentCommand> into)
    {
        for (int at = 0; at + 4 <= p.Length;)
        {
            int len = p[at] | (p[at + 1] << 8);
            if ((p[at + 2] | (p[at + 3] << 8)) == (int)MessageKind.Command)
            {
                var r = new NetworkReader(p, at + 4, len) { Network = m.Host.Network };
                uint id = r.ReadPackedUInt32();
                r.ReadPackedUInt32();
                if (byId.TryGetValue(id, out var name) && declared.TryGetValue(name, out var msg))
                    into.Add(new SentCommand(name, msg.ReadValues(r), m.Host.Time.Time));
            }
            at += 4 + len;
        }
    }

    public static GameObject? TargetIn(World w) => w.RootObjects.FirstOrDefault(o => o.Name == TargetName + "(Clone)");

    public static void Face(vesk_controlll_network me, float yawDegrees) =>
        me.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    /// <summary>The weapon of that template drawn into the player's hands (whatever they held goes), as the inventory does.</summary>
    public static weapon_params Draw(World w, vesk_controlll_network me, string template)
    {
        // the inventory's own hand routine: the copy in hand is no pick-up (its colliders go off), so its
        // holder never "picks it up" and books its magazine a second time
        var inv = me.GetComponent<inventar>()!;
        var entry = inv.weapons_massivee.First(t => t != null && t.Name == template)!;
        var copy = inv.PutInHands(entry, -1)!;
        Assert.Same(inv.mesto_for_orug!.Transform, copy.Transform.Parent);
        return copy.GetComponent<weapon_params>()!;
    }

    /// <summary>Steps until the drawn weapon has chambered a cartridge.</summary>
    public static void WaitReady(SimulatedMatch m, weapon_params wp) =>
        Assert.True(m.RunUntil(() => wp.pula_v_stvole && wp.GetComponent<Grimhold.Platform.Audio.AudioSource>()?.IsPlaying != true, 5f), "the weapon did not get ready");
}
