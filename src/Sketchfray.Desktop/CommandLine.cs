/*
 * Turns the argument array into one CommandLine object and writes the usage text. Parse settles
 * the command first, sends server down its own path, then walks the remaining arguments, finding
 * each in the option table by name and command and letting that entry's delegate read its values
 * through a Reader and store them. Rules that involve several options are checked after the walk,
 * since options may come in any order. Mistakes found here surface as a FormatException whose
 * message is meant for the user. BuildUsage reads the same option table, filtered by command,
 * together with the command descriptions.
 */
using System.Globalization;
using Sketchfray.Desktop.Party;

namespace Sketchfray.Desktop;

/// <summary>
/// The parsed command line of every command: the command, its options, and what was wrong with it, if anything.
/// One table of options (below) both parses and writes the usage text, so the two cannot drift apart.
/// </summary>
internal sealed class CommandLine
{
    /// <summary>
    /// The typed command until Parse ends, and then the window or service to start. It is never
    /// "demo" afterwards: that word becomes "headset", or "phone" when --phone was given, with the
    /// demo flag set.
    /// </summary>
    public string command = "headset";
    public string? screenshot;
    public double after = 2.0;
    public string? script;
    public string? config;
    /// <summary>
    /// Kept in the case it was typed, because it may be a join link as well as a code. For bots the
    /// value goes to party.join in upper case instead, and this stays null.
    /// </summary>
    public string? join;
    public string? profile;
    public string? gallery;
    /// <summary>
    /// Null means --frames was not given; a given value is at least 1.
    /// </summary>
    public int? frames;
    public float? fixedDt;
    public bool demo;
    public bool mute;
    public Voice.MicOption mic = Voice.MicOption.Default;
    /// <summary>
    /// Asking for help waives the rule that a room must be named, but the other arguments are still
    /// parsed and can still be refused.
    /// </summary>
    public bool help;
    /// <summary>
    /// Set together by --size, or both null.
    /// </summary>
    public int? width, height;
    /// <summary>Where the window opens on the screen (set by a party for the windows it tiles).</summary>
    public (int X, int Y)? position;
    /// <summary>The room service's own options (`server`), checked here and read again by the service.</summary>
    public string[] rest = [];
    /// <summary>The options of `party` and `bots`.</summary>
    public readonly PartyOptions party = new();

    /// <summary>
    /// One of Labs, in lower case, when the command is lab; null for every other command.
    /// </summary>
    public string? lab;

    public static readonly string[] Labs = ["deform", "shapes"];

    /// <summary>
    /// Each name here needs an entry in CommandHelp too, because BuildUsage looks a single command
    /// up there with First, which throws when nothing matches.
    /// </summary>
    public static readonly string[] Commands = ["headset", "phone", "spectate", "server", "party", "bots", "demo", "lab", "help"];

    /// <summary>The longest room code or join link taken from the command line (a code is four letters).</summary>
    public const int MaxJoinLength = 256;

    /// <summary>
    /// Value is only the placeholder printed in the usage; how many arguments an option really
    /// consumes is decided by what Apply reads. For lists the commands that accept it, so a name
    /// may appear twice with different meanings as long as the two lists do not overlap. Hidden
    /// keeps an option out of the usage and out of the "it is one of" hint, yet it still parses.
    /// </summary>
    sealed record Option(string Name, string Value, string Help, string[] For, Action<CommandLine, Reader> Apply, bool Hidden = false);

    /// <summary>Reads the values that follow an option, naming the option in every complaint.</summary>
    sealed class Reader(string[] args, string option)
    {
        /// <summary>
        /// Index of the last argument consumed. It starts at the option itself, so an option that
        /// reads nothing leaves it unchanged.
        /// </summary>
        int _i;
        public int Index { get => _i; set => _i = value; }
        public string Option => option;

        /// <summary>
        /// Takes the next argument whatever it looks like, leading dash included. That lets
        /// --position accept -10,20, and lets a negative number reach the range check and get its
        /// specific message.
        /// </summary>
        public string Text()
        {
            if (_i + 1 >= args.Length) throw new FormatException($"{option} needs a value");
            return args[++_i];
        }

        public double Number(double min, double max = double.MaxValue, bool whole = false)
        {
            var text = Text();
            // NaN needs its own test because it compares false with both limits. Infinity is
            // caught by v > max, even when max is double.MaxValue. The invariant culture makes 0.5
            // mean the same on every machine.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || v < min || v > max || (whole && v != Math.Floor(v)))
            {
                var range = max == double.MaxValue ? $"of at least {Inv(min)}" : $"from {Inv(min)} to {Inv(max)}";
                throw new FormatException($"{option} takes a {(whole ? "whole " : "")}number {range}, got '{Shorten(text)}'");
            }
            return v;
        }

