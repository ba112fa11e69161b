using Grimhold.Platform.Audio;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

/// <summary>
/// A weapon: in the local player's hands (the only copy that fires), in another player's hands, lying in the
/// world as a pick-up, or a catalogue and shop template. The controls press and release its trigger.
/// Fields in the order the game has always kept them; where no routine sets a field, its value is the template's.
/// </summary>
public sealed partial class weapon_params : Component
{
    /// <summary>The owning player object; set when the weapon starts in the local player's hands.</summary>
    [NonCloned] public GameObject? player_peremennaya;
    /// <summary>The muzzle point: the first child of the inventory's head object; shots leave from it along its forward.</summary>
    [NonCloned] public GameObject? mesto_vistrela;
    /// <summary>Catalogue name, matched by the inventory, sent to other machines, shown by the shop ("Grenade" for the hand grenade).</summary>
    public string fullname = "";
    /// <summary>Shop price of the weapon.</summary>
    public int price;
    /// <summary>Shop price of one ammunition purchase.</summary>
    public int price_ammo;
    /// <summary>Seconds between two automatic shots.</summary>
    public float speed_shoot;
    /// <summary>Push sent with every hit on a monster or body part.</summary>
    public int sila_tolchka;
    /// <summary>Damage sent for every ray that hits.</summary>
    public int damagee;
    /// <summary>Calibre code (compared exactly): 9, 12, 762, 120, 500, 5000; anything else is the axe.</summary>
    public float kalibur;
    /// <summary>Magazine capacity.</summary>
    public int magazine_max;
    /// <summary>Rounds in the magazine now.</summary>
    public int magazine_count_now;
    /// <summary>Rounds left in the magazine after the last shot: what travels with the weapon when dropped or picked up.</summary>
    public int ostatok_patronow;
    /// <summary>Reload sound.</summary>
    public AudioClip? reload;
    /// <summary>Empty-magazine click.</summary>
    public AudioClip? pustoy_zvuk;
    /// <summary>Result of the last ray.</summary>
    [NonCloned] public RaycastHit? hit;
    /// <summary>Holder of the muzzle-flame particles (the first particle system in it or its children).</summary>
    public GameObject? dulo_flame;
    /// <summary>Blood-splash effect template.</summary>
    public GameObject? krov_particlee;
    /// <summary>Ricochet effect template.</summary>
    public GameObject? rickoshet_particlee;
    /// <summary>The trigger is held.</summary>
    public bool kurok;
    /// <summary>A cartridge is chambered: false during a reload and, for automatic weapons, between two shots.</summary>
    public bool pula_v_stvole;
    /// <summary>Which axe swing was played last: 0 or 1.</summary>
    public int rand;
    /// <summary>The scene's audio listener, used to find the local player.</summary>
    [NonCloned] public AudioListener? aaau;

    /// <summary>Trigger pressed.</summary>
    public void shoooot_weapon()
    {
        kurok = true;
        Shot();
    }

    /// <summary>Trigger released.</summary>
    public void kurok_off() => kurok = false;

    partial void Shot();
}
