using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace Sketchfray.Net.Server;

/// <summary>The service's small web face: remote settings for the app and the room-code page a shared link opens.</summary>
public sealed class WebEndpoints : IAsyncDisposable
{
    readonly WebApplication _app;

    WebEndpoints(WebApplication app) => _app = app;

    /// <summary>The port bound (useful when the configuration asked for 0).</summary>
    public int Port { get; private set; }

    /// <summary>Starts Kestrel on the configured web address and port (0 picks a free port).</summary>
    public static Task<WebEndpoints> StartAsync(RoomServer server, int port) => StartAsync(server.Config, port, null);

    /// <summary>Starts the endpoints of a whole node: those above, plus "/healthz" (the process serves), "/readyz" (it
    /// takes new rooms: 503 while draining) and "/metrics" in the Prometheus text format.</summary>
    public static Task<WebEndpoints> StartAsync(RoomService service, int port)
    {
        var metrics = new ServiceMetrics(service);
        return StartAsync(service.Config, port, app =>
        {
            app.MapGet("/healthz", () => Results.Text("ok\n"));
            app.MapGet("/readyz", () => service.Draining
                ? Results.Text("draining\n", statusCode: StatusCodes.Status503ServiceUnavailable)
                : Results.Text($"ready: {service.RoomCount} rooms, {service.PeerCount} connections\n"));
            app.MapMetrics("/metrics", metrics.Registry);
        });
    }

    static async Task<WebEndpoints> StartAsync(ServerConfig config, int port, Action<WebApplication>? more)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // ASP.NET's own request logging stays off: it would write request details we keep to ourselves.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(config.WebBindAddress), port));
        var app = builder.Build();

        app.MapGet("/settings", () => Results.Text(SettingsJson(config), "application/json"));
        app.MapGet("/", () => Results.Content(Page("Sketchfray", """
            <h1>Sketchfray</h1>
            <p>Type the four-letter code of the room you want to join.</p>
            <form onsubmit="location.href='/join/'+encodeURIComponent(this.code.value.trim().toUpperCase());return false">
              <input name="code" maxlength="8" autocomplete="off" autofocus> <button>Join</button>
            </form>
            """), "text/html; charset=utf-8"));
        app.MapGet("/join/{code}", (string code) =>
        {
            var shown = WebUtility.HtmlEncode(code.Trim().ToUpperInvariant());
            var link = WebUtility.HtmlEncode("sketchfray://join?" + Uri.EscapeDataString(code.Trim().ToUpperInvariant()));
            return Results.Content(Page($"Room {shown}", $"""
                <h1>Room code</h1>
                <p class="code">{shown}</p>
                <p><a href="{link}">Open in Sketchfray</a>, or type the code in the app's join panel.</p>
                """), "text/html; charset=utf-8");
        });

        more?.Invoke(app);
        var endpoints = new WebEndpoints(app);
        await app.StartAsync().ConfigureAwait(false);
        endpoints.Port = new Uri(app.Urls.First()).Port;
        return endpoints;
    }

    /// <summary>The remote settings the app reads at start, from the server's configuration.</summary>
    public static string SettingsJson(ServerConfig config) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["BuildNumber"] = config.BuildNumber,
        ["CodeSiteURL"] = config.CodeSiteURL,
        ["PublicWebhookURL"] = config.PublicWebhookURL,
        ["PrivateWebhookURL"] = config.PrivateWebhookURL,
    });

    static string Page(string title, string body) => $$"""
        <!doctype html>
        <html><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}}</title>
        <style>body{font-family:sans-serif;text-align:center;margin-top:15vh;background:#fdf6e3;color:#333}
        .code{font-size:4em;letter-spacing:.2em;font-weight:bold}input{font-size:2em;width:6em;text-transform:uppercase}</style>
        </head><body>{{body}}</body></html>
        """;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
