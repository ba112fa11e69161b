/*
 * Tests the menu's internet mode without sockets: MatchmakingRig gives each menu world a transport
 * on one in-memory network and the same FakeMatchmaker, which keeps matches in a list and records
 * the calls. A test presses buttons, lets Settle step the worlds until no request is pending, and
 * then compares the menu's texts and buttons with the recorded calls. Tests shape the service
 * directly, by adding or removing matches or by making it fail or stay silent. The last class
 * needs no menu and checks which addresses and tokens the HTTP client and the relay ticket accept.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>
/// A matchmaking service in the test's memory: matches, slots and tokens as the real one keeps them, every call
/// recorded. Its relay is the in-memory network: the host listens on the game port there and a ticket names it.
/// </summary>
public sealed class FakeMatchmaker : IMatchmakingService
{
    public sealed class Match
    {
        public required string Name, Id, HostToken;
        /// <summary>
        /// Counts players, the host included, hence the start at 1; a join is refused once it
        /// reaches Max.
        /// </summary>
        public int Current = 1, Max = 4;
        /// <summary>
        /// A node and its token are stored as a pair, since dropping a connection requires both to
        /// match.
        /// </summary>
        public readonly List<(uint node, string token)> Clients = new();
    }

    /// <summary>
    /// Guards the list and the node counter wherever a call or Add changes them.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Hosts and clients draw from the same counter: the first match created gives its host 100,
    /// and the next client to join gets 101.
    /// </summary>
    private uint _nextNode = 100;
    public readonly List<Match> Matches = new();
    /// <summary>
    /// Filled before a call is answered, so refused and unanswered requests are recorded too.
    /// </summary>
    public readonly ConcurrentQueue<string> Calls = new();
    /// <summary>Set to make every create fail with this error (or never answer, with <see cref="Silent"/>).</summary>
    public string? CreateError;
    public bool Silent;
    /// <summary>
    /// The host's game port, so the match info names the place where the host listens on the
    /// in-memory network.
    /// </summary>
    public string Relay = "127.0.0.1:" + NetworkManager_Custom.GamePort;

    /// <summary>
    /// Puts a match in the list with no host machine behind it, which is enough for tests of the
    /// list and of joining. It is not recorded in Calls.
    /// </summary>
    public Match Add(string name, int current = 1, int max = 4)
    {
        lock (_gate)
        {
            // The id comes from the current count, so the first match is m001 and the second m002.
            var m = new Match { Name = name, Id = $"m{Matches.Count + 1:000}", HostToken = "00000000000000aa", Current = current, Max = max };
            Matches.Add(m);
            return m;
        }
    }

    /// <summary>
    /// The one way out for every call. An answer is worked out under the lock and returned as a
    /// finished task.
    /// </summary>
    private Task<MatchmakingAnswer<T>> Answer<T>(Func<MatchmakingAnswer<T>> f)
    {
        // This task never completes and f is not run, so no match is made either. The cancellation
        // token is not watched here, so a caller is freed only by its own timeout.
        if (Silent) return new TaskCompletionSource<MatchmakingAnswer<T>>().Task;
        lock (_gate) return Task.FromResult(f());
    }

    public Task<MatchmakingAnswer<MatchInfo>> CreateMatch(string name, int size, bool advertised, string password, CancellationToken ct)
    {
        Calls.Enqueue($"create {name} {size} {advertised} '{password}'");
        return Answer(() =>
        {
            // Refused before anything is added, so a failed create leaves no match behind.
            if (CreateError != null) return MatchmakingAnswer<MatchInfo>.Failed(CreateError, 503);
            var m = new Match { Name = name, Id = $"m{Matches.Count + 1:000}", HostToken = "00000000000000aa", Max = size };
            Matches.Add(m);
            return new(true, "", new MatchInfo(m.Id, _nextNode++, m.HostToken, Relay, true));
        });
    }

    public Task<MatchmakingAnswer<List<MatchDescription>>> ListMatches(int page, int size, string nameFilter, CancellationToken ct)
    {
        Calls.Enqueue($"list {page} {size} '{nameFilter}'");
        // Pages count from 0: page 0 of size 20 skips nothing, page 1 would skip 20. The name
        // filter goes into the record of calls and does not narrow the result.
        return Answer(() => new MatchmakingAnswer<List<MatchDescription>>(true, "",
            Matches.Skip(page * size).Take(size).Select(m => new MatchDescription(m.Name, m.Current, m.Max, m.Id)).ToList()));
    }

    public Task<MatchmakingAnswer<MatchInfo>> JoinMatch(string networkId, string password, CancellationToken ct)
    {
        Calls.Enqueue($"join {networkId}");
        return Answer(() =>
        {
            var m = Matches.FirstOrDefault(x => x.Id == networkId);
            // An unknown match is 404 and a full one 409, which the menu turns into different
            // messages.
            if (m == null) return MatchmakingAnswer<MatchInfo>.Failed("no such match", 404);
            if (m.Current >= m.Max) return MatchmakingAnswer<MatchInfo>.Failed("the match is full", 409);
            m.Current++;
            uint node = _nextNode++;
            // The node number as 16 hexadecimal digits, the length a relay ticket asks for: node
            // 101 gives 0000000000000065.
            string token = $"{node:x16}";
            m.Clients.Add((node, token));
            return new(true, "", new MatchInfo(m.Id, node, token, Relay, false));
        });
    }

    public Task<MatchmakingAnswer<bool>> DestroyMatch(string networkId, string token, CancellationToken ct)
    {
        Calls.Enqueue($"destroy {networkId}");
        return Answer(() =>
        {
            var m = Matches.FirstOrDefault(x => x.Id == networkId);
            if (m == null) return MatchmakingAnswer<bool>.Failed("no such match", 404);
            // A client holds a token of its own, so its attempt to end the match is refused here
            // and the match stays.
            if (m.HostToken != token) return MatchmakingAnswer<bool>.Failed("only the host may end the match", 403);
            Matches.Remove(m);
            return new(true, "", true);
        });
    }

    public Task<MatchmakingAnswer<bool>> DropConnection(string networkId, uint nodeId, string token, CancellationToken ct)
    {
        Calls.Enqueue($"drop {networkId} {nodeId}");
        return Answer(() =>
        {
            var m = Matches.FirstOrDefault(x => x.Id == networkId);
            if (m == null) return MatchmakingAnswer<bool>.Failed("no such match", 404);
            // Node and token must both fit. When no entry was removed the count is left alone, so
            // a wrong token cannot free a slot.
            if (m.Clients.RemoveAll(c => c.node == nodeId && c.token == token) == 0) return MatchmakingAnswer<bool>.Failed("wrong token", 403);
            m.Current--;
            return new(true, "", true);
        });
    }

    /// <summary>
    /// A copy in the order of the calls, which later calls do not change.
    /// </summary>
    public List<string> CallList => Calls.ToList();
}

/// <summary>Menu machines in internet mode over the in-memory network, all asking one <see cref="FakeMatchmaker"/>.</summary>
public sealed class MatchmakingRig : IDisposable
{
    private readonly InMemoryNetwork _net = new(5);
    private readonly List<MenuWorld> _machines = new();
    public readonly FakeMatchmaker Service = new();

    public MatchmakingRig(int machines)
    {
        for (int i = 0; i < machines; i++)
        {
            // Created without starting, because the in-memory transport has to be in place before
            // the menu starts its network objects.
            var m = new MenuWorld(start: false, seed: 200 + i);
            var w = m.World;
            // The variable w is new in each round, so every factory keeps its own machine's world
            // and not that of the last one.
            w.Network.TransportFactory = () => _net.CreateTransport(w);
            m.Start();
            m.Click("Canvas/Panel/Button4");
            m.Click("Button_int_or_wif");
            var mm = m.Net.GetComponent<MatchmakingClient>()!;
            mm.Service = Service;
            // The transport from the factory is used instead of one that goes through a relay, as
            // no relay runs here.
            mm.UseRelayTransport = false;
            _machines.Add(m);
        }
    }

    public MenuWorld this[int i] => _machines[i];
    public MatchmakingClient Client(int i) => _machines[i].Net.GetComponent<MatchmakingClient>()!;

    public void Step()
    {
        foreach (var m in _machines) m.World.Step();
        // A short pause in real time, which the timeouts of unanswered requests need in order to
        // run out.
        Thread.Sleep(1);
    }

    /// <summary>
    /// Returns false when the real seconds run out, and leaves it to the caller to assert. The
    /// condition is checked before each step, so one that already holds returns without stepping.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float seconds = 10f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Step();
        }
        return true;
    }

    /// <summary>Steps until every machine's requests are answered.</summary>
    public void Settle() => Assert.True(RunUntil(() => _machines.All(m => m.Net.GetComponent<MatchmakingClient>() is not { Pending: > 0 })), "a matchmaking answer never came");

    public void Dispose()
    {
        foreach (var m in _machines) m.Dispose();
    }
}

public sealed class MatchmakingTests
{
    private static Button ServerButton(MenuWorld m, int k) => m.Obj($"Canvas/PanelListServ/Button_serv{k}").GetComponent<Button>()!;

    [Fact]
    public void An_empty_list_says_server_is_not_found_and_shows_no_panel()
    {
        using var rig = new MatchmakingRig(1);
        var m = rig[0];
        m.Click("Button_finding");
        rig.Settle();
        // The exact call: first page, 20 entries, no name filter.
        Assert.Equal(new[] { "list 0 20 ''" }, rig.Service.CallList);
        Assert.Equal(MenuTexts.ServerNotFound, m.Menu.MessageText);
        Assert.False(m.Menu.panel_list_serv!.ActiveSelf);
        Assert.Empty(m.Net.spisok);
    }

    [Fact]
    public void A_list_of_two_makes_the_first_two_server_buttons_clickable_with_their_texts()
    {
        using var rig = new MatchmakingRig(1);
        var m = rig[0];
        rig.Service.Add("2levvv", 1, 4);
        rig.Service.Add("4levvv", 3, 4);
        m.Click("Button_finding");
        rig.Settle();

        Assert.True(m.Menu.panel_list_serv!.ActiveSelf);
        Assert.Equal("Map-2levvv   Players-1/4", m.TextOf("Canvas/PanelListServ/Button_serv1"));
        Assert.Equal("Map-4levvv   Players-3/4", m.TextOf("Canvas/PanelListServ/Button_serv2"));
        for (int k = 1; k <= 5; k++)
        {
            Assert.Equal(k <= 2, ServerButton(m, k).Interactable);
            // Exactly one listener on a filled button, so a press sends one join; an unused button
            // has none left to run.
            Assert.Equal(k <= 2 ? 1 : 0, ServerButton(m, k).OnClick.ListenerCount);
        }
        Assert.Equal(new[] { "2levvv", "4levvv" }, m.Net.spisok.Select(x => x.name));
    }

    [Fact]
    public void A_full_match_says_server_is_full_and_sends_no_join()
    {
        using var rig = new MatchmakingRig(1);
        var m = rig[0];
        // The list itself already says 4 of 4, so the menu can refuse without asking the service.
        // A match that fills up after it was listed is covered by A_failed_join_says_so.
        rig.Service.Add("2levvv", 4, 4);
        m.Click("Button_finding");
        rig.Settle();
        m.Click("Canvas/PanelListServ/Button_serv1");
        rig.Settle();
        Assert.Equal(MenuTexts.ServerFull, m.Menu.MessageText);
        Assert.DoesNotContain(rig.Service.CallList, c => c.StartsWith("join", StringComparison.Ordinal));
        Assert.False(m.Menu.panel_list_serv!.ActiveSelf);
        Assert.False(m.World.Network.IsActive);
    }

    [Fact]
    public void A_shorter_new_list_leaves_the_buttons_past_it_not_clickable_and_their_handlers_do_nothing()
    {
        using var rig = new MatchmakingRig(1);
        var m = rig[0];
        rig.Service.Add("1levvv");
        rig.Service.Add("3levvv");
        rig.Service.Add("5levvv");
        m.Click("Button_finding");
        rig.Settle();
        // Shows that the third button really was in use before the list shrinks; without this the
        // later checks could pass on a button that was never filled.
        Assert.True(ServerButton(m, 3).Interactable);

        // Removes the second and third match, leaving only 1levvv.
        rig.Service.Matches.RemoveRange(1, 2);
        m.Click("Canvas/PanelListServ/close");
        m.Click("Button_finding");
        rig.Settle();
        Assert.True(ServerButton(m, 1).Interactable);
        Assert.False(ServerButton(m, 2).Interactable);
        Assert.False(ServerButton(m, 3).Interactable);
        // The old text has to go as well, or the button would still name a match that has ended.
        Assert.Equal("", m.TextOf("Canvas/PanelListServ/Button_serv3"));

        // the handler of the third entry, called anyway, finds no third match
        m.Net.conect_to_3inter_serv();
        rig.Settle();
        Assert.DoesNotContain(rig.Service.CallList, c => c.StartsWith("join", StringComparison.Ordinal));
        // The panel stays open, so the handler returned before it touched the menu.
        Assert.True(m.Menu.panel_list_serv!.ActiveSelf);
    }

    [Fact]
    public void Joining_the_second_entry_sets_the_online_level_to_its_name_and_joins_that_match()
    {
        using var rig = new MatchmakingRig(1);
        var m = rig[0];
        rig.Service.Add("1levvv");
        var second = rig.Service.Add("4levvv");
        m.Click("Button_finding");
        rig.Settle();
        m.Click("Canvas/PanelListServ/Button_serv2");
        // Checked before any step, so the message comes from the press itself and not from the
        // service's answer.
        Assert.Equal(MenuTexts.WaitingConnect, m.Menu.MessageText);
        // The level is chosen from the list entry before the join is answered, since the client
        // must know which scene to load when it connects.
        Assert.Equal("4levvv", m.Net.OnlineScene);
        rig.Settle();
        Assert.Contains($"join {second.Id}", rig.Service.CallList);
        Assert.Equal(second.Id, m.Net.matchInfo!.networkId);
        Assert.False(m.Net.matchInfo.isHost);
    }

    /// <summary>
    /// In the first row the service supplies the error text. In the second it never answers, and
    /// the text has to come from the client's own timeout.
    /// </summary>
    [Theory]
    [InlineData("the matchmaker holds its maximum of 10 matches", false)]
    [InlineData("no answer in time", true)]
    public void A_failed_or_timed_out_create_hides_the_loading_screen_and_says_so(string error, bool silent)
    {
        using var rig = new MatchmakingRig(1);
        var m = rig[0];
        rig.Service.CreateError = silent ? null : error;
        rig.Service.Silent = silent;
        // Real time, short enough for the silent row to end well inside the 10 seconds that Settle
        // allows.
        rig.Client(0).RequestTimeout = TimeSpan.FromMilliseconds(300);
        m.Click("Button_2lev");
        // The loading screen must be up first, or finding it hidden later would prove nothing.
        Assert.True(m.Menu.loadscree!.ActiveSelf);
        Assert.Equal("2levvv", m.Net.OnlineScene);
        rig.Settle();
        // Size 4, advertised, no password. The single entry also shows that a failed create is not
        // tried again.
        Assert.Equal(new[] { "create 2levvv 4 True ''" }, rig.Service.CallList);
        Assert.False(m.Menu.loadscree.ActiveSelf);
        Assert.Equal($"{MenuTexts.CreateFailed}: {error}", m.Menu.MessageText);
        Assert.False(m.World.Network.IsActive);
        Assert.Null(m.Net.matchInfo);
    }

    [Theory]
    [InlineData(404, "Could not join the internet game: no such match")]
    [InlineData(409, "Server is full")]
    public void A_failed_join_says_so(int status, string message)
    {
        using var rig = new MatchmakingRig(1);
        var m = rig[0];
        // Listed as 3 of 4, so the menu still has a free slot in its copy and does send the join.
        var match = rig.Service.Add("4levvv", 3, 4);
        m.Click("Button_finding");
        rig.Settle();
        // the list said 3/4; by now the match is full or gone
        if (status == 404) rig.Service.Matches.Clear(); else match.Current = 4;
        // The menu decides from the list it fetched earlier, so the refusal comes from the
        // service: 404 for a match that is gone, 409 for a full one.
        m.Click("Canvas/PanelListServ/Button_serv1");
        rig.Settle();
        Assert.Equal(message, m.Menu.MessageText);
        Assert.False(m.World.Network.IsActive);
        Assert.Null(m.Net.matchInfo);
    }

    [Fact]
    public void A_hosted_internet_match_is_joined_from_the_list_and_leaving_returns_both_to_the_menu()
    {
        using var rig = new MatchmakingRig(2);
        MenuWorld host = rig[0], client = rig[1];
        host.Click("Button_4lev");
        // Called directly while the first create is still unanswered, as a second press would do.
        host.Net.Server_Lan_map4();
        rig.Settle();
        // the second press asked for no second match
        Assert.Single(rig.Service.Matches);
        Assert.True(host.World.Network.IsServerActive);
        Assert.Equal("4levvv", host.World.Scenes.ActiveSceneName);
        Assert.True(host.Net.matchInfo!.isHost);

        client.Click("Button_finding");
        rig.Settle();
        Assert.Equal("Map-4levvv   Players-1/4", client.TextOf("Canvas/PanelListServ/Button_serv1"));
        client.Click("Canvas/PanelListServ/Button_serv1");
        rig.Settle();
        Assert.True(rig.RunUntil(() => client.World.Network.ConnectionToServer is { IsReady: true }), "the client never got into the match");
        Assert.Equal("4levvv", client.World.Scenes.ActiveSceneName);
        // The host and the one client that joined.
        Assert.Equal(2, rig.Service.Matches.Single().Current);

        // the client may not end the host's match: it drops its own connection and goes back to the menu
        uint node = client.Net.matchInfo!.nodeId;
        // The node number is saved before this call because leaving clears matchInfo.
        client.Net.konez_soedineniam();
        rig.Settle();
        var match = rig.Service.Matches.Single();
        Assert.Equal(1, match.Current);
        // The order counts: leaving first tries to end the match, is refused with 403 for the
        // client's token, and then drops its own node. With these numbers the calls are destroy
        // m001 and drop m001 101.
        Assert.Equal(new[] { $"destroy {match.Id}", $"drop {match.Id} {node}" }, rig.Service.CallList.Where(c => c.StartsWith("destroy", StringComparison.Ordinal) || c.StartsWith("drop", StringComparison.Ordinal)));
        Assert.False(client.World.Network.IsActive);
        Assert.Null(client.Net.matchInfo);
        Assert.True(rig.RunUntil(() => client.World.Scenes.ActiveSceneName == host.Net.OfflineScene));
        // The client's departure must not take the host's server down.
        Assert.True(host.World.Network.IsServerActive);

        // For the host the same call succeeds at the destroy step, as its token fits, and the
        // match leaves the list.
        host.Net.konez_soedineniam();
        rig.Settle();
        Assert.Empty(rig.Service.Matches);
        Assert.False(host.World.Network.IsActive);
        Assert.True(rig.RunUntil(() => host.World.Scenes.ActiveSceneName == host.Net.OfflineScene));
    }
}

public sealed class MatchmakingLoopbackTests
{
    /// <summary>
    /// One address and one host name, so the rule has to hold for both ways of writing a target.
    /// </summary>
    [Theory]
    [InlineData("http://10.20.30.40:5080")]
    [InlineData("http://matchmaker.example:5080")]
    public async Task The_client_sends_nothing_to_a_matchmaker_outside_loopback(string url)
    {
        using var service = new HttpMatchmakingService(url, TimeSpan.FromSeconds(1));
        var answer = await service.ListMatches(0, 20, "", CancellationToken.None);
        Assert.False(answer.success);
        // Status 0 means that no HTTP answer was received. The text checked next sets this refusal
        // apart from an ordinary failure to connect, which has no status either.
        Assert.Equal(0, answer.status);
        Assert.Contains("restricted to loopback", answer.extendedInfo);
    }

    /// <summary>
    /// The rows cover an address outside loopback, a missing port and port 0, which is a valid
    /// number but no place to send to.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.7:5081", "restricted to loopback")]
    [InlineData("127.0.0.2", "not ADDRESS:PORT")]
    [InlineData("127.0.0.2:0", "not ADDRESS:PORT")]
    public void A_ticket_naming_a_relay_outside_loopback_or_no_port_is_refused(string relay, string error)
    {
        // A refused ticket is null, and the reason comes back through the out parameter.
        Assert.Null(MatchmakingClient.Ticket(new MatchInfo("m1", 5, "00000000000000aa", relay, false), out string e));
        Assert.Contains(error, e);
    }

    [Fact]
    public void A_ticket_on_loopback_names_the_relay_node_and_token()
    {
        var t = MatchmakingClient.Ticket(new MatchInfo("m1", 5, "00000000000000aa", "127.0.0.2:5081", true), out _);
        // The token text is read as hexadecimal, so 00000000000000aa becomes 0xaa, which is 170.
        Assert.Equal(new RelayTicket(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0.2"), 5081), 5, 0xaa, true), t);
        // The relay address is valid here, so the token alone causes the refusal.
        Assert.Null(MatchmakingClient.Ticket(new MatchInfo("m1", 5, "not a token", "127.0.0.2:5081", true), out string e));
        Assert.Contains("16 hexadecimal", e);
    }
}
