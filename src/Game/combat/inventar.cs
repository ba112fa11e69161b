using Grimhold.Game.Session;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Combat;

/// <summary>
/// The player's inventory: ammunition counters (each including the magazine of the weapon in hand), money, the
/// three weapon slots and the weapon in hand. It loads them from the save record when the local player's object
/// starts, turns contacts with pick-ups into inventory changes and commands to the host, and writes the record
/// back at the exit portal and on death. It runs only on the owning machine; elsewhere it stays idle. It stays
/// disabled on the template and is enabled when the player turns real.
/// </summary>
public sealed partial class inventar : Component
{
    /// <summary>Blood-screen effect template shown when the player is hurt.</summary>
    public GameObject? playerblood;
    /// <summary>Icon of an empty slot.</summary>
    public Sprite? empty_weap_slot;
    /// <summary>The end-of-match panel of the in-game menu on "Canvas_prefab".</summary>
    [NonCloned] public GameObject? panelending;
    /// <summary>The HUD object "ochki": its text shows the money; it also carries the scoreboard.</summary>
    [NonCloned] public GameObject? ochki_stat;
    /// <summary>The HUD object "forfade" (screen fade).</summary>
    [NonCloned] public GameObject? fadingscreen;
    /// <summary>Reserve-ammunition text, on the HUD object "kolichestvo".</summary>
    [NonCloned] public Text? sudakolich;
    /// <summary>Magazine text, on the HUD object "magaz_kolich".</summary>
    [NonCloned] public Text? magaz_kolich;
    /// <summary>9 mm cartridges (calibre 9).</summary>
    public int patrpist;
    /// <summary>Shotgun shells (calibre 12).</summary>
    public int patrdrob;
    /// <summary>7.62 mm cartridges (calibre 762).</summary>
    public int patrpulem;
    /// <summary>Hand grenades (calibre 500).</summary>
    public int patrgrenade;
    /// <summary>Rockets (calibre 120).</summary>
    public int patrrockets;
    /// <summary>Flame-thrower fuel (calibre 5000).</summary>
    public int patrbenzin;
    /// <summary>The player's nickname, from the save record.</summary>
    public string nikname = "";
    /// <summary>The weapon anchor in the player's hands; the weapon in hand is its only child.</summary>
    public GameObject? mesto_for_orug;
    /// <summary>The weapon copy in hand, or nothing.</summary>
    public GameObject? orugnow;
    /// <summary>The three weapon slots; each holds a catalogue template (not a copy) or nothing.</summary>
    public GameObject?[] oruginvent = new GameObject?[3];
    /// <summary>The player's head (camera) object: carries the audio listener; its first child is the muzzle point.</summary>
    public GameObject? tic;
    /// <summary>The music object "MUSICC", found at the portal exit.</summary>
    [NonCloned] public GameObject? muz;
    /// <summary>The player is dead (set by the player's health).</summary>
    public bool igrokdead;
    /// <summary>The save record as read when the component started.</summary>
    [NonCloned] public Monik? HHHH;
}
