using System.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// Safety catch for test and CI runs: when the process environment has GRIMHOLD_LOOPBACK_ONLY=1, the game
/// refuses to send anything (announcements, connections) to an address outside 127.0.0.0/8. Test assemblies
/// set it for themselves and for every game process they start, so a test that forgets to pass
/// `--lan-broadcast 127.255.255.255` fails loudly instead of broadcasting on a real network.
/// </summary>
public static class LoopbackGuard
{
    public const string Variable = "GRIMHOLD_LOOPBACK_ONLY";

    public static bool Active => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>True when traffic to <paramref name="address"/> is allowed in this process.</summary>
    public static bool Allows(IPAddress address) => !Active || IPAddress.IsLoopback(address);

    /// <summary>
    /// True when traffic to the host part of a URL or endpoint (a numeric address or "localhost") is allowed. With
    /// the guard on, any other name is refused rather than looked up: it could resolve anywhere.
    /// </summary>
    public static bool AllowsHost(string host)
    {
        if (!Active) return true;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Logs and returns false when the guard forbids <paramref name="address"/>.</summary>
    public static bool Check(World world, IPAddress address, string what)
    {
        if (Allows(address)) return true;
        world.Log.Error($"{what}: refused to send to {address}: this run is restricted to loopback ({Variable}=1).");
        return false;
    }
}
