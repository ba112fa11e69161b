using System.Globalization;
using Grimhold.Game.Combat;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

// The equipment panel's shop: browse the weapon catalogue one item at a time, buy a weapon into the chosen
// equipment slot, buy ammunition for the current item. Every purchase is written to the save file at once.
public sealed partial class Main_Menu
{
    public const string FlameThrowerName = "fire_starter";
    public const string GrenadeFullName = "Grenade";

    /// <summary>Menu sounds: 0 open, 1 close or refused, 2 weapon bought, 3 ammunition bought.</summary>
    public const int SoundOpen = 0, SoundRefused = 1, SoundWeaponBought = 2, SoundAmmoBought = 3;

    /// <summary>Ammunition the shop sells by calibre: the record's counter, the limit under which it sells, the amount and the label.</summary>
    private static readonly (float kalibur, string label, Func<Monik, int> get, Action<Monik, int> set, bool underHundred, int amount)[] AmmoRows =
    {
        (9f, "9_mm", m => m.patr_9mm, (m, v) => m.patr_9mm = v, true, 10),
        (762f, "762_mm", m => m.patr_762mm, (m, v) => m.patr_762mm = v, true, 10),
        (12f, "drob_mm", m => m.patr_drob, (m, v) => m.patr_drob = v, true, 10),
        (500f, "grena_mm", m => m.patr_grenade, (m, v) => m.patr_grenade = v, false, 1),
        (120f, "rocket_mm", m => m.patr_rocket, (m, v) => m.patr_rocket = v, false, 1),
    };

    /// <summary>Colour of the equipment slot chosen for purchases, and of the others.</summary>
    public static readonly Color ChosenSlot = Color.FromBytes(255, 0, 0, 200);
    public static readonly Color OtherSlot = new(0, 0, 0, 0);

    /// <summary>The pictures of the catalogue's items, made from their models when the menu starts (see <see cref="ShopIcons"/>).</summary>
    [NonCloned] public ShopIcons? shop_icons;

    /// <summary>The current catalogue item, or null when the catalogue is empty.</summary>
    public GameObject? CurrentShopItem =>
        shop_massive.Count == 0 ? null : shop_massive[Math.Clamp(shop_slot_position, 1, shop_massive.Count) - 1];

    private static weapon_params? ParamsOf(GameObject? item) => item?.GetComponent<weapon_params>();

    // ---------------- refresh ----------------

    /// <summary>Money, nickname, the three equipment slots with their icons and the five ammunition labels.</summary>
    public void load_inventory()
    {
        SetMoneyLabel();
        if (nik_pole != null) nik_pole.Text = GGGG.nikname;
        string[] slots = { GGGG.slot1, GGGG.slot2, GGGG.slot3 };
        for (int n = 1; n <= 3; n++)
        {
            var slot = World.FindIncludingInactive($"slot{n}_activ");
            if (slot == null) continue;
            string background = $"podlogka{n}";
            foreach (var child in slot.Transform.Children.Select(c => c.GameObject).ToList())
                if (child.Name != background) World.Destroy(child);
            foreach (var item in shop_massive)
                if (item != null && item.Name == slots[n - 1]) AddSlotIcon(slot, item);
        }
        foreach (var row in AmmoRows) SetText(row.label, row.get(GGGG));
    }

    private void AddSlotIcon(GameObject slot, GameObject item)
    {
        if (weapon_icon == null) return;
        var icon = World.Instantiate(weapon_icon);
        icon.Transform.SetParent(slot.Transform, worldPositionStays: false);
        icon.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        icon.Transform.LocalScale = System.Numerics.Vector3.One;
        if (icon.GetComponent<RawImage>() is { } raw) raw.Texture = shop_icons?.IconOf(item);
        icon.SetActive(true);
    }

    // ---------------- browsing ----------------

    public void shop_slot_next()
    {
        if (shop_massive.Count == 0) return;
        shop_slot_position = shop_slot_position < shop_massive.Count ? shop_slot_position + 1 : 1;
        ShowShopItem();
    }

    public void shop_slot_prevous()
    {
        if (shop_massive.Count == 0) return;
        shop_slot_position = shop_slot_position > 1 ? shop_slot_position - 1 : shop_massive.Count;
        ShowShopItem();
    }

