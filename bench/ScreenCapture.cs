using Grimhold.Desktop.Render;
using Grimhold.Platform.Scene;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>The screenshot tools' common frame: step the world, draw it, and keep the last of a few frames as a PNG.</summary>
public static class ScreenCapture
{
    /// <summary>Steps and draws <paramref name="frames"/> frames and writes the last one to <paramref name="file"/>.</summary>
    public static void Shot(World world, RaylibRenderer renderer, string file, int frames = 6)
    {
        for (int f = 0; f < frames; f++)
        {
            world.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (f == frames - 1) SaveScreen(file);
            Raylib.EndDrawing();
        }
        Console.WriteLine($"saved {Path.GetFullPath(file)}");
    }

    /// <summary>What has been drawn so far this frame, as a PNG.</summary>
    public static void SaveScreen(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.GetFullPath(file));
        Raylib.UnloadImage(img);
    }
}
