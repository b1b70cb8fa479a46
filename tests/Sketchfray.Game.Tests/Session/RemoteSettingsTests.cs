/*
 * Checks how the lobby fetches its remote settings over HTTP and which values stand when the
 * service or a value is missing. BootWithSettings starts a phone client pointed at a URL, and
 * RunUntilApplied steps it until the outcome shows. The last test skips the network and hands
 * parsed JSON straight to a Launcher.
 */
using System.Diagnostics;
using Sketchfray.Engine.Core;
using Sketchfray.Game;
using Sketchfray.Net.Server;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class RemoteSettingsTests
{
    /// <summary>
    /// Both hooks contain the word SECRET, so one search finds either of them in a log.
    /// </summary>
    const string PublicHook = "https://chat.example/hooks/public-SECRET-123";
    const string PrivateHook = "https://chat.example/hooks/private-SECRET-456";

    /// <summary>Steps the party while real time passes, until the lobby has applied (or given up on) the settings.</summary>
    static void RunUntilApplied(SessionParty party, World world, Func<bool> done)
    {
        // Measures real time, because the request runs on the wall clock while the party's steps
        // advance its own.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // The limit lies well above the client's timeout of 3 seconds, so a client that gives
            // up is still observed.
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the remote settings never arrived");
            party.Run(0.05);
            // Hands real time to the pending request; without it the loop would race through
            // session time.
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task The_lobby_reads_the_services_settings_and_never_logs_the_webhooks()
    {
        using var party = InMemory();
        var config = party.Bed.Server.Config;
        config.BuildNumber = 70;
        config.CodeSiteURL = "https://codes.example";
        config.PublicWebhookURL = PublicHook;
        config.PrivateWebhookURL = PrivateHook;
        // Port 0 lets the system choose a free port, which is read back from web.Port.
        await using var web = await WebEndpoints.StartAsync(party.Bed.Server, 0);
        var client = BootWithSettings(party, $"http://127.0.0.1:{web.Port}");
        party.RunUntilLobby(client);
        // The build number is 0 until settings are applied, so any other value marks their
        // arrival.
        RunUntilApplied(party, client, () => Get<Launcher>(client).appAttributes.BuildNumber != 0);
        var attributes = Get<Launcher>(client).appAttributes;
        Assert.Equal(70, attributes.BuildNumber);
        Assert.Equal("https://codes.example", attributes.CodeSiteURL);
        Assert.Equal(PublicHook, attributes.PublicWebhookURL);
        Assert.Equal(PrivateHook, attributes.PrivateWebhookURL);
        Assert.DoesNotContain(party.Log(client).Lines, l => l.Message.Contains("SECRET", StringComparison.Ordinal));
        // The text form is checked too, since writing the whole object to a log would otherwise
        // give the hooks away.
        Assert.DoesNotContain("SECRET", attributes.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_service_leaves_the_defaults_and_logs_one_line()
    {
        using var party = InMemory();
        // A port nothing listens on.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Starting on port 0 reserves a free number; stopping the listener then leaves that port
        // with nobody to answer.
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var client = BootWithSettings(party, $"http://127.0.0.1:{port}");
        party.RunUntilLobby(client);
        RunUntilApplied(party, client, () => party.Log(client).Lines.Any(l => l.Message.StartsWith("Remote settings unavailable", StringComparison.Ordinal)));
        // Leaves room for a repeated message to appear before the count below.
        party.Run(0.5);
        // Matches a shorter prefix than the wait did, so any other line about remote settings
        // would also break the count.
        Assert.Single(party.Log(client).Lines, l => l.Message.StartsWith("Remote settings", StringComparison.Ordinal));
        var attributes = Get<Launcher>(client).appAttributes;
        Assert.Equal(0, attributes.BuildNumber);
        Assert.Equal("", attributes.PublicWebhookURL);
        // A missing service may be logged but must not count as an error.
        Assert.Empty(party.Errors(client));
    }

    /// <summary>
    /// A value of the wrong type is treated like a missing one: the text "not a number" leaves the
    /// build number at 0.
    /// </summary>
    [Theory]
    [InlineData("""{"BuildNumber":12,"CodeSiteURL":"x"}""", 12, "x")]
    [InlineData("""{"BuildNumber":"not a number"}""", 0, "")]
    [InlineData("""{}""", 0, "")]
    public void Missing_or_odd_values_keep_their_defaults(string json, int build, string site)
    {
        var launcherWorld = new World("solo", new VirtualClock());
        using (launcherWorld.Enter())
        {
            var launcher = new GameObject("Launcher").Add<Launcher>();
            launcher.ApplyRemoteSettings(RemoteSettings.Parse(json));
            Assert.Equal(build, launcher.appAttributes.BuildNumber);
            Assert.Equal(site, launcher.appAttributes.CodeSiteURL);
        }
    }

    static World BootWithSettings(SessionParty party, string url) =>
        party.BootWith("client", new GameBootOptions { Headset = false, NickName = "Ada", SettingsUrl = url, SettingsTimeoutSeconds = 3 });
}
