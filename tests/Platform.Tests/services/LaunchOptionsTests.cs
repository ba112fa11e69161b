/*
 * Tests LaunchOptions.Parse, which either returns the options with a null error or returns null
 * with the reason in its out parameter.
 */
using Grimhold.Platform.Services;
using Xunit;

namespace Grimhold.Platform.Tests.Services;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_parsed_and_kept()
    {
        var o = LaunchOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--headless", "--host", "2levvv", "--join", "127.0.0.1", "--lan-broadcast=127.255.255.255",
            "--matchmaker", "http://127.0.0.1:5000", "--script", "s.txt", "--screenshot-dir", "shots",
        }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // Comparing tuples checks the eight values in one assertion. The broadcast address is
        // given in the "--name=value" form and the other values as separate arguments, so both
        // forms are covered.
        Assert.Equal(("/tmp/d", true, "2levvv", "127.0.0.1", "127.255.255.255", "http://127.0.0.1:5000", "s.txt", "shots"),
            (o!.DataDir, o.Headless, o.HostScene, o.JoinAddress, o.LanBroadcast, o.MatchmakerUrl, o.ScriptFile, o.ScreenshotDir));
    }

    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("game.txt", "unknown option 'game.txt'")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--data-dir --headless", "--data-dir needs a value")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--lan-broadcast everyone", "needs an IP address")]
    [InlineData("--matchmaker file:///etc/passwd", "http or https URL")]
    public void Bad_command_lines_are_refused_with_the_reason(string args, string message)
    {
        // Splitting at spaces turns "--data-dir --headless" into two arguments, which shows that a
        // following option is not taken as the missing value.
        Assert.Null(LaunchOptions.Parse(args.Split(' '), out var error));
        Assert.Contains(message, error);
    }
}
