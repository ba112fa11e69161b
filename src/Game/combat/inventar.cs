using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

/// <summary>
/// The player's inventory. For now it holds what the controls need: the weapon in hand, the weapon anchor,
/// the head and the nickname. It stays disabled on the template and is enabled when the player turns real.
/// </summary>
public sealed partial class inventar : Component
{
    /// <summary>The player's nickname, from the save record.</summary>
    public string nikname = "";
    /// <summary>The weapon anchor in the player's hands; the weapon in hand is its only child.</summary>
    public GameObject? mesto_for_orug;
    /// <summary>The weapon copy in hand, or nothing.</summary>
    public GameObject? orugnow;
    /// <summary>The player's head (camera) object; its first child is the muzzle and throwing point.</summary>
    public GameObject? tic;
}
