using System.Numerics;
using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>Level scene "2levvv": the generated maze, seen from above until players walk it, with the way back to the menu.</summary>
public static class Level2Scene
{
    public const string Name = MazeLevel.SceneName;

    public static void Build(World world)
    {
        MazeLevel.Build(world);
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(50, 70, 50);
        cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.LowResFirstPerson = true;
        camera.Far = 200;
        camera.BackgroundColor = world.Render.Settings.FogColor;
        LevelArena.BuildOverlay(world, "Maze");
    }
}
