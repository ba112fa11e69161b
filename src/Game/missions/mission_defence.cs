using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Missions;

/// <summary>
/// The defence mode of level "5levvv": the wave loop around the battery. When the battery is destroyed its
/// health calls <see cref="mission_failed"/>: from 5 s later every real player is killed every 5 s for the rest
/// of the match, and no wave starts any more.
/// </summary>
public sealed class mission_defence : wave_mode, IBatteryDefence
{
    [NonCloned] public GameObject? indikator_zdorovia;

    public const int FailDamage = 200;
    public const float FailEvery = 5f;
    public const string BatteryLabel = "Battery";
    public static readonly (int, int) KitX = (55, 62), AreaZ = (12, 18), AmmoX = (28, 62), BarrelXs = (27, 32);
    /// <summary>The portal's column: x from 61..62 at z 15, with no probe.</summary>
    public const int PortalZ = 15;
    /// <summary>Players enter in the square x 56..61, z 12..18; the portal stands east of it.</summary>
    public const float PortalX = 63.5f;

    [NonCloned] private bool _lost;

    protected override int Barrels => 2;
    protected override (int, int) BarrelX => BarrelXs;
    protected override (int, int) BarrelZ => AreaZ;
    protected override ((int, int) x, (int, int) z) KitArea => (KitX, AreaZ);
    protected override ((int, int) x, (int, int) z) AmmoArea => (AmmoX, AreaZ);
    protected override bool Lost => _lost;

    protected override void Start()
    {
        base.Start();
        var bar = indikator_zdorovia ?? World.FindIncludingInactive(ModeBar.BarName);
        indikator_zdorovia = bar;
        if (bar == null) { World.Log.Warning("mission_defence: no health bar for the battery."); return; }
        bar.SetActive(true);
        ModeBar.SetLabel(bar, BatteryLabel);
    }

    // the old column x 61, z 15 lies in the players' entry square: the portal stands just east of it
    protected override Vector3? PortalSpot() => new Vector3(PortalX, 2.05f, PortalZ);

    public void mission_failed()
    {
        if (_lost) return;
        _lost = true;
        Invoke(nameof(failed), FailEvery);
    }

    public void failed()
    {
        foreach (var p in World.FindGameObjectsWithTag("Player"))
        {
            var c = p.GetComponent<vesk_controlll_network>();
            if (c == null || p.IsDestroyed || c.spectator_noww) continue;
            c.CallRpc_get_damag_to_monster(p, null, FailDamage, Vector3.Zero, 0);
        }
        Invoke(nameof(failed), FailEvery);
    }

    public bool IsLost => _lost;
}
