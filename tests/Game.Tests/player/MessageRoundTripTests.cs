/*
 * Pins the wire format of the game's messages by encoding their arguments a second time with
 * independent helpers and comparing bytes. A text notation describes the arguments of a message;
 * Parse turns it into Arg records that know their type, bytes, value and read-back check. The
 * theory writes each message through its declaration and reads it back, with one host and client
 * match shared between cases to resolve objects. Two more tests tie the case table to the
 * registered declarations and check that a command with surplus bytes is refused.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

/// <summary>A host with one client, both players spawned; the host's world resolves the object arguments.</summary>
public sealed class TwoPlayerMatch : IDisposable
{
    /// <summary>
    /// The players must be added before they are looked up. Both objects belong to the host's
    /// world, Other being the host's copy of the client's player, because the reader resolves
    /// network ids there.
    /// </summary>
    public TwoPlayerMatch()
    {
        Match = SimulatedMatch.Start(1, Setup, Options);
        AddPlayers(Match);
        Me = Own(Match.Host).GameObject;
        Other = Copy(Match.Host, Own(Match.Clients[0]).NetId).GameObject;
    }

    public SimulatedMatch Match { get; }
    public GameObject Me { get; }
    public GameObject Other { get; }

    public void Dispose() => Match.Dispose();
}

/// <summary>
/// Every message of the game, written through its declaration, compared with bytes worked out here from the wire
/// rules, then read back to the same arguments. Arguments are written as "type:value" separated by '|':
/// obj:me / obj:other / obj:none, id (network id), int, str (text; strx:N is N times 'x'; nullstr is no text),
/// vec and rot (comma-separated floats), row (nick,4 counts) and table (rows separated by ';').
/// </summary>
public class MessageRoundTripTests : IClassFixture<TwoPlayerMatch>
{
    /// <summary>
    /// The test framework makes a new test object per case but one fixture for the class, so the
    /// match is started once and cases must not change it.
    /// </summary>
    private readonly TwoPlayerMatch _m;
    public MessageRoundTripTests(TwoPlayerMatch m) { _m = m; }

    /// <summary>
    /// Rows must stand in the order of the declarations, which a test below compares. Several
    /// numbers sit on the edges of the packed format, such as 240 and 241, 2287 and 2288, 67823 and
    /// 67824, or 16777215 and 16777216, so a shifted limit shows up as different bytes.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        // ---- controller commands ----
        { "Cmd_get_untagget", "obj:me|vec:1,-2,0.5|int:-1" },
        { "Cmd_i_sdelal_vistrel", "obj:other" },
        { "Cmd_i_sdelal_udar", "obj:me|int:1" },
        { "Cmd_get_damag_to_monster", "obj:other|obj:me|int:240|vec:0,0,0|int:241" },
        { "Cmd_serv_please_say_it", "obj:none|obj:none|str:Hé" },
        { "Cmd_get_damag_to_chast", "obj:other|str:headik|obj:me|int:2287|vec:-0,1E+30,-1E-30|int:2288" },
        { "Cmd_i_find_money", "obj:none" },
        { "Cmd_i_open_sunduk", "obj:me|obj:other" },
        { "Cmd_i_take_interaktive_obj", "obj:me" },
        { "Cmd_ihave_this_weap_for_animati", "obj:me|str:pistol 9mm|int:0" },
        { "Cmd_i_need_info_about_all_players_or_spectators", "" },
        { "Cmd_now_im_real_player", "id:300" },
        { "Cmd_serv_take_my_nik_pls", "obj:me|str:Ёжик" },
        { "Cmd_i_need_server_objekts", "id:67823" },
        { "Cmd_i_drop_my_weapon", "str:ak47|vec:3.25,0,-7.5|int:67824" },
        { "Cmd_server_im_attaking_grenade", "obj:me|vec:1,2,3|rot:0,0.70710677,0,0.70710677" },
        { "Cmd_server_pls_launch_rocket", "obj:other|vec:-1,-2,-3|rot:0,0,0,1" },
        { "Cmd_spawn_fire", "vec:0.1,0.2,0.3|int:16777215|obj:none" },
        { "Cmd_guys_you_have_message", "str:€ 5" },
        { "Cmd_serv_pls_say_to_all_to_change_tag", "obj:other" },
        { "Cmd_serv_pls_delete_me_from_all", "obj:me" },
        // ---- controller RPCs ----
        { "Rpc_get_untagget", "obj:none|vec:100,-100,0.001|int:16777216" },
        { "Rpc_destrui_bochka", "obj:other" },
        { "Rpc_guys_he_do_shoot", "obj:me" },
        { "Rpc_guys_he_sdelal_udar", "obj:other|int:2147483647" },
        { "Rpc_get_damag_to_monster", "obj:me|obj:none|int:-2147483648|vec:7,8,9|int:-240" },
        { "Rpc_get_blood_from_monster", "obj:other|vec:-0.25,1.5,2.75" },
        { "Rpc_nagrada_igroku", "obj:me|int:50|row:Ann,0,1,0,50" },
        { "Rpc_mini_message_for_all", "str:😀 ok" },
        { "Rpc_get_perelom_to_chast", "obj:other|nullstr|obj:none|int:12|vec:1,1,1|int:3" },
        { "Rpc_guys_he_open_sunduk", "obj:me|obj:none" },
        { "Rpc_guys_he_take_it_obj", "obj:other" },
        { "Rpc_guys_he_have_weap", "obj:other|str:|int:1" },
        { "Rpc_take_all_table", "table:Bo,1,0,0,10;,0,0,0,0;Ёж,-1,300,70000,16777216" },
        { "Rpc_guys_he_now_real_player", "id:0" },
        { "Rpc_take_server_name", "str:Grim hold" },
        { "Rpc_take_this_obj_please", "str:wall2(Clone)|vec:4,0,-4|rot:0.5,0.5,0.5,0.5|vec:1,2.5,1|id:4294967295" },
        { "Rpc_info_about_ostatok", "obj:me|int:30" },
        { "Rpc_guys_he_grenade_attaking", "obj:me|obj:other|vec:0,1.6,0|rot:0,0,0.38268343,0.9238795" },
        { "Rpc_buum_effect", "obj:none" },
        { "Rpc_guys_he_fire_fly", "obj:other|int:5|obj:me" },
        { "Rpc_guys_read_this_message", "strx:300" },
        { "Rpc_guys_change_tag_to_this", "obj:me" },
        { "Rpc_guys_do_delet", "obj:other" },
        // ---- transform sync commands ----
        { "CmdSendPosition", "vec:10.5,-3,3.4028235E+38" },
        { "CmdSendRotation", "vec:0,90,1E-45" },
    };

    /// <summary>
    /// Controller messages come first and transform sync messages second, the same order in which
    /// the registration test registers them.
    /// </summary>
    private static IEnumerable<NetMessage> Declared =>
        vesk_controlll_network.Messages.Table.Messages.Concat(interpolation_vesk.Messages.Table.Messages);

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_writes_the_bytes_worked_out_by_hand_and_reads_back_the_same_arguments(string name, string arguments)
    {
        // A name that is missing or declared twice fails here, before any bytes are compared.
        var message = Assert.Single(Declared, d => d.Name == name);
        var args = Parse(arguments);
        Assert.Equal(args.Select(a => a.Type), message.ArgumentTypes);

        var expected = new List<byte>();
        foreach (var a in args) a.Encode(expected, _m);
        var values = args.Select(a => a.Value(_m)).ToArray();

        var w = new NetworkWriter();
        message.WriteValues(w, values);
        Assert.False(w.Failed);
        // Comparing hex text instead of lists makes a failure show the differing bytes readably.
        Assert.Equal(Hex(expected), Hex(w.ToArray()));

        // The reader gets the bytes worked out by hand, not the writer's output, so a mistake
        // shared by writer and reader cannot cancel out. It needs the host's network to turn ids
        // back into objects.
        var r = new NetworkReader(expected.ToArray()) { Network = _m.Match.Host.Network };
        var read = message.ReadValues(r);
        // Nothing may be left over: a reader that skips an argument could otherwise still return
        // plausible values.
        Assert.Equal(0, r.Remaining);
        Assert.Equal(args.Count, read.Length);
        for (int i = 0; i < args.Count; i++) args[i].AssertReadBack(read[i], _m);
    }

    [Fact]
    public void The_table_has_one_row_per_declared_message_and_the_declarations_are_what_a_world_registers()
    {
        var rows = Messages.Select(row => (string)row[0]).ToList();
        // The fixed count makes adding or removing a message a deliberate change to this test as
        // well as to the table.
        Assert.Equal(46, rows.Count);
        Assert.Equal(Declared.Select(d => d.Name), rows);

        // A fresh world without a match is enough here, since registration alone fills the
        // registry. Owner, kind, name and channel must agree in the same order.
        var world = new World(1, "t");
        vesk_controlll_network.RegisterMessages(world.Network);
        interpolation_vesk.RegisterMessages(world.Network);
        var entries = world.Network.Registry.Entries;
        Assert.Equal(Declared.Select(d => (d.OwnerType, d.Kind, d.Name, d.Channel)), entries.Select(e => (e.Type, e.Kind, e.Name, e.Channel)));
    }

    [Fact]
    public void A_command_frame_with_a_byte_left_over_is_refused_before_it_runs()
    {
        // This test starts a match of its own, because it listens to the packets and sends raw
        // frames, which would disturb the shared one.
        using var m = SimulatedMatch.Start(1, Setup, Options);
        AddPlayers(m);
        var mine = Own(m.Clients[0]);
        var sent = new List<byte[]>();
        m.Memory.PacketSent += (channel, data) => { if (channel == 0) sent.Add(data); };
        // a chat line (no victim, no killer, the text): a command any client may send
        uint cmd = MessageIds.CommandId("vesk_controlll_network", "Cmd_serv_please_say_it");
        uint rpcLead = MessageIds.RpcId("vesk_controlll_network", "Rpc_mini_message_for_all");

        foreach (int extra in new[] { 0, 1 })
        {
            // Each 0 is a packed network id meaning no object. With "news" the arguments are 00 00
            // 04 00 6E 65 77 73, and the second round adds one 07 that no argument accounts for.
            var args = new List<byte> { 0, 0 };
            Str(args, "news");
            for (int i = 0; i < extra; i++) args.Add(7);
            var frame = new NetworkWriter();
            // The frame is built and sent raw, since the declared way of writing a command has no
            // room for a surplus byte.
            NetworkSystem.WriteFrame(frame, MessageKind.Command, cmd, mine.NetId, args.ToArray());
            m.Clients[0].Network.SendRawToServer(0, frame.Span);
        }
        m.Run(0.3f);

        // the host answers the well-formed frame with one RPC to every client and drops the other
        var rpcId = new List<byte>();
        // The id is packed by the helper below, so the search in the sent bytes does not lean on
        // the code under test for its encoding.
        Packed(rpcId, rpcLead);
        int answers = sent.Count(p => Hex(p).Contains("02 00 " + Hex(rpcId), StringComparison.Ordinal));
        // There is one client, so the accepted frame leads to one matching packet; a second would
        // mean that the overlong frame also ran.
        Assert.Equal(1, answers);
        Assert.True(m.Host.Log.Contains("Cmd_serv_please_say_it frame too long (1 bytes left unread)"));
    }

    // ---------------- the wire rules, worked out here ----------------

    /// <summary>
    /// Packed unsigned 32-bit numbers: up to 240 one byte; up to 2287 a lead 241..248 for the high part above 240
    /// and one low byte; up to 67823 lead 249 and the offset from 2288 as two bytes high first; up to 2^24 - 1
    /// lead 250 and three bytes low first; otherwise lead 251 and four bytes low first.
    /// </summary>
    private static void Packed(List<byte> o, uint v)
    {
        // Worked values: 240 is F0, 241 is F1 01, 300 is F1 3C and 2287 is F8 FF. Then 2288 is F9
        // 00 00, 67823 is F9 FF FF, 67824 is FA F0 08 01 and 16777216 is FB 00 00 00 01.
        if (v <= 240) { o.Add((byte)v); return; }
        if (v <= 2287) { o.Add((byte)(241 + (v - 240) / 256)); o.Add((byte)((v - 240) % 256)); return; }
        if (v <= 67823) { o.Add(249); o.Add((byte)((v - 2288) / 256)); o.Add((byte)((v - 2288) % 256)); return; }
        int n = v <= 0xFFFFFF ? 3 : 4;
        o.Add(n == 3 ? (byte)250 : (byte)251);
        for (int i = 0; i < n; i++) o.Add((byte)(v >> (8 * i)));
    }

    /// <summary>An int travels as the packed number of its two's-complement bits.</summary>
    private static void Int(List<byte> o, int v) => Packed(o, unchecked((uint)v));

    /// <summary>A float as its IEEE 754 bits, lowest byte first.</summary>
    private static void Float(List<byte> o, float f)
    {
        // Working on the bits keeps what a value comparison would miss: -0 becomes 00 00 00 80,
        // though it equals 0 when read back. As a plain case, 0.5 is 00 00 00 3F.
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int i = 0; i < 4; i++) o.Add((byte)(bits >> (8 * i)));
    }

    /// <summary>Text: its UTF-8 byte count as two bytes, lowest first, then the UTF-8 bytes; no text is count 0.</summary>
    private static void Str(List<byte> o, string? s)
    {
        // The count is of bytes, not characters: "Hé" is 03 00 48 C3 A9, and 300 times 'x' starts
        // with 2C 01. Null and empty text both give 00 00.
        var bytes = Encoding.UTF8.GetBytes(s ?? "");
        o.Add((byte)bytes.Length);
        o.Add((byte)(bytes.Length >> 8));
        o.AddRange(bytes);
    }

    private static void Row(List<byte> o, (string Nick, int A, int B, int C, int D) row)
    {
        // The nickname comes first and the four counts follow with nothing between them, so
        // Ann,0,1,0,50 is 03 00 41 6E 6E 00 01 00 32.
        Str(o, row.Nick);
        Int(o, row.A); Int(o, row.B); Int(o, row.C); Int(o, row.D);
    }

    private static string Hex(IEnumerable<byte> b) => string.Join(" ", b.Select(x => x.ToString("X2", CultureInfo.InvariantCulture)));

    // ---------------- argument notation ----------------

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static float[] Floats(string s, int count)
    {
        // Parsing is culture-invariant, because a decimal comma would clash with the separator. A
        // wrong number of parts fails the test instead of giving a short vector.
        var f = s.Split(',').Select(F).ToArray();
        Assert.Equal(count, f.Length);
        return f;
    }

    private static (string, int, int, int, int) ParseRow(string s)
    {
        // An empty nickname is allowed, as in ",0,0,0,0", but one with a comma would shift the
        // counts.
        var p = s.Split(',');
        int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
        return (p[0], I(1), I(2), I(3), I(4));
    }

    private static (string, int, int, int, int) Fields(object? row)
    {
        // The fields are listed in the order of the wire and of the notation, so the resulting
        // tuple compares directly with a parsed row.
        var r = Assert.IsType<stroka_liderov>(row);
        return (r.nik, r.zk, r.mk, r.pk, r.scor);
    }

    /// <summary>
    /// Empty text means no arguments. Without this case Split would return one empty token, which
    /// ParseOne rejects.
    /// </summary>
    private static List<Arg> Parse(string text) =>
        text.Length == 0 ? new List<Arg>() : text.Split('|').Select(ParseOne).ToList();

    private static Arg ParseOne(string token)
    {
        // The split is at the first colon, so a text value may contain more of them. A tag without
        // a colon, such as nullstr, gets an empty value.
        int colon = token.IndexOf(':');
        string tag = colon < 0 ? token : token[..colon], v = colon < 0 ? "" : token[(colon + 1)..];
        switch (tag)
        {
            case "obj":
                // The object travels as its packed network id, with 0 for none. Reading must give
                // back the very same object of the host's world, not merely an equal one.
                return new Arg(typeof(GameObject),
                    (o, m) => Packed(o, v == "none" ? 0 : Obj(m, v).GetComponent<NetworkIdentity>()!.NetId),
                    m => v == "none" ? null : Obj(m, v),
                    (got, m) => Assert.Same(v == "none" ? null : Obj(m, v), got));
            case "id":
                uint id = uint.Parse(v, CultureInfo.InvariantCulture);
                return Plain(typeof(uint), o => Packed(o, id), id);
            case "int":
                int n = int.Parse(v, CultureInfo.InvariantCulture);
                return Plain(typeof(int), o => Int(o, n), n);
            case "str" or "strx" or "nullstr":
                // strx:300 becomes 300 times 'x', long enough to need the second length byte. The
                // wire cannot tell null from empty text, so a null is expected back as "".
                string? s = tag == "nullstr" ? null : tag == "strx" ? new string('x', int.Parse(v, CultureInfo.InvariantCulture)) : v;
                return new Arg(typeof(string), (o, _) => Str(o, s), _ => s, (got, _) => Assert.Equal(s ?? "", got));
            case "vec":
                var f3 = Floats(v, 3);
                return Plain(typeof(Vector3), o => { foreach (var x in f3) Float(o, x); }, new Vector3(f3[0], f3[1], f3[2]));
            case "rot":
                var f4 = Floats(v, 4);
                return Plain(typeof(Quaternion), o => { foreach (var x in f4) Float(o, x); }, new Quaternion(f4[0], f4[1], f4[2], f4[3]));
            case "row":
                var row = ParseRow(v);
                // The row is compared through Fields, value by value, so the check does not depend
                // on how the row type defines equality.
                return new Arg(typeof(stroka_liderov), (o, _) => Row(o, row),
                    _ => new stroka_liderov(row.Item1, row.Item2, row.Item3, row.Item4, row.Item5),
                    (got, _) => Assert.Equal(row, Fields(got)));
            case "table":
                var rows = v.Split(';').Select(ParseRow).ToList();
                // The declared type is a read-only list: an array is handed to the writer, while
                // the reader is expected to return a List.
                return new Arg(typeof(IReadOnlyList<stroka_liderov>),
                    (o, _) =>
                    {
                        // The row count takes two bytes, lowest first, so three rows start with 03
                        // 00 and the rows follow directly.
                        o.Add((byte)rows.Count);
                        o.Add((byte)(rows.Count >> 8));
                        foreach (var r in rows) Row(o, r);
                    },
                    _ => rows.Select(r => new stroka_liderov(r.Item1, r.Item2, r.Item3, r.Item4, r.Item5)).ToArray(),
                    (got, _) => Assert.Equal(rows, Assert.IsType<List<stroka_liderov>>(got).Select(Fields)));
            default:
                // An unknown tag throws, so a misspelt case fails instead of silently testing
                // fewer arguments.
                throw new ArgumentException("unknown argument notation " + token);
        }
    }

    private static GameObject Obj(TwoPlayerMatch m, string who) => who switch
    {
        "me" => m.Me,
        "other" => m.Other,
        _ => throw new ArgumentException("unknown object " + who),
    };

    /// <summary>
    /// Serves arguments whose bytes and value do not depend on the match and whose read-back value
    /// can be compared by plain equality.
    /// </summary>
    private static Arg Plain(Type type, Action<List<byte>> encode, object value) =>
        new(type, (o, _) => encode(o), _ => value, (got, _) => Assert.Equal(value, got));

    /// <summary>One argument: its declared type, its bytes, the value to write and the check of what was read.</summary>
    private sealed record Arg(Type Type, Action<List<byte>, TwoPlayerMatch> Encode, Func<TwoPlayerMatch, object?> Value,
        Action<object?, TwoPlayerMatch> AssertReadBack);
}
