using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Animations;

/// <summary>
/// Ready-made clip shapes for content written in code: walk cycles, swings, flinches, lunges, recoils, hinges
/// for lids and doors, held poses. Each reads the rest pose of the parts it moves from the template it is
/// written for (<paramref name="root"/> and a path below it) and moves them relative to that pose, because
/// clips store absolute local values.
/// </summary>
public static class ClipShapes
{
    private static Transform Part(Transform root, string path) =>
        (path.Length == 0 ? root : root.Find(path)) ?? throw new ArgumentException($"{root.Name} has no part \"{path}\".", nameof(path));

    private static Quaternion Turned(Quaternion rest, Vector3 eulerDegrees) => Quaternion.Normalize(rest * Mathx.Euler(eulerDegrees));

    /// <summary>
    /// A looping walk: the <paramref name="left"/> parts swing forwards while the <paramref name="right"/> parts swing
    /// back by <paramref name="swingDegrees"/> about their own X axis, then the other way, once per
    /// <paramref name="period"/>; <paramref name="bobPath"/> (if given) bobs up twice per cycle.
    /// </summary>
    public static AnimationClip WalkCycle(Transform root, string name, float period, float swingDegrees,
        IEnumerable<string> left, IEnumerable<string> right, string? bobPath = null, float bobHeight = 0.05f)
    {
        var clip = new AnimationClip(name, WrapMode.Loop, CurveInterpolation.Smooth) { Length = period };
        void Swing(string path, float sign)
        {
            var rest = Part(root, path).LocalRotation;
            clip.Rotation(path,
                (0f, rest),
                (period * 0.25f, Turned(rest, new Vector3(sign * swingDegrees, 0, 0))),
                (period * 0.5f, rest),
                (period * 0.75f, Turned(rest, new Vector3(-sign * swingDegrees, 0, 0))),
                (period, rest));
        }
        foreach (var p in left) Swing(p, 1f);
        foreach (var p in right) Swing(p, -1f);
        if (bobPath != null)
        {
            var rest = Part(root, bobPath).LocalPosition;
            var up = rest + new Vector3(0, bobHeight, 0);
            clip.Position(bobPath, (0f, rest), (period * 0.25f, up), (period * 0.5f, rest), (period * 0.75f, up), (period, rest));
        }
        return clip;
    }

    /// <summary>
    /// A strike: wind up to <paramref name="windUpEuler"/>, strike through to <paramref name="strikeEuler"/> (degrees
    /// from rest), return to rest, in <paramref name="duration"/> seconds. Plays once.
    /// </summary>
    public static AnimationClip Swing(Transform root, string name, string path, Vector3 windUpEuler, Vector3 strikeEuler, float duration)
    {
        var rest = Part(root, path).LocalRotation;
        return new AnimationClip(name, WrapMode.Once, CurveInterpolation.Smooth).Rotation(path,
            (0f, rest),
            (duration * 0.35f, Turned(rest, windUpEuler)),
            (duration * 0.55f, Turned(rest, strikeEuler)),
            (duration, rest));
    }

    /// <summary>An overhead chop: raised back, brought down in front.</summary>
    public static AnimationClip OverheadChop(Transform root, string name, string path, float duration = 0.5f) =>
        Swing(root, name, path, new Vector3(-70, 0, 0), new Vector3(60, 0, 0), duration);

    /// <summary>A sideways slash: drawn out to the right, swept across to the left.</summary>
    public static AnimationClip SideSlash(Transform root, string name, string path, float duration = 0.5f) =>
        Swing(root, name, path, new Vector3(0, 70, 20), new Vector3(0, -60, -20), duration);

    /// <summary>A short jolt away from rest and back (taking a hit), once.</summary>
    public static AnimationClip Flinch(Transform root, string name, string path, Vector3 joltEuler, float duration = 0.3f)
    {
        var rest = Part(root, path).LocalRotation;
        return new AnimationClip(name, WrapMode.Once, CurveInterpolation.Smooth).Rotation(path,
            (0f, rest), (duration * 0.25f, Turned(rest, joltEuler)), (duration, rest));
    }

