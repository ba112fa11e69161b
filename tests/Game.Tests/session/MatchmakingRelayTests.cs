/*
 * Plays internet matches between menu worlds in one process, against a real matchmaker and relay
 * on loopback sockets. Machine builds a world already switched to internet mode and pointed at the
 * service, and Match goes on from there to a running host with or without a client. The worlds
 * advance only when a test steps them, so each wait goes through RunUntil, which steps all
 * machines while the service answers on its own. The tests then compare three views of the same
 * match: the menus, the network state and the service's store.
 */
using System.Diagnostics;
using System.Net;
using Grimhold.Game.Session;
using Grimhold.Matchmaker;
using Grimhold.Platform.Net;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>
/// Two menu machines in this process, the real matchmaker and its relay beside them: HTTP and UDP on loopback,
/// the relay on 127.0.0.2 so the host can tell a relayed client from a direct one by its address.
/// </summary>
public sealed class MatchmakingRelayTests : IDisposable
{
    /// <summary>
    /// Both ports are 0 and chosen by the system; tests read the results from BaseUrl and
    /// RelayEndPoint.
    /// </summary>
    private readonly MatchmakerHost _service = MatchmakerHost.Start(new MatchmakerOptions
    {
        Http = new IPEndPoint(IPAddress.Loopback, 0),
        Relay = new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0),
    });
    private readonly List<MenuWorld> _machines = new();

    /// <summary>
    /// The worlds go first, so that they do not lose the service while they are still running.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _machines) m.Dispose();
        _service.Dispose();
    }

    private MenuWorld Machine()
    {
        // Each machine gets its own seed, 300 for the first and 301 for the second, so their
        // random choices are not forced to be the same.
        var m = new MenuWorld(seed: 300 + _machines.Count);
        _machines.Add(m);
        m.Click("Canvas/Panel/Button4");
        m.Click("Button_int_or_wif");
        var mm = m.Net.GetComponent<MatchmakingClient>()!;
        // Set before a test presses create or find, so every such request goes to this test's own
        // service.
        mm.ServiceUrl = _service.BaseUrl;
        mm.WatchPeriod = WatchPeriod;
        return m;
    }

    /// <summary>
    /// Seconds of world time between two status asks. The test of an ended match derives its upper
    /// limit from it: 1 + 1 = 2 seconds.
    /// </summary>
    private const float WatchPeriod = 1f;

    private static MatchmakingClient Mm(MenuWorld m) => m.Net.GetComponent<MatchmakingClient>()!;

    /// <summary>
    /// All three conditions are needed, since the network can already be down while the level is
    /// still the active scene, or the scene can be back before its menu is found.
    /// </summary>
    private static bool InMenu(MenuWorld m) => !m.World.Network.IsActive && m.World.Scenes.ActiveSceneName == m.Net.OfflineScene && Main_Menu.Find(m.World) != null;

    /// <summary>Steps until every machine given is back in the menu, and then a step more for the menu to start.</summary>
    private bool RunUntilInMenu(params MenuWorld[] machines)
    {
        if (!RunUntil(() => machines.All(InMenu))) return false;
        // Steps every machine of the test, not just those passed in, so worlds that are left out
        // keep pace.
        foreach (var m in _machines) m.World.Step();
        return true;
    }

    /// <summary>A host of "4levvv" registered through the service, and (when asked) a client joined to it.</summary>
    private (MenuWorld host, MenuWorld? client) Match(bool withClient, bool russianClient = false)
    {
        var host = Machine();
        host.Click("Button_4lev");
        // An active server is not enough: a client can reach the host only through the relay, so
        // the host's registration there is awaited as well.
        Assert.True(RunUntil(() => host.World.Network.IsServerActive && _service.Relay.Registrations > 0), "the host never started: " + Msg(host));
        // The client component must already be watching this match; otherwise no status ask would
        // go out and its end could go unnoticed.
        Assert.Equal(host.Net.matchInfo!.networkId, Mm(host).Watched);
        if (!withClient) return (host, null);
        var client = Machine();
        if (russianClient) client.Menu.languageRus();
        client.Click("Button_finding");
        Assert.True(RunUntil(() => client.Menu.panel_list_serv!.ActiveSelf), "no list: " + Msg(client));
        client.Click("Canvas/PanelListServ/Button_serv1");
        // IsReady is the last stage waited for, as a connection object can exist before the client
        // has entered the level.
        Assert.True(RunUntil(() => client.World.Network.ConnectionToServer is { IsReady: true }), "the client never got in: " + Msg(client));
        Assert.Equal(host.Net.matchInfo!.networkId, Mm(client).Watched);
        return (host, client);
    }

    /// <summary>
    /// Used in failure messages, where the menu may be gone because the machine has entered a
    /// level.
    /// </summary>
    private static string Msg(MenuWorld m) => Main_Menu.Find(m.World)?.MessageText ?? "(not in the menu)";

    /// <summary>
    /// Steps all machines until the condition holds, or returns false after the given real seconds.
    /// The condition is checked before the first step, so one that already holds costs no step, and
    /// one met in the last step still counts.
    /// </summary>
    private bool RunUntil(Func<bool> condition, float seconds = 15f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            foreach (var m in _machines) m.World.Step();
            // The short sleep gives the service's threads and the sockets time to deliver between
            // steps.
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void Without_a_matchmaker_the_create_fails_in_time_hides_the_loading_screen_and_find_says_not_found()
    {
        var m = Machine();
        // Overrides the address that Machine set, so the request meets a port where nothing
        // listens.
        m.Net.GetComponent<MatchmakingClient>()!.ServiceUrl = $"http://127.0.0.1:{FreeTcpPort()}";
        m.Click("Button_2lev");
        Assert.True(m.Menu.loadscree!.ActiveSelf);
        Assert.True(RunUntil(() => !m.Menu.loadscree.ActiveSelf), "the loading screen stayed up");
        // Only the start is compared, because the text after it depends on how the connection
        // failed.
        Assert.StartsWith(MenuTexts.CreateFailed + ": cannot reach the matchmaker", m.Menu.MessageText);
        Assert.False(m.World.Network.IsActive);
        m.Click("Button_finding");
        // Waits for the message as well as for Pending to reach 0, since the failed create has
        // already left a different text in the menu.
        Assert.True(RunUntil(() => m.Net.GetComponent<MatchmakingClient>()!.Pending == 0 && m.Menu.MessageText == MenuTexts.ServerNotFound));
    }

    /// <summary>
    /// Lets the system pick a port and releases it at once, which yields a number in the valid
    /// range with no listener of this test behind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_client_joins_through_the_relay_and_both_leave_for_the_menu_and_the_match_ends()
    {
        MenuWorld host = Machine(), client = Machine();
        host.Click("Button_4lev");
        Assert.True(RunUntil(() => host.World.Network.IsServerActive), "the host never started: " + Msg(host));
        Assert.IsType<RelayTransport>(host.World.Network.ServerTransport);
        var match = host.Net.matchInfo!;
        // The address in the host's match info must be the relay's real endpoint, with the port
        // the system chose, not the 0 from the options.
        Assert.Equal($"127.0.0.2:{_service.RelayEndPoint.Port}", match.relay);
        Assert.True(RunUntil(() => _service.Relay.Registrations > 0), "the host never registered with the relay");

        client.Click("Button_finding");
        Assert.True(RunUntil(() => client.Menu.panel_list_serv!.ActiveSelf), "no list: " + Msg(client));
        // The host counts as a player, so a fresh match shows 1 of 4.
        Assert.Equal("Map-4levvv   Players-1/4", client.TextOf("Canvas/PanelListServ/Button_serv1"));
        client.Click("Canvas/PanelListServ/Button_serv1");
        Assert.True(RunUntil(() => client.World.Network.ConnectionToServer is { IsReady: true }), "the client never got in: " + Msg(client));
        Assert.Equal("4levvv", client.World.Scenes.ActiveSceneName);

        // the host sees its client at the relay's address, and the relay carried bytes both ways
        var conn = host.World.Network.Connections.Values.Single(c => !c.IsLocal);
        Assert.Equal("127.0.0.2", host.World.Network.ServerTransport!.RemoteAddress(conn.ConnectionId));
        uint clientNode = client.Net.matchInfo!.nodeId;
        var (fromClient, toClient) = _service.Relay.BytesOf(clientNode);
        Assert.True(fromClient > 0 && toClient > 0, $"relay bytes from the client {fromClient}, to it {toClient}");

        // a stranger writing to the host's socket directly, past the relay, is not heard
        var hostTransport = (RelayTransport)host.World.Network.ServerTransport!;
        using (var stranger = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp))
        {
            stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            for (int i = 0; i < 20; i++) stranger.SendTo(new byte[] { 5, 1, 2, 3, 4, 5, 6, 7, 0x47, 0x52 }, new IPEndPoint(IPAddress.Loopback, hostTransport.LocalPort));
        }
        // The machines have to be stepped for the count to rise. Reaching 20 shows that the
        // datagrams arrived and were dropped, which a mere absence of new connections would not
        // prove.
        Assert.True(RunUntil(() => hostTransport.DroppedForeign >= 20), $"dropped {hostTransport.DroppedForeign} of 20 foreign datagrams");
        Assert.Single(host.World.Network.Connections.Values, c => !c.IsLocal);

        // The client leaves before the host, so the removal of its node is seen while the match
        // still exists. With the host leaving first, the node would vanish together with the
        // match.
        client.Net.konez_soedineniam();
        Assert.True(RunUntil(() => !client.World.Network.IsActive && client.World.Scenes.ActiveSceneName == client.Net.OfflineScene));
        Assert.Null(_service.Store.FindNode(clientNode));
        host.Net.konez_soedineniam();
        Assert.True(RunUntil(() => !host.World.Network.IsActive && host.World.Scenes.ActiveSceneName == host.Net.OfflineScene));
        Assert.Equal(0, _service.Store.Count);
    }

    [Fact]
    public void A_match_ended_on_the_service_sends_host_and_client_back_to_the_menu_with_the_notice_in_their_language()
    {
        // The client is switched to Russian and the host left in English, so a notice translated
        // once for both would fail.
        var (host, client) = Match(withClient: true, russianClient: true);
        // Read now because matchInfo is null once the host has left the match.
        string id = host.Net.matchInfo!.networkId;

        // what the service does when the match's relay dies: the match and its nodes leave the store
        Assert.True(_service.Store.Remove(id));
        // World time stands still between steps, so this is the exact moment of removal for both
        // machines.
        double endedAt = host.World.Time.UnscaledTime;
        Assert.True(RunUntilInMenu(host, client!), $"host in menu {InMenu(host)}, client in menu {InMenu(client!)}");
        // one ask of each, and the answer's way back, at most (world time: the steps run faster than real time here)
        Assert.InRange(host.World.Time.UnscaledTime - endedAt, 0, WatchPeriod + 1);

        Assert.Equal(MenuTexts.MatchEnded.English, host.Menu.MessageText);
        Assert.Equal(MenuTexts.MatchEnded.Russian, client!.Menu.MessageText);
        Assert.True(host.Menu.message_b!.ActiveSelf);
        // Nothing of the ended match may remain. ReturnNotice has to be null too, although its
        // text is on screen, or it could turn up again after a later match.
        foreach (var m in new[] { host, client })
        {
            Assert.Null(m.Net.matchInfo);
            Assert.Null(Mm(m).Watched);
            Assert.Null(m.Net.ReturnNotice);
        }
        Assert.Equal(0, _service.Store.Count);
    }

    /// <summary>A service that answers only the status ask, always with the same failure.</summary>
    private sealed class FailingStatus(int status) : IMatchmakingService
    {
        /// <summary>
        /// Completes at once with the given status, so each ask counts as a failure without any
        /// waiting on a network.
        /// </summary>
        public Task<MatchmakingAnswer<bool>> MatchStatus(string networkId, CancellationToken ct) =>
            Task.FromResult(MatchmakingAnswer<bool>.Failed($"HTTP {status}", status));
        /// <summary>
        /// The host under test should only ask for the status; any other request throws instead of
        /// passing unnoticed.
        /// </summary>
        public Task<MatchmakingAnswer<MatchInfo>> CreateMatch(string name, int size, bool advertised, string password, CancellationToken ct) => throw new NotSupportedException();
        public Task<MatchmakingAnswer<List<MatchDescription>>> ListMatches(int page, int size, string nameFilter, CancellationToken ct) => throw new NotSupportedException();
        public Task<MatchmakingAnswer<MatchInfo>> JoinMatch(string networkId, string password, CancellationToken ct) => throw new NotSupportedException();
        public Task<MatchmakingAnswer<bool>> DestroyMatch(string networkId, string token, CancellationToken ct) => throw new NotSupportedException();
        public Task<MatchmakingAnswer<bool>> DropConnection(string networkId, uint nodeId, string token, CancellationToken ct) => throw new NotSupportedException();
    }

    /// <summary>
    /// Covers both kinds of failure: status 0 comes from a real connection attempt to a closed
    /// port, the other rows from an answer carrying an HTTP status. None of them says that the
    /// match is gone, so the host must play on.
    /// </summary>
    [Theory]
    [InlineData(0)]   // nothing listens where the matchmaker was
    [InlineData(503)] // the matchmaker answers but its store is away
    [InlineData(500)]
    public void A_matchmaker_that_fails_a_few_asks_does_not_end_the_match_and_a_later_end_is_still_seen(int status)
    {
        var (host, _) = Match(withClient: false);
        var mm = Mm(host);
        // Kept so that the working service can be put back later.
        var real = mm.Service!;
        mm.Service = status == 0 ? new HttpMatchmakingService($"http://127.0.0.1:{FreeTcpPort()}", TimeSpan.FromSeconds(2)) : new FailingStatus(status);
        // Three failed asks in a row, so that surviving a single one is not enough to pass.
        Assert.True(RunUntil(() => mm.WatchFailures >= 3), $"failed asks: {mm.WatchFailures}");
        Assert.True(host.World.Network.IsServerActive);
        Assert.NotNull(host.Net.matchInfo);
        // The log line appears once although at least three asks failed, so it is written per run
        // of failures and not per ask.
        Assert.Equal(1, host.World.Log.Count("still playing, asking again"));

        // the service is back: a good answer clears the run of failures, and the end of the match is seen
        if (mm.Service is IDisposable d) d.Dispose();
        mm.Service = real;
        // Taken after the swap: requiring a higher count shows that a new answer came, and
        // WatchFailures back at 0 shows that it cleared the run.
        int answers = mm.WatchAnswers;
        Assert.True(RunUntil(() => mm.WatchAnswers > answers && mm.WatchFailures == 0), "no good answer after the service came back");
        Assert.True(host.World.Network.IsServerActive);
        // The match is removed only after the recovery, so the return to the menu can come only
        // from an answer of the restored service.
        Assert.True(_service.Store.Remove(host.Net.matchInfo!.networkId));
        Assert.True(RunUntilInMenu(host), "the host stayed in the ended match");
        Assert.Equal(MenuTexts.MatchEnded.English, host.Menu.MessageText);
    }
}
