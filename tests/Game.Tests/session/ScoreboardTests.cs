/*
 * Pins the scoreboard's rules: how a kill becomes a row, how a row is merged into the table, and
 * how the table is sorted and drawn as text. Formatting, sorting and kill rows are static calls
 * tested on plain rows. Merging, the host's new table and the panel need a live board, which Board
 * takes from a HUD built in a fresh world. Dump turns a table into one string, so a single
 * comparison covers both values and order.
 */
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public sealed class ScoreboardTests
{
    private static stroka_liderov R(string nik, int zk, int mk, int pk, int scor) => new(nik, zk, mk, pk, scor);

    private static string Dump(IEnumerable<stroka_liderov> t) => string.Join(" | ", t.Select(r => r.ToString()));

    /// <summary>
    /// Builds the HUD without tunes or a minimap centre, runs one step and takes the board from the
    /// object named ochki. The world is returned too, for tests that add or hide objects.
    /// </summary>
    private static (World world, STATISTIKA board) Board()
    {
        var w = new World(seed: 5) { ThrowComponentExceptions = true };
        var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = Array.Empty<string>(), MinimapCentre = null });
        w.Step();
        return (w, w.Find("ochki")!.GetComponent<STATISTIKA>()!);
    }

    [Fact]
    public void The_example_row_draws_as_exact_text()
    {
        // The nickname fills 15 columns, here 3 letters and 12 spaces, and each of the three
        // counts fills 7. The score comes last and is not padded.
        Assert.Equal("\n1 Ann" + new string(' ', 12) + "3" + new string(' ', 6) + "1" + new string(' ', 6) + "0" + new string(' ', 6) + "50",
            STATISTIKA.TableText(new[] { R("Ann", 3, 1, 0, 50) }));
    }

    /// <summary>
    /// A value wider than its column pushes the rest to the right: 12345678 takes 8 places instead
    /// of 7, and -5 follows it directly.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmno", 1, 0, 0, 10, "abcdefghijklmno1      0      0      10")]     // 15 characters: no padding
    [InlineData("abcdefghijklmnopq", 1, 0, 0, 10, "abcdefghijklmnopq1      0      0      10")] // longer: not cut
    [InlineData("Bo", 1234567, 12345678, -5, -20, "Bo             123456712345678-5     -20")]
    [InlineData("", 0, 0, 0, 0, "               0      0      0      0")]
    [InlineData(null, 0, 0, 0, 0, "               0      0      0      0")]        // a row without a nickname draws as an empty one
    public void Row_lines_pad_to_their_widths_and_never_cut(string? nik, int zk, int mk, int pk, int scor, string expected) =>
        Assert.Equal(expected, STATISTIKA.RowLine(R(nik!, zk, mk, pk, scor)));

    [Fact]
    public void Rows_are_numbered_from_one_each_on_its_own_line()
    {
        var text = STATISTIKA.TableText(new[] { R("a", 0, 0, 0, 9), R("b", 0, 0, 0, 1) });
        var lines = text.Split('\n');
        // Each row begins with a line break, so the first piece of the split is empty. A table
        // without rows gives empty text, with no break at all.
        Assert.Equal("", lines[0]);
        Assert.StartsWith("1 a ", lines[1]);
        Assert.StartsWith("2 b ", lines[2]);
        Assert.Equal("", STATISTIKA.TableText(Array.Empty<stroka_liderov>()));
    }

    /// <summary>
    /// Each case holds the table before, the row to merge and the table after in Dump's form.
    /// Scores add up like the counts: B with 20 gains 20, reaches 40 and passes A with 30.
    /// </summary>
    public static IEnumerable<object[]> MergeCases() => new[]
    {
        // new nickname: appended, then sorted to the top when it leads
        new object[] { new[] { R("Any body", 0, 0, 0, 0), R("Kim", 1, 0, 0, 10) }, R("Lee", 0, 1, 0, 50),
            "Lee 0 1 0 50 | Kim 1 0 0 10 | Any body 0 0 0 0" },
        // two rows with one nickname: both get the increment
        new object[] { new[] { R("Any body", 0, 0, 0, 0), R("Any body", 0, 0, 0, 0), R("Kim", 1, 0, 0, 10) }, R("Any body", 0, 0, 1, 20),
            "Any body 0 0 1 20 | Any body 0 0 1 20 | Kim 1 0 0 10" },
        // matching is exact and case-sensitive
        new object[] { new[] { R("kim", 1, 0, 0, 10) }, R("Kim", 1, 0, 0, 10), "kim 1 0 0 10 | Kim 1 0 0 10" },
        // an empty table takes the row
        new object[] { Array.Empty<stroka_liderov>(), R("Ann", 3, 1, 0, 50), "Ann 3 1 0 50" },
        // an existing row grows and overtakes
        new object[] { new[] { R("A", 0, 0, 0, 30), R("B", 0, 0, 0, 20) }, R("B", 1, 0, 0, 20), "B 1 0 0 40 | A 0 0 0 30" },
        // every count of an existing row adds up, the monster kills too
        new object[] { new[] { R("A", 2, 1, 4, 30) }, R("A", 1, 2, 3, 70), "A 3 3 7 100" },
        // a row without a nickname is the empty nickname, on either side
        new object[] { new[] { R("", 0, 0, 0, 5) }, R(null!, 1, 0, 0, 10), " 1 0 0 15" },
        new object[] { new[] { R(null!, 0, 0, 0, 5), R("Kim", 0, 0, 0, 1) }, R("", 1, 0, 0, 10), " 1 0 0 15 | Kim 0 0 0 1" },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void Merge_updates_every_row_of_the_nickname_or_appends_then_sorts(stroka_liderov[] before, stroka_liderov row, string after)
    {
        var (_, board) = Board();
        // Rebuilds the rows, so that a merge adding to them cannot alter the case's own data.
        board.spisok_vseh = before.Select(r => R(r.nik, r.zk, r.mk, r.pk, r.scor)).ToList();
        board.pereschet(row);
        Assert.Equal(after, Dump(board.spisok_vseh));
        // The shown text must already match the merged table, so the merge has to redraw by
        // itself.
        Assert.Equal(STATISTIKA.TableText(board.spisok_vseh), board.stats!.Value);
    }

    [Theory]
    // the swapping sort leaves equal scores in the order its swaps give, not the input order
    [InlineData(new[] { 1, 3, 2, 3 }, new[] { 3, 3, 2, 1 }, new[] { 1, 3, 2, 0 })]
    [InlineData(new[] { 5, 5, 5 }, new[] { 5, 5, 5 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 4, 3, 2, 1 }, new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { 2, 9, 4, 9, 1 }, new[] { 9, 9, 4, 2, 1 }, new[] { 1, 3, 2, 0, 4 })]
    public void Sort_is_descending_with_the_swapping_order_of_ties(int[] scores, int[] sorted, int[] origin)
    {
        // Each nickname is the row's input index, so origin tells where a sorted row came from.
        // Scores 1, 3, 2, 3 come out as rows 1, 3, 2, 0: the two 3s, then the 2, then the 1.
        var t = scores.Select((s, i) => R(i.ToString(), 0, 0, 0, s)).ToList();
        STATISTIKA.Sort(t);
        Assert.Equal(sorted, t.Select(r => r.scor));
        Assert.Equal(origin.Select(i => i.ToString()), t.Select(r => r.nik));
    }

    [Fact]
    public void New_host_table_has_one_placeholder_per_player_and_an_empty_late_table_clears_the_text()
    {
        var (w, board) = Board();
        Assert.Equal("", board.text_statistiki);
        board.pereschet(null);   // nothing to merge: nothing changes
        Assert.Empty(board.spisok_vseh);
        Assert.Equal("", board.text_statistiki);
        // Three objects tagged Player should give three placeholder rows. The Old row is merged
        // first to show that the new table replaces what was there instead of adding to it.
        for (int i = 0; i < 3; i++) w.CreateObject("p" + i).Tag = "Player";
        board.pereschet(R("Old", 1, 0, 0, 10));
        board.nachalo_server_only();
        Assert.Equal("Any body 0 0 0 0 | Any body 0 0 0 0 | Any body 0 0 0 0", Dump(board.spisok_vseh));

        // a late joiner takes the host's list as it arrives on the wire and redraws
        var wr = new NetworkWriter();
        stroka_liderov.WriteTable(wr, new List<stroka_liderov>());
        // Sends an empty list through the writer and reader, so the table is set without a merge.
        // pokaz then has to redraw it, and the placeholder text must go.
        board.spisok_vseh = stroka_liderov.ReadTable(new NetworkReader(wr.ToArray()));
        board.pokaz();
        Assert.Empty(board.spisok_vseh);
        Assert.Equal("", board.stats!.Value);
    }

    /// <summary>
    /// The numbers are the zk, mk and pk counts, then the reward. A knight tagged Player counts in
    /// both mk and pk, but its reward is 20, neither the knight's 50 nor the sum 70. A name and tag
    /// that match nothing still give a row, all zeros.
    /// </summary>
    [Theory]
    [InlineData("zomb1(Clone)", "Untagged", 1, 0, 0, 10)]
    [InlineData("zomb2(Clone)", "Untagged", 1, 0, 0, 10)]
    [InlineData("zomb3(Clone)", "Untagged", 1, 0, 0, 10)]
    [InlineData("zomb4(Clone)", "Untagged", 1, 0, 0, 10)]
    [InlineData("greenslime(Clone)", "Untagged", 0, 1, 0, 20)]
    [InlineData("jacher(Clone)", "Untagged", 0, 1, 0, 20)]
    [InlineData("cherv(Clone)", "Untagged", 0, 1, 0, 20)]
    [InlineData("knight(Clone)", "Untagged", 0, 1, 0, 50)]
    [InlineData("minotaur(Clone)", "Untagged", 0, 1, 0, 50)]
    [InlineData("MY_PLAYER", "Player", 0, 0, 1, 20)]
    [InlineData("knight(Clone)", "Player", 0, 1, 1, 20)]   // the tag test comes last and sets the reward
    [InlineData("barrel(Clone)", "Untagged", 0, 0, 0, 0)]
    public void A_kill_row_follows_the_victim(string name, string tag, int zk, int mk, int pk, int reward)
    {
        var w = new World();
        var victim = w.CreateObject(name);
        victim.Tag = tag;
        var row = STATISTIKA.KillRow("Kim", victim, out int money);
        Assert.Equal($"Kim {zk} {mk} {pk} {reward}", row.ToString());
        // The reward comes out twice, as the row's score and as the out value, and the two must
        // agree.
        Assert.Equal(reward, money);
    }

    [Fact]
    public void The_panel_is_shown_on_request_and_the_holder_stays_findable_while_it_is_hidden()
    {
        var (w, board) = Board();
        // Both the panel and meninGameEndin are switched off, and the board must still be found by
        // name, because the call that shows the panel goes through that lookup.
        board.panel_stats!.SetActive(false);
        w.Find("meninGameEndin")!.SetActive(false);
        Assert.Same(board, w.Find("ochki")?.GetComponent<STATISTIKA>());
        w.Find("ochki")!.GetComponent<STATISTIKA>()!.pokazat_vsy_statistiku();
        Assert.True(board.panel_stats.ActiveSelf);
    }
}
