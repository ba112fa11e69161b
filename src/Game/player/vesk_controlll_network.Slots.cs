using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Session;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

// Weapon slots, dropping, throwing, the minimap and the scoreboard toggles. The on-screen buttons and the
// desktop keys call these; they act on the own player's inventory only.
public sealed partial class vesk_controlll_network
{
    /// <summary>How far above the player's feet a dropped weapon appears.</summary>
    public static readonly Vector3 DropLift = new(0, 0.5f, 0);

    public void slot_select1() => SelectSlot(0);
    public void slot_select2() => SelectSlot(1);
    public void slot_select3() => SelectSlot(2);

    /// <summary>
    /// Slot <paramref name="k"/> becomes active; when it holds a weapon, a fresh copy of it goes into the hands
    /// and the other machines are told. An empty slot leaves the hands as they are.
    /// </summary>
    private void SelectSlot(int k)
    {
        if (!IsLocalPlayer) return;
        aktiv_slot = k;
        var inv = Inventory;
        if (inv == null || k >= inv.oruginvent.Length || inv.oruginvent[k] is not { } template) return;
        CallCmd_ihave_this_weap_for_animati(GameObject, template.GetComponent<weapon_params>()?.fullname ?? "", 1);
        inv.PutInHands(template, k);
    }

    /// <summary>
    /// Drops the weapon in hand (when the active slot holds one too); in every case tells the other machines
    /// that the hands are empty.
    /// </summary>
    public void drop_my_weapon_locall()
    {
        if (!IsLocalPlayer) return;
        Inventory?.DropWeaponInHands(aktiv_slot, Transform.Position + DropLift);
        CallCmd_ihave_this_weap_for_animati(GameObject, inventar.EmptyHandsName, 0);
    }

    /// <summary>Throws a hand grenade from the muzzle point, counted off here before the host is asked.</summary>
    public void attaking_grenade_local()
    {
        if (!IsLocalPlayer) return;
        var inv = Inventory;
        if (inv == null || inv.patrgrenade <= 0) return;
        inv.patrgrenade--;
        inv.ShowGrenades();
        var head = inv.tic;
        var point = head != null && head.Transform.ChildCount > 0 ? head.Transform.GetChild(0) : head?.Transform ?? Transform;
        CallCmd_server_im_attaking_grenade(GameObject, point.Position, point.Rotation);
    }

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
