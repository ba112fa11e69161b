using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

// Weapon slots, dropping, throwing, the minimap and the scoreboard toggles. The on-screen buttons and the
// desktop keys call these. Until the inventory and the weapons are in the game the slot, drop and grenade
// routines only remember the active slot; the map and the scoreboard toggles work already.
public sealed partial class vesk_controlll_network
{
    public void slot_select1() => SelectSlot(0);
    public void slot_select2() => SelectSlot(1);
    public void slot_select3() => SelectSlot(2);

    private void SelectSlot(int k) => aktiv_slot = k;

    public void drop_my_weapon_locall() { }

    public void attaking_grenade_local() { }

    /// <summary>Shows or hides the minimap; on opening, puts the player's marker (and the mission's, if any) on it.</summary>
    public void open_map()
    {
        if (minimappp == null) return;
        if (minimappp.ActiveSelf)
        {
            minimappp.SetActive(false);
            return;
        }
        minimappp.SetActive(true);
        var marker = minimappp.Transform.Find("point_on_map") ?? World.Find("point_on_map")?.Transform;
        if (marker == null) return;
        marker.LocalPosition = MapPoint(minimappp, Transform.Position);

        var mission = World.FindWithTag("mission");
        var missionMarker = World.Find("point_on_map_mission");
        if (mission != null)
        {
            if (missionMarker == null)
            {
                missionMarker = World.Instantiate(marker.GameObject, Vector3.Zero, marker.Rotation);
                missionMarker.Name = "point_on_map_mission";
                missionMarker.Transform.SetParent(marker.Parent, false);
                var image = missionMarker.GetComponent<Grimhold.Platform.UI.Image>();
                if (image != null) image.Color = new Grimhold.Platform.Core.Color(0f, 1f, 0f);
            }
            missionMarker.Transform.LocalPosition = MapPoint(minimappp, mission.Transform.Position);
        }
        else if (missionMarker != null) World.Destroy(missionMarker);
    }

    /// <summary>Where a world point sits on the map panel: (x × 7 − 350, z × 6 − 300).</summary>
    public static Vector3 MapPoint(Vector3 world) => new(world.X * 7f - 350f, world.Z * 6f - 300f, 0f);

    /// <summary>Where a world point sits on <paramref name="map"/>, in the level's own frame when the map has one.</summary>
    public static Vector3 MapPoint(GameObject map, Vector3 world) => map.GetComponent<MapFrame>()?.Point(world) ?? MapPoint(world);

    /// <summary>Shows or hides the scoreboard panel.</summary>
    public void open_leader_table()
    {
        var panel = World.Find("ochki")?.GetComponent<STATISTIKA>()?.panel_stats;
        panel?.SetActive(!panel.ActiveSelf);
    }
}
