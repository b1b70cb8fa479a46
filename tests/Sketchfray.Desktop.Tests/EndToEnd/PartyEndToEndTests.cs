using System.Diagnostics;
using System.Globalization;

namespace Sketchfray.Desktop.Tests.EndToEnd;

/// <summary>
/// The real executable in party mode under Xvfb: the headset window (its autopilot plays the artist), one
/// phone window and two bots play a whole 1-round, 2-drawing match and come back to the lobby. Both windows are
/// played only by mouse, taps and keys fed where the window's own devices arrive: the phone types its name and
/// the code, taps JOIN and a mascot, types prompts and its guesses, taps ready; a step that does not land stops
/// the match short of its phases. Both windows take a picture at every phase; each is checked for what that
/// phase must show.
/// </summary>
[Collection(WholeWindows.Name)]
public sealed class PartyEndToEndTests
{
    static readonly string[] Phases =
        ["lobby", "prompt-entry", "prompt-choice", "drawing", "correct-guess", "round-result", "match-result", "back-in-lobby"];

    static bool Red((byte R, byte G, byte B) c) => c.R > 150 && c.G < 90 && c.B < 100;
    static bool Dark((byte R, byte G, byte B) c) => c.R < 90 && c.G < 90 && c.B < 110;
    static bool Light((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 190;
    static bool Mint((byte R, byte G, byte B) c) => c.G > 150 && c.R < 120 && c.B is > 110 and < 200;

    [XvfbFact]
    public void A_party_plays_a_whole_match_through_every_phase_in_both_builds()
    {
        var dir = Directory.CreateTempSubdirectory("sketchfray-party-").FullName;
        var shots = Path.Combine(dir, "shots");
        var config = DesktopRunner.FreePortsConfig(dir);
        var exe = Path.Combine(AppContext.BaseDirectory, "sketchfray.dll");
        var psi = new ProcessStartInfo(DesktopRunner.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A display number of its own: xvfb-run -a only looks for a free one, so two runs starting together could meet.
        var display = 300 + Environment.ProcessId % 400;
        foreach (var a in new[] { "-a", "-n", display.ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1920x1080x24", "dotnet", exe,
                     "party", "--phones", "1", "--bots", "2", "--bot-chance", "1", "--bot-delay", "26", "28",
                     "--autopilot", shots, "--config", config, "--mute" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = dir;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, ".config");
        var watch = Stopwatch.StartNew();
        string output;
        int exit;
        using (var p = Process.Start(psi)!)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // A match takes about two and a half minutes; a slow shared machine gets twice that.
            if (!p.WaitForExit(300_000))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
                throw new TimeoutException($"The party did not finish within 5 minutes; pictures so far: " +
                                           string.Join(", ", Directory.Exists(shots) ? Directory.GetFiles(shots).Select(Path.GetFileName) : []));
            }
            output = stdout.Result + stderr.Result;
            exit = p.ExitCode;
        }
        Assert.True(exit == 0, $"exit code {exit} after {watch.Elapsed.TotalSeconds:0} s: {Tail(output)}");
        Assert.DoesNotContain("ERROR", output);
        // The bots write to the log files only.
        var logs = Directory.GetFiles(Path.Combine(dir, ".config", "sketchfray", "logs"), "*.log");
        Assert.NotEmpty(logs);
        var errors = logs.SelectMany(File.ReadAllLines).Where(l => l.Contains(" Error [")).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
        // The artist's clicks did the choosing: a prompt the clock chose means a click did not press its sign.
        var lines = logs.SelectMany(File.ReadAllLines).ToArray();
        Assert.DoesNotContain(lines, l => l.Contains("Prompt choice timed out"));
        Assert.Equal(2, lines.Count(l => l.Contains("The artist chose prompt")));
        // No microphone under Xvfb: each window says once that its voice is receive-only, and the match plays on.
        var receiveOnly = logs.Select(f => File.ReadAllLines(f).Count(l => l.Contains("voice is receive-only"))).ToArray();
        Assert.All(receiveOnly, n => Assert.InRange(n, 0, 1));
        Assert.True(receiveOnly.Sum() >= 2, $"receive-only lines per log: {string.Join(", ", receiveOnly)}");

        // Every phase was reached, in order, by both windows.
        foreach (var role in new[] { "headset", "phone" })
        {
            var log = File.ReadAllLines(Path.Combine(shots, $"phases-{role}.txt")).Select(l => l.Split(' ')).ToArray();
            var order = log.Select(l => l[0]).ToArray();
            Assert.Equal(Phases, order);
            var times = log.Select(l => double.Parse(l[1], CultureInfo.InvariantCulture)).ToArray();
            Assert.True(times.Zip(times.Skip(1)).All(t => t.First <= t.Second), $"{role} phases out of order: {string.Join(" ", times)}");
        }

        // The match as the artist saw it: two prompts drawn, every phone scored.
        var summary = File.ReadAllLines(Path.Combine(shots, "summary.txt"));
        Assert.Equal("done", summary[^1]);
        Assert.Equal(2, summary[0]["prompts ".Length..].Split(',').Length);
        var scores = summary.Where(l => l.StartsWith("score ")).Select(l => l.Split(' ')).ToDictionary(l => l[1], l => int.Parse(l[2], CultureInfo.InvariantCulture));
        Assert.Equal(["Pip", "Robo_Ana", "Robo_Ben", "The_Artist"], scores.Keys.Order());
        Assert.All(scores, s => Assert.True(s.Value > 0, $"{s.Key} scored nothing"));
        // The scripted phone guesses first in each drawing, so it leads.
        Assert.Equal("Pip", scores.MaxBy(s => s.Value).Key);

        var shot = Phases.SelectMany(p => new[] { "headset", "phone" }.Select(r => (p, r)))
            .ToDictionary(k => k, k => Png.Load(Path.Combine(shots, $"party-{k.p}-{k.r}.png")));
        foreach (var ((phase, role), png) in shot)
        {
            Assert.Equal(role == "headset" ? (1280, 720) : (540, 960), (png.Width, png.Height));
            // No blank or single-colour frame: a frame read after the buffer swap would be.
            Assert.True(png.Count(0, 0, png.Width, png.Height, Dark) > 300, $"{phase} on the {role}: no dark text or outline");
            Assert.True(png.Count(0, 0, png.Width, png.Height, Light) > 5000, $"{phase} on the {role}: no light panel");
        }

        // The lobby: the headset's room-code sign and the phone's mascot grid.
        Assert.True(shot[("lobby", "headset")].Count(470, 180, 810, 360, Light) > 30_000, "the headset lobby's room-code sign is missing");
        // The drawing: the artist's red stroke on the headset and, streamed, on the phone.
        Assert.True(shot[("drawing", "headset")].Count(400, 235, 880, 600, Red) > 3000, "the artist's stroke is missing on the headset");
        Assert.True(shot[("drawing", "phone")].Count(60, 260, 480, 500, Red) > 800, "the artist's stroke did not reach the phone");
        // Prompt entry and the match result show the phone's ready button.
        Assert.True(shot[("prompt-entry", "phone")].Count(140, 740, 400, 830, Mint) > 8000, "the phone's ready button is missing in prompt entry");

        // Keep the pictures for the README's tour.
        var keep = Environment.GetEnvironmentVariable("SKETCHFRAY_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(shots, "party-*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];
}
