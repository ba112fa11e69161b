using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// Monsters behind the maze's walls, seen from the player's eye: two copies of the same maze match step side by
/// side, forty monsters chasing the player in each (ten started round it, thirty at the portals), one posing only what the walls leave in view and the other everything
/// in the camera's view; the player turns to four headings and the two pictures of each (PREFIX-N-walls.png and
/// PREFIX-N-view.png) must be the same byte for byte. Prints how many monsters each posed.
/// `--run maze-sight-shot [--out PREFIX]` under `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
public sealed class MazeSightShot : IRunBench
{
    public string Name => "maze-sight-shot";
    public string Description => "monsters behind maze walls left unposed, against the same match posing all in view (pictures must match)";

    public int Run(string[] args)
    {
        string prefix = "sight";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        if (!ScreenCapture.OpenWindow("Grimhold maze sight")) return 1;
        var renderer = new RaylibRenderer();
        var walls = Setup("sight-walls");
        var view = Setup("sight-view");
        if (walls == null || view == null) return 1;
        bool same = true;
        for (int heading = 0; heading < 4; heading++)
        {
            for (int f = 0; f < 30; f++)
                foreach (var w in new[] { walls, view })
                {
                    var body = MazeMatch.LocalPlayer(w).Transform;
                    if (f == 0) body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * body.Rotation;
                    w.CameraVisibility.Blocker = w == view ? null : w.CameraVisibility.Blocker;
                    ScreenCapture.Frames(w, renderer, null, 1, f == 29 ? $"{prefix}-{heading}-{(w == walls ? "walls" : "view")}.png" : null);
                }
            var digests = ScreenCapture.Digests(new[] { $"{prefix}-{heading}-walls.png", $"{prefix}-{heading}-view.png" });
            bool match = digests[0] == digests[1];
            same &= match;
            Console.WriteLine($"heading {heading}: posed {Posed(walls)} with the walls, {Posed(view)} by the view alone; pictures {(match ? "the same" : "DIFFER")}");
        }
        walls.Network.Reset();
        view.Network.Reset();
        renderer.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine(same ? "every picture matches" : "pictures differ");
        return same ? 0 : 1;
    }

    private static World? Setup(string name)
    {
        var w = ScreenCapture.MazeHostWithPlayer(name);
        if (w == null) return null;
        var me = MazeMatch.LocalPlayer(w);
        var health = vesk_controlll_network.BodyOf(me.GameObject)?.GetComponent<povredit>();
        if (health != null) health.zdorvrag = 1_000_000_000;
        var kinds = MonsterTemplates.Zombies(w).Concat(MonsterTemplates.Mutants(w)).Where(k => k.Name != "greenslime").ToList();
        var home = me.Transform.Position;
        for (int i = 0, tries = 0; i < 40 && tries < 5000; tries++)
        {
            // a few round the player, in sight or round a corner; the rest at the portals, far off behind walls
            Vector3 at;
            if (i < 10)
            {
                float angle = w.Random.Range(0f, MathF.Tau), dist = w.Random.Range(3f, 14f);
                var p = home + new Vector3(MathF.Cos(angle) * dist, 0, MathF.Sin(angle) * dist);
                if (!w.Navigation.SamplePosition(p with { Y = 0 }, out var hit, 0.5f) || MathF.Abs(hit.Position.Y) > 0.3f) continue;
                at = hit.Position;
            }
            else if (!povredit.FindPortalSpot(w, out at)) continue;
            i++;
            var m = w.Instantiate(kinds[i % kinds.Count], at with { Y = 1 }, Quaternion.Identity);
            var body = vesk_controlll_network.BodyOf(m)?.GetComponent<povredit>();
            if (body != null) body.zdorvrag = 1_000_000_000;
            w.Network.Spawn(m);
        }
        for (int i = 0; i < 120; i++) w.Step();
        return w;
    }

    private static int Posed(World w) => w.FindObjectsOfType<INTELEKT>().Count(m => m.GetComponent<Animator>() is { IsCulled: false });
}
