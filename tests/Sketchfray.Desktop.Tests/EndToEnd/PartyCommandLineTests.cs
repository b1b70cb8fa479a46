/*
 * Launches the built sketchfray.dll as a child process and checks what a user at a shell would
 * see: the exit code and the printed text. Run does the launching and returns both, with standard
 * output placed before standard error. A refused option must end with code 2, while asking for
 * help ends with 0.
 */
using System.Diagnostics;

namespace Sketchfray.Desktop.Tests.EndToEnd;

/// <summary>The party and bots commands refuse bad options before opening anything, with a message that names the fault.</summary>
public sealed class PartyCommandLineTests
{
    static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sketchfray.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        var home = Directory.CreateTempSubdirectory("sketchfray-cli-").FullName;
        // HOME and the config folder point into a new empty folder, so the child does not pick up
        // the settings of whoever runs the tests.
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        using var p = Process.Start(psi)!;
        // Both pipes are read from before the wait. A child that filled an unread pipe would block
        // on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{string.Join(' ', args)}' did not exit: a bad option must be refused at once");
        }
        try { Directory.Delete(home, true); } catch (IOException) { }
        // Result waits until each stream has ended, so the text is complete. The order of lines
        // between the two streams is not kept.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData("--phones 3 --bots 3", "5 phones besides the artist")]
    [InlineData("--phones -1", "--phones takes a whole number")]
    [InlineData("--bots two", "--bots takes a whole number")]
    [InlineData("--bot-chance 1.5", "--bot-chance takes a number from 0 to 1")]
    [InlineData("--bot-delay 10 5", "--bot-delay takes a number from 10")]
    [InlineData("--bot-delay 3", "--bot-delay needs a value")]
    [InlineData("--size 10x10", "--size takes WIDTHxHEIGHT")]
    [InlineData("--frobnicate", "Unknown option '--frobnicate'")]
    [InlineData("--config /no/such/file.json", "Cannot read the config file")]
    public void Party_refuses_a_bad_option(string args, string message)
    {
        // In the first row 3 phones and 3 bots make 6, one over the limit of 5. In "--bot-delay 10
        // 5" the maximum is below the minimum, so the message names 10 as the lowest value
        // allowed.
        var (code, output) = Run(["party", .. args.Split(' ')]);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        Assert.Contains("Usage: sketchfray party", output);
    }

    [Fact]
    public void Bots_need_a_room_code()
    {
        var (code, output) = Run("bots", "--bots", "2");
        Assert.Equal(2, code);
        Assert.Contains("bots needs --join CODE", output);
    }

    [Fact]
    public void Party_help_lists_its_options()
    {
        var (code, output) = Run("party", "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--phones N", "--bots N", "--bot-chance P", "--bot-delay MIN MAX", "--config FILE", "--autopilot DIR" })
            Assert.Contains(option, output);
    }
}
