namespace Grimhold.Platform.Scene;

/// <summary>Simulation clock of one world. Scaled time drives updates and timers.</summary>
public sealed class GameTime
{
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; internal set; }
    /// <summary>Unscaled seconds since the world started.</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Scaled length of the current step.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Number of completed steps.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>The fixed simulation step in unscaled seconds (60 Hz by default).</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Frame time of the host loop (real seconds between rendered frames), set by the host program.</summary>
    public float FrameTime { get; set; }

    /// <summary>Shorthand for (float)Time, handy for game code.</summary>
    public float T => (float)Time;
}
