using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// What a client's player sees of monsters whose copies nobody there could notice for a while: the maze chase with
/// 60 monsters, the first client's player turning slowly on the spot, its view taken three times
/// (PREFIX-coarse-N.png); then the same match with every copy following each step (PREFIX-every-step-N.png). The
/// pictures must be the same byte for byte. `--run client-follow-shot [--out PREFIX]` under
/// `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
public sealed class ClientFollowShot : IRunBench
{
    public string Name => "client-follow-shot";
    public string Description => "a client's view of monsters whose copies followed coarsely out of sight, against the same match following every step (pictures must match)";

    public int Run(string[] args)
    {
        string prefix = "follow";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        if (!ScreenCapture.OpenWindow("Grimhold client follow")) return 1;
        var renderer = new RaylibRenderer();
        var coarse = Shoot(renderer, $"{prefix}-coarse", coarse: true);
        var every = Shoot(renderer, $"{prefix}-every-step", coarse: false);
        renderer.Dispose();
        Raylib.CloseWindow();
        bool same = true;
        for (int i = 0; i < coarse.Length; i++)
        {
            Console.WriteLine($"picture {i + 1}: {(coarse[i] == every[i] ? "identical" : "DIFFER")} ({coarse[i][..12]} / {every[i][..12]})");
            same &= coarse[i] == every[i];
        }
        return same ? 0 : 1;
    }

    private static string[] Shoot(RaylibRenderer renderer, string prefix, bool coarse)
    {
        using var m = MazeMatch.Chase(60);
        var client = m.Clients[0];
        client.Services.Screen.ReportWindowSize(1280, 720);
        var follows = client.FindObjectsOfType<NetworkTransform>().Where(f => f.Unnoticed != null).ToList();
        if (!coarse) foreach (var f in follows) f.UnnoticedEvery = 1; // from now on each copy moves every step
        var me = MazeMatch.LocalPlayer(client).Transform;
        var files = new List<string>();
        for (int shot = 0; shot < 3; shot++)
        {
            for (int i = 0; i < 90; i++)
            {
                me.Rotation = Quaternion.CreateFromYawPitchRoll(0.03f, 0, 0) * me.Rotation; // turning on the spot
                foreach (var w in m.All) w.Step();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Render(client, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var file = Path.GetFullPath($"{prefix}-{shot + 1}.png");
            ScreenCapture.SaveScreen(file);
            Raylib.EndDrawing();
            int unnoticed = follows.Count(f => f.Unnoticed!(default));
            Console.WriteLine($"saved {file} ({unnoticed} of {follows.Count} copies out of every view and far)");
            files.Add(file);
        }
        return ScreenCapture.Digests(files);
    }
}
