using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Levelgen;

/// <summary>Bakes the level's walking surface for the monsters once the level stands (host only, on "spawn").</summary>
public sealed class LevelNavigation : Component
{
    public Vector2 Min, Max;

    protected override void Start()
    {
        var centre = new Vector3((Min.X + Max.X) / 2, 2.5f, (Min.Y + Max.Y) / 2);
        var report = World.Navigation.Bake(new NavBakeSettings
        {
            Area = new Bounds(centre, new Vector3(Max.X - Min.X + 4, 7, Max.Y - Min.Y + 4)),
        });
        World.Log.Info($"Level walking surface: {report.WalkableCells} cells in {report.Milliseconds:F0} ms.");
    }
}
