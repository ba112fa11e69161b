/*
 * Checks how LaunchOptions.Parse turns --port and --lan-port into nullable numbers, given either
 * as two arguments or joined by an equals sign. A value outside 1 to 65535, or with a sign, letter
 * or space in it, yields null options and an error that names the option.
 */
using Grimhold.Platform.Services;
using Xunit;

namespace Grimhold.Platform.Tests.Net;

/// <summary>The game port and the LAN announcement port are settings, so two hosts can share one machine.</summary>
public class PortsLaunchOptionsTests
{
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--port", "7801" }, 7801, null)]
    [InlineData(new[] { "--port=1", "--lan-port=65535" }, 1, 65535)]
    [InlineData(new[] { "--lan-port", "48000" }, null, 48000)]
    public void Ports_are_read_from_the_command_line(string[] args, int? port, int? lanPort)
    {
        var o = LaunchOptions.Parse(args, out var error);
        Assert.Null(error);
        // An option left out stays null and does not turn into a number here.
        Assert.Equal((port, lanPort), (o!.Port, o.LanPort));
    }

    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-5")]
    [InlineData("--port", "77a")]
    [InlineData("--lan-port", " 80")]
    public void A_bad_port_is_a_bad_command_line(string option, string value)
    {
        Assert.Null(LaunchOptions.Parse(new[] { option, value }, out var error));
        Assert.Contains($"{option} needs a port number", error);
    }
}
