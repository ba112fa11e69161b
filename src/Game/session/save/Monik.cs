namespace Grimhold.Game.Session;

/// <summary>
/// Everything the game keeps between runs: money, nickname, the three equipment slots, six ammunition
/// counters, menu language and graphics quality. The field order is the order in the save file.
/// A record made with <c>new</c> holds the first-run constants; <see cref="SaveFile.MakeNew"/> adds the
/// random nickname and the menu's starting equipment.
/// </summary>
[Serializable]
public sealed class Monik
{
    /// <summary>Second graphics marker: 438 with high graphics, 250 with low. Written, never read.</summary>
    public int h = 438;
    /// <summary>Graphics quality marker: exactly 400 is low quality, anything else high (written as 700).</summary>
    public int w = 700;
    /// <summary>Carried through every load and save unchanged.</summary>
    public int z;
    /// <summary>Menu language: 1 English, 2 Russian.</summary>
    public int langua = 1;
    /// <summary>The player's money.</summary>
    public int scor = 500;
    /// <summary>When true, the next level start from the main menu waits and clears it.</summary>
    public bool first;
    /// <summary>The nickname other players and the scoreboard show.</summary>
    public string nikname = "";
    /// <summary>Weapon object name in equipment slot 1; "" is empty.</summary>
    public string slot1 = "axe";
    public string slot2 = "";
    public string slot3 = "";
    /// <summary>Rounds of calibre 9.</summary>
    public int patr_9mm;
    /// <summary>Rounds of calibre 762.</summary>
    public int patr_762mm;
    /// <summary>Shotgun shells, calibre 12.</summary>
    public int patr_drob;
    /// <summary>Grenades, calibre 500.</summary>
    public int patr_grenade;
    /// <summary>Rockets, calibre 120.</summary>
    public int patr_rocket;
    /// <summary>Flame-thrower fuel, calibre 5000.</summary>
    public int patr_benzin;
}
