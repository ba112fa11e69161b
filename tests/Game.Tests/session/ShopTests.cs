/*
 * Exercises the shop by calling the methods behind the menu's buttons and comparing the record in
 * memory, the save file and the texts on the panel. Shop writes a starting record to disk, starts
 * the menu on it, swaps in a catalogue of five items and opens the panel. Tests then pick a slot,
 * move to an item with Browse and buy. Equipment_panel is a toggle: Shop has already opened the
 * panel, so the next call closes it and writes the record. OnDisk reads the file afresh at each
 * call, so it shows what has been saved up to that moment.
 */
using System.Formats.Nrbf;
using Grimhold.Game.Combat;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>The equipment panel's shop in a real menu with its save file on disk, over a small catalogue of its own.</summary>
public class ShopTests
{
    /// <summary>A menu whose catalogue is: 1 axe, 2 pistol (9 mm), 3 grenade (500), 4 flame thrower, 5 launcher (120).</summary>
    private static MenuWorld Shop(Action<Monik>? record = null)
    {
        // The record must be on disk before Start, which loads it, and the catalogue must be
        // replaced after Start but before the panel opens, because opening fills the card from it.
        // The callback changes the default record just before it is written.
        var m = new MenuWorld(start: false);
        var start = new Monik { scor = 1000, slot1 = "axe", slot2 = "", slot3 = "", patr_9mm = 10 };
        record?.Invoke(start);
        m.WriteRecord(start);
        m.Start();
        m.Menu.shop_massive = new List<GameObject>
        {
            Item(m.World, "axe", "Axe", price: 0, ammo: 10, kalibur: 0),
            Item(m.World, "pistolet", "Pistol", price: 200, ammo: 20, kalibur: 9),
            Item(m.World, "grenade", Main_Menu.GrenadeFullName, price: 50, ammo: 40, kalibur: 500),
            Item(m.World, Main_Menu.FlameThrowerName, "Flame thrower", price: 300, ammo: 30, kalibur: 5000),
            Item(m.World, "launcher", "Rocket launcher", price: 900, ammo: 60, kalibur: 120),
        };
        m.Menu.Equipment_panel();
        return m;
    }

    /// <summary>
    /// Damage 25 and speed 0.15 are the same for all the items; the card test expects exactly these
    /// texts.
    /// </summary>
    private static GameObject Item(World w, string name, string fullname, int price, int ammo, float kalibur)
    {
        var t = w.CreateTemplate(name);
        t.AddComponent(new weapon_params { fullname = fullname, price = price, price_ammo = ammo, kalibur = kalibur, damagee = 25, speed_shoot = 0.15f });
        return t;
    }

    /// <summary>
    /// Steps forward until the 1-based position is reached, wrapping past the end. A position
    /// outside the catalogue, or an empty catalogue, would loop forever.
    /// </summary>
    private static void Browse(MenuWorld m, int position)
    {
        while (m.Menu.shop_slot_position != position) m.Menu.shop_slot_next();
    }

    /// <summary>The file on disk, decoded by the system's decoder rather than ours.</summary>
    private static ClassRecord OnDisk(MenuWorld m)
    {
        using var fs = File.OpenRead(m.SavePath);
        return (ClassRecord)NrbfDecoder.Decode(fs);
    }

    private static int LastSound(MenuWorld m) => m.LastSound.index;

    [Theory]
    [InlineData(200, 0)]      // money exactly the price: bought, nothing left
    [InlineData(1000, 800)]
    public void A_weapon_is_bought_into_the_chosen_slot_and_written_at_once(int money, int left)
    {
        using var m = Shop(r => r.scor = money);
        // The slot is chosen first, because a bought weapon goes into the active slot.
        m.Menu.active_slot2();
        Browse(m, 2);
        m.Menu.buy_wepo_button_in_shop();
        Assert.Equal(Main_Menu.SoundWeaponBought, LastSound(m));
        // Read straight after the purchase, with the panel still open, so the purchase itself must
        // have saved the record.
        var file = OnDisk(m);
        Assert.Equal(left, file.GetInt32("scor"));
        Assert.Equal("pistolet", file.GetString("slot2"));
        Assert.Equal("axe", file.GetString("slot1"));
        Assert.Equal(new[] { false, true, false }, m.Menu.activeslot);
    }

