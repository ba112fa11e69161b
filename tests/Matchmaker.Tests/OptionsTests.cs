/*
 * Checks how command-line arguments turn into options or an error text, and that a host will not
 * start on an address outside loopback. Parse reports a bad argument by returning null and giving
 * the text through its out parameter, while Start throws. The second test relies on the
 * environment variable that LoopbackOnly sets when the test assembly is loaded.
 */
using System.Net;
using Xunit;

namespace Grimhold.Matchmaker.Tests;

public sealed class OptionsTests
{
    /// <summary>
    /// Each row gives the arguments, the two expected addresses and an error fragment. A row
    /// without arguments shows the defaults, ports 5080 and 5081, which also hold when only other
    /// options are given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--urls", "http://127.0.0.1:5080", "--relay", "127.0.0.1:5081" }, "127.0.0.1:5080", "127.0.0.1:5081", "")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0", "--relay", "127.0.0.2:0" }, "127.0.0.1:0", "127.0.0.2:0", "")]
    [InlineData(new string[0], "127.0.0.1:5080", "127.0.0.1:5081", "")]
    [InlineData(new[] { "--urls", "https://127.0.0.1:5080" }, "", "", "--urls needs http://ADDRESS:PORT")]
    [InlineData(new[] { "--urls", "http://matchmaker.example:5080" }, "", "", "numeric address")]
    [InlineData(new[] { "--relay", "127.0.0.1" }, "", "", "--relay needs ADDRESS:PORT")]
    [InlineData(new[] { "--relay" }, "", "", "--relay needs a value")]
    [InlineData(new[] { "--max-matches", "0" }, "", "", "positive number")]
    [InlineData(new[] { "--store", "redis://127.0.0.1:6379" }, "127.0.0.1:5080", "127.0.0.1:5081", "")]
    [InlineData(new[] { "--store", "http://127.0.0.1:6379" }, "", "", "--store needs redis://HOST:PORT")]
    [InlineData(new[] { "--store", "redis://127.0.0.1" }, "", "", "--store needs redis://HOST:PORT")]
    [InlineData(new[] { "--relay-only", "--relay", "127.0.0.1:0" }, "", "", "--relay-only needs --store")]
    [InlineData(new[] { "--no-relay" }, "", "", "--no-relay needs --store")]
    [InlineData(new[] { "--max-matches-per-address", "x" }, "", "", "needs a number")]
    [InlineData(new[] { "--relay-threads", "3" }, "127.0.0.1:5080", "127.0.0.1:5081", "")]
    [InlineData(new[] { "--relay-threads", "0" }, "", "", "--relay-threads needs a number from 1 to 64")]
    [InlineData(new[] { "--relay-threads", "65" }, "", "", "--relay-threads needs a number from 1 to 64")]
    [InlineData(new[] { "--bogus", "1" }, "", "", "unknown option --bogus")]
    public void The_command_line_gives_the_addresses_or_a_clear_error(string[] args, string http, string relay, string error)
    {
        var o = MatchmakerOptions.Parse(args, out string e);
        // In a row with an error the address columns are not looked at.
        if (error.Length > 0) { Assert.Null(o); Assert.Contains(error, e); return; }
        Assert.NotNull(o);
        Assert.Equal(http, MatchService.Endpoint(o.Http));
        Assert.Equal(relay, MatchService.Endpoint(o.Relay));
    }

    /// <summary>
    /// Each row has one address outside loopback and one inside, so a guard that looked at only one
    /// of the two would fail a row.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "127.0.0.1")]
    [InlineData("127.0.0.1", "203.0.113.20")]
    public void With_the_loopback_guard_on_nothing_binds_outside_loopback(string http, string relay)
    {
        var e = Assert.Throws<ArgumentException>(() => MatchmakerHost.Start(new MatchmakerOptions
        {
            Http = new IPEndPoint(IPAddress.Parse(http), 0),
            Relay = new IPEndPoint(IPAddress.Parse(relay), 0),
        }));
        // An ArgumentException could have another cause, so the text is checked too.
        Assert.Contains("restricted to loopback", e.Message);
    }
}
