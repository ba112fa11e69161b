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

    public IPEndPoint HttpEndPoint { get; }
    public IPEndPoint RelayEndPoint => Relay.LocalEndPoint;
    public UdpRelay Relay { get; }
    public MatchService Service { get; }
    public IMatchStore Store => Service.Store;
    public string BaseUrl => $"http://{HttpEndPoint.Address}:{HttpEndPoint.Port}";

    /// <summary>The line the process prints first: where it listens.</summary>
    public string StartLine => $"matchmaker http={MatchService.Endpoint(HttpEndPoint)} relay={MatchService.Endpoint(RelayEndPoint)}";

    private MatchmakerHost(WebApplication app, UdpRelay relay, MatchService service, IPEndPoint http, TimeSpan sweep)
    {
        _app = app;
        Relay = relay;
        Service = service;
        HttpEndPoint = http;
        _sweeper = new Timer(_ => { Service.Sweep(); Relay.Prune(); }, null, sweep, sweep);
    }

    /// <summary>Binds the relay and the HTTP port (0 = any free one) and starts serving.</summary>
    public static MatchmakerHost Start(MatchmakerOptions options)
    {
        if (Environment.GetEnvironmentVariable("GRIMHOLD_LOOPBACK_ONLY") == "1" && !IPAddress.IsLoopback(options.Http.Address))
            throw new ArgumentException($"HTTP address {options.Http.Address} is outside 127.0.0.0/8 and this run is restricted to loopback (GRIMHOLD_LOOPBACK_ONLY=1)");
        var store = options.Store ?? new InMemoryMatchStore();
        var relay = new UdpRelay(options.Relay, store, options.Clock, options.Log);
        try
        {
            var service = new MatchService(store, options, () => MatchService.Endpoint(relay.LocalEndPoint));
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
            builder.Logging.ClearProviders();
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(options.Http);
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = 64 * 1024;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            var app = builder.Build();
            // a fault in a route is logged and answered as JSON, never as an empty page
            app.Use(async (ctx, next) =>
            {
                try { await next(ctx); }
                catch (Exception e) when (!ctx.Response.HasStarted)
                {
                    options.Log?.Invoke($"matchmaker: {ctx.Request.Method} {ctx.Request.Path} failed: {e.Message}");
                    ctx.Response.Clear();
                    await MatchmakerApi.Error(500, "internal error").ExecuteAsync(ctx);
                }
            });
            // a status the routes did not write a body for (a route with the wrong method, say) still gets a JSON error
            app.UseStatusCodePages(async ctx =>
            {
                int code = ctx.HttpContext.Response.StatusCode;
                await MatchmakerApi.Error(code, code == 405 ? "method not allowed on this route" : "request refused").ExecuteAsync(ctx.HttpContext);
            });
            MatchmakerApi.Map(app, service, relay);
            app.StartAsync().GetAwaiter().GetResult();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var uri = new Uri(address);
            var http = new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port);
            return new MatchmakerHost(app, relay, service, http, options.SweepInterval);
        }
        catch
        {
            relay.Dispose();
            throw;
        }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public void Dispose()
    {
        _sweeper.Dispose();
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
        Relay.Dispose();
    }
}
