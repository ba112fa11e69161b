using System.Globalization;
using System.Net;

namespace Grimhold.Matchmaker;

/// <summary>How a matchmaker process is set up. Port 0 takes any free port.</summary>
public sealed class MatchmakerOptions
{
    public IPEndPoint Http { get; set; } = new(IPAddress.Loopback, 5080);
    public IPEndPoint Relay { get; set; } = new(IPAddress.Loopback, 5081);

    /// <summary>Matches held at once; a create past it gets 503.</summary>
    public int MaxMatches { get; set; } = 20_000;

    /// <summary>A match ends when its host has sent nothing (relay traffic or keep-alive) for this long.</summary>
    public TimeSpan HostTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often silent hosts are looked for (lists and joins also look first).</summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The clock: tests hand in one they move by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The registry; one in this process's memory unless another is given.</summary>
    public IMatchStore? Store { get; set; }

    /// <summary><c>redis://HOST:PORT</c> shares the registry with other matchmaker and relay processes; null keeps it in memory.</summary>
    public string? StoreUrl { get; set; }

    /// <summary>This process is only a relay of the fleet (no HTTP routes); needs <see cref="StoreUrl"/>.</summary>
    public bool RelayOnly { get; set; }

    /// <summary>With a shared store: this matchmaker binds no relay of its own and only places matches on the fleet's.</summary>
    public bool NoRelay { get; set; }

    /// <summary>Matches one source address may hold at once (0 = no limit); past it a create gets 429.</summary>
    public int MaxMatchesPerAddress { get; set; }

    /// <summary>A relay whose heartbeat is older than this is dropped and its matches are ended.</summary>
    public TimeSpan RelayTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often a relay of the fleet writes its heartbeat.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Threads that read the relay's socket (each handles whole datagrams); more carry more matches.</summary>
    public int RelayThreads { get; set; } = DefaultRelayThreads;

    public static int DefaultRelayThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Writes request failures and relay drops (rate-limited); null keeps the process quiet.</summary>
    public Action<string>? Log { get; set; }

    public const string Usage = "usage: Grimhold.Matchmaker [--urls http://ADDRESS:PORT] [--relay ADDRESS:PORT] [--max-matches N] [--max-matches-per-address N] [--relay-threads N]\n"
        + "       [--store redis://HOST:PORT [--no-relay]] | --relay-only --relay ADDRESS:PORT --store redis://HOST:PORT";

    /// <summary>Reads the command line; null with <paramref name="error"/> on a bad option.</summary>
    public static MatchmakerOptions? Parse(string[] args, out string error)
    {
        error = "";
        var o = new MatchmakerOptions { Log = Console.Error.WriteLine, MaxMatchesPerAddress = 16 };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--relay-only") { o.RelayOnly = true; continue; }
            if (a == "--no-relay") { o.NoRelay = true; continue; }
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if (value == null) { error = $"{a} needs a value"; return null; }
            i++;
            switch (a)
            {
                case "--urls":
                    if (!Uri.TryCreate(value.Split(';')[0], UriKind.Absolute, out var uri) || uri.Scheme != "http" || !IPAddress.TryParse(uri.Host, out var ip))
                    { error = $"--urls needs http://ADDRESS:PORT with a numeric address, not '{value}'"; return null; }
                    o.Http = new IPEndPoint(ip, uri.Port);
                    break;
                case "--relay":
                    if (!value.Contains(':') || !IPEndPoint.TryParse(value, out var ep) || ep.Port > 65535)
                    { error = $"--relay needs ADDRESS:PORT, not '{value}'"; return null; }
                    o.Relay = ep;
                    break;
                case "--max-matches":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = $"--max-matches needs a positive number, not '{value}'"; return null; }
                    o.MaxMatches = n;
                    break;
                case "--max-matches-per-address":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int per))
                    { error = $"--max-matches-per-address needs a number (0 = no limit), not '{value}'"; return null; }
                    o.MaxMatchesPerAddress = per;
                    break;
                case "--relay-threads":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int threads) || threads < 1 || threads > 64)
                    { error = $"--relay-threads needs a number from 1 to 64, not '{value}'"; return null; }
                    o.RelayThreads = threads;
                    break;
                case "--store":
                    if (RedisMatchStore.ParseUrl(value, out error) == null) return null;
                    o.StoreUrl = value;
                    break;
                default:
                    error = $"unknown option {a}";
                    return null;
            }
        }
        if (o.RelayOnly && o.StoreUrl == null) { error = "--relay-only needs --store redis://HOST:PORT (the fleet's registry)"; return null; }
        if (o.RelayOnly && o.NoRelay) { error = "--relay-only and --no-relay exclude each other"; return null; }
        if (o.NoRelay && o.StoreUrl == null) { error = "--no-relay needs --store redis://HOST:PORT (the relays are found there)"; return null; }
        return o;
    }
}
