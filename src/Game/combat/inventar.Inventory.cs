using System.Globalization;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Combat;

// Start-up from the save record, the HUD the inventory keeps (money, grenades, slot icons, reserve text),
// the counters by calibre and the weapon in hand.
public sealed partial class inventar
{
    public const float MoneyRefresh = 3f;
    public const string EmptyHandsName = "00";

    /// <summary>The slot the weapon in hand was taken from, or -1 when the hands are empty.</summary>
    [NonCloned] private int _handSlot = -1;
    /// <summary>The record was read from the file at start (not the first-run record made in its place).</summary>
    [NonCloned] private bool _recordRead;

    private vesk_controlll_network? Controller => GetComponent<vesk_controlll_network>();

    /// <summary>This inventory belongs to this machine's own player.</summary>
    public bool IsLocal => Controller is { IsLocalPlayer: true };

    /// <summary>The slot the weapon in hand came from (-1: hands empty).</summary>
    public int HandSlot => InHand != null ? _handSlot : -1;

    /// <summary>The weapon in hand, or null when the hands are empty.</summary>
    public weapon_params? InHand => orugnow is { IsAlive: true } o ? o.GetComponent<weapon_params>() : null;

    protected override void Start()
    {
        if (!IsLocal) return;
        StartUp();
    }

    /// <summary>Loads the inventory from the save record and sets up the HUD and the weapon in hand.</summary>
    public void StartUp()
    {
        var ctl = Controller;
        panelending = World.Find("Canvas_prefab")?.GetComponent<MenuInGAME>()?.meninGameEndin;
        fadingscreen = World.Find("forfade");
        sudakolich = World.Find("kolichestvo")?.GetComponent<Text>();
        magaz_kolich = World.Find("magaz_kolich")?.GetComponent<Text>();

        var save = new SaveFile(World);
        var read = save.Read();
        _recordRead = read.IsOk && read.Record != null;
        if (_recordRead)
        {
            HHHH = read.Record!;
            patrpist = HHHH.patr_9mm;
            patrpulem = HHHH.patr_762mm;
            patrdrob = HHHH.patr_drob;
            patrgrenade = HHHH.patr_grenade;
            patrrockets = HHHH.patr_rocket;
            patrbenzin = HHHH.patr_benzin;
            money = HHHH.scor;
        }
        else
        {
            // No readable record: the counters keep the template's values, and the writes at the portal and
            // on death go to the first-run record instead of to nothing.
            HHHH = save.NewRecord(new Monik());
            World.Log.Warning(read.Status == SaveReadStatus.NoFile
                ? "No save file at the start of the level; the first-run record will be written."
                : "The save file could not be read at the start of the level; the first-run record will be written.");
        }
        if (_recordRead) nikname = HHHH.nikname ?? "";

        ochki_stat = World.Find(vesk_controlll_network.ScoreboardObject);
        var board = ochki_stat?.GetComponent<STATISTIKA>();
        if (board != null) board.inventar_of_player = this;
        // without a record there is no nickname to tell
        if (ctl != null && _recordRead)
        {
            if (ctl.IsHostMachine)
            {
                if (board?.zagolov != null) board.zagolov.Value = vesk_controlll_network.ServerNamePrefix + nikname;
            }
            else ctl.CallCmd_serv_take_my_nik_pls(GameObject, nikname);
        }

        CancelInvoke(nameof(pokaz_deneg));
        pokaz_deneg();
        ShowGrenades();

        if (oruginvent.Length != 3) Array.Resize(ref oruginvent, 3);
        for (int k = 0; k < 3; k++)
        {
            ShowEmptySlot(k);
            if (_recordRead)
            {
                oruginvent[k] = null;
                string wanted = SlotName(HHHH, k);
                foreach (var entry in weapons_massivee)
                    if (entry != null && wanted.Length > 0 && entry.Name == wanted) oruginvent[k] = entry;
            }
            if (oruginvent[k] != null) ShowSlotIcon(k, oruginvent[k]!);
        }

        if (oruginvent[0] is { } first)
        {
            var copy = PutInHands(first, 0);
            ctl?.CallCmd_ihave_this_weap_for_animati(GameObject, copy?.GetComponent<weapon_params>()?.fullname ?? "", 1);
            GetComponent<Animator>()?.SetLayerWeight(1, 1f);
        }
    }

