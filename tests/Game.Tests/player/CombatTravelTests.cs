/*
 * Sends one combat command from a client to the host in a two-machine match and compares the names
 * of the RPCs sent in answer, in order, with the expected list. SetupWithCatalogue prepares each
 * world with a scoreboard and a projectile template, and RpcNames decodes the recorded packets.
 * Recording has to begin after the players have joined and before the command goes out, or the
 * list would hold the wrong traffic. Commands that leave something behind, such as money or a
 * projectile, are then checked on both machines. A separate theory covers the damage scaling of
 * body parts.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

/// <summary>Combat commands from a client reach the host, which answers with the RPCs of the same role.</summary>
public class CombatTravelTests
{
    /// <summary>
    /// Spawned instances carry this name with "(Clone)" appended, which is how the test finds them.
    /// </summary>
    private const string Projectile = "snaryad";

    private static void SetupWithCatalogue(World w, NetworkManager m)
    {
        Setup(w, m);
        // The level gets a scoreboard on "ochki" because the own death case reads its rows on both
        // machines.
        w.Scenes.Register(1, Level, world => { BuildLevel(world); world.Find("ochki")!.AddComponent<STATISTIKA>(); });
        var p = w.Template(Projectile) ?? w.CreateTemplate(Projectile);
        // The template may already exist from an earlier setup; the identity serves as the mark
        // that its components are in place, so they are not added twice.
        if (p.GetComponent<NetworkIdentity>() == null)
        {
            p.AddComponent<NetworkIdentity>();
            // Starts disabled, so the later check that it is enabled on the client proves that the
            // launch switched it on.
            p.AddComponent<NetworkTransform>().Enabled = false;
            p.AddComponent(new BoxCollider { Size = Vector3.One });
        }
        var inv = m.PlayerTemplate!.GetComponent<inventar>()!;
        // All 11 slots hold the same projectile, so any weapon index from 0 to 10 yields an object
        // the test can find by name.
        inv.weapons_massivee = Enumerable.Repeat<GameObject?>(p, 11).ToList();
        m.SpawnableTemplates.Add(p);
    }

    /// <summary>
    /// Walks the messages packed into each packet: a four-byte header, then the payload. Only
    /// messages whose third byte is 2 are read as RPCs, and their payload opens with the packed id
    /// looked up in the host's registry.
    /// </summary>
    private static List<string> RpcNames(World host, IEnumerable<byte[]> packets)
    {
        var byId = host.Network.Registry.Entries.ToDictionary(e => e.Id, e => e.Name);
        var names = new List<string>();
        foreach (var p in packets)
            for (int at = 0; at + 4 <= p.Length;)
            {
                // The length is little-endian and excludes the header: bytes 44 and 1 give 44 +
                // 256 = 300, so the next message starts 304 bytes on.
                int len = p[at] | (p[at + 1] << 8);
                if (p[at + 2] == 2)
                {
                    var r = new NetworkReader(p, at + 4, len);
                    // An id missing from the registry throws here and fails the test instead of
                    // being skipped.
                    names.Add(byId[r.ReadPackedUInt32()]);
                }
                at += 4 + len;
            }
        return names;
    }

    /// <summary>
    /// The expected names are comma-separated in sending order, so a head hit must send the blood
    /// RPC before the damage one.
    /// </summary>
    [Theory]
    [InlineData("shot", "Rpc_guys_he_do_shoot")]
    [InlineData("swing", "Rpc_guys_he_sdelal_udar")]
    [InlineData("scenery hit", "Rpc_get_untagget")]
    [InlineData("hit on a player", "Rpc_get_damag_to_monster")]
    [InlineData("head hit", "Rpc_get_blood_from_monster,Rpc_get_damag_to_monster")]
    [InlineData("chat", "Rpc_mini_message_for_all")]
    [InlineData("own death", "Rpc_nagrada_igroku,Rpc_mini_message_for_all")]
    [InlineData("grenade", "Rpc_guys_he_grenade_attaking")]
    [InlineData("rocket", "Rpc_guys_he_grenade_attaking")]
    [InlineData("fire", "Rpc_guys_he_fire_fly")]
    public void A_clients_combat_command_is_answered_with_its_RPCs(string action, string expected)
    {
        using var m = SimulatedMatch.Start(1, SetupWithCatalogue, Options);
        AddPlayers(m);
        var client = m.Clients[0];
        var me = Own(client);
        var host = Own(m.Host);
        // The client's own copy of the host's player, since a command sent from the client must
        // name objects of the client's world.
        var other = Copy(client, host.NetId).GameObject;
        host.GetComponent<inventar>()!.nikname = "Ann";
        Copy(m.Host, me.NetId).GetComponent<inventar>()!.nikname = "Bo";
        var packets = new List<byte[]>();
        // Subscribed only after AddPlayers, so RPCs from joining stay out of the list; other
        // channels are ignored.
        m.Memory.PacketSent += (ch, data) => { if (ch == 0) packets.Add(data); };

        var at = new Vector3(1, 2, 3);
        switch (action)
        {
            case "shot": me.CallCmd_i_sdelal_vistrel(me.GameObject); break;
            case "swing": me.CallCmd_i_sdelal_udar(me.GameObject, 1); break;
            case "scenery hit": me.CallCmd_get_untagget(null, at, 5); break;
            case "hit on a player": me.CallCmd_get_damag_to_monster(other, me.GameObject, 10, at, 1); break;
            case "head hit": me.CallCmd_get_damag_to_chast(other, "headik", me.GameObject, 25, at, 1); break;
            case "chat": me.SendChatLine("Bo - hi"); break;
            case "own death": me.CallCmd_serv_please_say_it(me.GameObject, other, ""); break;
            case "grenade": me.CallCmd_server_im_attaking_grenade(me.GameObject, at, Quaternion.Identity); break;
            case "rocket": me.CallCmd_server_pls_launch_rocket(me.GameObject, at, Quaternion.Identity); break;
            case "fire": me.CallCmd_spawn_fire(at, 4, other); break;
        }
        m.Run(0.3f);
        // Compares the whole sequence, so an extra, missing or reordered RPC fails the case.
        Assert.Equal(expected.Split(','), RpcNames(m.Host, packets));
        Assert.DoesNotContain(m.Host.Log.Errors, e => e.Contains("refused", StringComparison.Ordinal));

        // Only these actions leave state worth checking; the remaining ones end with the RPC
        // comparison.
        switch (action)
        {
            case "own death":
                // the killer's machine gets the money, every scoreboard the row
                Assert.Equal(20, host.GetComponent<inventar>()!.money);
                // The sender is the victim and earns nothing; the reward goes to the killer passed
                // as the second argument.
                Assert.Equal(0, me.GetComponent<inventar>()!.money);
                foreach (var w in m.All)
                    Assert.Contains(w.Find("ochki")!.GetComponent<STATISTIKA>()!.spisok_vseh, r => r.nik == "Ann" && r.pk == 1 && r.scor == 20);
                break;
            case "grenade" or "rocket":
                // Single also fails if the launch produced two projectiles on a machine or none.
                var onClient = client.RootObjects.Single(o => o.Name == Projectile + "(Clone)");
                var onHost = m.Host.RootObjects.Single(o => o.Name == Projectile + "(Clone)");
                Assert.True(onClient.GetComponent<NetworkTransform>()!.Enabled);
                Assert.Null(onClient.GetComponent<BoxCollider>()); // clients only show it
                Assert.NotNull(onHost.GetComponent<BoxCollider>());
                m.Run(6f);
                Assert.DoesNotContain(m.Host.RootObjects, o => o.Name == Projectile + "(Clone)");
                break;
            case "fire":
                // stuck to what it hit on every machine
                Assert.All(m.All, w => Assert.Same(Copy(w, host.NetId).Transform,
                    w.FindObjectsOfType<NetworkIdentity>().Single(i => i.Name == Projectile + "(Clone)").Transform.Parent));
                break;
        }
    }

    /// <summary>
    /// The head doubles damage and the torso halves it, rounding toward zero: 25 gives 12, 7 gives
    /// 3, and -7 gives -3 where rounding down would give -4.
    /// </summary>
    [Theory]
    [InlineData("headik", 25, 50)]
    [InlineData("torso", 25, 12)]
    [InlineData("torso", 7, 3)]
    [InlineData("torso", -7, -3)]
    public void A_part_hit_scales_the_damage_by_the_part(string part, int damage, int scaled) =>
        Assert.Equal(scaled, vesk_controlll_network.PartDamage(part, damage));
}
