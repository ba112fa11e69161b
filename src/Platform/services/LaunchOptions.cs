namespace Grimhold.Platform.Services;

/// <summary>
/// The desktop app's command line. None is needed to play; the options serve tests and dedicated hosts.
/// Options whose features arrive later are kept here for the code that will use them.
/// </summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Level scene to host on the LAN at start.</summary>
    public string? HostScene { get; private set; }
    /// <summary>Address of a host to join directly.</summary>
    public string? JoinAddress { get; private set; }
    /// <summary>Where LAN announcements go; null means the product default (the LAN's broadcast address).</summary>
    public string? LanBroadcast { get; private set; }
    public string? MatchmakerUrl { get; private set; }
    /// <summary>Game port to host on and join at; null means the product default (7777).</summary>
    public int? Port { get; private set; }
    /// <summary>Port of the LAN announcements; null means the product default.</summary>
    public int? LanPort { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? ScreenshotDir { get; private set; }

    public const string Usage =
        "usage: Grimhold [--data-dir DIR] [--headless] [--host SCENE] [--join ADDRESS] [--lan-broadcast ADDRESS]\n" +
        "                [--matchmaker URL] [--script FILE] [--screenshot-dir DIR] [--port PORT] [--lan-port PORT]";

    /// <summary>Parses the arguments; a bad command line gives null and the reason in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { value = a[(eq + 1)..]; a = a[..eq]; }
            bool takesValue = a is "--data-dir" or "--host" or "--join" or "--lan-broadcast" or "--matchmaker" or "--script" or "--screenshot-dir"
                or "--port" or "--lan-port";
            if (a == "--headless")
            {
                if (value != null) { error = "--headless takes no value"; return null; }
                o.Headless = true;
                continue;
            }
            if (!takesValue) { error = $"unknown option '{args[i]}'"; return null; }
            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { error = $"{a} needs a value"; return null; }
                value = args[++i];
            }
            if (value.Length == 0) { error = $"{a} needs a value"; return null; }
            switch (a)
            {
                case "--data-dir": o.DataDir = value; break;
                case "--host": o.HostScene = value; break;
                case "--join": o.JoinAddress = value; break;
                case "--lan-broadcast":
                    if (!System.Net.IPAddress.TryParse(value, out _)) { error = $"--lan-broadcast needs an IP address, not '{value}'"; return null; }
                    o.LanBroadcast = value; break;
                case "--matchmaker":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                    { error = $"--matchmaker needs an http or https URL, not '{value}'"; return null; }
                    o.MatchmakerUrl = value; break;
                case "--script": o.ScriptFile = value; break;
                case "--screenshot-dir": o.ScreenshotDir = value; break;
                case "--port":
                case "--lan-port":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
                        || port < 1 || port > 65535)
                    { error = $"{a} needs a port number from 1 to 65535, not '{value}'"; return null; }
                    if (a == "--port") o.Port = port; else o.LanPort = port;
                    break;
            }
        }
        return o;
    }
}