    private static string SlotName(Monik m, int k) => (k == 0 ? m.slot1 : k == 1 ? m.slot2 : m.slot3) ?? "";

    /// <summary>Shows the money on "ochki" and comes again in 3 s.</summary>
    public void pokaz_deneg()
    {
        ShowMoney();
        Invoke(nameof(pokaz_deneg), MoneyRefresh);
    }

    /// <summary>The money on "ochki" now.</summary>
    public void ShowMoney()
    {
        var text = ochki_stat?.GetComponent<Text>();
        if (text == null) return;
        // the twice-a-second refresh makes the text again only when the money changed
        if (_moneyText == null || _moneyShown != money)
        {
            _moneyShown = money;
            _moneyText = money.ToString(CultureInfo.InvariantCulture);
        }
        text.Value = _moneyText;
    }

    [NonCloned] private string? _moneyText;
    [NonCloned] private int _moneyShown;

    /// <summary>The grenade count on "grena_kolich".</summary>
    public void ShowGrenades()
    {
        var text = World.Find("grena_kolich")?.GetComponent<Text>();
        if (text != null) text.Value = patrgrenade.ToString(CultureInfo.InvariantCulture);
    }

    // ---------------- counters by calibre ----------------

    /// <summary>Whether the calibre code has a counter (the axe's has none).</summary>
    public static bool HasCounter(float kalibur) => kalibur is 9f or 12f or 762f or 120f or 500f or 5000f;

    /// <summary>The counter of a calibre; 0 for a calibre without one.</summary>
    public int Counter(float kalibur) => kalibur switch
    {
        9f => patrpist,
        12f => patrdrob,
        762f => patrpulem,
        120f => patrrockets,
        500f => patrgrenade,
        5000f => patrbenzin,
        _ => 0,
    };

    /// <summary>Sets the counter of a calibre; a calibre without one is left alone.</summary>
    public void SetCounter(float kalibur, int value)
    {
        switch (kalibur)
        {
            case 9f: patrpist = value; break;
            case 12f: patrdrob = value; break;
            case 762f: patrpulem = value; break;
            case 120f: patrrockets = value; break;
            case 500f: patrgrenade = value; break;
            case 5000f: patrbenzin = value; break;
        }
    }