    /// <summary>The current item's picture and values on the card.</summary>
    public void ShowShopItem()
    {
        var item = CurrentShopItem;
        var wp = ParamsOf(item);
        if (item == null || wp == null) return;
        if (World.FindIncludingInactive("slot_now_in_shop")?.GetComponent<RawImage>() is { } raw) raw.Texture = shop_icons?.IconOf(item);
        SetText("fullname_pole", wp.fullname);
        SetText("damage", wp.damagee);
        SetText("speed_shoot", wp.speed_shoot.ToString(CultureInfo.InvariantCulture));
        SetText("cena", wp.price);
        SetText("price_ammo", wp.price_ammo);
    }

    // ---------------- the slot that purchases fill ----------------

    public void active_slot1() => ChooseSlot(0);
    public void active_slot2() => ChooseSlot(1);
    public void active_slot3() => ChooseSlot(2);

    private void ChooseSlot(int index)
    {
        for (int i = 0; i < activeslot.Length; i++) activeslot[i] = i == index;
        MarkChosenSlot();
    }

    /// <summary>Colours the chosen slot red and makes the others clear.</summary>
    public void MarkChosenSlot()
    {
        for (int i = 0; i < 3; i++)
            if (World.FindIncludingInactive($"slot{i + 1}_activ")?.GetComponent<Image>() is { } img)
                img.Color = i < activeslot.Length && activeslot[i] ? ChosenSlot : OtherSlot;
    }

    // ---------------- buying ----------------

    /// <summary>Buys the current weapon into every chosen slot (the slot's old weapon is replaced without refund).</summary>
    public void buy_wepo_button_in_shop()
    {
        var item = CurrentShopItem;
        var wp = ParamsOf(item);
        if (item == null || wp == null || GGGG.scor < wp.price || wp.fullname == GrenadeFullName)
        {
            PlaySound(SoundRefused);
            return;
        }
        GGGG.scor -= wp.price;
        if (activeslot.Length > 0 && activeslot[0]) GGGG.slot1 = item.Name;
        if (activeslot.Length > 1 && activeslot[1]) GGGG.slot2 = item.Name;
        if (activeslot.Length > 2 && activeslot[2]) GGGG.slot3 = item.Name;
        if (item.Name == FlameThrowerName) GGGG.patr_benzin = 30;
        load_inventory();
        SavePurchase();
        PlaySound(SoundWeaponBought);
    }

    /// <summary>Buys one lot of the current item's ammunition, while its counter is under the shop's limit.</summary>
    public void buy_ammo_button_in_shop()
    {
        var wp = ParamsOf(CurrentShopItem);
        if (wp == null || GGGG.scor < wp.price_ammo)
        {
            PlaySound(SoundRefused);
            return;
        }
        bool bought = false;
        foreach (var row in AmmoRows)
        {
            if (row.kalibur != wp.kalibur) continue;
            int have = row.get(GGGG);
            if (row.underHundred ? have >= 100 : have > 2) break;
            row.set(GGGG, have + row.amount);
            SetText(row.label, row.get(GGGG));
            GGGG.scor -= wp.price_ammo;
            bought = true;
            break;
        }
        load_inventory();
        if (bought) SavePurchase();
        // "bought" only when something was: at a limit, or for an item with no ammunition, the refusal sound
        PlaySound(bought ? SoundAmmoBought : SoundRefused);
    }

    /// <summary>A purchase is on disk at once, so starting a match with the panel open loses nothing.</summary>
    private void SavePurchase()
    {
        if (nik_pole != null && nik_pole.Text.Trim().Length > 0) GGGG.nikname = nik_pole.Text;
        WriteRecord();
    }

    // ---------------- labels ----------------

    [NonCloned] private string? _moneyPrefix;

    /// <summary>The money label: the scene's prefix ("$ ") and the money in decimal.</summary>
    public void SetMoneyLabel()
    {
        if (topik == null) return;
        _moneyPrefix ??= MoneyPrefixOf(topik.Value);
        topik.Value = _moneyPrefix + GGGG.scor.ToString(CultureInfo.InvariantCulture);
    }

    private static string MoneyPrefixOf(string label)
    {
        int end = label.Length;
        while (end > 0 && (char.IsAsciiDigit(label[end - 1]) || label[end - 1] == '-')) end--;
        return label[..end];
    }

    private void SetText(string objectName, int value) => SetText(objectName, value.ToString(CultureInfo.InvariantCulture));

    private void SetText(string objectName, string value)
    {
        if (World.FindIncludingInactive(objectName)?.GetComponent<Text>() is { } t) t.Value = value;
    }
}
