using System.Numerics;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Core;

namespace Grimhold.Game.Levelgen;

/// <summary>
/// The outdoor location of level "3levvv", filled anew on the host for every match in one pass when the component
/// starts: buildings, garages, houses, boulders and trees at free spots; then boxes, campfires, logs, barrels and
/// chests against the walls of what stands (found by rays); then graves, ammunition, medicine kits and weapons.
/// Clients build nothing here: they receive the scenery object by object (the replication half) and the pick-ups
/// through the multiplayer layer. The mini-missions take their reward templates from here.
/// </summary>
public sealed partial class generator_m3 : Component
{
    public GameObject? derevo1;
    public GameObject? derevo2;
    public GameObject? derevo3;
    public GameObject? stone;
    public GameObject? koster;
    public GameObject? mogil2;
    public GameObject? brevna;
    public GameObject? korobka;
    public GameObject? bochkaa;
    public GameObject? sunduk;
    public GameObject? gold;
    public GameObject? garage;
    public GameObject? old_garage;
    public GameObject? house3;
    public GameObject? house4;
    public GameObject? building2;
    public GameObject? orugtopor;
    public GameObject? orugpisto;
    public GameObject? orugdrobov;
    public GameObject? orugpulem;
    public GameObject? orugkalash;
    public GameObject? orug_ump;
    public GameObject? patr_pist;
    public GameObject? patr_drob;
    public GameObject? patr_pulem;
    public GameObject? aptek;
    public GameObject? randomrotation;
    public LevelRayHit? hihi;
    public Vector3 map_size = new(95, 0, 95);
    public GameObject? ggrr;

    /// <summary>Spot draws one placement may take before it is skipped (the field is roomy; only a jammed field reaches it).</summary>
    public const int MaxDrawsPerPlacement = generator_m2.MaxDrawsPerPlacement;

    /// <summary>Objects a wall-placement ray must not end at: it turns and looks again.</summary>
    public static readonly IReadOnlyList<string> NotAWall = Array.AsReadOnly(new[] { "derevo1(Clone)", "derevo2(Clone)", "derevo_el1(Clone)", "castle" });

    /// <summary>The walking surface covers the field with a margin.</summary>
    public Vector2 BakeMin = Vector2.Zero, BakeMax = new(100, 100);

    /// <summary>How many copies each row placed in the last generation (row number → count), for the log and for tests.</summary>
    [NonCloned] public readonly Dictionary<int, int> Placed = new();

    protected override void Start()
    {
        if (!World.LevelServices().Session.IsHost) return;
        Generate();
        BakeWalkingSurface();
    }

    private ILevelQueries Q => World.LevelQueries();
    private int R(int minInclusive, int maxExclusive) => World.Random.Range(minInclusive, maxExclusive);
    private static void TurnYaw(GameObject obj, float degrees) =>
        obj.Transform.Rotate(Vector3.UnitY, degrees, Grimhold.Platform.Scene.Space.World);

    private enum Made { Child, Spawned, Both }

