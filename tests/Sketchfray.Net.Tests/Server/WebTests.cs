/*
 * Tests how web requests travel from a client through the room server to an HTTP endpoint, and
 * what the server's own web pages return. The first two tests use a Rig, whose RunUntil pumps
 * server and client on the test thread until the recorder holds the web response. The last one
 * starts the web endpoints over a RoomServer and calls them with a plain HttpClient, so it needs
 * no game client and no pumping.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Sketchfray.Net.Server;
using Sketchfray.Net.Tests.Support;

namespace Sketchfray.Net.Tests.Server;

public class WebTests
{
    static int FreeTcpPort()
    {
        // Port 0 asks the system for a free port, which is known only after Start. Stop then
        // releases it for the caller to bind.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void A_named_web_request_is_posted_to_the_configured_endpoint_and_answered()
    {
        var port = FreeTcpPort();
        using var http = new HttpListener();
        // HttpListener demands a trailing slash on a prefix. The URL given to the rig has none,
        // and the request must still arrive at /hooks/newWord.
        http.Prefixes.Add($"http://127.0.0.1:{port}/hooks/");
        http.Start();
        string? path = null, body = null;
        // Answers on a pool task because the test thread is busy pumping in RunUntil. It serves
        // one request, and sets path and body before the response goes out.
        var served = Task.Run(async () =>
        {
            var context = await http.GetContextAsync();
            path = context.Request.Url!.AbsolutePath;
            using (var reader = new StreamReader(context.Request.InputStream)) body = await reader.ReadToEndAsync();
            context.Response.StatusCode = 200;
            var answer = Encoding.UTF8.GetBytes("{\"published\":true}");
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        });

        using var rig = Rig.Udp(c => c.WebhookForwardUrl = $"http://127.0.0.1:{port}/hooks");
        var master = rig.Host("The Artist", "WORD");
        var id = master.Client.WebRequest("newWord", new Dictionary<string, object?> { ["RoomCode"] = "WORD", ["NewWord"] = "lighthouse" });
        rig.RunUntil("the web response", () => master.Heard.WebResponses.Count == 1, seconds: 15);

        var response = master.Heard.WebResponses[0];
        // The id returned by WebRequest must come back in the response, which is how a caller
        // matches answers to requests.
        Assert.Equal((id, "newWord", 200, "{\"published\":true}"), (response.RequestId, response.Name, response.Code, response.Body));
        Assert.True(served.IsCompletedSuccessfully);
        Assert.Equal("/hooks/newWord", path);
        using var json = JsonDocument.Parse(body!);
        // RoomName sits at the top level and the caller's dictionary under Parameters, so the
        // posted body wraps what the client sent.
        Assert.Equal("WORD", json.RootElement.GetProperty("RoomName").GetString());
        Assert.Equal("lighthouse", json.RootElement.GetProperty("Parameters").GetProperty("NewWord").GetString());
        Assert.Equal("WORD", json.RootElement.GetProperty("Parameters").GetProperty("RoomCode").GetString());
    }

    /// <summary>
    /// The last two cases share one URL and differ only in the name. Getting 400 instead of 502
    /// shows that the name is refused before any forwarding is tried.
    /// </summary>
    [Theory]
    [InlineData("", "newWord", 503)]                 // not configured
    [InlineData("http://127.0.0.1:1/none", "newWord", 502)]  // nobody listening
    [InlineData("http://127.0.0.1:1/none", "../admin", 400)] // a name cannot climb out of the endpoint
    public void A_web_request_that_cannot_be_served_gets_an_error_code(string forwardUrl, string name, int expected)
    {
        using var rig = Rig.Udp(c => c.WebhookForwardUrl = forwardUrl);
        var player = rig.Connect("P");
        player.Client.WebRequest(name, null);
        rig.RunUntil("the web response", () => player.Heard.WebResponses.Count == 1, seconds: 15);
        Assert.Equal(expected, player.Heard.WebResponses[0].Code);
    }

    [Fact]
    public async Task The_settings_endpoint_serves_the_remote_settings_and_the_room_page_escapes_the_code()
    {
        var config = new ServerConfig
        {
            BindAddress = "127.0.0.1", WebBindAddress = "127.0.0.1", BuildNumber = 12, CodeSiteURL = "https://codes.example",
            PublicWebhookURL = "https://hooks.example/public", PrivateWebhookURL = "https://hooks.example/private",
            Regions = [new RegionConfig { Code = "us", Port = 0 }],
        };
        var lines = new List<string>();
        // The log callback may run on a web server thread while the test reads the list, hence the
        // lock on both sides.
        using var server = new RoomServer(config, log: (_, line) => { lock (lines) lines.Add(line); });
        await using var web = await WebEndpoints.StartAsync(server, 0);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{web.Port}") };

        using var settings = JsonDocument.Parse(await http.GetStringAsync("/settings"));
        Assert.Equal(12, settings.RootElement.GetProperty("BuildNumber").GetInt32());
        Assert.Equal("https://codes.example", settings.RootElement.GetProperty("CodeSiteURL").GetString());
        Assert.Equal("https://hooks.example/public", settings.RootElement.GetProperty("PublicWebhookURL").GetString());
        Assert.Equal("https://hooks.example/private", settings.RootElement.GetProperty("PrivateWebhookURL").GetString());

        var page = await http.GetStringAsync("/join/abcd");
        Assert.Contains("ABCD", page);
        Assert.Contains("sketchfray://join?ABCD", page);
        // Escaping turns the slash in the closing tag into %2F, so the whole text stays one path
        // segment. The page upper-cases the code, as with abcd above, so the checks look for
        // SCRIPT in capitals.
        var hostile = await http.GetStringAsync("/join/" + Uri.EscapeDataString("<script>x</script>"));
        Assert.DoesNotContain("<SCRIPT>", hostile);
        Assert.Contains("&lt;SCRIPT&gt;", hostile);
        Assert.Contains("<form", await http.GetStringAsync("/"));
        // The webhook addresses are served by /settings but must not reach the log.
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains("hooks.example"));
    }
}
