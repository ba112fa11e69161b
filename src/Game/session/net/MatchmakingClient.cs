using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Game.Session;

/// <summary>This peer's place in an internet match: the match's network id, this node, its token and the relay.</summary>
public sealed record MatchInfo(string networkId, uint nodeId, string token, string relay, bool isHost);

/// <summary>One answer of the matchmaking service: whether it worked, what it said, and the HTTP status (0: no answer).</summary>
public sealed record MatchmakingAnswer<T>(bool success, string extendedInfo, T? value, int status = 200)
{
    public static MatchmakingAnswer<T> Failed(string info, int status = 0) => new(false, info, default, status);
}

/// <summary>The requests the game makes of the matchmaking service. Calls may take their time; they never throw.</summary>
public interface IMatchmakingService
{
    Task<MatchmakingAnswer<MatchInfo>> CreateMatch(string name, int size, bool advertised, string password, CancellationToken ct);
    Task<MatchmakingAnswer<List<MatchDescription>>> ListMatches(int page, int size, string nameFilter, CancellationToken ct);
    Task<MatchmakingAnswer<MatchInfo>> JoinMatch(string networkId, string password, CancellationToken ct);
    Task<MatchmakingAnswer<bool>> DestroyMatch(string networkId, string token, CancellationToken ct);
    Task<MatchmakingAnswer<bool>> DropConnection(string networkId, uint nodeId, string token, CancellationToken ct);

    /// <summary>
    /// Whether the match still stands: success while it does, status 404 once it has ended (its relay died, it was
    /// destroyed or it expired). A service that cannot tell answers success, so nothing ends on its account.
    /// </summary>
    Task<MatchmakingAnswer<bool>> MatchStatus(string networkId, CancellationToken ct) => Task.FromResult(new MatchmakingAnswer<bool>(true, "", true));
}