    /// <summary>The whole generation, in the order of its rows.</summary>
    public void Generate()
    {
        Placed.Clear();
        randomrotation = bochkaa;
        // 1–5: buildings, each kind turned a quarter before each copy (house4 keeps its heading)
        Free(1, building2, 2, 15, 85, 7.15f, 6f, 1f, Made.Child, turn: 90);
        Free(2, garage, 5, 10, 90, 5.7f, 4.5f, 1f, Made.Child, turn: 90);
        Free(3, old_garage, 5, 10, 90, 5.7f, 4.5f, 2.05f, Made.Child, turn: 90);
        Free(4, house3, 3, 10, 90, 6.7f, 5.5f, 1f, Made.Child, turn: 90);
        Free(5, house4, 2, 10, 90, 5.7f, 4.5f, 2.4f, Made.Child, after: c => c.Transform.Position += new Vector3(-1, 0, 2));
        // 6: boulders, each axis scaled by a whole 4..8, tilted about all three axes
        Free(6, stone, 4, 10, 90, 3.7f, 2.5f, 1f, Made.Child, after: c =>
        {
            c.Transform.LocalScale = new Vector3(R(4, 9), R(4, 9), R(4, 9));
            c.Transform.EulerAngles = new Vector3(R(0, 360), R(0, 360), R(0, 360));
        });
        // 7–9: trees, each axis 0.2..0.8 in steps of 0.1
        foreach (var (row, tree) in new[] { (7, derevo1), (8, derevo2), (9, derevo3) })
            Free(row, tree, 7, 10, 90, 2.1f, 1f, 1f, Made.Child, after: c =>
                c.Transform.LocalScale = new Vector3(R(2, 9) / 10f, R(2, 9) / 10f, R(2, 9) / 10f));
        // 10–14: against walls
        Wall(10, korobka, 10, 1.5f, -1.9f, 30, Made.Child);
        Wall(11, koster, 6, 1.05f, -1.4f, 30, Made.Child);
        Wall(12, brevna, 10, 1.5f, -2.1f, 50, Made.Child);
        Wall(13, bochkaa, 15, 1f, -1.5f, 90, Made.Both);
        Wall(14, sunduk, 5, 1.4f, -1.5f, 90, Made.Both);
        // 15: graves, each at its own random heading (carried by the barrel template)
        Free(15, mogil2, 5, 10, 90, 2f, 1f, 1.18f, Made.Child, orientation: () =>
        {
            if (randomrotation == null) return Quaternion.Identity;
            randomrotation.Transform.Rotation = Quaternion.Identity;
            TurnYaw(randomrotation, R(0, 359));
            return randomrotation.Transform.Rotation;
        });
        // 16–19: ammunition and medicine lying free
        Free(16, patr_pist, 10, 10, 90, 1.5f, 0.15f, 1.5f, Made.Spawned, orientation: () => Quaternion.Identity);
        Free(17, patr_drob, 10, 10, 90, 1.5f, 0.15f, 1.5f, Made.Spawned, orientation: () => Quaternion.Identity);
        Free(18, patr_pulem, 10, 10, 90, 1.5f, 0.15f, 1.5f, Made.Spawned, orientation: () => Quaternion.Identity);
        Free(19, aptek, 3, 6, 94, 1.5f, 0.15f, 1.5f, Made.Spawned, orientation: () => Quaternion.Identity);
        // 20–25: weapons against walls
        Wall(20, orugtopor, 3, 1.5f, -1f, 90, Made.Spawned);
        Wall(21, orugpisto, 3, 1.5f, -1f, 90, Made.Spawned);
        Wall(22, orugdrobov, 2, 1.5f, -1f, 90, Made.Spawned);
        Wall(23, orug_ump, 2, 1.5f, -1f, 90, Made.Spawned);
        Wall(24, orugkalash, 1, 1.5f, -1f, 90, Made.Spawned);
        Wall(25, orugpulem, 1, 1.5f, -1f, 90, Made.Spawned);
    }

    /// <summary>
    /// Free-spot placement: draw x, then z, probe at the given height and radius, and draw again while anything
    /// is found. A count of <paramref name="count"/> placed copies, or fewer when the draws run out (logged).
    /// </summary>
    private void Free(int row, GameObject? template, int count, int lo, int hiExclusive, float probeHeight, float radius, float y,
        Made made, float turn = 0, Func<Quaternion>? orientation = null, Action<GameObject>? after = null)
    {
        if (!Usable(row, template)) return;
        for (int n = 0; n < count; n++)
        {
            int budget = MaxDrawsPerPlacement;
            if (!FindFree(ref budget, lo, hiExclusive, probeHeight, radius, out int x, out int z)) { GaveUp(row, template!, count - n); return; }
            if (turn != 0) TurnYaw(template!, turn);
            var rotation = orientation?.Invoke() ?? template!.Transform.Rotation;
            var copy = Place(template!, new Vector3(x, y, z), rotation, made);
            after?.Invoke(copy);
            Count(row, copy);
        }
    }

