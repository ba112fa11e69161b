using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using static Grimhold.Game.Content.Kit;

namespace Grimhold.Game.Content;

/// <summary>
/// Scene "2levvv": the generated maze. Every machine gets the floor, the light and fog, the generator object
/// "GENERATED_MMM" (which builds the maze on the host only) and the boss trigger; the host also gets the
/// monster spawner "spawn".
/// </summary>
public static class MazeLevel
{
    public const string SceneName = "2levvv";
    public const string GeneratorName = "GENERATED_MMM";
    public const string SpawnerName = "spawn";

    /// <summary>Spawner settings of the maze: an attempt every 6 s, at most 12 monsters, spots from 5..94.</summary>
    public const float SpawnInterval = 6f;
    public const int MonsterCeiling = 12;
    public const int SpawnRange = 95;

    /// <summary>Every template the maze uses, made once per world.</summary>
    public static void EnsureTemplates(World w)
    {
        MazeTemplates.Wall(w);
        MazeTemplates.Unvisited(w);
        MazeTemplates.Boundary(w);
        MazeTemplates.Path(w);
        _ = Spawnables(w).ToList();
        MazeTemplates.Torch(w);
        MazeTemplates.Ceiling(w);
        MazeTemplates.Slime(w);
        MazeTemplates.Pipe(w);
        MazeTemplates.Statue(w);
        MazeTemplates.Venus(w);
        MazeTemplates.Painting(w);
        MazeTemplates.Fountain(w);
        MazeTemplates.Door(w);
    }

    /// <summary>Templates the host spawns on every machine (registered everywhere so clients can build them).</summary>
    public static IEnumerable<GameObject> Spawnables(World w)
    {
        yield return MazeTemplates.Chest(w);
        yield return MazeTemplates.Barrel(w);
        yield return MazeTemplates.Stakes(w);
        yield return MazeTemplates.Lurker(w);
        yield return MazeTemplates.PistolAmmo(w);
        yield return MazeTemplates.Shells(w);
        yield return MazeTemplates.RifleAmmo(w);
        yield return MazeTemplates.Medkit(w);
        yield return MazeTemplates.Pistol(w);
        yield return MazeTemplates.Shotgun(w);
        yield return MazeTemplates.Rifle(w);
        yield return MazeTemplates.MachineGun(w);
        yield return MazeTemplates.Launcher(w);
        yield return MazeTemplates.Ump(w);
        foreach (var t in MazeTemplates.CatalogueOnly(w)) yield return t;
        yield return MazeTemplates.Portal(w);
        yield return MazeTemplates.Flash(w);
        // the grenade and the rocket came with the catalogue already
        foreach (var p in PickupTemplates.Spawnables(w))
            if (p.Name is not (PickupTemplates.GrenadeName or PickupTemplates.RocketName)) yield return p;
        // the outdoor missions hand out money
        yield return OutdoorTemplates.Gold(w);
        foreach (var m in MonsterTemplates.Zombies(w)) yield return m;
        foreach (var m in MonsterTemplates.Mutants(w)) yield return m;
        foreach (var m in MutantTemplates.Mutants(w)) yield return m;
        yield return MonsterTemplates.Minotaur(w);
        yield return MonsterTemplates.Knight(w);
        yield return MonsterTemplates.Spit(w);
        yield return MonsterTemplates.Stone(w);
    }

    public static void Build(World world)
    {
        EnsureTemplates(world);
        SessionTemplates.Register(world);

        Kit.LinearFog(world, new Color(0.05f, 0.04f, 0.05f, 1f), 8f, 42f, ambient: new Color(0.30f, 0.28f, 0.30f, 1f));

        var floor = new GameObject(world, "pol");
        floor.Transform.Position = new Vector3(50, -0.25f, 50);
        Look(floor, Surface("floor", "stone", worldUv: true, tiling: 0.4f), true,
            Box(Vector3.Zero, new Vector3(120, 0.5f, 120), Rgb(104, 98, 90)));
        BoxCol(floor, Vector3.Zero, new Vector3(120, 0.5f, 120), trigger: false);

        var boss = MazeTemplates.BossTrigger(world);
        // hovers over the centre until the boss's portal opens, then leads the way to it
        PropTemplates.Ghost(world, new Vector3(50, 3.5f, 50));

        var gen = new GameObject(world, GeneratorName);
        var g = gen.AddComponent<generator_m2>();
        g.wall2 = MazeTemplates.Wall(world);
        g.fakfakel = MazeTemplates.Torch(world);
        g.potol = MazeTemplates.Ceiling(world);
        g.slimepot = MazeTemplates.Slime(world);
        g.tubee = MazeTemplates.Pipe(world);
        g.statu1 = MazeTemplates.Statue(world);
        g.venera = MazeTemplates.Venus(world);
        g.kartinaa = MazeTemplates.Painting(world);
        g.fontan = MazeTemplates.Fountain(world);
        g.dveri = MazeTemplates.Door(world);
        g.vorot = MazeTemplates.Portal(world);
        g.orug1 = MazeTemplates.Pistol(world);
        g.orug2 = MazeTemplates.Shotgun(world);
        g.orug3 = MazeTemplates.Rifle(world);
        g.orug4 = MazeTemplates.MachineGun(world);
        g.orug5 = MazeTemplates.Launcher(world);
        g.orug_ump = MazeTemplates.Ump(world);
        g.patr1 = MazeTemplates.PistolAmmo(world);
        g.patr2 = MazeTemplates.Shells(world);
        g.patr3 = MazeTemplates.RifleAmmo(world);
        g.aptek = MazeTemplates.Medkit(world);
        g.sunduk = MazeTemplates.Chest(world);
        g.bochkaa = MazeTemplates.Barrel(world);
        g.kolia = MazeTemplates.Stakes(world);
        g.chubaka = MazeTemplates.Lurker(world);
        g.bossitrig = boss;
        g.pustota = MazeTemplates.Unvisited(world);
        g.granica = MazeTemplates.Boundary(world);
        g.wayy = MazeTemplates.Path(world);
        gen.AddComponent<spawn_pos_for_u>();
        new GameObject(world, Grimhold.Game.Monsters.udal_parts_of_body.ObjectName).AddComponent<Grimhold.Game.Monsters.udal_parts_of_body>();

        if (world.LevelServices().Session.IsHost)
        {
            var spawn = new GameObject(world, SpawnerName);
            var s = spawn.AddComponent<Spawn_monstr_multiplay>();
            s.zomb = MonsterTemplates.Zombies(world);
            // the whole kinds and the assembled mutants share the mutant draw
            s.muta = MonsterTemplates.Mutants(world).Concat(MutantTemplates.Mutants(world)).ToList();
            s.vspishka = MazeTemplates.Flash(world);
            s.timer_spawn = SpawnInterval;
            s.max_possible_count = MonsterCeiling;
            s.size_of_randomiz = SpawnRange;
        }
    }
}
