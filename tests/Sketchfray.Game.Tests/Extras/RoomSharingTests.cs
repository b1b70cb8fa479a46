/*
 * Checks how a headset shares its room code through a webhook: the message text, the choice of
 * address, the button's visibility and the handling of a failed post. Hook stands in for the web
 * service on the loopback interface and hands its first request to the test as a task. The request
 * runs in real time while the worlds run on a virtual clock, so the tests either await the hook or
 * step the party until the log shows the outcome.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Tests.Session;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Extras;

public sealed class RoomSharingTests
{
    const string Site = "https://codes.example";

    sealed record Received(string Method, string Path, string ContentType, string Body);

    /// <summary>A local HTTP endpoint that records the first request it gets and answers 204.</summary>
    sealed class Hook : IDisposable
    {
        readonly HttpListener _listener = new();
        public readonly string Base;
        /// <summary>
        /// Completes with the first request, after its body has been read and answered; later
        /// requests are not served.
        /// </summary>
        public readonly Task<Received> First;

        public Hook()
        {
            // HttpListener needs a definite port in its prefix, so a throwaway socket bound to
            // port 0 lets the system pick a free one, which is released before the listener takes
            // it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Base);
            _listener.Start();
            // Listening starts in the constructor, so a request sent before anyone awaits First is
            // still caught.
            First = Take();
        }

        async Task<Received> Take()
        {
            var ctx = await _listener.GetContextAsync();
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var got = new Received(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", body);
            ctx.Response.StatusCode = 204;
            // The reply goes out before the task completes, so the sender has its 204 on the way
            // when the test resumes.
            ctx.Response.Close();
            return got;
        }

        public void Dispose() => _listener.Close();
    }

    [Fact]
    public void The_message_names_the_join_page_and_thumbnail_of_the_code()
    {
        Assert.Equal(
            "{\"username\":\"ZeveZidoDiz\",\"embeds\":[{\"title\":\"Join my Grumbo Party room!\",\"description\":\"https://codes.example/join/ABCD\",\"image\":{\"url\":\"https://codes.example/thumbnail.jpg\"}}]}",
            RoomSharing.WebhookMessage(Site, "ABCD"));
        // A site address with a quote cannot add keys to the message.
        var odd = RoomSharing.WebhookMessage("https://x\",\"username\":\"evil", "ABCD");
        // Parsing proves the quotes in the address were escaped. Unescaped, they would close the
        // description string and add a second username key.
        using var doc = System.Text.Json.JsonDocument.Parse(odd);
        Assert.Equal("ZeveZidoDiz", doc.RootElement.GetProperty("username").GetString());
        // The two root keys are username and embeds.
        Assert.Equal(2, doc.RootElement.EnumerateObject().Count());
    }

    [Theory]
    [InlineData(false, "/public")]
    [InlineData(true, "/private")]
    public async Task The_share_button_posts_the_room_code_to_the_build_s_webhook(bool internalBuild, string expectedPath)
    {
        // Declared before the party, so it is disposed after it and the endpoint outlives the
        // worlds that post to it.
        using var hook = new Hook();
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var button = Do(headset, () =>
        {
            var launcher = Get<Launcher>(headset);
            launcher.internalBuild = internalBuild;
            launcher.appAttributes.CodeSiteURL = Site;
            launcher.appAttributes.PublicWebhookURL = hook.Base + "public";
            launcher.appAttributes.PrivateWebhookURL = hook.Base + "private";
            // The search includes inactive objects, so finding the button does not show that it is
            // visible; the assertion on activeInHierarchy does.
            return headset.FindObjectOfType<PostToDiscordButton>(true)!;
        });
        party.Run(0.2);
        Assert.True(Do(headset, () => button.gameObject.activeInHierarchy), "the share button shows in the room");

        Do(headset, button.OnSelectEnter);
        // No world is stepped during this wait, so the request has to get out without further
        // frames.
        var got = await hook.First.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("POST", got.Method);
        Assert.Equal(expectedPath, got.Path);
        Assert.Equal("application/json", got.ContentType);
        Assert.Equal(RoomSharing.WebhookMessage(Site, code), got.Body);
        Assert.False(Do(headset, () => button.gameObject.activeSelf), "one post per lobby visit");

        // Steps the world so that the outcome of the post can reach the log before the log is
        // searched.
        party.Run(0.5);
        var lines = party.Log(headset).Lines;
        Assert.DoesNotContain(lines, l => l.Message.Contains(hook.Base, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Message.StartsWith("Room code post failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")] // the remote settings have not arrived
    [InlineData("closed")] // nobody listens there
    public void A_failing_post_logs_one_line_without_the_address(string target)
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        party.HostFromHeadset(headset);
        string secret;
        // The hook is disposed at once, which leaves a well-formed address on a port that has just
        // been closed, so the connection fails.
        using (var hook = new Hook()) secret = target == "" ? "" : hook.Base + "secret-token";
        Do(headset, () =>
        {
            var launcher = Get<Launcher>(headset);
            launcher.appAttributes.PublicWebhookURL = secret;
            launcher.PostTheCode();
        });
        // The failure comes from a real web request, so a fixed stretch of virtual time could pass
        // before it arrives.
        ExtrasParty.RunUntilReal(party, "the post fails",
            () => party.Log(headset).Lines.Any(l => l.Message.StartsWith("Room code post failed", StringComparison.Ordinal)));
        // Gives a second failure line time to appear; without this, Single could pass too early.
        party.Run(0.5);
        var lines = party.Log(headset).Lines;
        Assert.Single(lines, l => l.Message.StartsWith("Room code post failed", StringComparison.Ordinal));
        if (secret != "") Assert.DoesNotContain(lines, l => l.Message.Contains("secret-token", StringComparison.Ordinal));
        // The failed post must not count as an error or cost the headset its room.
        Assert.Empty(party.Errors(headset));
        Assert.True(NetOf(headset).InRoom);
    }

    [Fact]
    public void The_share_button_hides_on_phones()
    {
        using var party = InMemory();
        var phone = party.Boot("ann", headset: false, nickName: "Ann");
        party.RunUntilLobby(phone);
        party.Run(0.2);
        var button = Find<PostToDiscordButton>(phone);
        // Passes whether the phone has no button at all or has one that is inactive; the null test
        // comes first so that the button is only used when it exists.
        Assert.True(button == null || !Do(phone, () => button.gameObject.activeInHierarchy));
    }
}