    /// <summary>If the weapon in hand uses <paramref name="kalibur"/>, the reserve text shows its counter.</summary>
    public void ReserveText(float kalibur)
    {
        if (sudakolich != null && InHand is { } wp && wp.kalibur == kalibur)
            sudakolich.Value = Counter(kalibur).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The cartridges a weapon gives away when it leaves the hands: what is left in it, never below 0 and never
    /// more than its calibre's counter holds; a weapon without a calibre gives none.
    /// </summary>
    public int CartridgesIn(weapon_params? wp)
    {
        if (wp == null || !HasCounter(wp.kalibur)) return 0;
        return Math.Clamp(wp.ostatok_patronow, 0, Math.Max(0, Counter(wp.kalibur)));
    }

    // ---------------- slot icons ----------------

    private Image? SlotIcon(int k) => World.Find("slot_icon" + (k + 1).ToString(CultureInfo.InvariantCulture))?.GetComponent<Image>();

    /// <summary>The empty-slot icon: the sprite of "for_empty_slot", else the inventory's own.</summary>
    public string? EmptySlotSprite =>
        World.FindIncludingInactive("for_empty_slot")?.GetComponent<Image>()?.Sprite ?? empty_weap_slot?.Name;

    public void ShowEmptySlot(int k)
    {
        var icon = SlotIcon(k);
        if (icon == null) return;
        icon.Sprite = EmptySlotSprite;
        icon.Color = EmptySlotColour;
    }

    public static readonly Grimhold.Platform.Core.Color EmptySlotColour = new(1, 1, 1, 0.3f);

    public void ShowSlotIcon(int k, GameObject template)
    {
        var icon = SlotIcon(k);
        if (icon == null) return;
        icon.Sprite = WeaponIcons.SpriteFor(World, template);
        icon.Color = Grimhold.Platform.Core.Color.White;
    }

    // ---------------- the weapon in hand ----------------

    /// <summary>Empties the hands: every object under the weapon anchor goes.</summary>
    public void ClearHands()
    {
        if (mesto_for_orug != null)
            foreach (var child in mesto_for_orug.Transform.Children.ToList())
            {
                child.SetParent(null, worldPositionStays: true);
                World.Destroy(child.GameObject);
            }
        orugnow = null;
        _handSlot = -1;
        // empty hands show no ammunition (a weapon put in hand fills the texts again when it starts)
        if (magaz_kolich != null) magaz_kolich.Value = "";
        if (sudakolich != null) sudakolich.Value = "";
    }

    /// <summary>
    /// Puts a copy of the slot template in hand: solid, without its spin, under the anchor, its shot sound on the
    /// player's own sound source, the reserve text showing its calibre's counter.
    /// </summary>
    public GameObject? PutInHands(GameObject template, int slot)
    {
        var anchor = mesto_for_orug;
        if (anchor == null) return null;
        ClearHands();
        var copy = World.Instantiate(template, anchor.Transform.Position, anchor.Transform.Rotation);
        var box = copy.GetComponent<BoxCollider>();
        if (box != null) box.IsTrigger = false;
        // no longer a pick-up for anyone, and switched off: a solid box in the hands would shove its own holder
        foreach (var c in copy.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        foreach (var c in copy.Components.Where(c => c.GetType().Name == "ROTATOR").ToList()) World.Destroy(c);
        copy.Transform.SetParent(anchor.Transform, worldPositionStays: true);
        var wp = copy.GetComponent<weapon_params>();
        var sound = GetComponent<AudioSource>();
        if (sound != null && wp != null) sound.Clip = wp.sound_of_shoot;
        orugnow = copy;
        _handSlot = slot;
        if (wp != null && sudakolich != null && wp.kalibur is 9f or 762f or 12f or 120f or 5000f)
            sudakolich.Value = Counter(wp.kalibur).ToString(CultureInfo.InvariantCulture);
        return copy;
    }

    /// <summary>The first catalogue template whose weapon has this full name.</summary>
    public GameObject? CatalogueWeapon(string fullname)
    {
        foreach (var entry in weapons_massivee)
            if (entry?.GetComponent<weapon_params>() is { } wp && wp.fullname == fullname) return entry;
        return null;
    }

    /// <summary>
    /// Drops the weapon in hand where <paramref name="at"/> is, when the active slot holds a weapon and the
    /// hands hold one: the host puts it into the world with its cartridges, its slot is emptied and its
    /// calibre's counter loses what it took along. Name, cartridges and calibre all come from the weapon in
    /// hand. False when nothing was dropped.
    /// </summary>
    public bool DropWeaponInHands(int activeSlot, System.Numerics.Vector3 at)
    {
        if (activeSlot < 0 || activeSlot >= oruginvent.Length || oruginvent[activeSlot] == null) return false;
        var wp = InHand;
        if (wp == null) return false;
        int slot = _handSlot >= 0 && _handSlot < oruginvent.Length && oruginvent[_handSlot] != null ? _handSlot : activeSlot;
        var template = oruginvent[slot]!;
        int given = CartridgesIn(wp);
        NoteDrop(at);
        Controller?.CallCmd_i_drop_my_weapon(template.Name, at, given);
        oruginvent[slot] = null;
        ShowEmptySlot(slot);
        SetCounter(wp.kalibur, Counter(wp.kalibur) - given);
        ClearHands();
        return true;
    }
}