/// <summary>The matchmaking service over HTTP and JSON.</summary>
public sealed class HttpMatchmakingService : IMatchmakingService, IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _base;

    public HttpMatchmakingService(string baseUrl, TimeSpan timeout)
    {
        _base = new Uri(baseUrl.TrimEnd('/') + "/");
        _http = new HttpClient { Timeout = timeout };
    }

    private sealed record Ticket(string networkId, uint nodeId, string token, string relay);
    private sealed record Entry(string name, string networkId, int currentSize, int maxSize);
    private sealed record Page(List<Entry> matches);

    public Task<MatchmakingAnswer<MatchInfo>> CreateMatch(string name, int size, bool advertised, string password, CancellationToken ct) =>
        Call(HttpMethod.Post, "matches", new { name, size, advertised, password }, ct,
            async c => (await c.ReadFromJsonAsync<Ticket>(ct)) is { } t ? new MatchInfo(t.networkId, t.nodeId, t.token, t.relay, true) : null);

    public Task<MatchmakingAnswer<List<MatchDescription>>> ListMatches(int page, int size, string nameFilter, CancellationToken ct) =>
        Call<List<MatchDescription>>(HttpMethod.Get,
            string.Create(CultureInfo.InvariantCulture, $"matches?page={page}&size={size}&name={Uri.EscapeDataString(nameFilter)}"), null, ct,
            async c => (await c.ReadFromJsonAsync<Page>(ct))?.matches?.Select(e => new MatchDescription(e.name, e.currentSize, e.maxSize, e.networkId)).ToList());

    public Task<MatchmakingAnswer<MatchInfo>> JoinMatch(string networkId, string password, CancellationToken ct) =>
        Call(HttpMethod.Post, $"matches/{Uri.EscapeDataString(networkId)}/join", new { password }, ct,
            async c => (await c.ReadFromJsonAsync<Ticket>(ct)) is { } t ? new MatchInfo(t.networkId, t.nodeId, t.token, t.relay, false) : null);

    public Task<MatchmakingAnswer<bool>> DestroyMatch(string networkId, string token, CancellationToken ct) =>
        Call(HttpMethod.Delete, $"matches/{Uri.EscapeDataString(networkId)}", new { token }, ct, _ => Task.FromResult(true));

    public Task<MatchmakingAnswer<bool>> DropConnection(string networkId, uint nodeId, string token, CancellationToken ct) =>
        Call(HttpMethod.Post, $"matches/{Uri.EscapeDataString(networkId)}/drop", new { nodeId, token }, ct, _ => Task.FromResult(true));

    public Task<MatchmakingAnswer<bool>> MatchStatus(string networkId, CancellationToken ct) =>
        Call(HttpMethod.Get, $"matches/{Uri.EscapeDataString(networkId)}", null, ct, _ => Task.FromResult(true));

    private async Task<MatchmakingAnswer<T>> Call<T>(HttpMethod method, string path, object? body, CancellationToken ct, Func<HttpContent, Task<T?>> read)
    {
        if (!LoopbackGuard.AllowsHost(_base.Host))
            return MatchmakingAnswer<T>.Failed($"refused to reach the matchmaker at {_base.Host}: this run is restricted to loopback ({LoopbackGuard.Variable}=1)");
        try
        {
            using var req = new HttpRequestMessage(method, new Uri(_base, path));
            if (body != null) req.Content = JsonContent.Create(body);
            using var res = await _http.SendAsync(req, ct);
            if (!res.IsSuccessStatusCode)
            {
                string error = res.ReasonPhrase ?? "refused";
                try
                {
                    using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync(ct));
                    if (doc.RootElement.TryGetProperty("error", out var e) && e.GetString() is { } text) error = text;
                }
                catch (JsonException) { }
                return MatchmakingAnswer<T>.Failed(error, (int)res.StatusCode);
            }
            var value = await read(res.Content);
            return value == null ? MatchmakingAnswer<T>.Failed("empty answer", (int)res.StatusCode) : new(true, "", value, (int)res.StatusCode);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested) { return MatchmakingAnswer<T>.Failed("no answer in time"); }
        catch (OperationCanceledException) { return MatchmakingAnswer<T>.Failed("cancelled"); }
        catch (HttpRequestException e) { return MatchmakingAnswer<T>.Failed("cannot reach the matchmaker: " + e.Message); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return MatchmakingAnswer<T>.Failed("unreadable answer: " + e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// The internet matchmaking client on "net_manager". Its presence is what puts the multiplayer panel in internet
/// mode. Requests run off the main thread with a time-out; their answers wait in a queue and are handed to the
/// session manager on the main thread, in this component's update of the world's step.
/// </summary>
public sealed class MatchmakingClient : Component
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Where the matchmaking service listens (a setting; the command line may change it).</summary>
    public string ServiceUrl = DefaultUrl;

    /// <summary>The service the requests go to; an HTTP client of <see cref="ServiceUrl"/> unless one is set first.</summary>
    [NonCloned] public IMatchmakingService? Service;

    /// <summary>How long a request may take before it counts as failed.</summary>
    public TimeSpan RequestTimeout = Timeout;

    /// <summary>Host and client run over the relay transport; off where the world's own transport stands in for it (tests).</summary>
    public bool UseRelayTransport = true;

    [NonCloned] private readonly ConcurrentQueue<Action> _answers = new();
    [NonCloned] private readonly CancellationTokenSource _cancel = new();
    [NonCloned] private int _pending;

    /// <summary>Requests sent whose answers have not been applied yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    protected override void Awake()
    {
        if (World.Launch.MatchmakerUrl is { Length: > 0 } url) ServiceUrl = url;
    }

    private IMatchmakingService Api => Service ??= new HttpMatchmakingService(ServiceUrl, RequestTimeout);

    public void CreateMatch(string name, int size, bool advertised, string password, Action<bool, string, MatchInfo?> done) =>
        Send("create " + name, (s, ct) => s.CreateMatch(name, size, advertised, password, ct), a => done(a.success, a.extendedInfo, a.value));

    public void ListMatches(int page, int size, string nameFilter, Action<bool, string, List<MatchDescription>> done) =>
        Send("list", (s, ct) => s.ListMatches(page, size, nameFilter, ct), a => done(a.success, a.extendedInfo, a.value ?? new()));

    public void JoinMatch(string networkId, string password, Action<bool, string, MatchInfo?, int> done) =>
        Send("join " + networkId, (s, ct) => s.JoinMatch(networkId, password, ct), a => done(a.success, a.extendedInfo, a.value, a.status));

    public void DestroyMatch(string networkId, string token, Action<bool, string> done) =>
        Send("destroy " + networkId, (s, ct) => s.DestroyMatch(networkId, token, ct), a => done(a.success, a.extendedInfo));

    public void DropConnection(string networkId, uint nodeId, string token, Action<bool, string> done) =>
        Send("drop " + networkId, (s, ct) => s.DropConnection(networkId, nodeId, token, ct), a => done(a.success, a.extendedInfo));

    private void Send<T>(string what, Func<IMatchmakingService, CancellationToken, Task<MatchmakingAnswer<T>>> call, Action<MatchmakingAnswer<T>> apply)
    {
        var api = Api;
        var ct = _cancel.Token;
        var log = World.Log;
        var timeout = RequestTimeout;
        Interlocked.Increment(ref _pending);
        _ = Task.Run(async () =>
        {
            MatchmakingAnswer<T> answer;
            try { answer = await call(api, ct).WaitAsync(timeout, ct); }
            catch (TimeoutException) { answer = MatchmakingAnswer<T>.Failed("no answer in time"); }
            catch (Exception e) { answer = MatchmakingAnswer<T>.Failed(e.Message); }
            _answers.Enqueue(() =>
            {
                Interlocked.Decrement(ref _pending);
                if (!answer.success) log.Warning($"Matchmaking ({what}) at {ServiceUrl}: {answer.extendedInfo}");
                apply(answer);
            });
        });
    }

    // ---------------- watching the current match ----------------

    /// <summary>Seconds (unscaled) between two asks whether the watched match still stands.</summary>
    public float WatchPeriod = 3f;

    [NonCloned] private string? _watched;
    [NonCloned] private Action<string>? _onEnded;
    [NonCloned] private double _nextPoll;
    [NonCloned] private bool _polling;

    /// <summary>The match being watched, or null.</summary>
    public string? Watched => _watched;
    /// <summary>Asks answered for the watched match (any answer, failures included).</summary>
    [NonCloned] public int WatchAnswers;
    /// <summary>Asks in a row that got no usable answer (no connection, a time-out, a 5xx...); a good answer resets it.</summary>
    [NonCloned] public int WatchFailures;

    /// <summary>
    /// Asks the service every <see cref="WatchPeriod"/> seconds whether match <paramref name="networkId"/> still
    /// stands, off the main thread; when it answers 404 the watch stops and <paramref name="ended"/> runs on the
    /// main thread. A failed ask (no answer, a 5xx) is not an end: the relay carries the game without the
    /// matchmaker, so the next ask simply tries again.
    /// </summary>
    public void WatchMatch(string networkId, Action<string> ended)
    {
        _watched = networkId;
        _onEnded = ended;
        _nextPoll = World.Time.UnscaledTime + WatchPeriod;
        WatchFailures = 0;
    }

    public void StopWatching()
    {
        _watched = null;
        _onEnded = null;
    }

    private void PollWatched()
    {
        string id = _watched!;
        var api = Api;
        var ct = _cancel.Token;
        var timeout = RequestTimeout;
        _polling = true;
        _ = Task.Run(async () =>
        {
            MatchmakingAnswer<bool> answer;
            try { answer = await api.MatchStatus(id, ct).WaitAsync(timeout, ct); }
            catch (TimeoutException) { answer = MatchmakingAnswer<bool>.Failed("no answer in time"); }
            catch (Exception e) { answer = MatchmakingAnswer<bool>.Failed(e.Message); }
            _answers.Enqueue(() => WatchAnswered(id, answer));
        });
    }

    private void WatchAnswered(string id, MatchmakingAnswer<bool> answer)
    {
        _polling = false;
        _nextPoll = World.Time.UnscaledTime + WatchPeriod;
        if (_watched != id) return;
        WatchAnswers++;
        if (answer.status == 404)
        {
            var ended = _onEnded;
            StopWatching();
            World.Log.Info($"Internet match {id} has ended on the matchmaker: {answer.extendedInfo}");
            ended?.Invoke(id);
            return;
        }
        if (answer.success) { WatchFailures = 0; return; }
        // the first failure of a run is logged, then every tenth, so a long outage does not flood the log
        if (WatchFailures++ % 10 == 0)
            World.Log.Warning($"Matchmaking (match {id}) at {ServiceUrl}: {answer.extendedInfo}; still playing, asking again in {WatchPeriod:0.#} s");
    }

    protected override void Update()
    {
        // answers are applied here, on the main thread, in the order they arrived
        while (_answers.TryDequeue(out var apply)) apply();
        if (_watched != null && !_polling && World.Time.UnscaledTime >= _nextPoll) PollWatched();
    }

    protected override void OnDestroy()
    {
        _cancel.Cancel();
        (Service as IDisposable)?.Dispose();
    }

    /// <summary>The relay named in a ticket, checked against the loopback guard; null (with a reason) when unusable.</summary>
    public static RelayTicket? Ticket(MatchInfo info, out string error)
    {
        error = "";
        if (!IPEndPoint.TryParse(info.relay, out var relay) || relay.Port == 0) { error = $"the relay address '{info.relay}' is not ADDRESS:PORT"; return null; }
        if (!LoopbackGuard.Allows(relay.Address)) { error = $"refused to use the relay at {relay}: this run is restricted to loopback ({LoopbackGuard.Variable}=1)"; return null; }
        if (!RelayTrailer.TryParseToken(info.token, out ulong token)) { error = "the match token is not 16 hexadecimal digits"; return null; }
        return new RelayTicket(relay, info.nodeId, token, info.isHost);
    }
}
