using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

// What the game messages read and change on a player's inventory.
public sealed partial class inventar
{
    /// <summary>Money template the host puts into a chest that holds money.</summary>
    public GameObject? money_in_sunduk;
    /// <summary>Weapon catalogue: entries 0 (axe), 6 (thrown grenade), 8 (rocket) and 10 (fire ball) are fixed.</summary>
    public List<GameObject?> weapons_massivee = new();
    /// <summary>Money the player carries.</summary>
    public int money;
}