    [Fact]
    public void Too_little_money_or_the_grenade_as_a_weapon_is_refused_and_changes_nothing()
    {
        // One short of the pistol's price of 200. The grenade costs 50, which 199 would cover, so
        // its refusal is not a matter of money.
        using var m = Shop(r => r.scor = 199);
        Browse(m, 2);
        m.Menu.buy_wepo_button_in_shop();
        Assert.Equal((Main_Menu.SoundRefused, 199), (LastSound(m), m.Menu.GGGG.scor));
        Browse(m, 3);
        m.Menu.buy_wepo_button_in_shop();
        Assert.Equal((Main_Menu.SoundRefused, 199, ""), (LastSound(m), m.Menu.GGGG.scor, m.Menu.GGGG.slot2));
        Assert.Equal(199, OnDisk(m).GetInt32("scor"));
    }

    [Fact]
    public void The_flame_thrower_sets_the_fuel_to_30_whatever_was_stored()
    {
        // Starts above 30 to show that the fuel is set and not added to: adding would give 110,
        // and keeping the larger amount would give 80.
        using var m = Shop(r => r.patr_benzin = 80);
        m.Menu.active_slot3();
        Browse(m, 4);
        m.Menu.buy_wepo_button_in_shop();
        Assert.Equal(30, OnDisk(m).GetInt32("patr_benzin"));
        Assert.Equal(Main_Menu.FlameThrowerName, OnDisk(m).GetString("slot3"));
    }

    [Fact]
    public void Browsing_wraps_around_both_ways_and_fills_the_card()
    {
        using var m = Shop();
        Assert.Equal(1, m.Menu.shop_slot_position);
        Assert.Equal("Axe", m.TextOf("fullname_pole")); // opening shows the item that "buy" buys
        // From position 1 back to 5, then forward to 1 again, so both ends of the 1-based range
        // are crossed.
        m.Menu.shop_slot_prevous();
        Assert.Equal(5, m.Menu.shop_slot_position);
        Assert.Equal(("Rocket launcher", "900", "60", "25", "0.15"),
            (m.TextOf("fullname_pole"), m.TextOf("cena"), m.TextOf("price_ammo"), m.TextOf("damage"), m.TextOf("speed_shoot")));
        m.Menu.shop_slot_next();
        Assert.Equal(1, m.Menu.shop_slot_position);
    }

    /// <summary>
    /// In these rows sound 3 marks a purchase and sound 1 a refusal. A lot of 9 mm is 10 rounds for
    /// 20, and the limit is checked before adding, so 99 may grow to 109 but 109 may not grow
    /// further. Grenades and rockets come singly and stop at 3; three rockets at 60 cost 180.
    /// </summary>
    [Theory]
    // item, counter before, purchases → counter after each purchase, sound after each, money spent in all
    [InlineData(2, 99, 2, new[] { 109, 109 }, new[] { 3, 1 }, 20)]   // 9 mm: from 99 one more lot, then refused
    [InlineData(3, 2, 2, new[] { 3, 3 }, new[] { 3, 1 }, 40)]        // grenades: at 2 one more, then refused
    [InlineData(5, 0, 4, new[] { 1, 2, 3, 3 }, new[] { 3, 3, 3, 1 }, 180)]
    [InlineData(1, 0, 1, new[] { 0 }, new[] { 1 }, 0)]              // the axe has no ammunition
    [InlineData(4, 0, 1, new[] { 0 }, new[] { 1 }, 0)]              // nor does the flame thrower in the shop
    public void Ammunition_follows_the_calibre_table_and_only_a_real_purchase_plays_the_bought_sound(
        int item, int before, int purchases, int[] after, int[] sounds, int spent)
    {
        string field = item switch { 2 => "patr_9mm", 3 => "patr_grenade", 5 => "patr_rocket", _ => "patr_9mm" };
        using var m = Shop(r =>
        {
            if (item == 2) r.patr_9mm = before;
            if (item == 3) r.patr_grenade = before;
            if (item == 5) r.patr_rocket = before;
        });
        // The axe and the flame thrower have no counter to buy for, so the 9 mm count stands in
        // and its change must be 0.
        int before9 = m.Menu.GGGG.patr_9mm;
        Browse(m, item);
        for (int i = 0; i < purchases; i++)
        {
            m.Menu.buy_ammo_button_in_shop();
            Assert.Equal(sounds[i], LastSound(m));
            // Items with a counter are read from the file after each purchase, which also proves
            // that each one is saved; the other two are compared in memory.
            int now = item is 2 or 3 or 5 ? OnDisk(m).GetInt32(field) : m.Menu.GGGG.patr_9mm - before9;
            Assert.Equal(after[i], now);
        }
        Assert.Equal(1000 - spent, m.Menu.GGGG.scor);
        Assert.Equal(1000 - spent, OnDisk(m).GetInt32("scor"));
        string label = item switch { 2 => "9_mm", 3 => "grena_mm", 5 => "rocket_mm", _ => "9_mm" };
        if (item is 2 or 3 or 5) Assert.Equal(after[^1].ToString(), m.TextOf(label));
    }

