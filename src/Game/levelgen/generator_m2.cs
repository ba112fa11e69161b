/*
 * Builds a maze with the scene itself as working memory: marker objects, told apart by name,
 * record the state of the cells, and a wall is found again by probing the point where it stands.
 * Furnishing probes for free spots in the same way and so sees what was placed before it, which
 * makes the order of placements matter. Templates are shared state too, since helpers turn or
 * rename them in place and later copies inherit that.
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

/// <summary>
/// The maze of level "2levvv", built anew on the host for every match. First step (at Start): a 10 × 10 grid
/// of walled cells, bookkeeping markers, two random walks and one straight corridor carve the passages.
/// Second step (<see cref="for_smena_kadra"/>, 0.1 s later, once the removals have taken effect): torches,
/// paintings, doors, statues, props, pick-ups and the ceiling. Clients build nothing here: they receive the
/// finished scenery from the host.
/// </summary>
public sealed partial class generator_m2 : Component
{
    public GameObject? wall2;
    public GameObject? fakfakel;
    public GameObject? potol;
    public GameObject? slimepot;
    public GameObject? tubee;
    public GameObject? statu1;
    public GameObject? venera;
    public GameObject? kartinaa;
    public GameObject? fontan;
    public GameObject? dveri;
    public GameObject? vorot;
    public GameObject? orug1;
    public GameObject? orug2;
    public GameObject? orug3;
    public GameObject? orug4;
    public GameObject? orug5;
    public GameObject? orug_ump;
    public GameObject? patr1;
    public GameObject? patr2;
    public GameObject? patr3;
    public GameObject? aptek;
    public GameObject? sunduk;
    public GameObject? bochkaa;
    public GameObject? kolia;
    public GameObject? chubaka;
    public GameObject? bossitrig;
    public GameObject? randomrotation;
    public LevelRayHit? hihi;
    public Vector3 map_size = new(95, 0, 95);
    public GameObject? ggrr;
    public GameObject? pustota;
    public GameObject? granica;
    public GameObject? wayy;
    public Vector2 pathcoordin;
    public int iiii;
    /// <summary>
    /// BuildGrid's counters: j is the row's z, o the column, and xxx and zzz the shift onto the
    /// cell edge. BuildGrid counts on their initial values and leaves them changed.
    /// </summary>
    public int j;
    public int o;
    public int zzz;
    public int xxx = 5;

    /// <summary>
    /// Draws a free-spot search makes before it gives up on one placement. The maze has room for everything
    /// many times over, so the bound is only reached when a spot can never be free (a fixed spot that is taken,
    /// a template whose probe always finds something); the placement is then skipped with a warning.
    /// </summary>
    public const int MaxDrawsPerPlacement = 10_000;

    public const string Unvisited = "pusto(Clone)";
    public const string Boundary = "kray(Clone)";
    public const string PathOfWalk1 = "pahto(Clone)";
    public const string PathOfWalk2 = "vtoroyput(Clone)";
    public const int StepsPerWalk = 70;

    protected override void Start()
    {
        if (!World.LevelServices().Session.IsHost) return;
        first_step();
        // Booked even when first_step stopped on a missing template, so the second step cannot
        // take a built grid for granted.
        Invoke(nameof(for_smena_kadra), 0.1f);
    }

    private ILevelQueries Q => World.LevelQueries();
    private IReadOnlyList<GameObject> Probe(Vector3 at, float radius) => Q.OverlapSphere(at, radius);
    private int R(int minInclusive, int maxExclusive) => World.Random.Range(minInclusive, maxExclusive);

    /// <summary>
    /// The child flag decides how clients get the copy: SendChildren walks only the generator's
    /// direct children, so an unparented copy needs SpawnOnAllClients or stays on the host.
    /// </summary>
    private GameObject Copy(GameObject template, Vector3 at, Quaternion rotation, bool child) =>
        World.Instantiate(template, at, rotation, child ? Transform : null);

    private static void TurnYaw(GameObject obj, float degrees) =>
        obj.Transform.Rotate(Vector3.UnitY, degrees, Grimhold.Platform.Scene.Space.World);

    // ---------------------------------------------------------------- first step

    /// <summary>Where walk directions come from (1 = −x, 2 = +x, 3 = −z, 4 = +z); the world's random numbers unless a test scripts them.</summary>
    [NonCloned] internal Func<int>? directions;

    private bool TemplatesReady()
    {
        if (wall2 != null && pustota != null && granica != null && wayy != null) return true;
        World.Log.Error("generator_m2: wall or marker templates are missing; no maze is built.");
        return false;
    }

    private void first_step()
    {
        // Set ahead of the template check because RandomHeading uses it in the second step, which
        // runs either way.
        randomrotation = fontan;
        if (!TemplatesReady()) return;
        BuildGrid();

        MarkStartCell(new Vector3(5, 3, 5));
        Walk(new Vector2(5, 5), secondWalk: false, StepsPerWalk);

        MarkStartCell(new Vector3(95, 3, 5));
        // Renamed only after the start marker was copied, so that one still bears the template's
        // earlier name. Copies from here on match PathOfWalk2, which CarveCorridor leaves
        // standing.
        wayy!.Name = "vtoroyput";
        Walk(new Vector2(95, 5), secondWalk: true, StepsPerWalk);

        CarveCorridor();

        // Radius 100 takes in the outermost markers: (105, 3, 95) lies about 71 from this centre.
        // Unvisited markers are not listed, so those still standing remain and make later probes
        // that touch them report a taken spot.
        foreach (var found in Probe(new Vector3(50, 0, 50), 100))
            if (found.Name is PathOfWalk2 or PathOfWalk1 or Boundary) World.Destroy(found);
    }

    /// <summary>Walls on every cell edge, an unvisited marker in every cell, boundary markers around the grid.</summary>
    internal void BuildGrid()
    {
        if (!TemplatesReady()) return;
        // The template is turned in place and the walls copy its rotation. Relative to the
        // generator the yaw is 90 for the first hundred walls, 180 for the next, then 270 for the
        // row at z = 100 and 360 for the column at x = 100.
        wall2!.Transform.Rotation = Transform.Rotation;
        TurnYaw(wall2, 90);

        // Indexes 0 to 99 fill the low-z cell edges, 100 to 199 the low-x edges. Wall 0 starts at
        // (0, 0) and shifts by 5 in x to (5, 0); wall 101 starts at (10, 0) and shifts by 5 in z
        // to (10, 5), between the cells at (5, 5) and (15, 5).
        for (int i = 0; i < 200; i++)
        {
            if (o == 10) { o = 0; j += 10; }
            // Must follow the wrap above, which at i = 100 has just set j to 100; the second set
            // starts again from row 0.
            if (i == 100) { TurnYaw(wall2, 90); j = 0; zzz = 5; xxx = 0; }
            PlaceWall(new Vector3(10 * o, 1.1f, j), i, new Vector3(xxx, 0, zzz));
            o++;
        }
        TurnYaw(wall2, 90);
        for (int k = 0; k < 10; k++) PlaceWall(new Vector3(5 + 10 * k, 1.1f, 100), k, Vector3.Zero);
        TurnYaw(wall2, 90);
        for (int k = 0; k < 10; k++) PlaceWall(new Vector3(100, 1.1f, 5 + 10 * k), k, Vector3.Zero);

        var pustota = this.pustota!;
        var granica = this.granica!;
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 10; c++)
                Copy(pustota, new Vector3(10 * c + 5, 3, 10 * r + 5), pustota.Transform.Rotation, true);

        // These stand one cell outside the grid, so a step out, say from (5, 5) to (-5, 5), meets
        // a marker that is not an unvisited one and is taken back.
        for (int k = 0; k < 10; k++) Copy(granica, new Vector3(10 * k + 5, 3, -5), granica.Transform.Rotation, true);
        for (int k = 0; k < 10; k++) Copy(granica, new Vector3(10 * k + 5, 3, 105), granica.Transform.Rotation, true);
        for (int k = 0; k < 10; k++) Copy(granica, new Vector3(105, 3, 10 * k + 5), granica.Transform.Rotation, true);
        for (int k = 0; k < 10; k++) Copy(granica, new Vector3(-5, 3, 10 * k + 5), granica.Transform.Rotation, true);
    }

    private void PlaceWall(Vector3 at, int widening, Vector3 shift)
    {
        var w = Copy(wall2!, at, wall2!.Transform.Rotation, false);
        var s = wall2.Transform.LocalScale;
        // The local X scale grows with the index: nothing is added for 0, 0.1 for 1 and 19.9 for
        // 199.
        w.Transform.LocalScale = new Vector3(s.X + 0.1f * widening, s.Y, s.Z);
        w.Transform.SetParent(Transform, true);
        w.Transform.Translate(shift, Grimhold.Platform.Scene.Space.World);
        MazeWallSight.On(GameObject).Add(w);
    }

    /// <summary>
    /// Swaps the unvisited marker for a path marker, so that a walk coming back finds the cell
    /// taken. Nothing happens when the first object found is anything else.
    /// </summary>
    internal void MarkStartCell(Vector3 at)
    {
        var found = Probe(at, 0.2f);
        if (found.Count > 0 && found[0].Name == Unvisited)
        {
            Copy(wayy!, found[0].Transform.Position, wayy!.Transform.Rotation, false);
            World.Destroy(found[0]);
        }
    }

    private static Vector2 Offset(int direction) => direction switch
    {
        1 => new Vector2(-10, 0),
        2 => new Vector2(10, 0),
        3 => new Vector2(0, -10),
        _ => new Vector2(0, 10),
    };

    private static Vector3 At3(Vector2 cell) => new(cell.X, 3, cell.Y);

    /// <summary>Removes the wall segment between two neighbouring cell positions (the first object at their midpoint).</summary>
    private void RemoveWallBetween(Vector2 a, Vector2 b)
    {
        var found = Probe(At3((a + b) * 0.5f), 0.5f);
        if (found.Count > 0) World.Destroy(found[0]);
    }

    /// <summary>One random walk of <paramref name="steps"/> counted steps from <paramref name="start"/>.</summary>
    internal void Walk(Vector2 start, bool secondWalk, int steps)
    {
        pathcoordin = start;
        // Indexed by direction, so slot 0 is unused and scripted directions must stay within 1 to
        // 4. A refused move sets its flag without counting a step.
        var blocked = new bool[5];
        int counted = 0;
        while (counted < steps)
        {
            int d = directions?.Invoke() ?? R(1, 5);
            if (blocked[1] && blocked[2] && blocked[3] && blocked[4])
            {
                // Dead end: the walk goes one cell toward +z whatever is there. Only the second
                // walk opens the wall on the way, and not when a boundary marker is all that lies
                // ahead; the first passes over it and leaves it standing.
                var old = pathcoordin;
                pathcoordin += new Vector2(0, 10);
                if (secondWalk)
                    foreach (var found in Probe(At3(pathcoordin), 0.5f))
                        if (found.Name != Boundary) RemoveWallBetween(old, pathcoordin);
                Array.Clear(blocked);
                counted++;
                continue;
            }

            var from = pathcoordin;
            pathcoordin += Offset(d);
            var here = Probe(At3(pathcoordin), 0.5f);
            if (here.Count >= 2)
            {
                pathcoordin = from;
                blocked[d] = true;
            }
            else if (here.Count == 1 && here[0].Name == Unvisited)
            {
                // From (5, 5) with d = 2, the marker at (15, 5) is replaced and the wall at (10,
                // 5) removed. The flags are cleared because they described the cell just left.
                World.Destroy(here[0]);
                Copy(wayy!, At3(pathcoordin), wayy!.Transform.Rotation, false);
                RemoveWallBetween(from, pathcoordin);
                Array.Clear(blocked);
                counted++;
            }
            else if (here.Count == 1)
            {
                pathcoordin = from;
                blocked[d] = true;
            }
            else
            {
                // Nothing here, as beyond the boundary markers after a forced move. The walk stays
                // and the step counts, so wandering outside still uses up the steps.
                counted++;
            }
        }
    }

    private void CarveCorridor()
    {
        // The upper bound is exclusive, so z is one of 15, 25 and so on to 95, never 5. Steps of 5
        // in x meet cell centres (5, 15) and the walls between them (10, 20) in turn, but not the
        // outer walls at 0 and 100.
        int z = 10 * R(2, 11) - 5;
        for (int x = 5; x <= 95; x += 5)
        {
            var found = Probe(new Vector3(x, 3, z), 0.2f);
            if (found.Count > 0 && found[0].Name != PathOfWalk2) World.Destroy(found[0]);
        }
    }

    // ---------------------------------------------------------------- second step

    /// <summary>How a furnishing row is placed once its spot is free.</summary>
    private enum Made { Child, Spawned }

    /// <summary>The second step: furnishing, then the navigation surface.</summary>
    public void for_smena_kadra()
    {
        if (!World.LevelServices().Session.IsHost) return;

        for (int n = 0; n < 5; n++) WallPlaced(fakfakel, 7, 93, 7, 93, 3, 0.2f, 180, hit => hit.Point, false);
        for (int n = 0; n < 3; n++) WallPlaced(kartinaa, 5, 95, 5, 95, 3, 0.6f, 270, hit => hit.Point, false);
        // Doors go in before the ceiling: their probe at height 5 with radius 1.8 reaches down to
        // 3.2 and would meet a ceiling placed at 4.5.
        for (int n = 0; n < 8; n++) PlaceDoor();
        MoveBossTrigger();
        for (int n = 0; n < 5; n++) WallPlaced(statu1, 5, 95, 5, 95, 3, 0.5f, 180, hit => new Vector3(hit.Point.X, 1.18f, hit.Point.Z), true);
        for (int n = 0; n < 3; n++) WallPlaced(venera, 5, 95, 5, 95, 3, 0.5f, 180, hit => new Vector3(hit.Point.X, 1f, hit.Point.Z), true);

        for (int n = 0; n < 5; n++) FreeSpot(sunduk, 10, 90, 10, 90, 2, 0.65f, 1.44f, Made.Spawned, RandomHeading);
        for (int n = 0; n < 15; n++) FreeSpot(bochkaa, 10, 90, 10, 90, 2, 0.65f, 1.05f, Made.Spawned, RandomHeading);
        for (int n = 0; n < 10; n++) FreeSpot(bochkaa, 10, 90, 10, 90, 2, 0.65f, 1.05f, Made.Spawned, RandomHeading, 0.7f);
        for (int n = 0; n < 5; n++) FreeSpot(fontan, 10, 90, 10, 90, 2, 0.65f, 1.2f, Made.Child, () => Quaternion.Identity);
        for (int n = 0; n < 5; n++) FreeSpot(tubee, 10, 90, 10, 90, 2, 0.65f, 1f, Made.Child, RandomHeading);
        for (int n = 0; n < 5; n++) FreeSpot(tubee, 10, 90, 10, 90, 2, 0.65f, 1f, Made.Child, RandomHeading, 0.5f);
        for (int n = 0; n < 4; n++) FreeSpot(kolia, 10, 90, 10, 90, 2, 1f, 0f, Made.Spawned, () => Quaternion.Identity);
        FreeSpot(chubaka, 10, 90, 10, 90, 2.5f, 1.5f, 0.495f, Made.Spawned, TemplateHeading(chubaka));
        foreach (var ammo in new[] { patr1, patr2, patr3 })
            for (int n = 0; n < 10; n++) FreeSpot(ammo, 10, 90, 10, 90, 1.5f, 0.15f, 1.5f, Made.Spawned, () => Quaternion.Identity);
        for (int n = 0; n < 3; n++) FreeSpot(aptek, 6, 94, 6, 94, 1.5f, 0.15f, 1.5f, Made.Spawned, () => Quaternion.Identity);
        // A range of 50 to 51 can only give 50, so this spot is fixed: if it is taken, every draw
        // fails alike and the ceiling is skipped.
        FreeSpot(potol, 50, 51, 50, 51, 10, 0.1f, 4.5f, Made.Child, TemplateHeading(potol));
        for (int n = 0; n < 7; n++) PlaceSlime();

        FreeSpot(orug1, 10, 90, 50, 90, 1.5f, 0.25f, 1.4f, Made.Spawned, () => Quaternion.Identity);
        FreeSpot(orug2, 10, 90, 50, 90, 1.5f, 0.25f, 1.4f, Made.Spawned, () => Quaternion.Identity);
        FreeSpot(orug3, 50, 90, 10, 90, 1.5f, 0.25f, 1.4f, Made.Spawned, () => Quaternion.Identity);
        FreeSpot(orug4, 50, 90, 10, 90, 1.5f, 0.25f, 1.4f, Made.Spawned, () => Quaternion.Identity);
        OneTry(orug5);
        OneTry(orug_ump);

        // Baked last, so that the furnishing already stands. The area runs from -2 to 102 in x and
        // z, two units past the outer walls, and from -1 to 6 in height.
        _lastBake = World.Navigation.Bake(NavigationSettings());
    }

    [NonCloned] private NavBakeReport _lastBake;

    /// <summary>The last bake of the maze's walking surface (host only).</summary>
    public NavBakeReport LastBake => _lastBake;

    /// <summary>
    /// The walking surface covers the maze's floor. The ceiling's top is left out (nothing walks up there), and
    /// so are door leaves: doors open by themselves, so monsters path through doorways after the players.
    /// </summary>
    public static NavBakeSettings NavigationSettings() => new()
    {
        Area = new Bounds(new Vector3(50, 2.5f, 50), new Vector3(104, 7, 104)),
        Include = c => c.GameObject.Name != "potol2(Clone)" && c.GameObject.Name != "door1",
    };

    private Func<Quaternion> TemplateHeading(GameObject? template) => () => template?.Transform.Rotation ?? Quaternion.Identity;

    private Quaternion RandomHeading()
    {
        if (randomrotation == null) return Quaternion.Identity;
        // Turns the shared template on by 0 to 358 degrees, so each heading builds on the one
        // before.
        TurnYaw(randomrotation, R(0, 359));
        return randomrotation.Transform.Rotation;
    }

    /// <summary>Draws spots until a probe there finds nothing; false when <see cref="MaxDrawsPerPlacement"/> draws were all taken.</summary>
    private bool FindFree(int x0, int x1, int z0, int z1, float height, float radius, out int x, out int z, Func<int, int, bool>? accept = null)
    {
        // Spots are whole numbers with exclusive upper bounds: 10 and 90 give 10 to 89. The accept
        // test runs only once the probe has come back empty.
        for (int draw = 0; draw < MaxDrawsPerPlacement; draw++)
        {
            x = R(x0, x1);
            z = R(z0, z1);
            map_size = new Vector3(x, map_size.Y, z);
            if (Probe(new Vector3(x, height, z), radius).Count > 0) continue;
            if (accept != null && !accept(x, z)) continue;
            return true;
        }
        x = z = 0;
        return false;
    }

    private void GaveUp(GameObject template) =>
        World.Log.Warning($"generator_m2: no free spot for {template.Name} after {MaxDrawsPerPlacement} draws; skipped.");

    private void FreeSpot(GameObject? template, int x0, int x1, int z0, int z1, float probeHeight, float radius,
        float y, Made made, Func<Quaternion> orientation, float widthFactor = 1f)
    {
        if (template == null) return;
        if (!FindFree(x0, x1, z0, z1, probeHeight, radius, out int x, out int z)) { GaveUp(template); return; }
        // The orientation is asked for only now, so a skipped placement uses no random number for
        // a heading.
        var copy = Copy(template, new Vector3(x, y, z), orientation(), made == Made.Child);
        if (widthFactor != 1f)
        {
            var s = template.Transform.LocalScale;
            copy.Transform.LocalScale = new Vector3(s.X * widthFactor, s.Y, s.Z * widthFactor);
        }
        if (made == Made.Spawned) World.LevelServices().Session.SpawnOnAllClients(copy);
    }

    /// <summary>
    /// Unlike FreeSpot this draws once, and a taken spot leaves the item out without a warning.
    /// </summary>
    private void OneTry(GameObject? template)
    {
        if (template == null) return;
        int x = R(10, 90), z = R(10, 90);
        map_size = new Vector3(x, map_size.Y, z);
        if (Probe(new Vector3(x, 1.5f, z), 0.2f).Count > 0) return;
        var copy = Copy(template, new Vector3(x, 1.4f, z), Quaternion.Identity, false);
        World.LevelServices().Session.SpawnOnAllClients(copy);
    }

    /// <summary>
    /// Torches, paintings and statues: from a free spot, a ray along the kind's heading (turned a quarter each
    /// time) finds a wall; the copy goes there facing by the kind's second angle. A door leaf in the way spoils
    /// the attempt.
    /// </summary>
    private void WallPlaced(GameObject? template, int x0, int x1, int z0, int z1, float probeHeight, float radius,
        float secondAngle, Func<LevelRayHit, Vector3> place, bool stepOut)
    {
        if (template == null) return;
        if (!FindFree(x0, x1, z0, z1, probeHeight, radius, out int x, out int z)) { GaveUp(template); return; }
        // The template keeps its turns between calls. A second angle of 180 makes 270 per full
        // attempt, so four in a row look four ways; 270 makes 360, so paintings repeat one
        // heading. A miss returns after the first 90 alone, which shifts the next attempt.
        TurnYaw(template, 90);
        // This is the live transform: the ray uses it after the first turn, the copy after both.
        var heading = template.Transform;
        if (!Q.Raycast(new Vector3(x, 3, z), heading.Forward, 50, out var hit)) { hihi = null; return; }
        hihi = hit;
        TurnYaw(template, secondAngle);
        if (hit.Object.Name == "door1") return;
        var copy = Copy(template, place(hit), heading.Rotation, true);
        if (stepOut) copy.Transform.Translate(new Vector3(0, 0, 0.5f), Grimhold.Platform.Scene.Space.Self);
    }

    private void PlaceDoor()
    {
        if (dveri == null) return;
        if (!FindFree(10, 90, 10, 90, 5, 1.8f, out int x, out int z)) { GaveUp(dveri); return; }
        // A door needs something 3 units away on both x sides. Failing that, the call places
        // nothing and does not draw again, so eight calls give at most eight doors.
        if (Probe(new Vector3(x + 3, 4.9f, z), 0.1f).Count == 0) return;
        if (Probe(new Vector3(x - 3, 4.9f, z), 0.1f).Count == 0) return;
        Copy(dveri, new Vector3(x, 1.2f, z), dveri.Transform.Rotation, true);
    }

    private void MoveBossTrigger()
    {
        if (bossitrig == null) return;
        if (!FindFree(20, 80, 5, 95, 2, 1, out int x, out int z)) { GaveUp(bossitrig); return; }
        bossitrig.Transform.Position = new Vector3(x, 2, z);
    }

    private void PlaceSlime()
    {
        if (slimepot == null) return;
        // FindFree calls this for each free spot. It relies on the torches being placed already,
        // and each slime placed counts against the next.
        bool NoTorchOrSlimeNear(int x, int z)
        {
            foreach (var near in Probe(new Vector3(x, 4, z), 10))
                if (near.Name is "fakel(Clone)" or "slimepot(Clone)") return false;
            return true;
        }
        if (!FindFree(10, 90, 10, 90, 2, 0.2f, out int x, out int z, NoTorchOrSlimeNear)) { GaveUp(slimepot); return; }
        Copy(slimepot, new Vector3(x, 3.98f, z), slimepot.Transform.Rotation, true);
    }
}
