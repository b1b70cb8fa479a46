/*
 * Writes small JSON files and loads them through DesktopSettings.Load, checking the typed values
 * of a good file and the FormatException for a bad or missing one. Write gives each call its own
 * temporary folder, so the cases cannot overwrite each other's config.json.
 */
namespace Sketchfray.Desktop.Tests;

public sealed class DesktopSettingsTests
{
    static string Write(string json)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("sketchfray-config-").FullName, "config.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void A_config_file_gives_typed_settings_and_keeps_every_key()
    {
        // The comment and the comma after the last entry are part of the test: a strict JSON
        // reader would refuse both.
        var s = DesktopSettings.Load(Write("""
            {
              // comments are allowed
              "serviceHost": "10.0.0.5",
              "regions": { "eu": 6000 },
              "nickName": "Ada",
              "extra": 42,
            }
            """));
        Assert.Equal("10.0.0.5", s.serviceHost);
        Assert.Equal(6000, s.regions!["eu"]);
        Assert.Equal("Ada", s.nickName);
        // A key without a typed property is still kept, its number 42 as the text "42".
        Assert.Equal("42", s.values["extra"]);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("""{ "regions": { "eu": 70000 } }""", "port from 1 to 65535")]
    [InlineData("""{ "serviceHost": 5 }""", "must be a string")]
    public void A_bad_config_file_is_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => DesktopSettings.Load(Write(json)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_missing_config_file_is_refused() =>
        Assert.Throws<FormatException>(() => DesktopSettings.Load("/nonexistent/sketchfray.json"));
}
