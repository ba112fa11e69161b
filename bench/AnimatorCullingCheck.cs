/*
 * Steps a chasing maze match and, after each sixtieth of a second, looks through the animators of
 * every world to tally which are culled and which are posed beyond the fog. The three tallies
 * share the index of the worlds list, whose first entry is printed as the host. They turn into
 * shares only after the last step, so the figures cover the whole run and not its final moment.
 */
using Grimhold.Game.Content;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// How many monster animators each machine of the maze match poses: the enabled cameras of every world, and
/// the share of animators culled (nobody on that machine looks at them) over a few seconds of chasing.
/// `--run animator-culling [COUNT] [SECONDS]`.
/// </summary>
public sealed class AnimatorCullingCheck : IRunBench
{
    public string Name => "animator-culling";
    public string Description => "enabled cameras per machine and the share of monster animators culled with N monsters chasing on the maze";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5f;
        using var m = MazeMatch.Chase(count);
        var worlds = m.All.ToList();
        var culled = new long[worlds.Count];
        var far = new long[worlds.Count];
        var total = new long[worlds.Count];
        int steps = (int)(seconds * 60);
        for (int i = 0; i < steps; i++)
        {
            m.Run(1f / 60);
            for (int k = 0; k < worlds.Count; k++)
                foreach (var a in worlds[k].FindObjectsOfType<Animator>())
                {
                    // An animator skipped here stays out of the total as well, so always-posing,
                    // inactive or controllerless ones don't dilute the shares.
                    if (a.CullingMode != AnimatorCullingMode.CullUpdateTransforms || !a.IsActiveAndEnabled || a.RuntimeController == null) continue;
                    total[k]++;
                    // Only an animator that is not culled can count as far, measured from the
                    // first enabled camera; a world without one adds nothing. With FogEnd at 40,
                    // one posed at 43 units counts and one at 41 does not.
                    if (a.IsCulled) culled[k]++;
                    else if (worlds[k].Render.Cameras.FirstOrDefault(c => c.IsActiveAndEnabled) is { } eye
                        && System.Numerics.Vector3.Distance(eye.Transform.Position, a.Transform.Position) > worlds[k].Render.Settings.FogEnd + 2)
                        far[k]++;
                }
        }
        for (int k = 0; k < worlds.Count; k++)
        {
            var w = worlds[k];
            var cams = w.Render.Cameras.Where(c => c.IsActiveAndEnabled).Select(c => $"{c.GameObject.Name}(far {c.Far:F0})");
            // Totals are summed over steps, so 18000 samples in 300 steps print as 60 animators;
            // Math.Max keeps a run of zero steps from dividing by zero.
            Console.WriteLine($"{(k == 0 ? "host" : "client" + k)} cameras=[{string.Join(", ", cams)}] culled_share={(total[k] > 0 ? culled[k] / (double)total[k] : 0):P0} posed_beyond_fog_end={(total[k] > 0 ? far[k] / (double)total[k] : 0):P0} of {total[k] / Math.Max(1, steps)} animators");
        }
        return 0;
    }
}
