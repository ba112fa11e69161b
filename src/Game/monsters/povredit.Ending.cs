using System.Reflection;
using Grimhold.Game.Combat;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Monsters;

// The inventory's part of a player's death: the death save now and the end panel four seconds later. The
// inventory brings both routines; until it does, the end panel is shown from here.
public sealed partial class povredit
{
    public const float EndPanelAfter = 4f;
    public const string DeadTitle = "You are dead!";

    private static readonly MethodInfo? DeathSave = typeof(inventar).GetMethod("save_current_money_and_axe", Type.EmptyTypes);
    private static readonly bool InventoryShowsEnd = typeof(inventar).GetMethod("minimenu", Type.EmptyTypes) != null;

    private void InventoryDeath(inventar inv)
    {
        DeathSave?.Invoke(inv, null);
        if (InventoryShowsEnd) inv.Invoke("minimenu", EndPanelAfter);
        else Invoke(nameof(pokaz_konec), EndPanelAfter);
    }

    /// <summary>The end panel with the whole table under the red title "You are dead!".</summary>
    public void pokaz_konec()
    {
        var canvas = World.Find("Canvas_prefab");
        var menu = canvas?.GetComponent<MenuInGAME>();
        if (menu != null) menu.playerrrr = samiy_verh;
        var panel = samiy_verh?.GetComponent<inventar>()?.panelending ?? menu?.meninGameEndin;
        panel?.SetActive(true);
        var board = World.Find(Player.vesk_controlll_network.ScoreboardObject)?.GetComponent<STATISTIKA>();
        if (board == null) return;
        board.panel_stats?.SetActive(true);
        board.pokaz();
        if (board.zagolov != null)
        {
            board.zagolov.Color = Color.Red;
            board.zagolov.Value = DeadTitle;
        }
    }
}
