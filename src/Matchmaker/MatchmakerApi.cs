/*
 * Exposes a MatchService over HTTP as JSON routes and counts the requests for a metrics page. Map
 * registers the routes; those with a body go through ReadBody, which yields either a parsed
 * request or a finished error result. The service's Outcome then passes through Answer, which
 * writes the value or an error object. Metrics holds the counters that the host's middleware
 * raises from concurrent requests, and Render combines them with figures read from the service and
 * the relay when the page is asked for.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grimhold.Matchmaker;

/// <summary>The JSON routes. Every bad request gets a 4xx with {"error": "..."}; nothing reaches the client as a 500.</summary>
internal static class MatchmakerApi
{
    public const int MaxBody = 4096;

    /// <summary>
    /// Web defaults give camel-case names, case-insensitive reading and numbers accepted as
    /// strings. Skip makes unknown fields harmless, so a client may send fields this version does
    /// not know.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    /// <summary>
    /// The relay is null when this process binds none; health and metrics then show zeros for its
    /// traffic.
    /// </summary>
    public static void Map(WebApplication app, MatchService service, UdpRelay? relay, Metrics metrics, string storeName)
    {
        app.MapPost("/matches", async (HttpContext c) =>
        {
            var (body, error) = await ReadBody<CreateRequest>(c, allowEmpty: false);
            // With allowEmpty false, a null error guarantees a body, hence the body! here. The
            // remote address becomes the source that is passed to the store with the per-address
            // limit.
            return error ?? Answer(service.Create(body!, c.Connection.RemoteIpAddress?.ToString() ?? ""));
        });

        app.MapGet("/matches", (HttpContext c) =>
        {
            var q = c.Request.Query;
            // A missing page means 0 and a missing size means 20. Int only rejects text that is
            // not a number; the ranges are checked in List.
            if (!Int(q["page"], 0, out int page)) return Error(400, "page must be a whole number");
            if (!Int(q["size"], MatchService.MaxPageSize, out int size)) return Error(400, "size must be a whole number");
            // A missing name becomes an empty string rather than null, which List needs because it
            // reads name.Length.
            string name = q["name"].ToString();
            return Answer(service.List(page, size, name));
        });

        // one match by id, listed or private: a host asks it to learn that its match was ended (its relay died, say)
        app.MapGet("/matches/{id}", (string id) => Answer(service.Status(id)));

        app.MapPost("/matches/{id}/join", async (string id, HttpContext c) =>
        {
            var (body, error) = await ReadBody<JoinRequest>(c, allowEmpty: true);
            // A missing body is a join without a password, which succeeds on matches that have
            // none.
            return error ?? Answer(service.Join(id, body ?? new JoinRequest()));
        });

        app.MapDelete("/matches/{id}", async (string id, HttpContext c) =>
        {
            var (body, error) = await ReadBody<TokenRequest>(c, allowEmpty: true);
            if (error != null) return error;
            // the token may come in the body or as a bearer header
            string? token = body?.token;
            var auth = c.Request.Headers.Authorization.ToString();
            // The body's token wins over the header. The scheme must be spelled exactly "Bearer "
            // with its space, and those seven characters are cut off.
            if (token == null && auth.StartsWith("Bearer ", StringComparison.Ordinal)) token = auth[7..];
            return Answer(service.Destroy(id, new TokenRequest(token)));
        });

        app.MapPost("/matches/{id}/drop", async (string id, HttpContext c) =>
        {
            var (body, error) = await ReadBody<DropRequest>(c, allowEmpty: false);
            return error ?? Answer(service.Drop(id, body!));
        });

        // LiveRelays knows only the fleet, so a process with its own relay and the memory store
        // reports 1 directly.
        app.MapGet("/health", () => Results.Json(new
        {
            status = "ok",
            store = storeName,
            matches = service.Store.Count,
            relaysLive = relay != null && storeName == "memory" ? 1 : service.LiveRelays().Count,
            relay = relay == null ? "" : MatchService.Endpoint(relay.LocalEndPoint),
            relayBytesIn = relay?.BytesIn ?? 0,
            relayBytesOut = relay?.BytesOut ?? 0,
            relayForwarded = relay?.Forwarded ?? 0,
            relayBytesToHosts = relay?.BytesToHosts ?? 0,
            relayBytesToClients = relay?.BytesToClients ?? 0,
            relayDropped = relay?.Dropped ?? 0,
        }, Json));

        // The middleware counts a request after its route has finished, so a page does not include
        // the request that fetched it.
        app.MapGet("/metrics", () => Results.Text(metrics.Render(service, relay, storeName), "text/plain; version=0.0.4; charset=utf-8"));

        // anything else is a 404 with a JSON error, like the routes' own
        app.MapFallback((HttpContext c) => c.Request.Method is "GET" or "POST" or "DELETE"
            ? Error(404, "no such route") : Error(405, "method not allowed"));
    }

    /// <summary>
    /// Returns false only for text that is present but not a whole number. An absent or empty value
    /// takes the fallback; "-1" parses and is left to the range check; " 5" fails because spaces
    /// are not allowed, and so does a repeated parameter, which joins to "1,2".
    /// </summary>
    private static bool Int(Microsoft.Extensions.Primitives.StringValues v, int fallback, out int value)
    {
        value = fallback;
        if (v.Count == 0 || v.ToString().Length == 0) return true;
        return int.TryParse(v.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Value is written for status 200 alone; other statuses become an error object.
    /// </summary>
    private static IResult Answer<T>(Outcome<T> o) =>
        o.Status == 200 ? Results.Json(o.Value, Json) : Error(o.Status, o.Error ?? "refused");

    public static IResult Error(int status, string error) => Results.Json(new { error }, Json, statusCode: status);

    /// <summary>Reads at most <see cref="MaxBody"/> bytes of JSON; a longer body is 413, a malformed one 400.</summary>
    private static async Task<(T? body, IResult? error)> ReadBody<T>(HttpContext c, bool allowEmpty) where T : class
    {
        // A chunked request has no ContentLength; the comparison with null is then false, and the
        // count after the loop enforces the limit.
        if (c.Request.ContentLength > MaxBody) return (null, Error(413, $"body is larger than {MaxBody} bytes"));
        // The one spare byte tells a body of exactly 4096 bytes from a longer one: reading stops
        // at 4097 without taking in the rest.
        var buffer = new byte[MaxBody + 1];
        int n = 0;
        try
        {
            while (n < buffer.Length)
            {
                // One read may return only part of the body, so the loop goes on until 0 marks the
                // end or the buffer is full.
                int r = await c.Request.Body.ReadAsync(buffer.AsMemory(n), c.RequestAborted);
                if (r == 0) break;
                n += r;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            return (null, Error(400, "body could not be read"));
        }
        if (n > MaxBody) return (null, Error(413, $"body is larger than {MaxBody} bytes"));
        if (n == 0) return allowEmpty ? (null, null) : (null, Error(400, "body is empty; JSON expected"));
        try
        {
            var body = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, n), Json);
            // The JSON literal null parses without an exception but gives no object, so it is
            // treated like an empty body.
            if (body == null) return allowEmpty ? (null, null) : (null, Error(400, "body is null; a JSON object expected"));
            return (body, null);
        }
        catch (JsonException e) { return (null, Error(400, "malformed JSON: " + e.Message.Split('.')[0])); }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return (null, Error(400, "malformed JSON"));
        }
    }
}

/// <summary>Request counts by method and status, and the page GET /metrics serves in the text exposition format.</summary>
public sealed class Metrics
{
    /// <summary>
    /// Keyed by method and status. Requests finish on several threads at once, hence the concurrent
    /// dictionary.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string method, int status), long> _requests = new();

    public void Count(string method, int status)
    {
        // methods outside the routes' own are counted together, so a client cannot grow the table
        if (method is not ("GET" or "POST" or "DELETE")) method = "OTHER";
        // The first request stores 1 and later ones add 1. The update function may run again when
        // threads collide, so it must stay free of side effects.
        _requests.AddOrUpdate((method, status), 1, (_, n) => n + 1);
    }

    public long Requests => _requests.Values.Sum();

    public string Render(MatchService service, UdpRelay? relay, string storeName)
    {
        var b = new System.Text.StringBuilder();
        void Head(string name, string type, string help) => b.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n')
            .Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
        void Line(string name, long value, string labels = "") => b.Append(name).Append(labels).Append(' ')
            .Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');

        Head("grimhold_http_requests_total", "counter", "HTTP requests answered by this matchmaker.");
        // The dictionary has no fixed order, so sorting by method and then status keeps the page's
        // lines in a steady order. Three GETs answered 200 give the labels
        // method="GET",status="200" and the value 3.
        foreach (var ((method, status), n) in _requests.OrderBy(k => k.Key.method, StringComparer.Ordinal).ThenBy(k => k.Key.status))
            Line("grimhold_http_requests_total", n, $"{{method=\"{method}\",status=\"{status.ToString(CultureInfo.InvariantCulture)}\"}}");
        Head("grimhold_matches", "gauge", "Matches in the store.");
        // The store name can be a Redis URL; the label reduces it to one of two words, so the
        // address does not appear on the page.
        Line("grimhold_matches", service.Store.Count, $"{{store=\"{(storeName == "memory" ? "memory" : "redis")}\"}}");
        Head("grimhold_relays_live", "gauge", "Relays whose heartbeat is recent.");
        // The same rule as in /health, so both report the same number of relays.
        Line("grimhold_relays_live", relay != null && storeName == "memory" ? 1 : service.LiveRelays().Count);
        Head("grimhold_relay_bytes_in_total", "counter", "Bytes this process's relay received.");
        Line("grimhold_relay_bytes_in_total", relay?.BytesIn ?? 0);
        Head("grimhold_relay_bytes_out_total", "counter", "Bytes this process's relay handed on.");
        Line("grimhold_relay_bytes_out_total", relay?.BytesOut ?? 0);
        Head("grimhold_relay_forwarded_total", "counter", "Datagrams this process's relay handed on.");
        Line("grimhold_relay_forwarded_total", relay?.Forwarded ?? 0);
        Head("grimhold_relay_dropped_total", "counter", "Datagrams this process's relay dropped.");
        Line("grimhold_relay_dropped_total", relay?.Dropped ?? 0);
        return b.ToString();
    }
}
