using System.Globalization;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>Frame-rate counter: the mean rate over half-second windows, drawn as "FPS: 30.0" in the top-left corner.</summary>
public sealed class FPSmeter : Component
{
    public const float Window = 0.5f;

    public float fpsAccum;
    public int fpsFrames;
    public float fpsTimeLeft = Window;
    public float fps;

    /// <summary>The label as it is drawn.</summary>
    public string Label
    {
        get
        {
            // made again only when the rate changed (once a window), not every step
            if (_label == null || _labelFor != fps) { _labelFor = fps; _label = "FPS: " + fps.ToString("F1", CultureInfo.InvariantCulture); }
            return _label;
        }
    }

    [NonCloned] private string? _label;
    [NonCloned] private float _labelFor;

    protected override void Update()
    {
        float frame = World.Time.FrameTime > 0 ? World.Time.FrameTime : World.Time.UnscaledDeltaTime;
        if (frame > 0)
        {
            fpsAccum += World.Time.TimeScale / frame;
            fpsFrames++;
            fpsTimeLeft -= frame;
            if (fpsTimeLeft <= 0f)
            {
                fps = fpsAccum / fpsFrames;
                fpsAccum = 0;
                fpsFrames = 0;
                fpsTimeLeft = Window;
            }
        }
        World.Ui.Label(5, 5, 500, 500, Label);
    }
}
