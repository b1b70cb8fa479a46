using System.Globalization;

namespace Sketchfray.Desktop;

/// <summary>The parsed command line: a command, its options, and what was wrong with it, if anything.</summary>
internal sealed class CommandLine
{
    public string command = "headset";
    public string? screenshot;
    public double after = 2.0;
    public string? script;
    public string? config;
    public string? join;
    public string? profile;
    public string? gallery;
    public int phones = 1;
    public int bots;
    public int? frames;
    public float? fixedDt;
    public bool demo;
    public bool mute;
    public Voice.MicOption mic = Voice.MicOption.Default;
    public bool help;
    public int? width, height;
    public string[] rest = [];
    public string? lab;

    public static readonly string[] Labs = ["deform", "shapes"];

    public static readonly string[] Commands = ["headset", "phone", "server", "party", "demo", "lab", "help", "spectate"];

    public const string Usage = """
        Usage: sketchfray [command] [options]

        Commands:
          headset              the headset build (default): mouse and keyboard emulate the VR controllers
          phone [--join CODE]  the phone build in a portrait window; the mouse is your finger
          spectate --join CODE an audience window (1920x1080) watching the room: for a stream or a TV
          server               the room service alone, with its web endpoints
          party [--phones N] [--bots N]
                               the room service, the headset and N phone windows on this machine
          demo [--phone]       a demo scene of the renderer, UI and hand emulation
          lab deform           offline: deform a ball with the mouse and watch it subdivide
          lab shapes           offline: take, scale and place the table's shapes with the emulated hands

        Options:
          --screenshot FILE    write a PNG of the window to FILE and exit ...
          --after SECONDS      ... this many seconds after start (default 2)
          --script FILE        drive the window with timed input (see docs or InputScript)
          --config FILE        a JSON file of settings (room service address, nickname, ...)
          --profile NAME       keep this window's preferences apart (several phones on one machine)
          --gallery DIR        save each match's drawings into DIR as PNGs and a contact sheet
          --frames N           stop after N frames
          --fixed-dt SECONDS   advance the clock by exactly this much per frame (deterministic runs)
          --size WxH           window size in pixels
          --mute               no sound output
          --mic default|NAME|none|tone[:HZ]|FILE.wav
                               the voice's microphone: the system's, the first whose name holds NAME,
                               none (receive-only), a test tone, or a WAV file played over and over
          -h, --help           this text
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        var i = 0;
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            c.command = args[0].ToLowerInvariant();
            if (!Commands.Contains(c.command)) throw new FormatException($"Unknown command '{args[0]}'");
            i = 1;
        }
        if (c.command == "lab")
        {
            if (i >= args.Length || args[i].StartsWith('-')) throw new FormatException($"lab needs one of: {string.Join(", ", Labs)}");
            c.lab = args[i].ToLowerInvariant();
            if (!Labs.Contains(c.lab)) throw new FormatException($"Unknown lab '{args[i]}' (there is: {string.Join(", ", Labs)})");
            i++;
        }
        if (c.command == "server")
        {
            // The room service reads its own options.
            c.rest = args[i..];
            return c;
        }
        for (; i < args.Length; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--screenshot": c.screenshot = Value(); break;
                case "--after": c.after = Number(a, Value(), min: 0); break;
                case "--script": c.script = Value(); break;
                case "--config": c.config = Value(); break;
                case "--join": c.join = Value(); break;
                case "--gallery": c.gallery = Value(); break;
                case "--profile":
                    c.profile = Value();
                    if (c.profile.Length is 0 or > 32 || !c.profile.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
                        throw new FormatException($"--profile takes up to 32 letters, digits, '-' or '_', got '{c.profile}'");
                    break;
                case "--phones": c.phones = (int)Number(a, Value(), min: 0, whole: true); break;
                case "--bots": c.bots = (int)Number(a, Value(), min: 0, whole: true); break;
                case "--frames": c.frames = (int)Number(a, Value(), min: 1, whole: true); break;
                case "--fixed-dt": c.fixedDt = (float)Number(a, Value(), min: 0.0001); break;
                case "--phone": c.demo = true; c.command = "phone"; break;
                case "--demo": c.demo = true; break;
                case "--mute": c.mute = true; break;
                case "--mic": c.mic = Voice.MicOption.Parse(Value()); break;
                case "--size":
                    var v = Value();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                        throw new FormatException($"--size takes WIDTHxHEIGHT (at least 64x64), got '{v}'");
                    c.width = w;
                    c.height = h;
                    break;
                case "-h" or "--help": c.help = true; break;
                default: throw new FormatException($"Unknown option '{a}'");
            }
        }
        if (c.command == "demo") { c.demo = true; c.command = "headset"; }
        if (c.command == "spectate" && string.IsNullOrWhiteSpace(c.join) && !c.help)
            throw new FormatException("spectate needs the room to watch: --join CODE");
        if (c.command == "help") c.help = true;
        return c;
    }

    static double Number(string option, string text, double min, bool whole = false)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || (whole && v != Math.Floor(v)))
            throw new FormatException($"{option} takes a {(whole ? "whole " : "")}number of at least {min}, got '{text}'");
        return v;
    }
}
