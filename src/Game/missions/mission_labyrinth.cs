using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Session;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Missions;

/// <summary>
/// The maze's boss, on the host's boss trigger "bossitrig" (which the maze generator moves to a random spot):
/// when a player walks in, or at the latest 180 s after the level starts, the boss comes at the trigger, once
/// per match. When it is dead the players are told to find the exit portal its death opens.
/// </summary>
public sealed class mission_labyrinth : Component
{
    public GameObject? zdorov_indikate;
    /// <summary>Boss templates. Only the minotaur opens the portal when it dies, so it is the only one listed.</summary>
    public List<GameObject> all_bosses = new();
    public GameObject? puuuh;
    [NonCloned] public GameObject? boss_have_in_game;
    public GameObject? randombos;

    public const float StartMessageAfter = 5f, BossAtLatest = 180f, WatchEvery = 6f;
    public const string StartText = "First you must find and destroy the BOSS\nBut be careful he is dangerous";
    public const string DoneText = "The boss is done\nNow find the portal and escape";

    /// <summary>The boss has been made (or tried): a second trigger entry in the same step, or the timer, does nothing.</summary>
    [NonCloned] private bool _bossCalled;

    public bool BossCalled => _bossCalled;

    protected override void Start()
    {
        Invoke(nameof(spavnpo), BossAtLatest);
        Invoke(nameof(soobshenie_pri_starte), StartMessageAfter);
    }

    public void soobshenie_pri_starte() => ModeSupport.Say(World, nameof(mission_labyrinth), StartText);

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.GameObject;
        bool player = o.Tag == "Player" || o.Transform.Root.GameObject.Tag == "Player";
        if (!player || _bossCalled) return;
        RemoveBox();
        CancelInvoke(nameof(spavnpo));
        spavnpo();
    }

    public void spavnpo()
    {
        if (_bossCalled) return;
        _bossCalled = true;
        CancelInvoke(nameof(spavnpo));
        if (all_bosses.Count == 0)
        {
            World.Log.Warning("mission_labyrinth: no boss templates; no boss in this match.");
            RemoveBox();
            return;
        }
        var music = World.Find("MUSICC")?.GetComponent<MUSIC>();
        if (music != null)
        {
            music.bosjivoy = true;
            music.Source?.Stop();
            music.musikforboss();
        }
        var session = World.LevelServices().Session;
        if (puuuh != null)
        {
            var fx = World.Instantiate(puuuh, Transform.Position, Transform.Rotation);
            boss_have_in_game = fx;
            session.SpawnOnAllClients(fx);
        }
        randombos = all_bosses[World.Random.Range(0, all_bosses.Count)];
        var spawn = World.Find(MazeLevelNames.Spawner);
        var boss = World.Instantiate(randombos, Transform.Position, Quaternion.Identity, spawn?.Transform);
        boss_have_in_game = boss;
        session.SpawnOnAllClients(boss);
        var bar = zdorov_indikate ?? World.FindIncludingInactive(ModeBar.BarName);
        zdorov_indikate = bar;
        if (bar != null) ModeBar.Show(bar, boss, ModeBar.BossLabel);
        smotrim();
        RemoveBox();
    }

    public void smotrim()
    {
        if (boss_have_in_game != null && boss_have_in_game.IsAlive)
        {
            Invoke(nameof(smotrim), WatchEvery);
            return;
        }
        ModeSupport.Say(World, nameof(mission_labyrinth), DoneText);
    }

    private void RemoveBox()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) World.Destroy(box);
    }
}

/// <summary>Names of the level objects the modes find.</summary>
internal static class MazeLevelNames
{
    public const string Spawner = "spawn";
}