    /// <summary>A lunge: <paramref name="path"/> darts by <paramref name="offset"/> (local) and back, optionally tipping by <paramref name="tiltEuler"/>. Once.</summary>
    public static AnimationClip Lunge(Transform root, string name, string path, Vector3 offset, float duration, Vector3? tiltEuler = null)
    {
        var part = Part(root, path);
        var clip = new AnimationClip(name, WrapMode.Once, CurveInterpolation.Smooth);
        clip.Position(path, (0f, part.LocalPosition), (duration * 0.4f, part.LocalPosition + offset), (duration, part.LocalPosition));
        if (tiltEuler is Vector3 tilt)
            clip.Rotation(path, (0f, part.LocalRotation), (duration * 0.4f, Turned(part.LocalRotation, tilt)), (duration, part.LocalRotation));
        return clip;
    }

    /// <summary>A gun's kick: back by <paramref name="kickBack"/> and up by <paramref name="kickUpDegrees"/>, fast out, slower back. Once.</summary>
    public static AnimationClip Recoil(Transform root, string name, string path, float kickBack, float kickUpDegrees, float duration = 0.2f)
    {
        var part = Part(root, path);
        var clip = new AnimationClip(name, WrapMode.Once);
        clip.Position(path, (0f, part.LocalPosition), (duration * 0.15f, part.LocalPosition - new Vector3(0, 0, kickBack)), (duration, part.LocalPosition));
        clip.Rotation(path, (0f, part.LocalRotation), (duration * 0.15f, Turned(part.LocalRotation, new Vector3(-kickUpDegrees, 0, 0))), (duration, part.LocalRotation));
        return clip;
    }

    /// <summary>A reload: the weapon dips down and rolls, holds, and comes back up. Once.</summary>
    public static AnimationClip Reload(Transform root, string name, string path, float duration = 1f, float dip = 0.15f)
    {
        var part = Part(root, path);
        var down = part.LocalPosition - new Vector3(0, dip, 0);
        var rolled = Turned(part.LocalRotation, new Vector3(20, 0, 35));
        var clip = new AnimationClip(name, WrapMode.Once, CurveInterpolation.Smooth);
        clip.Position(path, (0f, part.LocalPosition), (duration * 0.25f, down), (duration * 0.75f, down), (duration, part.LocalPosition));
        clip.Rotation(path, (0f, part.LocalRotation), (duration * 0.25f, rolled), (duration * 0.75f, rolled), (duration, part.LocalRotation));
        return clip;
    }

    /// <summary>
    /// A hinge opening by <paramref name="degrees"/> about the part's own <paramref name="axis"/> in
    /// <paramref name="duration"/> seconds (chest lids about X, doors about Y). Once; play it backwards to close.
    /// </summary>
    public static AnimationClip Hinge(Transform root, string name, string path, Vector3 axis, float degrees, float duration)
    {
        var rest = Part(root, path).LocalRotation;
        var mid = Quaternion.Normalize(rest * Mathx.AngleAxis(degrees * 0.5f, axis));
        var open = Quaternion.Normalize(rest * Mathx.AngleAxis(degrees, axis));
        // a middle key keeps swings past 180 degrees on their way
        return new AnimationClip(name, WrapMode.Once, CurveInterpolation.Smooth).Rotation(path,
            (0f, rest), (duration * 0.5f, mid), (duration, open));
    }

    /// <summary>A held pose: each part turned by its Euler angles from rest (and moved by an offset), as a looping one-key clip.</summary>
    public static AnimationClip Hold(Transform root, string name, params (string path, Vector3 eulerDegrees, Vector3 offset)[] parts)
    {
        var clip = new AnimationClip(name, WrapMode.Loop);
        foreach (var (path, euler, offset) in parts)
        {
            var part = Part(root, path);
            clip.Rotation(path, (0f, Turned(part.LocalRotation, euler)));
            if (offset != Vector3.Zero) clip.Position(path, (0f, part.LocalPosition + offset));
        }
        return clip;
    }

    /// <summary>A slow looping rise and fall of a part (breathing, idling).</summary>
    public static AnimationClip Idle(Transform root, string name, string path, float period = 2f, float height = 0.02f)
    {
        var rest = Part(root, path).LocalPosition;
        return new AnimationClip(name, WrapMode.Loop, CurveInterpolation.Smooth) { Length = period }
            .Position(path, (0f, rest), (period * 0.5f, rest + new Vector3(0, height, 0)), (period, rest));
    }
}
