using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// Cost of animating a late-wave crowd: one world step with 100 six-limbed creatures whose limbs are swung by a
/// hand-written component (baseline: the same writes with no clip machinery), by the clip player, or by a
/// two-layer animator (walk plus an upper-body pose at half weight).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessShortRun))]
public class AnimationBench
{
    // In process: the bench project's file name differs from its assembly name, which the default toolchain needs.
    private sealed class InProcessShortRun : ManualConfig
    {
        public InProcessShortRun() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    private World _bare = null!, _player = null!, _animator = null!;

    [Params(100)]
    public int Creatures;

    private static readonly string[] Left = { "leg_l", "arm_l", "leg_l/foot_l" };
    private static readonly string[] Right = { "leg_r", "arm_r", "leg_r/foot_r" };

    private World Build(int mode)
    {
        var w = new World();
        var t = w.CreateTemplate("zomb1");
        foreach (var p in new[] { "leg_l", "arm_l", "leg_r", "arm_r", "hips" }) w.CreateTemplatePart(p, t.Transform);
        w.CreateTemplatePart("foot_l", t.Transform.Find("leg_l")!);
        w.CreateTemplatePart("foot_r", t.Transform.Find("leg_r")!);
        var walk = ClipShapes.WalkCycle(t.Transform, "walk", 0.8f, 30, Left, Right, "hips");
        if (mode == 0) t.AddComponent<HandWalk>();
        if (mode == 1) t.AddComponent<Animation>().AddClip(walk).PlayAutomatically = true;
        if (mode == 2)
        {
            var c = new AnimatorController("zomb").AddInt("rwalk");
            c.BaseLayer.AddState("walk", walk);
            c.AddLayer("upper", 0.5f).AddState("reach", ClipShapes.Hold(t.Transform, "reach", ("arm_l", new Vector3(-80, 0, 0), Vector3.Zero), ("arm_r", new Vector3(-80, 0, 0), Vector3.Zero)));
            t.AddComponent<Animator>().RuntimeController = c;
        }
        for (int i = 0; i < Creatures; i++) w.Instantiate(t, new Vector3(i, 0, 0), Quaternion.Identity);
        w.Step();
        return w;
    }

    [GlobalSetup]
    public void Setup()
    {
        _bare = Build(0);
        _player = Build(1);
        _animator = Build(2);
    }

    [Benchmark(Baseline = true)] public void StepHandWritten() => _bare.Step();
    [Benchmark] public void StepClipPlayer() => _player.Step();
    [Benchmark] public void StepAnimator() => _animator.Step();

    /// <summary>Swings the same parts by a sine, straight onto the transforms.</summary>
    public sealed class HandWalk : Component
    {
        [NonCloned] private Transform[] _l = Array.Empty<Transform>(), _r = Array.Empty<Transform>();
        [NonCloned] private Transform? _hips;

        protected internal override void Start()
        {
            _l = Left.Select(p => Transform.Find(p)!).ToArray();
            _r = Right.Select(p => Transform.Find(p)!).ToArray();
            _hips = Transform.Find("hips");
        }

        protected internal override void Update()
        {
            float phase = World.Time.T / 0.8f * MathF.Tau;
            var fwd = Mathx.Euler(30 * MathF.Sin(phase), 0, 0);
            var back = Mathx.Euler(-30 * MathF.Sin(phase), 0, 0);
            foreach (var t in _l) t.LocalRotation = fwd;
            foreach (var t in _r) t.LocalRotation = back;
            _hips!.LocalPosition = new Vector3(0, 0.05f * MathF.Abs(MathF.Sin(phase)), 0);
        }
    }
}
