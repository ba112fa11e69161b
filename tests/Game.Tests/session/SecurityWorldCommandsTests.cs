/*
 * Sends forged and honest commands from a client's player in a running match and checks what the
 * host did with them. A match test finds the client's own player with Own and the host's
 * connection for it with ConnOf, then calls a CallCmd_ method. Results are checked only after
 * m.Run has stepped the match, since a command has to reach the host and its effects have to come
 * back. They are read from the connection's counters, the host's log, and the objects and texts in
 * the worlds. The two theories need no match and call the static text helpers directly.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Player.MazeMatch;

namespace Grimhold.Game.Tests.Session;

/// <summary>
/// A client's world commands act only on what its player may touch: pick-ups within reach, no banners or mission
/// marks of its own; texts are bounded; the two start-up requests are answered once; refusals are counted and
/// their log lines bounded.
/// </summary>
public class SecurityWorldCommandsTests
{
    private static uint NetIdOf(GameObject o) => o.GetComponent<NetworkIdentity>()!.NetId;

    /// <summary>
    /// Finds the host's side of a client by comparing net ids. A connection that has no player yet
    /// compares as unequal instead of throwing, and Single fails the test at once if no connection
    /// or more than one matches.
    /// </summary>
    private static NetworkConnection ConnOf(World host, vesk_controlll_network player) =>
        host.Network.Connections.Values.Single(c => c.PlayerObject?.NetId == player.NetId);

    private static GameObject First(World w, string name) => w.RootObjects.First(o => o.Name == name);

    [Fact]
    public void Forged_takes_tags_and_banners_are_refused_and_honest_ones_pass()
    {
        using var m = Start(2);
        var host = m.Host;
        var c1 = m.Clients[0];
        MakeReal(m, c1, new Vector3(15, 0, 5));
        var me = Own(c1);
        var conn = ConnOf(host, me);

        // far and near pick-ups: the host's copy of c1 is where c1 reported itself
        var ammo = host.RootObjects.Where(o => o.Name == "patrpist(Clone)").ToList();
        Assert.True(ammo.Count >= 2);
        var near = ammo[0];
        // The pick-up farthest from near. It must lie more than 20 units off, so a player standing
        // 1 unit from near is still over 19 units from far.
        var far = ammo.OrderByDescending(a => Vector3.Distance(a.Transform.Position, near.Transform.Position)).First();
        Assert.True(Vector3.Distance(far.Transform.Position, near.Transform.Position) > 20);
        me.Transform.Position = near.Transform.Position + new Vector3(1, 0, 0);
        m.Run(0.6f);

        var chest = First(host, "sunduk(Clone)");
        var barrel = First(host, "bochka(Clone)");
        // One forged command per row. Target picks the object in the host's world, while Send
        // passes the client's own copy with the same net id, as a command from that client would.
        var forged = new (string Command, string What, Func<GameObject> Target, Action<GameObject> Send)[]
        {
            ("Cmd_i_take_interaktive_obj", "a chest", () => chest, t => me.CallCmd_i_take_interaktive_obj(Spawned(c1, NetIdOf(t)))),
            ("Cmd_i_take_interaktive_obj", "a barrel", () => barrel, t => me.CallCmd_i_take_interaktive_obj(Spawned(c1, NetIdOf(t)))),
            ("Cmd_i_take_interaktive_obj", "ammunition out of reach", () => far, t => me.CallCmd_i_take_interaktive_obj(Spawned(c1, NetIdOf(t)))),
            ("Cmd_serv_pls_say_to_all_to_change_tag", "a chest", () => chest, t => me.CallCmd_serv_pls_say_to_all_to_change_tag(Spawned(c1, NetIdOf(t)))),
            ("Cmd_serv_pls_say_to_all_to_change_tag", "a barrel", () => barrel, t => me.CallCmd_serv_pls_say_to_all_to_change_tag(Spawned(c1, NetIdOf(t)))),
            ("Cmd_guys_you_have_message", "a banner", () => chest, _ => me.CallCmd_guys_you_have_message("YOU ALL LOSE")),
        };
        int tried = 0, refused = 0;
        foreach (var (command, what, target, send) in forged)
        {
            var t = target();
            uint id = NetIdOf(t);
            // Height, error lines and refusals are noted before sending, so each row is judged by
            // its own change and not by what earlier rows left behind.
            var y = t.Transform.Position.Y;
            int errors = host.Log.Errors.Count();
            long before = conn.CommandsRefused;
            send(t);
            m.Run(0.3f);
            tried++;
            Assert.True(conn.CommandsRefused == before + 1, $"{command} on {what} was not counted as refused");
            Assert.Contains(host.Log.Errors.Skip(errors), e => e.StartsWith($"Command {command} refused", StringComparison.Ordinal));
            refused++;
            foreach (var w in m.All)
            {
                // A refusal must show in all the worlds: the object is still spawned, at its old
                // height and without the mission tag, and the forged banner text is not displayed.
                var copy = Spawned(w, id);
                Assert.NotNull(copy);
                Assert.Equal(y, copy!.Transform.Position.Y, 3);
                Assert.NotEqual(vesk_controlll_network.MissionTag, copy.Tag);
                Assert.NotEqual("YOU ALL LOSE", Text(w, vesk_controlll_network.BannerObject));
            }
        }
        // Catches a row lost from the table, which the loop alone would pass over in silence.
        Assert.Equal((6, 6), (tried, refused));

        // honest: the ammunition beside the player, the host's own banner and mark
        uint nearId = NetIdOf(near);
        // The same command that was refused for far; only the distance to the target differs.
        me.CallCmd_i_take_interaktive_obj(Spawned(c1, nearId));
        Own(host).CallCmd_guys_you_have_message("FIND THE EXIT");
        Own(host).CallCmd_serv_pls_say_to_all_to_change_tag(chest);
        m.Run(1.5f);
        Assert.All(m.All, w => Assert.Null(Spawned(w, nearId)));
        Assert.All(m.All, w => Assert.Equal("FIND THE EXIT", Text(w, vesk_controlll_network.BannerObject)));
        Assert.All(m.All, w => Assert.Equal(vesk_controlll_network.MissionTag, Spawned(w, NetIdOf(chest))!.Tag));
        // The total is absolute, so it proves both that the honest take was not counted and that
        // nothing from this client had been refused before the first forged row.
        Assert.Equal(6, conn.CommandsRefused);
    }

    /// <summary>
    /// Two limits compete, and the rows show which one binds. Lines of 12 characters plus a break
    /// take 13 each, so twelve use only 156 and the line count decides. Capped lines take 201 with
    /// the break: three make 603, a fourth would make 804. Lines of 102 take 103: seven make 721,
    /// an eighth would make 824.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 3)]      // short lines: all kept
    [InlineData(30, 10, 12)]    // many short lines: the last twelve
    [InlineData(30, 200, 3)]    // capped lines of 200: the last ones that fit the 800-character budget
    [InlineData(30, 100, 7)]
    [InlineData(1, 5000, 1)]
    public void The_chat_keeps_its_last_lines_within_its_budget(int lines, int length, int kept)
    {
        string chat = "";
        for (int i = 0; i < lines; i++) chat = vesk_controlll_network.AppendChatLine(chat, i.ToString("00") + new string('x', length));
        var parts = chat.Split('\n');
        // Each line is stored behind a line break, so splitting yields an empty first part, which
        // the count below leaves out.
        Assert.Equal("", parts[0]);
        Assert.Equal(kept, parts.Length - 1);
        Assert.StartsWith((lines - 1).ToString("00"), parts[^1]);
        Assert.True(chat.Length <= vesk_controlll_network.MaxChatCharacters + 1);
    }

    /// <summary>
    /// Control characters are dropped even inside the name, blanks are trimmed at the ends, and a
    /// name with nothing left becomes the default. The cap is 24 UTF-16 units: 30 characters are
    /// cut to 24, but 23 letters followed by a surrogate pair keep only the 23, because the cut
    /// would fall inside the pair.
    /// </summary>
    [Theory]
    [InlineData("Bo", "Bo")]
    [InlineData("  Bo \t", "Bo")]
    [InlineData("B\u0001o\nb\u007f", "Bob")]
    [InlineData("", vesk_controlll_network.DefaultNickname)]
    [InlineData(" \u0002\r\n ", vesk_controlll_network.DefaultNickname)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvw\U0001F600", "abcdefghijklmnopqrstuvw")] // never half a pair
    public void Nicknames_are_cleaned_and_capped(string sent, string kept) =>
        Assert.Equal(kept, vesk_controlll_network.CleanNickname(sent));

    [Fact]
    public void Huge_nicknames_chat_and_banners_stay_bounded_and_the_table_fits_a_frame()
    {
        using var m = Start(2);
        var host = m.Host;
        var (c1, c2) = (m.Clients[0], m.Clients[1]);
        MakeReal(m, c1, new Vector3(15, 0, 5));
        var me = Own(c1);

        me.CallCmd_serv_take_my_nik_pls(me.GameObject, new string('N', 30_000));
        me.CallCmd_serv_take_my_nik_pls(me.GameObject, new string('N', 30_000)); // equal names: the second gets "2"
        m.Run(0.3f);
        string nik = Copy(host, me.NetId).GetComponent<inventar>()!.nikname;
        // One character beyond the limit is allowed for the digit that keeps equal names apart.
        Assert.True(nik.Length <= vesk_controlll_network.MaxNicknameLength + 1, $"kept a nickname of {nik.Length} characters");

        // 600 chat lines of 30 KB: each line capped, only the last lines kept
        string line = new string('x', 30_000);
        // The running number in front identifies each line, so the newest one must survive as
        // "599x".
        for (int i = 0; i < 600; i++) me.SendChatLine(i + line);
        m.Run(1f);
        foreach (var w in m.All)
        {
            string chat = Text(w, vesk_controlll_network.ChatObject);
            var lines = chat.Split('\n');
            Assert.True(lines.Length <= vesk_controlll_network.MaxChatLines + 1, $"{w.WorldName} keeps {lines.Length} lines");
            Assert.All(lines, l => Assert.True(l.Length <= vesk_controlll_network.MaxChatLineLength));
            Assert.StartsWith("599x", lines[^1]);
            Assert.True(chat.Length <= vesk_controlll_network.MaxChatCharacters, $"{w.WorldName} keeps {chat.Length} characters of chat");
        }
        Own(host).CallCmd_guys_you_have_message(new string('B', 20_000));
        m.Run(0.3f);
        // An exact length, not just an upper bound: the long banner must be cut to the chat line
        // limit, neither dropped nor cut shorter.
        Assert.All(m.All, w => Assert.Equal(vesk_controlll_network.MaxChatLineLength, Text(w, vesk_controlll_network.BannerObject).Length));

        // a scoreboard of many rows with long names still reaches a late joiner in one frame
        var board = host.Find(vesk_controlll_network.ScoreboardObject)!.GetComponent<STATISTIKA>()!;
        // Assigned straight to the host's list, past the nickname cleaning. The names alone come
        // to about 15 MB in UTF-8 (1000 rows of 5000 characters, three bytes each), so rows and
        // names both have to be cut on the way to the late client.
        board.spisok_vseh = Enumerable.Range(0, 1000).Select(i => new stroka_liderov(i + new string('\u4e00', 5000), i, i, i, i)).ToList();
        int errors = host.Log.Errors.Count();
        var late = m.AddClient();
        WaitForSpectators(m, late);
        m.Run(0.5f);
        Assert.DoesNotContain(host.Log.Errors.Skip(errors), e => e.Contains("too long", StringComparison.Ordinal));
        var got = late.Find(vesk_controlll_network.ScoreboardObject)!.GetComponent<STATISTIKA>()!.spisok_vseh;
        Assert.Equal(vesk_controlll_network.MaxTableRows, got.Count);
        Assert.All(got, r => Assert.True(r.nik.Length <= vesk_controlll_network.MaxNicknameLength));
    }

    [Fact]
    public void The_start_up_requests_are_answered_once_and_repeats_are_dropped_and_counted()
    {
        using var m = Start(1);
        var host = m.Host;
        var c1 = m.Clients[0];
        var me = Own(c1);
        var conn = ConnOf(host, me);
        // Gives the client's genuine start-up requests time to be answered, so that the requests
        // sent below are repeats. Refusals up to here form the baseline.
        m.Run(1f);
        long refused = conn.CommandsRefused;

        foreach (var ask in new Action[] { () => me.CallCmd_i_need_server_objekts(me.NetId), me.CallCmd_i_need_info_about_all_players_or_spectators })
        {
            long sent = conn.MessagesSent;
            for (int i = 0; i < 50; i++) ask();
            m.Run(0.5f);
            // A few messages are tolerated, since other match traffic may go out in the same half
            // second; an answer to each repeat would far exceed the limit.
            Assert.True(conn.MessagesSent - sent < 5, $"the host sent {conn.MessagesSent - sent} messages for 50 repeats");
        }
        Assert.Equal(refused + 100, conn.CommandsRefused);
        // the bare count line of every players-info request is gone
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Info && int.TryParse(l.Text, out _));
    }

    [Fact]
    public void Two_thousand_forged_commands_write_a_bounded_log()
    {
        using var m = Start(2);
        var host = m.Host;
        var (c1, c2) = (m.Clients[0], m.Clients[1]);
        // Only the victim goes through MakeReal. The forger names it by the copy of that player in
        // its own world.
        MakeReal(m, c2, new Vector3(25, 0, 5));
        var forger = Own(c1);
        var victim = Copy(c1, Own(c2).NetId).GameObject;
        var conn = ConnOf(host, forger);
        var written = new List<string>();
        // Subscribed after the set-up, so the count covers only lines written from the flood
        // onwards, whatever their level.
        host.Log.LineWritten += l => written.Add(l.Text);
        for (int i = 0; i < 2000; i++) forger.CallCmd_i_sdelal_vistrel(victim);
        m.Run(1.5f);
        // The counter must stay exact even though the log does not: refusals whose lines are held
        // back still count, and a line has to say that some were left out.
        Assert.Equal(2000, conn.CommandsRefused);
        Assert.True(written.Count < 100, $"{written.Count} log lines for 2000 forged shots");
        Assert.Contains(written, l => l.Contains("were not logged", StringComparison.Ordinal));
    }
}
