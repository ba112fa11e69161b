using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Missions;

/// <summary>
/// The loop the wave and defence modes share, on the host-only "spawn" beside the monster spawner: before every
/// wave barrels, a medicine kit and five ammunition pick-ups are topped up; the wave allows 3 × its number of
/// monsters alive at once; when the spawner reaches that ceiling it calls <see cref="stop"/>, and a check every
/// 5 s starts the next wave once every monster (the children of "spawn") is dead. Wave 7 opens a portal out.
/// </summary>
public abstract class wave_mode : Component, ISpawnerMode
{
    public const float FirstWaveAfter = 4f, CheckEvery = 5f, RetryEvery = 1f;
    public const int PortalWave = 7;
    public const string BarrelClone = "bochka(Clone)", StakesClone = "screamer1(Clone)";
    public const string PortalText = " BEGIN!\nAnd you can get out by portal\nand save your inventory.\nOr continue that hell";

    public GameObject? map;
    public int kolvo_bochek;
    public int kolvo_kolia;
    public int wave_number;
    public int now_count;
    public int max_count;
    public Vector3 map_size;
    public GameObject? orugtopor, orugpisto, orugdrobov, orugpulem, orugkalash, orug_ump;
    public GameObject? patr_pist, patr_drob, patr_pulem;
    public GameObject? rand_patr;
    public GameObject? aptek;
    public GameObject? bochkaa;
    public GameObject? vorot;
    [NonCloned] public AudioListener? for_find_plarr;
    /// <summary>Wave messages sent in this match.</summary>
    [NonCloned] public int announced;

    public static string WaveText(int n) => "WAVE " + n + " BEGIN!";

    protected abstract int Barrels { get; }
    protected abstract (int, int) BarrelX { get; }
    protected abstract (int, int) BarrelZ { get; }
    /// <summary>Spot ranges of the medicine kit and the weapons.</summary>
    protected abstract ((int, int) x, (int, int) z) KitArea { get; }
    protected abstract ((int, int) x, (int, int) z) AmmoArea { get; }
    /// <summary>Wave mode: the stakes trap is topped up when none is left.</summary>
    protected virtual void TopUpTrap() { }
    protected abstract Vector3? PortalSpot();
    /// <summary>Defence: the match is lost; no wave starts any more.</summary>
    protected virtual bool Lost => false;

    protected string Who => GetType().Name;
    protected Spawn_monstr_multiplay? Spawner => GetComponent<Spawn_monstr_multiplay>();

    protected override void Start()
    {
        map = World.Find(vesk_controlll_network.GeneratorObject);
        if (map == null) World.Log.Warning($"{Who}: no \"{vesk_controlll_network.GeneratorObject}\" in the level; items are placed free.");
        if (Spawner == null) World.Log.Warning($"{Who}: no monster spawner beside the mode; waves bring no monsters.");
        Invoke(nameof(start_wave), FirstWaveAfter);
        generate_objects();
    }

    public void generate_objects()
    {
        for (int i = 0; i < Barrels; i++)
            if (ModeSupport.FindSpot(World, Who, BarrelX, BarrelZ, 1.9f, 0.75f, out int x, out int z))
            {
                map_size = new Vector3(x, map_size.Y, z);
                ModeSupport.Place(World, Who, bochkaa, new Vector3(x, 1, z), map);
            }
    }

    /// <summary>Steps 1–5 (the items, placed once per wave), then the wave itself (<see cref="wave_begin"/>).</summary>
    public void start_wave()
    {
        if (Lost) return;
        kolvo_bochek = map != null ? ModeSupport.CountChildren(map, BarrelClone) : 0;
        kolvo_kolia = map != null ? ModeSupport.CountChildren(map, StakesClone) : 0;
        if (kolvo_bochek <= 1) generate_objects();
        TopUpTrap();
        var kit = KitArea;
        if (ModeSupport.FindSpot(World, Who, kit.x, kit.z, 1.9f, 0.75f, out int kx, out int kz))
            ModeSupport.Place(World, Who, aptek, new Vector3(kx, 1.4f, kz), map);
        var ammo = AmmoArea;
        for (int i = 0; i < 5; i++)
            if (ModeSupport.FindSpot(World, Who, ammo.x, ammo.z, 1.9f, 0.75f, out int ax, out int az, DrawAmmo))
                ModeSupport.Place(World, Who, rand_patr, new Vector3(ax, 1.4f, az), map);
        wave_begin();
    }

