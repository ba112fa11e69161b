using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

// What touching things in the world does to the inventory. Only the owning machine applies its contacts; the
// host then removes what was taken on every machine.
public sealed partial class inventar
{
    public const int BoxLimit = 99, BoxCap = 100;
    public const int PistolBox = 12, ShellBox = 7, RifleBox = 10;
    public const int CarryLimit = 2;
    public const int MoneyFound = 100;
    public const int KitLimit = 99, KitHeal = 30, HealthCap = 100;

    /// <summary>Pick-ups this inventory has applied: each applies once, whatever contacts follow.</summary>
    [NonCloned] private readonly HashSet<GameObject> _taken = new();
    [NonCloned] private bool _leftThroughPortal;
    /// <summary>Where this inventory had weapons put down lately, and when: they appear on the player or on the spot it touches.</summary>
    [NonCloned] private readonly List<(System.Numerics.Vector3 At, double Time)> _dropSpots = new();
    public const float DropSpotRadius = 0.3f, DropSpotTime = 3f;

    /// <summary>A weapon is being put down at <paramref name="at"/>: touching it there at once does not take it back.</summary>
    public void NoteDrop(System.Numerics.Vector3 at)
    {
        _dropSpots.RemoveAll(d => World.Time.Time - d.Time > DropSpotTime);
        _dropSpots.Add((at, World.Time.Time));
    }

