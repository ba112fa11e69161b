namespace Grimhold.Platform.Services;

public enum ScreenOrientation { AutoRotation, Portrait, LandscapeLeft, LandscapeRight }

/// <summary>Graphics quality: level 0 is low, level 1 is high; each has its pixel light count.</summary>
public sealed class QualitySettings
{
    private readonly int[] _pixelLights = { 0, 4 };
    private int _level = 1;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, _pixelLights.Length - 1);
    }

    public int LevelCount => _pixelLights.Length;
    public string[] Names { get; } = { "Low", "High" };

    /// <summary>Point lights the renderer lights per pixel at the current level.</summary>
    public int PixelLightCount
    {
        get => _pixelLights[_level];
        set => _pixelLights[_level] = Math.Max(0, value);
    }

    public int PixelLightCountAt(int level) => _pixelLights[Math.Clamp(level, 0, _pixelLights.Length - 1)];

    public event Action<int>? Changed;

    public void SetQualityLevel(int level)
    {
        Level = level;
        Changed?.Invoke(Level);
    }
}

/// <summary>Screen settings that game code sets; the desktop window applies what a desktop can.</summary>
public sealed class ScreenSettings
{
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    /// <summary>Seconds before the screen may sleep; negative means never.</summary>
    public int SleepTimeout { get; set; } = -1;
    public event Action<int, int, bool>? ResolutionRequested;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(Width, Height, FullScreen);
    }

    /// <summary>Set by the host program when the window size changes.</summary>
    public void ReportWindowSize(int width, int height) { Width = width; Height = height; }
}

/// <summary>Application services of one machine: data directory, quitting, web pages, screen and quality.</summary>
public sealed class AppServices
{
    /// <summary>The command line the desktop app started with (empty options in tests).</summary>
    public LaunchOptions Launch { get; set; } = LaunchOptions.Parse(Array.Empty<string>(), out _)!;

    private string? _dataDirectory;

    /// <summary>Per-user writable data directory: $XDG_DATA_HOME/grimhold, else ~/.local/share/grimhold, unless overridden.</summary>
    public string PersistentDataPath
    {
        get => _dataDirectory ??= DefaultDataDirectory();
        set => _dataDirectory = value;
    }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "grimhold");
    }

    public QualitySettings Quality { get; } = new();
    public ScreenSettings Screen { get; } = new();

    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;

    public void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>Every URL asked to open, in order (tests read it).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Set by the desktop program to hand the URL to the system browser.</summary>
    public Action<string>? UrlOpener { get; set; }

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return; // only web pages go to the browser
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(uri.AbsoluteUri);
    }
}