    /// <summary>Draws spots until a probe there finds nothing, each draw taken from <paramref name="budget"/>.</summary>
    private bool FindFree(ref int budget, int lo, int hiExclusive, float height, float radius, out int x, out int z)
    {
        while (budget-- > 0)
        {
            x = R(lo, hiExclusive);
            z = R(lo, hiExclusive);
            map_size = new Vector3(x, map_size.Y, z);
            if (Q.OverlapSphere(new Vector3(x, height, z), radius).Count == 0) return true;
        }
        x = z = 0;
        return false;
    }

    /// <summary>
    /// Wall placement: from a free spot, up to four rays along the kind's heading; a tree or the castle turns the
    /// heading, anything else takes the copy, moved along its forward by the hit distance plus the offset (a
    /// negative offset stops it short of the wall); a ray that hits nothing is cast again unchanged.
    /// </summary>
    private void Wall(int row, GameObject? template, int count, float y, float offset, float turn, Made made)
    {
        if (!Usable(row, template)) return;
        int placed = 0;
        int budget = MaxDrawsPerPlacement;
        while (placed < count)
        {
            // a spot whose four rays found no wall costs its draws too: one budget for each copy
            if (!FindFree(ref budget, 10, 90, 1.9f, 0.75f, out int x, out int z)) { GaveUp(row, template!, count - placed); return; }
            for (int tryNo = 0; tryNo < 4; tryNo++)
            {
                var heading = template!.Transform.Rotation;
                var forward = Vector3.Transform(Vector3.UnitZ, heading);
                if (!Q.Raycast(new Vector3(x, 2, z), forward, 90, out var hit)) continue;
                hihi = hit;
                if (NotAWall.Contains(hit.Object.Name)) { TurnYaw(template, turn); continue; }
                var copy = Place(template, new Vector3(x, y, z), heading, made, beforeSpawn: c =>
                    c.Transform.Position += Vector3.Transform(Vector3.UnitZ, c.Transform.Rotation) * (hit.Distance + offset));
                placed++;
                budget = MaxDrawsPerPlacement;
                Count(row, copy);
                break;
            }
        }
    }

    private GameObject Place(GameObject template, Vector3 at, Quaternion rotation, Made made, Action<GameObject>? beforeSpawn = null)
    {
        var copy = World.Instantiate(template, at, rotation, made == Made.Spawned ? null : Transform);
        beforeSpawn?.Invoke(copy);
        if (made != Made.Child) World.LevelServices().Session.SpawnOnAllClients(copy);
        return copy;
    }

    /// <summary>Told of every copy as it is placed, with its row (tests watch the placement rules through it).</summary>
    [NonCloned] internal Action<int, GameObject>? placing;

    private void Count(int row, GameObject copy)
    {
        Placed[row] = Placed.GetValueOrDefault(row) + 1;
        placing?.Invoke(row, copy);
    }

    private bool Usable(int row, GameObject? template)
    {
        if (template != null) return true;
        World.Log.Warning($"generator_m3: row {row} has no template; skipped.");
        return false;
    }

    private void GaveUp(int row, GameObject template, int left) =>
        World.Log.Warning($"generator_m3: row {row} ({template.Name}) found no place for {left} more after {MaxDrawsPerPlacement} draws; skipped.");

    /// <summary>The monsters' walking surface, baked once everything stands.</summary>
    private void BakeWalkingSurface()
    {
        var centre = new Vector3((BakeMin.X + BakeMax.X) / 2, 2.5f, (BakeMin.Y + BakeMax.Y) / 2);
        var report = World.Navigation.Bake(new NavBakeSettings
        {
            Area = new Bounds(centre, new Vector3(BakeMax.X - BakeMin.X + 4, 7, BakeMax.Y - BakeMin.Y + 4)),
        });
        World.Log.Info($"Outdoor walking surface: {report.WalkableCells} cells in {report.Milliseconds:F0} ms.");
    }
}
