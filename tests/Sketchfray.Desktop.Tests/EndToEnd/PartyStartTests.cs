using System.Diagnostics;
using System.Globalization;

namespace Sketchfray.Desktop.Tests.EndToEnd;

/// <summary>
/// However the party was started (the built executable, `dotnet run`, `dotnet sketchfray.dll`), its phone window is
/// started the same way and joins the room; both windows write their screenshot.
/// </summary>
[Collection(WholeWindows.Name)]
public sealed class PartyStartTests
{
    static string Repo => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    [XvfbTheory]
    [InlineData("executable")]
    [InlineData("dotnet run")]
    [InlineData("dotnet dll")]
    public void The_phone_window_starts_the_way_the_party_did_and_joins(string how)
    {
        var dir = Directory.CreateTempSubdirectory("sketchfray-start-").FullName;
        var config = DesktopRunner.FreePortsConfig(dir);
        var shot = Path.Combine(dir, "shot.png");

        var bin = AppContext.BaseDirectory;
        string[] start = how switch
        {
            "executable" => [Path.Combine(bin, "sketchfray")],
            "dotnet run" => ["dotnet", "run", "--no-build", "-c", "Release", "--project", Path.Combine(Repo, "src", "Sketchfray.Desktop"), "--"],
            _ => ["dotnet", Path.Combine(bin, "sketchfray.dll")],
        };
        var psi = new ProcessStartInfo(DesktopRunner.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var display = 200 + (Environment.ProcessId + how.Length) % 90;
        foreach (var a in new[] { "-a", "-n", display.ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1920x1080x24" }) psi.ArgumentList.Add(a);
        foreach (var a in start) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "party", "--phones", "1", "--bots", "0", "--mute", "--config", config, "--screenshot", shot, "--after", "20" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, ".config");
        string output;
        using (var p = Process.Start(psi)!)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"The party ({how}) did not end after its screenshots");
            }
            output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        }
        Assert.DoesNotContain("Unknown command", output);
        Assert.DoesNotContain("exited with code", output);
        Assert.Matches(@"\[phone 1\].*Joined room '[A-Z]{4}'", output);
        foreach (var window in new[] { "headset", "phone1" })
            Assert.True(File.Exists(Path.Combine(dir, $"shot-{window}.png")), $"no screenshot of the {window} window: {output}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The runs of several real windows at once: one such run at a time, so a loaded machine does not starve them.</summary>
[CollectionDefinition(Name)]
public sealed class WholeWindows
{
    public const string Name = "Whole windows";
}

/// <summary>A theory that is skipped, saying why, on a machine without Xvfb.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (DesktopRunner.XvfbRun == null) Skip = "Xvfb is not installed here (.ci/run installs it): the window test cannot run";
    }
}
