/*
 * Checks what ends up in the save file when a player leaves through the portal or dies, and what
 * the end screen says about it. Each test changes the live inventory after start-up, triggers the
 * write through PickUp or save_current_money_and_axe, and reads the file from disk with ReadBack,
 * so that memory and file can be told apart. Two further tests cover a write that fails and a
 * record that was unreadable at the start.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Session;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;
using static Grimhold.Game.Tests.Combat.InventoryMatch;

namespace Grimhold.Game.Tests.Combat;

/// <summary>The portal and death writes, read back with the system's own MS-NRBF decoder.</summary>
public class InventorySaveTests
{
    /// <summary>
    /// Opens the file of the given machine, since each world has its own. The cast demands that the
    /// root of the stream is a class record.
    /// </summary>
    private static ClassRecord ReadBack(World w)
    {
        using var fs = File.OpenRead(new SaveFile(w).FilePath);
        return (ClassRecord)NrbfDecoder.Decode(fs);
    }

    /// <summary>
    /// The headline of the end screen; it is reached through the STATISTIKA component on "ochki",
    /// which must be active to be found.
    /// </summary>
    private static Text Title(World w) => w.Find("ochki")!.GetComponent<STATISTIKA>()!.zagolov!;

    [Fact]
    public void Leaving_through_the_portal_saves_the_inventory_but_not_the_fuel_and_removes_the_player_everywhere()
    {
        // The live values are moved away from the record so the file shows which ones were saved:
        // money goes from 200 to 350, while fuel is raised to 40 and the file must still say 30.
        using var f = InventoryMatch.Start(clients: 1, record: Record(slot1: "pistolet", slot3: "ak47", pist: 30, pulem: 15, benzin: 30, money: 200));
        var c = f.M.Clients[0];
        var inv = Inv(c);
        uint id = Me(c).NetId;
        inv.patrbenzin = 40;
        inv.patrgrenade = 2;
        inv.money = 350;
        var portal = f.Put("vorota", new Vector3(60, 2, 60));

        // The file is read straight after the call with no match time between, so the write has to
        // be finished when PickUp returns.
        inv.PickUp(On(c, portal)!);
        var rec = ReadBack(c);
        Assert.Equal(30, rec.GetInt32("patr_benzin"));
        Assert.Equal(new[] { "pistolet", "", "ak47" }, new[] { "slot1", "slot2", "slot3" }.Select(rec.GetString));
        Assert.Equal((30, 15, 2, 350), (rec.GetInt32("patr_9mm"), rec.GetInt32("patr_762mm"), rec.GetInt32("patr_grenade"), rec.GetInt32("scor")));
        Assert.Equal("Kim", rec.GetString("nikname"));
        Assert.Equal(MenuTexts.Congratulation, Title(c).Value);
        Assert.Equal(inventar.WinColour, Title(c).Color);
        Assert.True(c.FindIncludingInactive("meninGameEndin")!.ActiveSelf);
        Assert.True(c.FindIncludingInactive("Panel_stats")!.ActiveSelf);

        f.M.Run(0.3f);
        Assert.All(f.M.All, w => Assert.DoesNotContain(Players(w), p => p.NetId == id));
        Assert.Null(c.Find("SPECTATOR"));
        // With the 0.3 s above this makes 3.3 s without a spectator; it must then appear within 2
        // s more, bringing each machine back to two players.
        f.M.Run(3f);
        Assert.Null(c.Find("SPECTATOR"));
        Assert.True(f.M.RunUntil(() => c.Find("SPECTATOR") != null, 2f), "no spectator 4 s after the portal");
        Assert.All(f.M.All, w => Assert.Equal(2, Players(w).Count));
    }

    [Fact]
    public void Dying_keeps_the_money_and_gives_back_the_axe_and_ten_pistol_rounds()
    {
        // Every counter starts above what death leaves, so each reset is visible: 60 pistol rounds
        // become 10, the other ammunition becomes 0, and the 25 fuel is kept.
        using var f = InventoryMatch.Start(record: Record(slot1: "pistolet", slot2: "shotgoon", slot3: "ak47", pist: 60, drob: 20, pulem: 40, grenades: 2, rockets: 1, benzin: 25));
        var inv = Inv(f.Host);
        inv.money = 500;
        inv.igrokdead = true;
        inv.save_current_money_and_axe();
        var rec = ReadBack(f.Host);
        Assert.Equal(500, rec.GetInt32("scor"));
        Assert.Equal(new[] { "axe", "", "" }, new[] { "slot1", "slot2", "slot3" }.Select(rec.GetString));
        Assert.Equal(new[] { 10, 0, 0, 0, 0, 25 },
            new[] { "patr_9mm", "patr_762mm", "patr_drob", "patr_grenade", "patr_rocket", "patr_benzin" }.Select(rec.GetInt32));
        Assert.Equal("Kim", rec.GetString("nikname"));

        var menu = f.Host.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!;
        // The respawn count must be zero before minimenu runs, because the expected texts are
        // those for a player with no respawns left.
        menu.kolvo_respawnov = 0;
        inv.minimenu();
        Assert.Equal(MenuTexts.YouAreDead, Title(f.Host).Value);
        Assert.Same(inv.GameObject, menu.playerrrr);
        Assert.EndsWith(MenuTexts.GetOutAndTryAgain, f.Host.Find("ochki")!.GetComponent<STATISTIKA>()!.stats!.Value);
        Assert.Null(f.Host.Find("MobileSingleStickControl"));
    }

    [Fact]
    public void A_failed_write_says_so_instead_of_congratulating()
    {
        using var f = InventoryMatch.Start(record: Record(money: 100));
        var inv = Inv(f.Host);
        var save = new SaveFile(f.Host);
        // The bytes from before the attempt are the yardstick: after the failure the old record
        // must still be there unchanged.
        byte[] before = File.ReadAllBytes(save.FilePath);
        // A directory now occupies the ".tmp" name next to the save file, which makes the write
        // fail.
        Directory.CreateDirectory(save.FilePath + ".tmp");      // the saves folder takes no new file
        inv.money = 900;

        inv.PickUp(f.Put("vorota", new Vector3(60, 2, 60)));
        Assert.Equal(MenuTexts.ProgressNotSaved, Title(f.Host).Value);
        Assert.NotEqual(inventar.WinColour, Title(f.Host).Color);
        Assert.Equal(before, File.ReadAllBytes(save.FilePath));
        Assert.True(f.Host.Log.Contains("Could not write save file", LogLevel.Error));
    }

    [Fact]
    public void A_record_that_cannot_be_read_at_start_is_replaced_by_the_first_run_record_for_the_writes()
    {
        // This writer takes the place of the usual record, and the folder must be created here
        // because nothing has been saved in it yet.
        using var f = InventoryMatch.Start(writeRecord: w =>
        {
            var path = new SaveFile(w).FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 255, 255 });
        });
        var inv = Inv(f.Host);
        // Start-up must still leave a record object in place, since the later write fills it with
        // the money and the axe and takes the nickname from it.
        Assert.NotNull(inv.HHHH);
        inv.money = 70;
        inv.save_current_money_and_axe();
        var rec = ReadBack(f.Host);
        Assert.Equal(70, rec.GetInt32("scor"));
        Assert.Equal("axe", rec.GetString("slot1"));
        Assert.StartsWith("YourName", rec.GetString("nikname"));
    }
}
