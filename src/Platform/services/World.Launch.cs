namespace Grimhold.Platform;

public sealed partial class World
{
    /// <summary>The command line the desktop app started with (empty options in tests).</summary>
    public LaunchOptions Launch { get; set; } = LaunchOptions.Parse(Array.Empty<string>(), out _)!;
}
