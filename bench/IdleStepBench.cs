/*
 * Finds what each subsystem adds to the garbage of an idle world step. Run goes through a table of
 * part sets, and for each one Build makes a new world holding just those parts. After 600 warm-up
 * steps the thread's allocation counter is read on both sides of the measured steps, and the
 * difference is printed as an average. Rows share no world, so the cost of a subsystem is read by
 * comparing a row with the one before it.
 */
using System.Numerics;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Bench;

/// <summary>
/// Garbage made by one step of a world where nothing happens: a small lit room with a camera, a few crates,
/// a ball resting on the floor, a canvas with a label and a button, a looping sound, a baked walkable grid with
/// an agent standing still, and some components with an empty Update. The same room is built up subsystem by
/// subsystem, so a row shows what the step loop plus the subsystems so far allocate per step.
/// </summary>
public sealed class IdleStepBench : IRunBench
{
    public string Name => "idle-step";
    public string Description => "bytes allocated per idle step of a world with a small scene, subsystem by subsystem";

    /// <summary>
    /// The empty overrides give the step loop callbacks to make, so the rows include the cost of
    /// calling components that do nothing.
    /// </summary>
    private sealed class Idle : Component
    {
        protected internal override void Update() { }
        protected internal override void LateUpdate() { }
    }

    /// <summary>A subsystem with nothing to do: what is left is the world's own phase loop.</summary>
    private sealed class NoOpSystem : IWorldSystem
    {
        public void OnStep(StepPhase phase) { }
    }

    /// <summary>
    /// Flags combine with a bitwise or, and Build tests them one at a time. All covers the six real
    /// subsystems and leaves out NoOps, which is used in a row of its own.
    /// </summary>
    [Flags]
    private enum Parts
    {
        None = 0,
        Input = 1,
        Ui = 2,
        Render = 4,
        Physics = 8,
        Audio = 16,
        Navigation = 32,
        All = Input | Ui | Render | Physics | Audio | Navigation,
        NoOps = 64,
    }

    public int Run(string[] args)
    {
        // The first argument replaces the number of measured steps; the warm-up stays at 600
        // whatever is given.
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 20_000;
        Console.WriteLine($"bytes allocated per step, averaged over {steps} idle steps after a warm-up of 600");
        // From the input row on, each set contains the previous one plus one more part. The no-op
        // row stands apart: its six empty systems match the number of real subsystems, which
        // separates the price of dispatching phases from the work done in them.
        var rows = new (string label, Parts parts)[]
        {
            ("objects only (world loop, lifecycle, timers)", Parts.None),
            ("objects + 6 no-op systems (the phase loop)", Parts.NoOps),
            ("+ input", Parts.Input),
            ("+ ui (canvas, label, button)", Parts.Input | Parts.Ui),
            ("+ render (camera, light, renderers)", Parts.Input | Parts.Ui | Parts.Render),
            ("+ physics (static crates, resting ball)", Parts.Input | Parts.Ui | Parts.Render | Parts.Physics),
            ("+ audio (looping source)", Parts.Input | Parts.Ui | Parts.Render | Parts.Physics | Parts.Audio),
            ("+ navigation (baked, agent standing)", Parts.All),
        };
        foreach (var (label, parts) in rows)
        {
            var w = Build(parts);
            for (int i = 0; i < 600; i++) w.Step();
            // The counter covers the current thread only, so anything a subsystem allocates on
            // another thread is not in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++) w.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{label,-46} {(double)bytes / steps,9:F1} B/step");
        }
        return 0;
    }

    private static World Build(Parts parts)
    {
        var w = new World(seed: 7, name: "idle");
        for (int i = 0; i < 5; i++)
        {
            var g = w.CreateObject($"idle{i}");
            g.Transform.Position = new Vector3(i, 0, 0);
            g.AddComponent<Idle>();
        }
        // Needs no scene objects, as these systems ignore every phase they are given.
        if (parts.HasFlag(Parts.NoOps))
            for (int i = 0; i < 6; i++) w.AddSystem(new NoOpSystem());
        // The property is read for its effect alone and the value is dropped.
        if (parts.HasFlag(Parts.Input)) _ = w.Input;
        if (parts.HasFlag(Parts.Ui))
        {
            var canvas = UiFactory.CreateCanvas(w);
            UiFactory.Label(canvas, "score", "0", UiFactory.Anchor.TopLeft, new Vector2(20, -20), new Vector2(200, 30));
            UiFactory.Button(canvas, "menu", "Menu", UiFactory.Anchor.TopRight, new Vector2(-80, -20), new Vector2(120, 30));
        }
        var look = new Material("stone", Color.Gray);
        bool render = parts.HasFlag(Parts.Render), physics = parts.HasFlag(Parts.Physics);
        if (render)
        {
            var cam = w.CreateObject("camera");
            cam.Transform.Position = new Vector3(0, 2, -6);
            cam.AddComponent<Camera>();
            var lamp = w.CreateObject("lamp");
            lamp.Transform.Position = new Vector3(0, 3, 0);
            lamp.AddComponent<Light>();
        }
        // Floor and crates are built once for either part, and each part then adds its own
        // component: a visible shape, a collider, or both.
        if (render || physics)
        {
            var floor = w.CreateObject("floor");
            // A box one unit high centred at -0.5 has its top at height 0, which is where crates
            // centred at 0.5 have their underside.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(20, 1, 20);
            if (render) Shapes.Show(floor, PrimitiveShape.Box, look, isStatic: true);
            if (physics) floor.AddComponent<BoxCollider>();
            for (int i = 0; i < 3; i++)
            {
                var crate = w.CreateObject($"crate{i}");
                // The three crates stand at x = -4, 0 and 4.
                crate.Transform.Position = new Vector3(-4 + i * 4, 0.5f, 4);
                if (render) Shapes.Show(crate, PrimitiveShape.Box, look);
                if (physics) crate.AddComponent<BoxCollider>();
            }
            if (physics)
            {
                var ball = w.CreateObject("ball");
                ball.Transform.Position = new Vector3(2, 0.5f, -2);
                ball.AddComponent<SphereCollider>();
                ball.AddComponent<Rigidbody>();
            }
        }
        if (parts.HasFlag(Parts.Audio))
        {
            var hum = w.CreateObject("hum").AddComponent<AudioSource>();
            hum.Clip = SynthLibrary.Get(SynthLibrary.Names.First());
            hum.Loop = true;
            hum.Play();
        }
        // Comes after the floor and crates, so the bake runs on a finished room; the agent is
        // added afterwards and gets no destination, which keeps it standing.
        if (parts.HasFlag(Parts.Navigation))
        {
            w.Navigation.Bake();
            var agent = w.CreateObject("agent");
            agent.Transform.Position = new Vector3(-2, 0, -2);
            agent.AddComponent<NavMeshAgent>();
        }
        return w;
    }
}
