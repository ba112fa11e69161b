using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Grimhold.Matchmaker;

/// <summary>The JSON routes. Every bad request gets a 4xx with {"error": "..."}; nothing reaches the client as a 500.</summary>
internal static class MatchmakerApi
{
    public const int MaxBody = 4096;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Skip,
    };

    public static void Map(WebApplication app, MatchService service, UdpRelay relay)
    {
        app.MapPost("/matches", async (HttpContext c) =>
        {
            var (body, error) = await ReadBody<CreateRequest>(c, allowEmpty: false);
            return error ?? Answer(service.Create(body!));
        });

        app.MapGet("/matches", (HttpContext c) =>
        {
            var q = c.Request.Query;
            if (!Int(q["page"], 0, out int page)) return Error(400, "page must be a whole number");
            if (!Int(q["size"], MatchService.MaxPageSize, out int size)) return Error(400, "size must be a whole number");
            string name = q["name"].ToString();
            return Answer(service.List(page, size, name));
        });

        app.MapPost("/matches/{id}/join", async (string id, HttpContext c) =>
        {
            var (body, error) = await ReadBody<JoinRequest>(c, allowEmpty: true);
            return error ?? Answer(service.Join(id, body ?? new JoinRequest()));
        });

        app.MapDelete("/matches/{id}", async (string id, HttpContext c) =>
        {
            var (body, error) = await ReadBody<TokenRequest>(c, allowEmpty: true);
            if (error != null) return error;
            // the token may come in the body or as a bearer header
            string? token = body?.token;
            var auth = c.Request.Headers.Authorization.ToString();
            if (token == null && auth.StartsWith("Bearer ", StringComparison.Ordinal)) token = auth[7..];
            return Answer(service.Destroy(id, new TokenRequest(token)));
        });

        app.MapPost("/matches/{id}/drop", async (string id, HttpContext c) =>
        {
            var (body, error) = await ReadBody<DropRequest>(c, allowEmpty: false);
            return error ?? Answer(service.Drop(id, body!));
        });

        app.MapGet("/health", () => Results.Json(new
        {
            status = "ok",
            matches = service.Store.Count,
            relay = MatchService.Endpoint(relay.LocalEndPoint),
            relayBytesIn = relay.BytesIn,
            relayBytesOut = relay.BytesOut,
            relayForwarded = relay.Forwarded,
            relayBytesToHosts = relay.BytesToHosts,
            relayBytesToClients = relay.BytesToClients,
            relayDropped = relay.Dropped,
        }, Json));

        // anything else is a 404 with a JSON error, like the routes' own
        app.MapFallback((HttpContext c) => c.Request.Method is "GET" or "POST" or "DELETE"
            ? Error(404, "no such route") : Error(405, "method not allowed"));
    }

    private static bool Int(Microsoft.Extensions.Primitives.StringValues v, int fallback, out int value)
    {
        value = fallback;
        if (v.Count == 0 || v.ToString().Length == 0) return true;
        return int.TryParse(v.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private static IResult Answer<T>(Outcome<T> o) =>
        o.Status == 200 ? Results.Json(o.Value, Json) : Error(o.Status, o.Error ?? "refused");

    public static IResult Error(int status, string error) => Results.Json(new { error }, Json, statusCode: status);

    /// <summary>Reads at most <see cref="MaxBody"/> bytes of JSON; a longer body is 413, a malformed one 400.</summary>
    private static async Task<(T? body, IResult? error)> ReadBody<T>(HttpContext c, bool allowEmpty) where T : class
    {
        if (c.Request.ContentLength > MaxBody) return (null, Error(413, $"body is larger than {MaxBody} bytes"));
        var buffer = new byte[MaxBody + 1];
        int n = 0;
        try
        {
            while (n < buffer.Length)
            {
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
