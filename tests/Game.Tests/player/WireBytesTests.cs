using System.Globalization;
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class WireBytesTests
{
    /// <summary>Every frame of every packet handed to the in-memory network, as "kind id" → bytes.</summary>
    private static List<byte[]> Frames(List<byte[]> packets)
    {
        var frames = new List<byte[]>();
        foreach (var p in packets)
            for (int at = 0; at + 4 <= p.Length;)
            {
                int len = p[at] | (p[at + 1] << 8);
                frames.Add(p[at..(at + 4 + len)]);
                at += 4 + len;
            }
        return frames;
    }

    private static string Hex(byte[] b) => string.Join(" ", b.Select(x => x.ToString("X2", CultureInfo.InvariantCulture)));

    // One message per argument type; NN is the network id of the client's player (one byte).
    public static TheoryData<string, string> Cases => new()
    {
        { "object", "07 00 05 00 FB DB 36 15 B6 NN NN" },
        { "network id", "08 00 05 00 FB DB D0 C8 49 NN F1 3C" },
        { "int", "0C 00 05 00 FB DB 50 9A 46 NN NN FB FF FF FF FF" },
        { "string", "0B 00 05 00 FB FC 14 A3 FB NN 03 00 48 C3 A9" },
        { "vector", "14 00 05 00 FB C5 59 2F 0E NN 00 00 80 3F 00 00 00 C0 00 00 00 3F 03 00" },
        { "rotation", "23 00 05 00 FB A7 60 3D 17 NN NN 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 80 3F" },
        { "scoreboard row", "11 00 02 00 FB D9 42 87 3D NN NN 32 03 00 41 6E 6E 00 01 00 32" },
        { "scoreboard table", "16 00 02 00 FB 2D 0F 80 88 NN 02 00 02 00 42 6F 01 00 00 0A 00 00 00 00 00 00" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_travels_as_length_kind_id_object_and_its_arguments(string argumentType, string expected)
    {
        using var m = SimulatedMatch.Start(1, Setup, Options);
        AddPlayers(m);
        var client = m.Clients[0];
        var mine = Own(client);
        uint id = mine.NetId;
        var onHost = Copy(m.Host, id);
        var packets = new List<byte[]>();
        m.Memory.PacketSent += (channel, data) => { if (channel == 0) packets.Add(data); };

        switch (argumentType)
        {
            case "object": mine.CallCmd_i_find_money(mine.GameObject); break;
            case "network id": mine.CallCmd_now_im_real_player(300); break;
            case "int": mine.CallCmd_i_sdelal_udar(mine.GameObject, -1); break;
            case "string": mine.CallCmd_guys_you_have_message("Hé"); break;
            case "vector": mine.CallCmd_spawn_fire(new Vector3(1, -2, 0.5f), 3, null); break;
            case "rotation": mine.CallCmd_server_pls_launch_rocket(mine.GameObject, Vector3.Zero, Quaternion.Identity); break;
            case "scoreboard row": onHost.CallRpc_nagrada_igroku(onHost.GameObject, 50, new stroka_liderov("Ann", 0, 1, 0, 50)); break;
            case "scoreboard table":
                onHost.CallRpc_take_all_table(new[] { new stroka_liderov("Bo", 1, 0, 0, 10), new stroka_liderov("", 0, 0, 0, 0) });
                break;
        }
        m.Step();

        Assert.InRange(id, 1u, 240u);
        string want = expected.Replace("NN", id.ToString("X2", CultureInfo.InvariantCulture));
        var idBytes = want.Split(' ')[4..9];
        var frame = Frames(packets).Select(Hex).Single(f => f.Split(' ')[4..9].SequenceEqual(idBytes));
        Assert.Equal(want, frame);
    }

    [Fact]
    public void A_string_of_32768_bytes_is_not_sent_and_the_sender_is_told()
    {
        using var m = SimulatedMatch.Start(1, Setup, Options);
        AddPlayers(m);
        var mine = Own(m.Clients[0]);
        var packets = new List<byte[]>();
        m.Memory.PacketSent += (channel, data) => { if (channel == 0) packets.Add(data); };
        mine.CallCmd_guys_you_have_message(new string('x', 32768));
        mine.CallCmd_guys_you_have_message(new string('x', 32767));
        m.Step();
        var sent = Frames(packets).Where(f => f[2] == 5).ToList();
        Assert.Equal(4 + 5 + 1 + 2 + 32767, Assert.Single(sent).Length); // header, id, object, count, text
        Assert.Contains(m.Clients[0].Log.Errors, e => e.Contains("Cmd_guys_you_have_message") && e.Contains("32768"));
    }

    [Fact]
    public void The_hosts_own_command_runs_at_once_without_a_message_and_misuse_on_either_side_is_logged()
    {
        using var m = SimulatedMatch.Start(1, Setup, Options);
        AddPlayers(m);
        var packets = new List<byte[]>();
        m.Memory.PacketSent += (channel, data) => packets.Add(data);
        var host = Own(m.Host);
        host.CallCmd_serv_take_my_nik_pls(host.GameObject, "Zed");
        Assert.Equal("Zed", host.GetComponent<inventar>()!.nikname); // ran inside the call
        m.Step();
        Assert.DoesNotContain(Frames(packets), f => f[2] == 5);

        // an RPC from a client is not sent; a command where no client runs is not sent either
        var client = m.Clients[0];
        Own(client).CallRpc_guys_do_delet(Own(client).GameObject);
        Assert.Contains("RPC Function Rpc_guys_do_delet called on client.", client.Log.Errors);
        var server = new Grimhold.Platform.Scene.World(5, "server");
        var lone = server.CreateObject("p");
        lone.AddComponent<NetworkIdentity>();
        lone.AddComponent<vesk_controlll_network>().CallCmd_i_find_money(null);
        Assert.Contains("Command function Cmd_i_find_money called on server.", server.Log.Errors);

        // an RPC frame sent to the host is refused there
        var frame = new NetworkWriter();
        var args = new NetworkWriter();
        args.WriteNetId(Own(client).NetId);
        NetworkSystem.WriteFrame(frame, MessageKind.Rpc, 2709883720u, Own(client).NetId, args.Span);
        client.Network.SendRawToServer(0, frame.Span);
        m.Run(0.2f);
        Assert.Contains("RPC Rpc_guys_do_delet called on server.", m.Host.Log.Errors);
        Assert.Equal(2, Players(m.Host).Count);
    }
}
