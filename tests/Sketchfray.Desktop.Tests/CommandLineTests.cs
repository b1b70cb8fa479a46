/*
 * Hands argument arrays straight to CommandLine.Parse, without launching the executable, and
 * checks the two possible results: a FormatException whose message names the fault, or an object
 * whose fields hold the options read. The theories write a command line as one string and Split
 * cuts it up; the huge room code is passed as an array. The last test compares the usage text with
 * the parser's own list of commands.
 */
namespace Sketchfray.Desktop.Tests;

/// <summary>One parser reads every command: mistakes are refused with a message naming the fault, before anything opens.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Cuts at spaces only, so quotes mean nothing here and no case can carry an argument that
    /// contains a space. "phone --join" gives two arguments, which leaves --join without its value.
    /// </summary>
    static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData("server --ports 1,2", "--ports lists 2 ports for 3 regions")]
    [InlineData("server --ports 5000,5000,5001", "both given port 5000")]
    [InlineData("server --web-port 70000", "port from 0 to 65535")]
    [InlineData("server --frobnicate", "unknown option '--frobnicate'")]
    [InlineData("phone --join", "--join needs a value")]
    [InlineData("phone --phones 2", "--phones is not an option of phone")]
    [InlineData("headset --join ABCD", "--join is not an option of headset")]
    [InlineData("party --after soon", "--after takes a number of at least 0, got 'soon'")]
    [InlineData("party --phones 9", "--phones takes a whole number from 0 to 5, got '9'")]
    [InlineData("bots --bots 2", "bots needs --join CODE")]
    [InlineData("phone --frames 2.5", "--frames takes a whole number of at least 1")]
    [InlineData("phone --fixed-dt NaN", "--fixed-dt takes a number")]
    [InlineData("phone --size 100000x100", "--size takes WIDTHxHEIGHT")]
    [InlineData("dance --help", "Unknown command 'dance'")]
    public void A_mistake_is_refused_with_its_reason(string args, string message)
    {
        // Throws accepts exactly FormatException, not a subclass. The expected text is a fragment
        // matched with its case, so rewording a message means changing its row as well.
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(Split(args)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_huge_argument_is_quoted_short()
    {
        var code = new string('A', 10_000);
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(["phone", "--join", code]));
        Assert.Contains("--join takes a room code", e.Message);
        // A message that quoted the whole code would exceed 10,000 characters. Passing the message
        // as the second argument prints it when the limit is broken.
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Theory]
    [InlineData("party --screenshot shots/p --after 4 --phones 0 --bots 3", "party")]
    [InlineData("bots --join abcd --bots 1 --bot-delay 1 2", "bots")]
    [InlineData("server --ports 0,0,0 --web-port 0", "server")]
    [InlineData("demo --phone --frames 2", "phone")]
    [InlineData("help", "help")]
    public void Every_command_reads_its_options(string args, string command)
    {
        // The command that comes back need not be the first word: "demo --phone" is read as
        // "phone" with demo set.
        var c = CommandLine.Parse(Split(args));
        Assert.Equal(command, c.command);
        // There is no default branch, so a row with a new command checks only its name until a
        // case is added here.
        switch (command)
        {
            case "party":
                Assert.Equal("shots/p", c.screenshot);
                Assert.Equal(4, c.after);
                Assert.Equal((0, 3), (c.party.phones, c.party.bots));
                break;
            case "bots":
                // The row gives the code as abcd; the parser is expected to return it in capitals.
                Assert.Equal("ABCD", c.party.join);
                Assert.Equal((1f, 2f), (c.party.botMinDelay, c.party.botMaxDelay));
                break;
            // The server's options come back as unread text in rest, in their order and without
            // the command word.
            case "server": Assert.Equal(["--ports", "0,0,0", "--web-port", "0"], c.rest); break;
            case "phone": Assert.True(c.demo); Assert.Equal(2, c.frames); break;
            case "help": Assert.True(c.help); break;
        }
    }

    [Fact]
    public void The_usage_lists_every_command_and_the_options_of_each()
    {
        var usage = CommandLine.Usage;
        // The line break and two spaces tie the match to the start of a usage line, so a command
        // mentioned inside another line's text does not count.
        foreach (var command in CommandLine.Commands) Assert.Contains($"\n  {command}", usage);
        foreach (var option in new[] { "--join CODE", "--phones N", "--bot-delay MIN MAX", "--screenshot FILE", "--ports A,B,C", "--web-port N", "--profile NAME" })
            Assert.Contains(option, usage);
        // Internal options of the party's own children stay out of the user's text.
        Assert.DoesNotContain("--as-phone", usage);
    }
}