    private void DrawAmmo() => rand_patr = World.Random.Range(1, 4) switch { 1 => patr_pist, 2 => patr_drob, _ => patr_pulem };

    /// <summary>
    /// Steps 6–9: the next wave number, the spawner's ceiling, the announcement, the wave's weapon and the portal.
    /// Without a host player to announce through, the number goes back and only these steps are tried again 1 s later.
    /// </summary>
    public bool wave_begin()
    {
        if (Lost) return false;
        wave_number++;
        var spawner = Spawner;
        if (spawner != null)
        {
            spawner.Enabled = true;
            spawner.max_possible_count = 3 * wave_number;
        }
        for_find_plarr = World.FindObjectOfType<AudioListener>();
        if (!Say(WaveText(wave_number)))
        {
            wave_number--;
            CancelInvoke(nameof(retry_wave));
            Invoke(nameof(retry_wave), RetryEvery);
            return false;
        }
        var weapon = wave_number switch { 1 => orugpisto, 3 => orugdrobov, 4 => orug_ump, _ => null };
        if (weapon != null)
        {
            var kit = KitArea;
            if (ModeSupport.FindSpot(World, Who, kit.x, kit.z, 1.9f, 0.75f, out int x, out int z))
                ModeSupport.Place(World, Who, weapon, new Vector3(x, 1.4f, z));
        }
        if (wave_number == PortalWave)
        {
            Say("WAVE " + wave_number + PortalText);
            if (PortalSpot() is { } at) ModeSupport.Place(World, Who, vorot, at, map);
        }
        return true;
    }

    private bool Say(string text)
    {
        if (!ModeSupport.Say(World, Who, text)) return false;
        announced++;
        return true;
    }

    /// <summary>The paced retry of a wave start that found no host player; the spawner goes on once the wave is on.</summary>
    public void retry_wave()
    {
        if (wave_begin() && wave_number > 1) Spawner?.want_to_spawn();
    }

    public void stop()
    {
        Spawner?.not_spawn_please();
        // a check already running goes on; it is not doubled
        CancelInvoke(nameof(proverka_kolichestva));
        proverka_kolichestva();
    }

    public void proverka_kolichestva()
    {
        Invoke(nameof(proverka_kolichestva), CheckEvery);
        now_count = Transform.ChildCount;
        if (now_count != 0) return;
        // only this check stops: the defence's failure chain and a pending retry are left alone
        CancelInvoke(nameof(proverka_kolichestva));
        if (Lost) return;
        int before = wave_number;
        start_wave();
        if (wave_number > before) Spawner?.want_to_spawn();
    }
}

/// <summary>The wave mode of level "1levvv": pure survival, every spot from 3..35 on both axes, a stakes trap kept in the level.</summary>
public sealed class mission_waves : wave_mode
{
    public GameObject? kolia;

    public static readonly (int, int) Range = (3, 36);
    /// <summary>Players drop in over the middle; the portal keeps this far from it.</summary>
    public static readonly Vector3 EntryPoint = new(20, 7, 20);
    public const float PortalClearOfEntry = 4f;

    protected override int Barrels => 5;
    protected override (int, int) BarrelX => Range;
    protected override (int, int) BarrelZ => Range;
    protected override ((int, int) x, (int, int) z) KitArea => (Range, Range);
    protected override ((int, int) x, (int, int) z) AmmoArea => (Range, Range);

    protected override void TopUpTrap()
    {
        if (kolvo_kolia != 0) return;
        if (ModeSupport.FindSpot(World, Who, Range, Range, 1.9f, 0.75f, out int x, out int z))
            ModeSupport.Place(World, Who, kolia, new Vector3(x, 0.05f, z), map);
    }

    protected override Vector3? PortalSpot()
    {
        // a free spot away from where players drop in
        for (int i = 0; i < ModeSupport.MaxSpotDraws; i++)
        {
            if (!ModeSupport.FindSpot(World, Who, Range, Range, 1.9f, 0.75f, out int x, out int z)) return null;
            var at = new Vector3(x, 2.05f, z);
            if (Vector2.Distance(new Vector2(x, z), new Vector2(EntryPoint.X, EntryPoint.Z)) >= PortalClearOfEntry) return at;
        }
        World.Log.Warning($"{Who}: no portal spot clear of the entry point; no portal.");
        return null;
    }
}
