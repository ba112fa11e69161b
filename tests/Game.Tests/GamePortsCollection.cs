using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Grimhold.Game.Tests;

/// <summary>
/// Tests that start game processes run one after another (they are heavy), each on its own free game and LAN
/// announcement ports (<see cref="TestPorts"/>), so another program on 7777 or another test's host never gets in.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GamePortsCollection
{
    public const string Name = "game ports";
}

/// <summary>Free ports for a test's own host and finder, and the rule that a test never skips in CI.</summary>
internal static class TestPorts
{
    /// <summary>This run is CI (<c>CI=true</c>): a test that cannot run fails there instead of skipping.</summary>
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A game port and a LAN announcement port, different, both free on every interface a moment ago.</summary>
    public static (int Game, int Lan) FreePair()
    {
        using var a = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var b = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        a.Bind(new IPEndPoint(IPAddress.Any, 0));
        b.Bind(new IPEndPoint(IPAddress.Any, 0));
        return (((IPEndPoint)a.LocalEndPoint!).Port, ((IPEndPoint)b.LocalEndPoint!).Port);
    }

    /// <summary>The command-line options that put a process on those ports.</summary>
    public static string[] Args((int Game, int Lan) ports) => new[]
    {
        "--port", ports.Game.ToString(CultureInfo.InvariantCulture), "--lan-port", ports.Lan.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Skips with <paramref name="reason"/> when <paramref name="ok"/> is false, or fails in CI.</summary>
    public static void Require(bool ok, string reason)
    {
        if (ok) return;
        if (InCi) Assert.Fail($"{reason} (CI=true: a test that cannot run fails)");
        Skip.If(true, reason);
    }
}