    private bool JustDropped(GameObject weapon)
    {
        var p = weapon.Transform.Position;
        foreach (var (at, time) in _dropSpots)
            if (World.Time.Time - time <= DropSpotTime && System.Numerics.Vector3.Distance(at, p) <= DropSpotRadius) return true;
        return false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLocal) return;
        PickUp(other.GameObject);
    }

    /// <summary>
    /// Applies a contact with <paramref name="other"/>: the row of its name, if any and if its condition holds.
    /// A name that matches no row changes nothing.
    /// </summary>
    public void PickUp(GameObject other)
    {
        if (!other.IsAlive || _taken.Contains(other) || igrokdead || _leftThroughPortal) return;
        if (InSomeonesHands(other) || InFlight(other)) return;
        switch (other.Name)
        {
            case "pistolet(Clone)":
            case "UMP(Clone)":
                WeaponPickup(other, 9f);
                break;
            case "launcher(Clone)":
                WeaponPickup(other, 120f);
                break;
            case "fire_starter(Clone)":
                WeaponPickup(other, 5000f);
                break;
            case "shotgoon(Clone)":
                WeaponPickup(other, 12f);
                break;
            case "pulemet(Clone)":
            case "ak47(Clone)":
                WeaponPickup(other, 762f);
                break;
            case "axe(Clone)":
                WeaponPickup(other, 0f);
                break;
            case "patrpist(Clone)":
                AmmoBox(other, 9f, PistolBox);
                break;
            case "patrdrob(Clone)":
                AmmoBox(other, 12f, ShellBox);
                break;
            case "patrpulem(Clone)":
                AmmoBox(other, 762f, RifleBox);
                break;
            case "grenade(Clone)":
                if (patrgrenade > CarryLimit) break;
                Take(other);
                patrgrenade++;
                ShowGrenades();
                break;
            case "rocket(Clone)":
                if (patrrockets > CarryLimit) break;
                Take(other);
                patrrockets++;
                ReserveText(120f);
                break;
            case "sunduk(Clone)":
                OpenChest(other);
                break;
            case "money_in_sunduk(Clone)":
                if (!sunduk_chest.MoneyReady(other)) break;
                Take(other);
                money += MoneyFound;
                ShowMoney();
                break;
            case "apteka(Clone)":
                var health = Health;
                if (health == null || health.Health > KitLimit) break;
                Take(other);
                health.Heal(KitHeal, HealthCap);
                break;
            case "vorota(Clone)":
                PortalExit(other);
                break;
        }
    }

    /// <summary>The player's health: in the subtree of the player object's first child.</summary>
    public IHealable? Health =>
        Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponentInChildren<IHealable>(includeInactive: true) : null;

    /// <summary>
    /// A weapon lying in the world: into a slot when there is room (or in place of the weapon in hand when
    /// all are full), then its cartridges onto the calibre's counter. A weapon already carried is taken too and
    /// gives its cartridges once. One that is not in the catalogue stays where it is.
    /// </summary>
    private void WeaponPickup(GameObject other, float kalibur)
    {
        if (JustDropped(other)) return;
        if (!take_orug_multiply(other.Transform)) return;
        var wp = other.GetComponent<weapon_params>();
        if (wp != null && HasCounter(kalibur))
        {
            SetCounter(kalibur, Counter(kalibur) + Math.Max(0, wp.ostatok_patronow));
            ReserveText(kalibur);
        }
    }

    /// <summary>
    /// Takes the weapon lying at <paramref name="other"/> into a slot. With all slots full (and the weapon not
    /// among them) the weapon in hand goes into the world at the touched weapon's place, with its cartridges,
    /// and the touched one takes its slot and the hands. False when the weapon matches no catalogue entry.
    /// </summary>
    public bool take_orug_multiply(Transform other)
    {
        var touched = other.GameObject;
        var entry = CatalogueWeapon(touched.GetComponent<weapon_params>()?.fullname ?? "");
        if (entry == null) return false;

        if (oruginvent.All(s => s != null))
        {
            if (!oruginvent.Any(s => Matches(s, touched))) SwapInHands(entry, other.Position);
        }
        else
        {
            for (int k = 0; k < oruginvent.Length; k++)
            {
                if (oruginvent[k] == null)
                {
                    oruginvent[k] = entry;
                    ShowSlotIcon(k, entry);
                    break;
                }
                if (Matches(oruginvent[k], touched)) break;
            }
        }
        Take(touched, hide: true);
        return true;
    }

    private static bool Matches(GameObject? slot, GameObject touched) => slot != null && slot.Name + "(Clone)" == touched.Name;

    /// <summary>
    /// All slots full: the weapon in hand (or, with empty hands, the active slot's weapon with no cartridges)
    /// is put down at <paramref name="at"/> by the host, its counter loses what it took along, and the new
    /// weapon takes its slot and the hands.
    /// </summary>
    private void SwapInHands(GameObject entry, System.Numerics.Vector3 at)
    {
        var ctl = Controller;
        var wp = InHand;
        int slot = HandSlot >= 0 ? HandSlot : Math.Clamp(ctl?.aktiv_slot ?? 0, 0, oruginvent.Length - 1);
        int given = CartridgesIn(wp);
        NoteDrop(at);
        ctl?.CallCmd_i_drop_my_weapon(oruginvent[slot]!.Name, at, given);
        if (wp != null) SetCounter(wp.kalibur, Counter(wp.kalibur) - given);
        oruginvent[slot] = entry;
        if (ctl != null) ctl.aktiv_slot = slot;
        ClearHands();
        var copy = PutInHands(entry, slot);
        ctl?.CallCmd_ihave_this_weap_for_animati(GameObject, copy?.GetComponent<weapon_params>()?.fullname ?? "", 1);
        ShowSlotIcon(slot, entry);
    }

    /// <summary>
    /// The variant that needs no host: with all slots full the weapon in hand is put down on this machine only,
    /// the counters are left alone, no hands notice is sent, and the touched weapon sounds and goes after 2 s.
    /// Nothing in the game calls it.
    /// </summary>
    public void take_orug(Transform other)
    {
        var touched = other.GameObject;
        var entry = CatalogueWeapon(touched.GetComponent<weapon_params>()?.fullname ?? "");
        if (entry == null || _taken.Contains(touched)) return;
        if (oruginvent.All(s => s != null))
        {
            if (oruginvent.Any(s => Matches(s, touched))) return;
            var ctl = Controller;
            int slot = HandSlot >= 0 ? HandSlot : Math.Clamp(ctl?.aktiv_slot ?? 0, 0, oruginvent.Length - 1);
            World.Instantiate(oruginvent[slot]!, other.Position, other.Rotation);
            oruginvent[slot] = entry;
            if (ctl != null) ctl.aktiv_slot = slot;
            PutInHands(entry, slot);
            ShowSlotIcon(slot, entry);
        }
        else
        {
            for (int k = 0; k < oruginvent.Length; k++)
            {
                if (oruginvent[k] == null)
                {
                    oruginvent[k] = entry;
                    ShowSlotIcon(k, entry);
                    break;
                }
                if (Matches(oruginvent[k], touched)) return;
            }
        }
        SwitchOff(touched, hide: true);
        touched.GetComponent<Grimhold.Platform.Audio.AudioSource>()?.Play();
        World.Destroy(touched, 2f);
    }

    /// <summary>Destroys the player object. Nothing in the game calls it.</summary>
    public void delete_my_self() => World.Destroy(GameObject);

    /// <summary>
    /// A chest: a coin is tossed; on heads the host is asked to put money in (which opens it), otherwise just
    /// to open it. Each chest is asked about once.
    /// </summary>
    private void OpenChest(GameObject chest)
    {
        _taken.Add(chest);
        var ctl = Controller;
        if (ctl == null) return;
        if (World.Random.Range(0, 2) == 1) ctl.CallCmd_i_find_money(chest);
        else ctl.CallCmd_i_open_sunduk(chest, null);
    }

    /// <summary>A weapon under a player's weapon anchor is held, not lying about: touching it takes nothing.</summary>
    private static bool InSomeonesHands(GameObject other)
    {
        for (var t = other.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<inventar>() is { } holder && holder.mesto_for_orug != null
                && other.Transform.IsChildOf(holder.mesto_for_orug.Transform)) return true;
        return false;
    }

    /// <summary>
    /// A grenade or rocket that was thrown or launched (its transform follows the host) shares its template with
    /// the ones lying in the world, but it is no pick-up.
    /// </summary>
    private static bool InFlight(GameObject other) =>
        other.Name is "grenade(Clone)" or "rocket(Clone)"
        && other.GetComponent<Grimhold.Platform.Net.NetworkTransform>() is { Enabled: true };

    /// <summary>A pick-up is taken: it goes out of sight and out of reach here at once, and the host removes it everywhere.</summary>
    private void Take(GameObject other, bool hide = false)
    {
        SwitchOff(other, hide);
        Controller?.CallCmd_i_take_interaktive_obj(other);
    }

    /// <summary>Out of reach (its colliders off) and, for a weapon, out of sight (its mesh renderers off).</summary>
    private void SwitchOff(GameObject other, bool hide)
    {
        _taken.Add(other);
        if (hide)
            foreach (var r in other.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        foreach (var c in other.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
    }

    /// <summary>An ammunition box: taken while its calibre's counter is at most <see cref="BoxLimit"/>, which it fills by <paramref name="amount"/> up to <see cref="BoxCap"/>.</summary>
    private void AmmoBox(GameObject box, float kalibur, int amount)
    {
        int have = Counter(kalibur);
        if (have > BoxLimit) return;
        Take(box);
        SetCounter(kalibur, Math.Min(have + amount, BoxCap));
        ReserveText(kalibur);
    }
}