    [Fact]
    public void Ammunition_without_the_money_is_refused()
    {
        // One short of the price of a lot, so neither the 10 rounds nor the money may change.
        using var m = Shop(r => r.scor = 19);
        Browse(m, 2);
        m.Menu.buy_ammo_button_in_shop();
        Assert.Equal((Main_Menu.SoundRefused, 10, 19), (LastSound(m), m.Menu.GGGG.patr_9mm, m.Menu.GGGG.scor));
    }

    [Fact]
    public void A_purchase_survives_a_level_started_with_the_panel_still_open()
    {
        using var m = Shop();
        Browse(m, 2);
        m.Menu.buy_ammo_button_in_shop();
        m.Menu.active_slot2();
        m.Menu.buy_wepo_button_in_shop();
        // Leaves the menu without closing the panel, so the write that closing does never happens.
        // The file must still hold both purchases: 10 + 10 rounds, and 780 left of 1000.
        m.World.Scenes.LoadScene(1);
        m.World.Step();
        var file = OnDisk(m);
        Assert.Equal((20, "pistolet", 1000 - 20 - 200), (file.GetInt32("patr_9mm"), file.GetString("slot2"), file.GetInt32("scor")));
    }

    [Fact]
    public void Slots_show_an_icon_for_known_weapons_and_keep_an_unknown_name_unchanged()
    {
        // "zzz" is in no catalogue entry: the slot gets no icon, yet the name must come back
        // unchanged when the record is saved.
        using var m = Shop(r => { r.slot1 = "pistolet"; r.slot2 = "zzz"; r.slot3 = "launcher"; });
        m.World.Step();
        GameObject Slot(int n) => m.Obj($"slot{n}_activ");
        // Destroyed children are skipped, so an icon replaced by a refresh is not counted beside
        // its successor.
        string[] Children(int n) => Slot(n).Transform.Children.Select(c => c.GameObject).Where(g => !g.IsDestroyed).Select(g => g.Name).ToArray();
        Assert.Equal(new[] { "podlogka1", "weapon_icon(Clone)" }, Children(1));
        Assert.Equal(new[] { "podlogka2" }, Children(2));
        Assert.Equal(new[] { "podlogka3", "weapon_icon(Clone)" }, Children(3));
        // The icon is the last child, after the background, and must keep a local scale of 1 under
        // its slot.
        Assert.Equal(1f, Slot(1).Transform.Children.Last().LocalScale.X);
        m.Menu.Equipment_panel(); // closing writes the record
        Assert.Equal("zzz", OnDisk(m).GetString("slot2"));
        // refreshing again leaves exactly one icon per slot
        m.Menu.Equipment_panel();
        m.World.Step();
        Assert.Equal(new[] { "podlogka1", "weapon_icon(Clone)" }, Children(1));
    }

    [Fact]
    public void The_chosen_slot_is_red_and_the_others_clear()
    {
        using var m = Shop();
        m.Menu.active_slot3();
        Color Of(int n) => m.Obj($"slot{n}_activ").GetComponent<Image>()!.Color;
        Assert.Equal((Main_Menu.OtherSlot, Main_Menu.OtherSlot, Color.FromBytes(255, 0, 0, 200)), (Of(1), Of(2), Of(3)));
        Assert.Equal(new[] { false, false, true }, m.Menu.activeslot);
    }

    [Fact]
    public void An_empty_catalogue_leaves_browsing_and_buying_inert_and_an_empty_nickname_keeps_the_old_one()
    {
        using var m = Shop();
        // Emptied after the panel has opened, so the position is still 1 and must stay there
        // through both browsing calls.
        m.Menu.shop_massive.Clear();
        int money = m.Menu.GGGG.scor;
        m.Menu.shop_slot_next();
        m.Menu.shop_slot_prevous();
        m.Menu.buy_wepo_button_in_shop();
        m.Menu.buy_ammo_button_in_shop();
        Assert.Equal((money, 1), (m.Menu.GGGG.scor, m.Menu.shop_slot_position));
        string nick = m.Menu.GGGG.nikname;
        // Blanks alone count as empty. The next call closes the panel and saves, and the file must
        // hold the earlier nickname.
        m.Menu.nik_pole!.Text = "  ";
        m.Menu.Equipment_panel();
        Assert.Equal(nick, OnDisk(m).GetString("nikname"));
    }
}
