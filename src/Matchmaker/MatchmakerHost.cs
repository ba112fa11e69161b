/*
 * Assembles a matchmaker process and owns its lifetime. Start opens the store, binds the relay,
 * builds the service, configures the web server with its middleware and routes, and returns a host
 * once HTTP is listening. From then on a timer sweeps silent matches and relays in the background
 * while requests run against the same MatchService. Dispose shuts the pieces down in an order that
 * keeps the store available until its users have stopped.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Grimhold.Matchmaker;

/// <summary>A running matchmaker: the HTTP routes and the relay in this process. Disposing stops both.</summary>
public sealed class MatchmakerHost : IDisposable
{
    private readonly WebApplication _app;
    private readonly Timer _sweeper;
    private readonly UdpRelay? _relay;
    private readonly RelayHeartbeat? _heartbeat;
    /// <summary>
    /// Set only when Start connected the store itself. A store handed in through the options stays
    /// the caller's to dispose.
    /// </summary>
    private readonly IDisposable? _ownStore;

    public IPEndPoint HttpEndPoint { get; }
    public IPEndPoint RelayEndPoint => Relay.LocalEndPoint;
    /// <summary>
    /// Throws when there is no relay, and so does RelayEndPoint, which goes through it; check
    /// HasRelay first.
    /// </summary>
    public UdpRelay Relay => _relay ?? throw new InvalidOperationException("this matchmaker binds no relay of its own (--no-relay)");
    public bool HasRelay => _relay != null;
    public MatchService Service { get; }
    public IMatchStore Store => Service.Store;
    public string BaseUrl => $"http://{HttpEndPoint.Address}:{HttpEndPoint.Port}";

    /// <summary>The line the process prints first: where it listens.</summary>
    public string StartLine => $"matchmaker http={MatchService.Endpoint(HttpEndPoint)} relay={(_relay == null ? "none" : MatchService.Endpoint(RelayEndPoint))}"
        + (StoreName == "memory" ? "" : $" store={StoreName}");

    /// <summary>"memory" or the Redis address the registry is shared through.</summary>
    public string StoreName { get; }

    private MatchmakerHost(WebApplication app, UdpRelay? relay, RelayHeartbeat? heartbeat, IDisposable? ownStore, MatchService service,
        IPEndPoint http, MatchmakerOptions options, string storeName)
    {
        _app = app;
        _relay = relay;
        _heartbeat = heartbeat;
        _ownStore = ownStore;
        Service = service;
        HttpEndPoint = http;
        StoreName = storeName;
        // Captured by the timer callback, so its value lasts from tick to tick and limits failure
        // messages to about one in five seconds.
        long nextLog = 0;
        _sweeper = new Timer(_ =>
        {
            // The steps run in order inside one try: if a sweep throws, the later steps wait for
            // the next tick.
            try { Service.Sweep(); Service.SweepRelays(); _relay?.Prune(); }
            catch (Exception e)
            {
                // a store that is briefly unreachable must not take the process down; the next sweep tries again
                if (Environment.TickCount64 < nextLog) return;
                nextLog = Environment.TickCount64 + 5000;
                options.Log?.Invoke($"matchmaker: sweep failed: {e.Message}");
            }
        }, null, options.SweepInterval, options.SweepInterval);
    }

    /// <summary>Binds the relay and the HTTP port (0 = any free one) and starts serving.</summary>
    public static MatchmakerHost Start(MatchmakerOptions options)
    {
        // Checked before anything is opened, so there is nothing to release when it throws.
        if (Environment.GetEnvironmentVariable("GRIMHOLD_LOOPBACK_ONLY") == "1" && !IPAddress.IsLoopback(options.Http.Address))
            throw new ArgumentException($"HTTP address {options.Http.Address} is outside 127.0.0.0/8 and this run is restricted to loopback (GRIMHOLD_LOOPBACK_ONLY=1)");
        // A store given in the options takes precedence over StoreUrl; with neither, the registry
        // lives in memory.
        RedisMatchStore? ownStore = options.Store == null && options.StoreUrl != null ? RedisMatchStore.Connect(options.StoreUrl, options.HostTimeout) : null;
        var store = options.Store ?? ownStore ?? (IMatchStore)new InMemoryMatchStore();
        // a shared store means a fleet: matches go to the live relays registered there
        var fleet = store is RedisMatchStore ? (IRelayDirectory)store : null;
        // Without a fleet and without a relay, no match could be carried. The store is disposed
        // here because the try block that cleans up has not begun.
        if (options.NoRelay && fleet == null) { ownStore?.Dispose(); throw new ArgumentException("--no-relay needs a shared store"); }
        UdpRelay? relay = null;
        RelayHeartbeat? heartbeat = null;
        try
        {
            // The relay is bound before the service is built, because with port 0 the real port is
            // known only after binding.
            relay = options.NoRelay ? null : new UdpRelay(options.Relay, store, options.Clock, options.Log, options.RelayThreads);
            // Only a relay in a fleet needs a heartbeat, since other matchmakers find it through
            // the shared directory.
            if (relay != null && fleet != null) heartbeat = new RelayHeartbeat(relay, fleet, options);
            string own = relay == null ? "" : MatchService.Endpoint(relay.LocalEndPoint);
            var service = new MatchService(store, options, () => own, fleet);
            var metrics = new Metrics();
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(options.Http);
                k.AddServerHeader = false;
                // Larger than MatchmakerApi.MaxBody, so a body moderately over 4096 bytes still
                // reaches ReadBody and gets its JSON 413.
                k.Limits.MaxRequestBodySize = 64 * 1024;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            var app = builder.Build();
            // a fault in a route is logged and answered as JSON, never as an empty page
            app.Use(async (ctx, next) =>
            {
                // Counted after next returns, when the status code is final. This middleware is
                // registered before the status pages, so their work is done by then too.
                try { await next(ctx); metrics.Count(ctx.Request.Method, ctx.Response.StatusCode); }
                catch (Exception e) when (!ctx.Response.HasStarted)
                {
                    // Reached only while the response has not started; after that the status and
                    // headers can no longer be replaced, and the exception passes on to the
                    // server.
                    options.Log?.Invoke($"matchmaker: {ctx.Request.Method} {ctx.Request.Path} failed: {e.Message}");
                    ctx.Response.Clear();
                    await MatchmakerApi.Error(500, "internal error").ExecuteAsync(ctx);
                    metrics.Count(ctx.Request.Method, 500);
                }
            });
            // a status the routes did not write a body for (a route with the wrong method, say) still gets a JSON error
            app.UseStatusCodePages(async ctx =>
            {
                int code = ctx.HttpContext.Response.StatusCode;
                await MatchmakerApi.Error(code, code == 405 ? "method not allowed on this route" : "request refused").ExecuteAsync(ctx.HttpContext);
            });
            string storeName = store is RedisMatchStore r ? r.Url : "memory";
            MatchmakerApi.Map(app, service, relay, metrics, storeName);
            app.StartAsync().GetAwaiter().GetResult();
            // Read after StartAsync, because with port 0 the server lists the port it actually
            // took only once it is listening.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var uri = new Uri(address);
            var http = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
            return new MatchmakerHost(app, relay, heartbeat, ownStore, service, http, options, storeName);
        }
        catch
        {
            // A failed start releases whatever was already created, users before the store, and
            // then passes the exception on.
            heartbeat?.Dispose();
            relay?.Dispose();
            ownStore?.Dispose();
            throw;
        }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public void Dispose()
    {
        // The timer goes first so that no new sweep is scheduled, then HTTP stops taking requests.
        // The heartbeat ends before the relay it was built on, and the store closes last because
        // the others use it.
        _sweeper.Dispose();
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        _heartbeat?.Dispose();
        _relay?.Dispose();
        _ownStore?.Dispose();
    }
}
