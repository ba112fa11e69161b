/*
 * Starts the main menu in a simulated world and checks what its start does with the player's save
 * record: what a new record holds, how stored quality and language reach the screen, and what
 * happens when the file is broken or cannot be written. A test that needs a prepared disk builds
 * its MenuWorld with start: false, writes the file, and only then calls Start, because the record
 * is read there. Results are read back both from the menu's objects and from the file. MonikCopy
 * supplies the expected record when just the language may differ.
 */
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public class MainMenuStartTests
{
    [Fact]
    public void First_run_makes_and_writes_a_new_record_and_marks_high_and_english()
    {
        using var m = new MenuWorld(start: false);
        Assert.False(File.Exists(m.SavePath));
        m.Start();

        var r = m.Save.Read();
        Assert.True(r.IsOk);
        var g = r.Record!;
        Assert.Equal((700, 438, 0, 1, 500, false, "axe"), (g.w, g.h, g.z, g.langua, g.scor, g.first, g.slot1));
        // Accepts the numbers 0 to 998 without leading zeros: 989 fits 9[0-8][0-9] and 998 fits
        // 99[0-8], while 999 and 007 match no branch.
        Assert.Matches("^YourName([0-9]|[1-9][0-9]|[1-8][0-9][0-9]|9[0-8][0-9]|99[0-8])$", g.nikname);
        Assert.Equal("500", m.Menu.topik!.Value);
        Assert.Equal(1, m.World.Services.Quality.Level);
        Assert.Equal(Main_Menu.Chosen, ChildTextColour(m.Menu.BG2));
        Assert.Equal(Main_Menu.Chosen, ChildTextColour(m.Menu.BL1));
        Assert.Equal(m.Menu.ligtblue, ChildTextColour(m.Menu.BG1));
        Assert.False(m.Menu.nastroiki!.ActiveSelf);
        Assert.Equal("entry", m.TextOf("Canvas/Panel/Button4"));
    }

    /// <summary>
    /// The rows 399 and 401 sit on either side of 400, so a change from an equality test to a
    /// threshold would fail here.
    /// </summary>
    [Theory]
    [InlineData(399, 1)]
    [InlineData(400, 0)]
    [InlineData(401, 1)]
    [InlineData(700, 1)]
    public void Only_w_400_starts_with_low_quality(int w, int level)
    {
        using var m = new MenuWorld(start: false);
        m.WriteRecord(new Monik { w = w, nikname = "Ann", scor = 1234 });
        m.Start();
        Assert.Equal(level, m.World.Services.Quality.Level);
        Assert.Equal(Main_Menu.Chosen, ChildTextColour(level == 0 ? m.Menu.BG1 : m.Menu.BG2));
        Assert.Equal(m.Menu.ligtblue, ChildTextColour(level == 0 ? m.Menu.BG2 : m.Menu.BG1));
        Assert.Equal("1234", m.Menu.topik!.Value);
        Assert.Equal("Ann", m.Menu.nik_pole!.Text);
    }

    /// <summary>
    /// Only a stored 1 stays English. The unknown values 0 and 3 are shown as Russian and written
    /// back as 2.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, true, 2)]
    [InlineData(3, true, 2)]
    [InlineData(0, true, 2)]
    public void Stored_language_is_applied_and_written_back_at_once(int stored, bool russian, int written)
    {
        using var m = new MenuWorld(start: false);
        // Many fields get distinct values, so that a start which reset one of them would show in
        // the strict comparison below.
        var before = new Monik { langua = stored, z = 77, w = 400, h = 250, scor = 9, first = true, nikname = "Bo", slot1 = "", slot2 = "pistolet", patr_benzin = 5 };
        m.WriteRecord(before);
        m.Start();

        Assert.Equal(russian ? "Bxod" : "entry", m.TextOf("Canvas/Panel/Button4"));
        Assert.Equal(Main_Menu.Chosen, ChildTextColour(russian ? m.Menu.BL2 : m.Menu.BL1));
        var after = m.Save.Read().Record!;
        // the record goes back unchanged apart from the language
        Assert.Equal(written, after.langua);
        Assert.Equivalent(MonikCopy.WithLangua(before, written), after, strict: true);
    }

    [Fact]
    public void Russian_chosen_before_a_restart_is_shown_after_it()
    {
        // The first world is still open when the second reads the same directory, so the choice
        // must already be on disk by then and cannot wait for disposal.
        using var m = new MenuWorld();
        m.Menu.languageRus();
        m.World.Step();
        using var again = new MenuWorld(dataDir: m.DataDir);
        Assert.Equal("Hactpouku", again.TextOf("Canvas/Panel/Button1"));
        Assert.Equal("Графика", again.TextOf("Canvas/PanelSettinn/TextPan1"));
        Assert.Equal(Main_Menu.Chosen, ChildTextColour(again.Menu.BL2));
        Assert.Equal(again.Menu.ligtblue, ChildTextColour(again.Menu.BL1));
    }

    [Fact]
    public void A_broken_save_file_is_kept_aside_told_to_the_player_and_replaced_by_a_new_record()
    {
        using var m = new MenuWorld(start: false);
        Directory.CreateDirectory(Path.GetDirectoryName(m.SavePath)!);
        // Kept in a variable because the file set aside must equal it byte for byte.
        byte[] junk = { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 12, 2, 0, 0, 0, 9, 1 };
        File.WriteAllBytes(m.SavePath, junk);
        m.Start();

        var aside = Directory.GetFiles(Path.GetDirectoryName(m.SavePath)!, "saveparam.par.broken-*");
        Assert.Single(aside);
        Assert.Equal(junk, File.ReadAllBytes(aside[0]));
        Assert.True(m.Menu.message_b!.ActiveSelf);
        Assert.Contains(Path.GetFileName(aside[0]), m.Menu.MessageText);
        var fresh = m.Save.Read();
        Assert.True(fresh.IsOk);
        Assert.Equal((500, "axe", 1), (fresh.Record!.scor, fresh.Record.slot1, fresh.Record.langua));
        Assert.Equal("500", m.Menu.topik!.Value);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_told_to_the_player()
    {
        using var m = new MenuWorld(start: false);
        // With a plain file holding the directory's name, nothing can be created beneath it, so
        // the write fails without any change to permissions.
        File.WriteAllText(Path.Join(m.DataDir, "saves"), "a file where the saves directory belongs");
        m.Start();
        Assert.True(m.Menu.message_b!.ActiveSelf);
        Assert.Equal(Main_Menu.CouldNotSave, m.Menu.MessageText);
        Assert.Equal("500", m.Menu.topik!.Value); // the menu still works on the record in memory
        // The first message is closed so that finding it active after high_gra proves that the
        // second failed save raised it again.
        m.Menu.CloseSelect();
        m.Menu.high_gra();
        Assert.True(m.Menu.message_b.ActiveSelf);
    }

    /// <summary>
    /// Inactive children are searched too, so the colour can be read while the text is hidden.
    /// </summary>
    private static Color ChildTextColour(GameObject? o) => o!.GetComponentInChildren<Text>(includeInactive: true)!.Color;
}

internal static class MonikCopy
{
    public static Monik WithLangua(Monik m, int langua)
    {
        // MemberwiseClone is protected, hence the reflection. It copies whatever fields Monik has,
        // so a field added later is compared without a change here. The copy is shallow, but only
        // langua is reassigned, which leaves the caller's record as it was.
        var c = (Monik)typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(m, null)!;
        c.langua = langua;
        return c;
    }
}
