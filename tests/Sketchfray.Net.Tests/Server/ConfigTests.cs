/*
 * Checks how server settings come from defaults, a JSON file and command-line options, and that
 * bad input is refused with a message. ParseArguments lays options over the file named by
 * --config, or over the defaults when there is none, while ServerConfig.Load reads a file alone.
 * One test starts a RoomServer to see which ports it really got, and the last class also reads
 * Redis directory addresses.
 */
using Sketchfray.Net.Server;

namespace Sketchfray.Net.Tests.Server;

public class ConfigTests
{
    [Fact]
    public void The_default_configuration_serves_three_regions_on_fixed_ports()
    {
        var config = new ServerConfig();
        Assert.Equal(["us", "usw", "eu"], config.Regions.Select(r => r.Code));
        // Three distinct ports also rules out leaving them all at 0, which would count as one.
        Assert.Equal(3, config.Regions.Select(r => r.Port).Distinct().Count());
        Assert.Equal(0, config.WebPort);
    }

    [Fact]
    public void A_configuration_file_is_read_and_options_override_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sketchfray-server-{Guid.NewGuid():N}.json");
        // The comment and the comma after the last entry are not strict JSON, so the loader has to
        // accept both.
        File.WriteAllText(path, """
            {
              // comments are allowed
              "Regions": [ { "Code": "eu", "Port": 4000 }, { "Code": "us", "Port": 4001 } ],
              "MaxMessagesPerSecond": 250,
              "WebhookForwardUrl": "http://127.0.0.1:9000/hooks",
              "BuildNumber": 7,
            }
            """);
        try
        {
            var config = ServerHost.ParseArguments(["--config", path, "--port-us", "5001", "--web-port", "8080"]);
            // The file's list replaces the default regions, so usw is gone. Region eu keeps 4000
            // from the file, while us takes 5001 from --port-us over the file's 4001.
            Assert.Equal([("eu", 4000), ("us", 5001)], config.Regions.Select(r => (r.Code, r.Port)));
            Assert.Equal(250, config.MaxMessagesPerSecond);
            Assert.Equal(7, config.BuildNumber);
            Assert.Equal(8080, config.WebPort);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Ports_may_be_listed_in_region_order()
    {
        var config = ServerHost.ParseArguments(["--ports", "0,6001,6002"]);
        // Ports go to regions by position: 0 to us, 6001 to usw and 6002 to eu.
        Assert.Equal([0, 6001, 6002], config.Regions.Select(r => r.Port));
    }

    /// <summary>
    /// No file is given in the complete cases, so the default regions apply: xx is not one of them,
    /// and four ports are one too many for three. The last case does say where the node is reached,
    /// which leaves the http scheme as the reason to refuse it.
    /// </summary>
    [Theory]
    [InlineData("--port-xx", "1")]
    [InlineData("--web-port", "70000")]
    [InlineData("--ports", "1,2,3,4")]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--frobnicate")]
    [InlineData("--config")]
    [InlineData("--shards", "-1")]
    [InlineData("--directory", "redis://127.0.0.1:6379")]                          // a fleet node must say where it is reached
    [InlineData("--directory", "http://127.0.0.1:6379", "--advertise", "10.0.0.5")]
    public void A_bad_option_is_refused_with_a_reason(params string[] args)
    {
        // Either of two exception types will do, so ThrowsAny catches first and the next line
        // narrows it down.
        var error = Assert.ThrowsAny<Exception>(() => ServerHost.ParseArguments(args));
        Assert.True(error is ArgumentException or InvalidDataException);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void An_unknown_key_in_the_file_is_refused_naming_the_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sketchfray-server-{Guid.NewGuid():N}.json");
        // The misspelt key is the point of the test; correcting it would leave nothing unknown to
        // refuse.
        File.WriteAllText(path, """{ "Regoins": [] }""");
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => ServerConfig.Load(path));
            Assert.Contains(path, error.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_server_binds_port_zero_to_free_ports_and_reports_them()
    {
        using var server = new RoomServer(ServerConfig.ForTests("us", "usw", "eu"));
        server.Start();
        Assert.Equal(3, server.Ports.Count);
        Assert.All(server.Ports.Values, p => Assert.InRange(p, 1, 65535));
        // The region table has to give the port that was bound and not the configured 0, which no
        // client could connect to. That port is known only after Start.
        Assert.Equal($"127.0.0.1:{server.Ports["eu"]}", server.RegionTable().AddressOf("eu"));
    }
}

public class ExampleConfigTests
{
    [Fact]
    public void The_example_configuration_in_the_source_tree_loads()
    {
        // The test project copies the file from src/Sketchfray.Net/Server beside the test assembly.
        var config = ServerConfig.Load(Path.Combine(AppContext.BaseDirectory, "server.example.json"));
        Assert.Equal(["us", "usw", "eu"], config.Regions.Select(r => r.Code));
        Assert.Equal(8080, config.WebPort);
    }

    /// <summary>
    /// An address without a password gives null, and one without a port gets 6379, the usual Redis
    /// port.
    /// </summary>
    [Theory]
    [InlineData("redis://10.0.0.2:6380", "10.0.0.2:6380", null)]
    [InlineData("redis://:s3cret@10.0.0.2:6380", "10.0.0.2:6380", "s3cret")]
    [InlineData("cache.local", "cache.local:6379", null)]
    public void A_directory_address_is_read_with_its_password_kept_apart(string url, string endpoint, string? password) =>
        Assert.Equal((endpoint, password), RedisRoomDirectory.Parse(url));

    [Fact]
    public void A_bad_directory_address_is_refused_without_showing_its_password()
    {
        // Only the scheme is wrong here. The message may end up in a log, so it shows the expected
        // form and leaves the password out.
        var error = Assert.Throws<ArgumentException>(() => RedisRoomDirectory.Parse("http://:s3cret@10.0.0.2:6380"));
        Assert.DoesNotContain("s3cret", error.Message);
        Assert.Contains("redis://HOST:PORT", error.Message);
    }
}
