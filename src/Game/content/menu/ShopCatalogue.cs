using Grimhold.Game.Combat;
using Grimhold.Game.Session;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

/// <summary>
/// The shop's catalogue, in the order the shop browses it: the weapon templates with their prices. Items whose
/// template this world has not got (or that carries no weapon values) are left out.
/// </summary>
public static class ShopCatalogue
{
    /// <summary>Browse order: from the cheap melee weapon up to the heavy ones; the grenade is sold as ammunition.</summary>
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[]
    {
        "axe", "pistolet", "shotgoon", "UMP", "ak47", "pulemet", "launcher", Main_Menu.FlameThrowerName, "grenade",
    });

    public static List<GameObject> Build(World world)
    {
        // the maze's weapon models are the shop's too; building them here makes sure they exist in the menu
        MazeTemplates.Pistol(world);
        MazeTemplates.Shotgun(world);
        MazeTemplates.Rifle(world);
        MazeTemplates.MachineGun(world);
        MazeTemplates.Launcher(world);
        MazeTemplates.Ump(world);
        var list = new List<GameObject>();
        foreach (var name in Names)
            if (world.Template(name) is { } t && t.GetComponent<weapon_params>() != null) list.Add(t);
        return list;
    }
}
