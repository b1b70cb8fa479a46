using System.Globalization;

namespace Sketchfray.Desktop.Party;

/// <summary>The options of <c>sketchfray party</c> and <c>sketchfray bots</c>.</summary>
internal sealed class PartyOptions
{
    public int phones = 1;
    public int bots = 2;
    public string? config;
    public bool mute;
    /// <summary>The headset window's microphone; the phone windows on the same machine get none, so nothing echoes.</summary>
    public Voice.MicOption mic = Voice.MicOption.Default;
    public int? width, height;
    /// <summary>The room to join (bots command; a party learns it from its headset).</summary>
    public string? join;
    /// <summary>Chance that a bot's guess is right.</summary>
    public float botChance = 0.35f;
    /// <summary>Seconds before a bot's guess, at random in this range.</summary>
    public float botMinDelay = 6f, botMaxDelay = 14f;
    /// <summary>Test run: the party plays the artist itself and screenshots every phase into this folder, then quits.</summary>
    public string? autopilot;
    /// <summary>Internal: this process is the party's scripted phone window.</summary>
    public bool asPhone;
    public string phoneName = "Pip";
    public bool help;
    /// <summary>Internal: a bare Raylib window (the start-up benchmark's baseline).</summary>
    public bool emptyWindow;

    /// <summary>Phones a room takes besides the artist (the lobby creates rooms of six).</summary>
    public const int MaxPhones = 5;

    public const string Usage = """
        Usage: sketchfray party [--phones N] [--bots N] [options]
               sketchfray bots --join CODE [--bots N] [options]

        party: the room service, the headset window (your seat: you are the artist), N phone windows and N
        headless phone bots on this machine, all in one room. The headset creates the room by itself; start the
        match from the lobby when every mascot is picked.

          --phones N           phone windows to open (default 1)
          --bots N             headless phone bots (default 2)
          --bot-chance P       chance from 0 to 1 that a bot's guess is right (default 0.35)
          --bot-delay MIN MAX  seconds before each bot guess, at random in this range (default 6 14)
          --config FILE        settings JSON (room service address and ports, ...), also given to the phones
          --size WxH           headset window size
          --mute               no sound
          --mic VALUE          the headset window's microphone (default|NAME|none|tone[:HZ]|FILE.wav);
                               the phone windows get none, so one machine does not hear itself twice
          --autopilot DIR      test run: play the artist automatically, screenshot every phase into DIR, quit

        bots: only the bots, headless, joining the room CODE of a running room service (--config for its address).
        """;

    public static PartyOptions Parse(string[] args)
    {
        var o = new PartyOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--phones": o.phones = Whole(a, Value(), 0, MaxPhones); break;
                case "--bots": o.bots = Whole(a, Value(), 0, MaxPhones); break;
                case "--bot-chance": o.botChance = (float)Number(a, Value(), 0, 1); break;
                case "--bot-delay":
                    o.botMinDelay = (float)Number(a, Value(), 0, 600);
                    o.botMaxDelay = (float)Number(a, Value(), o.botMinDelay, 600);
                    break;
                case "--config": o.config = Value(); break;
                case "--join": o.join = Value().ToUpperInvariant(); break;
                case "--autopilot": o.autopilot = Value(); break;
                case "--as-phone": o.asPhone = true; break;
                case "--empty-window": o.emptyWindow = true; break;
                case "--name": o.phoneName = Value(); break;
                case "--mute": o.mute = true; break;
                case "--mic": o.mic = Voice.MicOption.Parse(Value()); break;
                case "--size":
                    var v = Value();
                    var parts = v.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 64 || h < 64)
                        throw new FormatException($"--size takes WIDTHxHEIGHT (at least 64x64), got '{v}'");
                    o.width = w;
                    o.height = h;
                    break;
                case "-h" or "--help": o.help = true; break;
                default: throw new FormatException($"Unknown option '{a}'");
            }
        }
        // Phone windows and bots share one room of six players, the artist included.
        if (o.phones + o.bots > MaxPhones) throw new FormatException($"A room holds {MaxPhones} phones besides the artist; {o.phones} windows and {o.bots} bots are too many");
        return o;
    }

    static int Whole(string option, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new FormatException($"{option} takes a whole number from {min} to {max}, got '{text}'");
        return v;
    }

    static double Number(string option, string text, double min, double max)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new FormatException($"{option} takes a number from {min} to {max}, got '{text}'");
        return v;
    }
}