        /// <summary>
        /// An open upper limit is passed on as double.MaxValue so that a complaint reads "of at
        /// least 1" rather than quoting a huge maximum. A value such as 2.0 counts as whole; 2.5 is
        /// refused.
        /// </summary>
        public int Whole(int min, int max = int.MaxValue) => (int)Number(min, max == int.MaxValue ? double.MaxValue : max, whole: true);
    }

    /// <summary>
    /// These two arrays must stay above Options: static initializers run in textual order, and
    /// Options reads both while it is being built, so below it they would still be null.
    /// </summary>
    static readonly string[] Windows = ["headset", "phone", "spectate", "demo", "lab"];
    static readonly string[] PartyAndBots = ["party", "bots"];

    /// <summary>
    /// The order here is the order of the usage text. An Apply delegate may write to both the
    /// window's own fields and c.party, so that party and bots see the shared settings in their own
    /// options object.
    /// </summary>
    static readonly Option[] Options =
    [
        new("--join", "CODE", "the room to join (four letters, or a join link)", ["phone", "spectate", "bots"], (c, r) =>
        {
            // Trimming comes before the length test, so a value of blanks alone is refused as
            // empty.
            var code = r.Text().Trim();
            if (code.Length is 0 or > MaxJoinLength) throw new FormatException($"--join takes a room code of four letters, got '{Shorten(code)}'");
            if (c.command == "bots") c.party.join = code.ToUpperInvariant();
            else c.join = code;
        }),
        new("--join", "CODE", "", ["party"], (c, r) => c.party.join = r.Text().ToUpperInvariant(), Hidden: true),
        new("--phone", "", "the demo scene in the phone window", ["demo"], (c, _) => { c.demo = true; c.command = "phone"; }),
        new("--demo", "", "", ["headset", "phone"], (c, _) => c.demo = true, Hidden: true),
        new("--phones", "N", $"phone windows to open (default 1, at most {PartyOptions.MaxPhones})", ["party"], (c, r) => c.party.phones = r.Whole(0, PartyOptions.MaxPhones)),
        new("--bots", "N", "headless phone bots (party default 2)", PartyAndBots, (c, r) => c.party.bots = r.Whole(0, PartyOptions.MaxPhones)),
        new("--bot-chance", "P", "chance from 0 to 1 that a bot's guess is right (default 0.35)", PartyAndBots, (c, r) => c.party.botChance = (float)r.Number(0, 1)),
        new("--bot-delay", "MIN MAX", "seconds before each bot guess, at random in this range (default 6 14)", PartyAndBots, (c, r) =>
        {
            // Reads two values, and the first becomes the lower limit of the second: 6 14 is
            // accepted, while 14 6 fails with a range from 14 to 600.
            c.party.botMinDelay = (float)r.Number(0, 600);
            c.party.botMaxDelay = (float)r.Number(c.party.botMinDelay, 600);
        }),
        new("--autopilot", "DIR", "test run: play the artist automatically, screenshot every phase into DIR, quit", ["party"], (c, r) => c.party.autopilot = r.Text()),
        new("--as-phone", "", "", ["party"], (c, _) => c.party.asPhone = true, Hidden: true),
        new("--empty-window", "", "", ["party"], (c, _) => c.party.emptyWindow = true, Hidden: true),
        new("--name", "", "", ["party"], (c, r) => c.party.phoneName = r.Text(), Hidden: true),
        new("--screenshot", "FILE", "write a PNG of the window to FILE and exit (party: FILE-headset.png, FILE-phone1.png, ...)", [.. Windows, "party"], (c, r) => c.screenshot = r.Text()),
        new("--after", "SECONDS", "... this many seconds after start (default 2)", [.. Windows, "party"], (c, r) => c.after = r.Number(0)),
        new("--script", "FILE", "drive the window with timed input (see InputScript)", Windows, (c, r) => c.script = r.Text()),
        new("--config", "FILE", "a JSON file of settings (room service address, nickname, ...)", [.. Windows, .. PartyAndBots], (c, r) => c.config = c.party.config = r.Text()),
        new("--profile", "NAME", "keep this window's preferences apart (several phones on one machine)", Windows, (c, r) =>
        {
            c.profile = r.Text();
            // The length is tested separately because All is true for an empty string.
            if (c.profile.Length is 0 or > 32 || !c.profile.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
                throw new FormatException($"--profile takes up to 32 letters, digits, '-' or '_', got '{Shorten(c.profile)}'");
        }),
        new("--gallery", "DIR", "save each match's drawings into DIR as PNGs and a contact sheet", ["headset", "phone", "spectate"], (c, r) => c.gallery = r.Text()),
        new("--frames", "N", "stop after N frames", Windows, (c, r) => c.frames = r.Whole(1)),
        new("--fixed-dt", "SECONDS", "advance the clock by exactly this much per frame (deterministic runs)", Windows, (c, r) => c.fixedDt = (float)r.Number(0.0001)),
        new("--size", "WxH", "window size in pixels (party: the headset window)", [.. Windows, "party"], (c, r) =>
        {
            var v = r.Text();
            var parts = v.Split('x');
            // The separator is a lower-case x only: 1280x720 splits into two parts, while 1280X720
            // stays one part and is refused.
            if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                throw new FormatException($"--size takes WIDTHxHEIGHT (at least 64x64), got '{Shorten(v)}'");
            c.width = c.party.width = w;
            c.height = c.party.height = h;
        }),
        new("--position", "X,Y", "", ["phone", "party"], (c, r) =>
        {
            var v = r.Text();
            var parts = v.Split(',');
            // Negative coordinates are accepted.
            if (parts.Length != 2 || !int.TryParse(parts[0], out var x) || !int.TryParse(parts[1], out var y))
                throw new FormatException($"--position takes X,Y in pixels, got '{Shorten(v)}'");
            c.position = (x, y);
        }, Hidden: true),
        new("--mute", "", "no sound output", [.. Windows, .. PartyAndBots], (c, _) => c.mute = c.party.mute = true),
        new("--mic", "default|NAME|none|tone[:HZ]|FILE.wav", "the voice's microphone: the system's, the first whose name holds NAME, none (receive-only), a test tone, or a WAV file played over and over",
            ["headset", "phone", "demo", "party"], (c, r) => c.mic = c.party.mic = Voice.MicOption.Parse(r.Text())),
    ];

    static readonly (string Name, string Line, string Text)[] CommandHelp =
    [
        ("headset", "headset", "the headset build (default): mouse and keyboard emulate the VR controllers"),
        ("phone", "phone [--join CODE]", "the phone build in a portrait window; the mouse is your finger"),
        ("spectate", "spectate --join CODE", "an audience window (1920x1080) watching the room: for a stream or a TV"),
        ("server", "server [options]", "the room service alone, with its web endpoints"),
        ("party", "party [--phones N] [--bots N]", "the room service, the headset and N phone windows on this machine, all in one room"),
        ("bots", "bots --join CODE [--bots N]", "only the bots, headless, joining room CODE of a running room service"),
        ("demo", "demo [--phone]", "a demo scene of the renderer, UI and hand emulation"),
        ("lab", "lab shapes|deform", "offline labs: the shape table's grabbing and painting, or a ball deformed with the mouse"),
        ("help", "help", "this text"),
    ];

    /// <summary>Every command and every option, in one text.</summary>
    public static string Usage => BuildUsage(null);

    /// <summary>The usage of one command (what a mistake in that command prints).</summary>
    public static string UsageOf(string command) => BuildUsage(command);

    /// <summary>
    /// Null or "help" gives the full text; any other value must be a name in CommandHelp and limits
    /// the text to that command.
    /// </summary>
    static string BuildUsage(string? only)
    {
        var w = new System.Text.StringBuilder();
        w.AppendLine(only is null or "help" ? "Usage: sketchfray [command] [options]" : $"Usage: sketchfray {CommandHelp.First(h => h.Name == only).Line} [options]");
        w.AppendLine();
        w.AppendLine(only is null or "help" ? "Commands:" : "Command:");
        foreach (var (name, line, text) in CommandHelp)
            if (only is null or "help" || only == name) Entry(w, line, text);
        foreach (var (name, _, _) in CommandHelp)
        {
            if (only is not null and not "help" && only != name) continue;
            if (name == "server")
            {
                w.AppendLine();
                w.AppendLine("Options of server:");
                // The service writes its own usage. Its first line is dropped in favour of the
                // heading above, and TrimEnd removes a carriage return left by splitting on the
                // newline.
                foreach (var l in Sketchfray.Net.Server.ServerHost.Usage.Split('\n').Skip(1)) w.AppendLine(l.TrimEnd());
                continue;
            }
            var options = Options.Where(o => !o.Hidden && o.For.Contains(name)).ToList();
            // A command with no visible options, such as help, gets no heading.
            if (options.Count == 0) continue;
            w.AppendLine();
            w.AppendLine($"Options of {name}:");
            foreach (var o in options) Entry(w, o.Value.Length > 0 ? $"{o.Name} {o.Value}" : o.Name, o.Help);
        }
        w.AppendLine();
        Entry(w, "-h, --help", "this text");
        return w.ToString().TrimEnd();
    }

    static void Entry(System.Text.StringBuilder w, string left, string text)
    {
        // The left column is 21 wide, so up to 20 characters leave at least one space before the
        // text: "spectate --join CODE" is exactly 20 and fits. Anything longer gets its own line,
        // with the text below it in the same column.
        if (left.Length < 21) w.AppendLine($"  {left,-21}{text}");
        else
        {
            w.AppendLine($"  {left}");
            w.AppendLine($"  {"",-21}{text}");
        }
    }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        var start = 0;
        // A first argument with a leading dash is already an option, so "--mute" alone runs the
        // default headset command.
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            c.command = args[0].ToLowerInvariant();
            if (!Commands.Contains(c.command)) throw new FormatException($"Unknown command '{Shorten(args[0])}'");
            start = 1;
        }
        if (c.command == "lab")
        {
            // The lab's name must directly follow the command, before any option.
            if (start >= args.Length || args[start].StartsWith('-')) throw new FormatException($"lab needs one of: {string.Join(", ", Labs)}");
            c.lab = args[start].ToLowerInvariant();
            if (!Labs.Contains(c.lab)) throw new FormatException($"Unknown lab '{Shorten(args[start])}' (there is: {string.Join(", ", Labs)})");
            start++;
        }
        if (c.command == "server")
        {
            c.rest = args[start..];
            // With help requested the service's arguments are not checked, so a mistake beside
            // --help does not hide the usage.
            c.help = c.rest.Contains("--help") || c.rest.Contains("-h");
            if (!c.help)
            {
                // Checked here so a bad port is refused with the usage, before anything opens.
                try { Sketchfray.Net.Server.ServerHost.ParseArguments(c.rest); }
                catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException) { throw new FormatException(e.Message); }
            }
            // Returns before the option loop, so nothing in Options applies to server.
            return c;
        }
        // Keeps the word as typed, because --phone changes c.command during the loop. In "demo
        // --phone --script FILE" the later options must still be looked up as options of demo.
        var command = c.command;
        var r = new Reader(args, "");
        for (var i = start; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "-h" or "--help") { c.help = true; continue; }
            var option = Options.FirstOrDefault(o => o.Name == a && o.For.Contains(command));
            if (option == null)
            {
                // Separates a known option used with the wrong command from an unknown one:
                // "headset --phones 2" is told that --phones belongs to party.
                var elsewhere = Options.Where(o => o.Name == a && !o.Hidden).SelectMany(o => o.For).Distinct().ToList();
                throw new FormatException(elsewhere.Count > 0
                    ? $"{a} is not an option of {command} (it is one of {string.Join(", ", elsewhere)})"
                    : $"Unknown option '{Shorten(a)}'");
            }
            r = new Reader(args, a) { Index = i };
            option.Apply(c, r);
            // Skips the values the option consumed. For "party --bot-delay 6 14 --mute", i goes
            // from 1 to 3 here and the loop's increment lands on --mute at 4.
            i = r.Index;
        }
        // Runs after the loop so that --phone has had its chance to choose the phone window; only
        // a demo still undecided becomes the headset.
        if (c.command == "demo") { c.demo = true; c.command = "headset"; }
        if (c.command == "spectate" && string.IsNullOrWhiteSpace(c.join) && !c.help)
            throw new FormatException("spectate needs the room to watch: --join CODE");
        if (c.command == "help") c.help = true;
        if (command == "spectate" && string.IsNullOrWhiteSpace(c.join) && !c.help)
            throw new FormatException("spectate needs the room to watch: --join CODE");
        if (command is "party" or "bots")
        {
            // Phone windows and bots share one room of six players, the artist included.
            if (c.party.phones + c.party.bots > PartyOptions.MaxPhones)
                throw new FormatException($"A room holds {PartyOptions.MaxPhones} phones besides the artist; {c.party.phones} windows and {c.party.bots} bots are too many");
            if (command == "bots" && !c.help && string.IsNullOrEmpty(c.party.join)) throw new FormatException("bots needs --join CODE");
        }
        return c;
    }

    /// <summary>What the user typed, cut short enough to read in one line of an error.</summary>
    public static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    /// <summary>
    /// Keeps the limits in error messages written with a decimal point, the form the parser
    /// accepts, whatever the system's culture.
    /// </summary>
    static string Inv(double v) => v.ToString(CultureInfo.InvariantCulture);
}
