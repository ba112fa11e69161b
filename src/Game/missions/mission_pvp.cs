/*
 * Stocking works as a loop that reschedules itself: each pass recounts what is there from scratch,
 * then adds or removes by those counts. Kits and ammunition are counted among the children of the
 * generator object and placed as its children, while weapons are found by tag and placed without a
 * parent. Every placement first gets a free spot, and where the kind is random it is drawn along
 * with the spot into a shared field that is read straight afterwards.
 */
using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Missions;

/// <summary>
/// Keeps the players-against-players yard "4levvv" stocked, on the host: every 20 s from 4 s after the start it
/// adds a medicine kit when none is left, four ammunition pick-ups when at most two are left and two weapons when
/// fewer than two lie free, and clears away the free axes once three or more lie about.
/// </summary>
public sealed class mission_pvp : Component
{
    public GameObject? map;
    public int kolvo_toporov;
    public int kolvo_orugia;
    public int kolvo_patr;
    public int kolvo_apte;
    public Vector3 map_size;
    public GameObject? orugpisto, orugdrobov, orugpulem, orugkalash, orug_ump;
    public GameObject? patr_pist, patr_drob, patr_pulem;
    public GameObject? rand_patr;
    public GameObject? aptek;

    public const float FirstCheckAfter = 4f, CheckEvery = 20f;
    public const string WeaponTag = "weaponn_tag", AxeClone = "axe(Clone)";
    /// <summary>
    /// The upper end is excluded, so x and z fall on whole numbers from 3 to 26.
    /// </summary>
    public static readonly (int, int) Range = (3, 27);
    /// <summary>
    /// Compared with the exact object name, so a pick-up whose name is not listed does not count as
    /// stock.
    /// </summary>
    private static readonly string[] AmmoNames = { "patrdrob(Clone)", "patrpist(Clone)", "patrpulem(Clone)" };
    private static readonly string[] WeaponNames = { "pistolet(Clone)", "ak47(Clone)", "pulemet(Clone)", "shotgoon(Clone)", "UMP(Clone)" };

    protected override void Start()
    {
        map = World.Find(vesk_controlll_network.GeneratorObject);
        if (map == null) World.Log.Warning($"mission_pvp: no \"{vesk_controlll_network.GeneratorObject}\" in the level; kits and ammunition are placed free.");
        Invoke(nameof(proverka_orugia), FirstCheckAfter);
    }

    public void proverka_orugia()
    {
        kolvo_toporov = kolvo_orugia = kolvo_patr = kolvo_apte = 0;
        Invoke(nameof(proverka_orugia), CheckEvery);
        if (map != null)
            foreach (var c in map.Transform.Children)
            {
                var n = c.GameObject.Name;
                if (!c.GameObject.IsAlive) continue;
                if (Array.IndexOf(AmmoNames, n) >= 0) kolvo_patr++;
                else if (n == "apteka(Clone)") kolvo_apte++;
            }
        var free = FreeWeapons();
        foreach (var w in free)
        {
            if (w.Name == AxeClone) kolvo_toporov++;
            else if (Array.IndexOf(WeaponNames, w.Name) >= 0) kolvo_orugia++;
        }
        if (kolvo_apte <= 0) spawn_apteka();
        if (kolvo_patr <= 2) spawn_random_ammoo();
        // Three axes are all removed, not just the surplus, while two stay. Axes never count
        // towards the weapons tested below.
        if (kolvo_toporov > 2)
            foreach (var w in free)
                if (w.Name == AxeClone) World.Destroy(w);
        if (kolvo_orugia < 2) spawn_random_weapp();
    }

    private List<GameObject> FreeWeapons()
    {
        var list = new List<GameObject>();
        // Only a weapon without a parent counts as free, which is why new ones are placed without
        // one.
        foreach (var w in World.FindGameObjectsWithTag(WeaponTag))
            if (w.IsAlive && w.Transform.Parent == null) list.Add(w);
        return list;
    }

    public void spawn_apteka()
    {
        if (Spot(null, out var at)) ModeSupport.Place(World, nameof(mission_pvp), aptek, at, map);
    }

    public void spawn_random_ammoo()
    {
        // A failed search skips only its own item; with two pick-ups left, a full round brings the
        // stock to six.
        for (int i = 0; i < 4; i++)
            if (Spot(() => rand_patr = World.Random.Range(1, 4) switch { 1 => patr_pist, 2 => patr_drob, _ => patr_pulem }, out var at))
                ModeSupport.Place(World, nameof(mission_pvp), rand_patr, at, map);
    }

    public void spawn_random_weapp()
    {
        // The kind is redrawn with each rejected spot, so the field holds the draw belonging to
        // the accepted one.
        for (int i = 0; i < 2; i++)
            if (Spot(() => rand_patr = World.Random.Range(1, 6) switch { 1 => orugpisto, 2 => orug_ump, 3 => orugdrobov, 4 => orugpulem, _ => orugkalash }, out var at))
                ModeSupport.Place(World, nameof(mission_pvp), rand_patr, at);
    }

    private bool Spot(Action? draw, out Vector3 at)
    {
        bool ok = ModeSupport.FindSpot(World, nameof(mission_pvp), Range, Range, 1.5f, 0.15f, out int x, out int z, draw);
        // After a failed search x and z are 0, so callers use the position only on true.
        map_size = new Vector3(x, map_size.Y, z);
        at = new Vector3(x, 1.35f, z);
        return ok;
    }
}
