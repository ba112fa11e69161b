/*
 * Times two headless worlds one after the other, one with a canvas of widgets and one with plain
 * objects, and prints the difference as the cost of the UI. Measure builds the world, puts two
 * fingers down, runs untimed warm-up frames and then times the requested number. Both variants go
 * through the same Frame method with the same touch input, so only the scene content and the draw
 * list differ between them.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Bench;

/// <summary>
/// Cost of the UI per frame, headless: a HUD of buttons, labels, bars and touch areas with two fingers
/// dragging, stepped and turned into a draw list every frame, against the same world stepped with the same
/// number of plain objects and no UI. `--run ui [--frames N] [--widgets N]`.
/// </summary>
public sealed class UiBench : IRunBench
{
    public string Name => "ui";
    public string Description => "UI layout, pointer events and draw list of a HUD per frame vs a step without UI";

    public int Run(string[] args)
    {
        int frames = 2000, widgets = 240;
        // Arguments are read in name and value pairs; an unknown pair is skipped, and so is a last
        // name without a value.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--widgets") widgets = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        double plain = Measure(frames, widgets, ui: false, out _);
        double withUi = Measure(frames, widgets, ui: true, out int items);
        Console.WriteLine($"ui: {widgets} widgets, {items} draw items a frame, {frames} frames");
        Console.WriteLine($"  step without UI:            {plain * 1e6,8:F1} us/frame");
        Console.WriteLine($"  step + UI + draw list:      {withUi * 1e6,8:F1} us/frame");
        // Both times are in seconds per frame: an extra 0.0005 s against a frame of 1/60 s gives 3
        // %.
        Console.WriteLine($"  UI share of a 60 Hz frame:  {(withUi - plain) / (1.0 / 60) * 100,8:F2} %   (ratio with/without {withUi / plain:F1}x)");
        return 0;
    }

    /// <summary>
    /// Returns the mean seconds per frame; items receives the draw item count of the last timed
    /// frame, or 0 without UI.
    /// </summary>
    private static double Measure(int frames, int widgets, bool ui, out int items)
    {
        var w = new World();
        items = 0;
        if (ui)
        {
            var canvas = UiFactory.CreateCanvas(w, "Canvas_prefab");
            // Each pass adds one button and one bar, so 240 widgets make 60 of each.
            for (int i = 0; i < widgets / 4; i++)
            {
                // Twelve columns 100 apart, with rows 60 apart going down: i = 13 lands at x =
                // 160, y = -120.
                var x = 60 + i % 12 * 100f;
                var y = -60 - i / 12 * 60f;
                UiFactory.Button(canvas, $"Button{i}", $"Кнопка {i}", UiFactory.Anchor.TopLeft, new Vector2(x, y), new Vector2(90, 40), () => { }, 16);
                UiFactory.Element(canvas, $"bar{i}", UiFactory.Anchor.BottomLeft, new Vector2(x, 20 + i % 5 * 10), new Vector2(80, 8))
                    .AddComponent(new Image { Type = ImageType.Filled, FillAmount = 0.5f });
            }
            var pad = UiFactory.Element(canvas, "TurnTouchpad", UiFactory.Anchor.BottomLeft, new Vector2(0, 0), new Vector2(400, 400));
            pad.AddComponent(new Image { Color = Color.Clear });
            pad.AddComponent<PointerArea>();
        }
        else
        {
            for (int i = 0; i < widgets; i++) w.CreateObject($"plain{i}");
        }
        // The touches are never ended, so every later frame continues the same two drags.
        w.Input.TouchBegin(0, new Vector2(200, 200));
        w.Input.TouchBegin(1, new Vector2(1000, 300));
        // Sixty untimed frames keep first-use costs, such as just-in-time compilation, out of the
        // average.
        for (int i = 0; i < 60; i++) Frame(w, i, ui);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) items = Frame(w, i, ui);
        return sw.Elapsed.TotalSeconds / frames;
    }

    private static int Frame(World w, int i, bool ui)
    {
        // The fingers move before the step so that this step handles the new positions. The first
        // slides right over 50 frames and the second left over 70, each then jumping back to its
        // start.
        w.Input.TouchMove(0, new Vector2(200 + i % 50, 200));
        w.Input.TouchMove(1, new Vector2(1000 - i % 70, 300));
        w.Step();
        return ui ? w.Ui.BuildDrawList().Items.Count : 0;
    }
}
