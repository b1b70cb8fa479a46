using Sketchfray.Engine.Audio;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The game's music and effects, synthesised on first use (no sound files ship with the game). Clips are
/// immutable sample data, so one copy serves every client of the process.
/// </summary>
public static class GameSounds
{
    static readonly Lazy<AudioClip> _lobby = new(MakeLobbyLoop);
    static readonly Lazy<AudioClip> _prompt = new(MakePromptLoop);
    static readonly Lazy<AudioClip> _ding = new(() => Synth.Sequence("Ding",
        Synth.Tone("ding-1", Synth.Midi(88), 0.09f, Waveform.Sine, 0.45f, new Envelope(0.002f, 0.05f, 0.5f, 0.04f)),
        Synth.Tone("ding-2", Synth.Midi(95), 0.35f, Waveform.Sine, 0.45f, new Envelope(0.002f, 0.1f, 0.3f, 0.25f))));
    static readonly Lazy<AudioClip> _roundEnd = new(() => Synth.Arpeggio("RoundEnd",
        [Synth.Midi(79), Synth.Midi(76), Synth.Midi(72), Synth.Midi(67), Synth.Midi(72)], 0.14f, 1, Waveform.Triangle, 0.45f));
    static readonly Lazy<AudioClip> _gameEnd = new(() => Synth.Sequence("GameEnd",
        Synth.Arpeggio("fanfare", [Synth.Midi(60), Synth.Midi(64), Synth.Midi(67), Synth.Midi(72)], 0.12f, 1, Waveform.Square, 0.25f),
        Synth.Chord("fanfare-chord", [Synth.Midi(60), Synth.Midi(64), Synth.Midi(67), Synth.Midi(72), Synth.Midi(76)], 1.2f,
            Waveform.Triangle, 0.6f, new Envelope(0.01f, 0.3f, 0.6f, 0.6f))));
    static readonly Lazy<AudioClip> _special = new(() => Synth.Mix("SpecialRound",
        Synth.Sweep("special-sweep", 220f, 880f, 0.6f, Waveform.Saw, 0.2f, new Envelope(0.01f, 0.1f, 0.7f, 0.2f)),
        Synth.Arpeggio("special-arp", [Synth.Midi(69), Synth.Midi(72), Synth.Midi(76), Synth.Midi(81), Synth.Midi(84), Synth.Midi(88)],
            0.1f, 1, Waveform.Square, 0.18f)));
    static readonly Lazy<AudioClip> _click = new(() => Synth.Tone("Click", Synth.Midi(84), 0.05f, Waveform.Triangle, 0.35f,
        new Envelope(0.001f, 0.02f, 0.2f, 0.02f)));
    static readonly Lazy<AudioClip> _join = new(() => Synth.Arpeggio("Join", [Synth.Midi(72), Synth.Midi(79)], 0.1f, 1, Waveform.Sine, 0.4f));
    static readonly Lazy<AudioClip> _puff = new(() => Synth.Noise("Puff", 0.35f, 0.35f, new Envelope(0.005f, 0.12f, 0.2f, 0.18f), seed: 7));

    /// <summary>The lobby's calm loop: a major progression on a plucked arpeggio over a soft bass.</summary>
    public static AudioClip LobbyLoop => _lobby.Value;
    /// <summary>The game scene's busier loop; the drawing round raises its pitch as the clock runs down.</summary>
    public static AudioClip PromptLoop => _prompt.Value;
    public static AudioClip Ding => _ding.Value;
    public static AudioClip RoundEnd => _roundEnd.Value;
    public static AudioClip GameEnd => _gameEnd.Value;
    public static AudioClip SpecialRound => _special.Value;
    public static AudioClip Click => _click.Value;
    public static AudioClip Join => _join.Value;
    public static AudioClip Puff => _puff.Value;

    // I–vi–IV–V in C, two bars of eighth notes per chord at 100 beats a minute: an 9.6-second loop.
    static AudioClip MakeLobbyLoop()
    {
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        const float eighth = 0.3f;
        var melody = new List<float>();
        var bass = new List<float>();
        foreach (var chord in chords)
        {
            int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
            foreach (var i in pattern) melody.Add(Synth.Midi(chord[i] + 12));
            bass.Add(Synth.Midi(chord[0] - 12));
            bass.Add(0f);
        }
        var arp = Synth.Arpeggio("lobby-arp", melody.ToArray(), eighth, 1, Waveform.Triangle, 0.22f, new Envelope(0.005f, 0.12f, 0.35f, 0.12f));
        var low = Synth.Arpeggio("lobby-bass", bass.ToArray(), eighth * 4, 1, Waveform.Sine, 0.3f, new Envelope(0.02f, 0.4f, 0.5f, 0.3f));
        return Synth.Mix("LobbyMusic", arp, low);
    }

    // A minor, 128 beats a minute, sixteenth-note ostinato over a pulsing bass: tension without fatigue.
    static AudioClip MakePromptLoop()
    {
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        const float sixteenth = 60f / 128f / 4f;
        var melody = new List<float>();
        var bass = new List<float>();
        foreach (var chord in chords)
        {
            int[] pattern = [0, 2, 1, 2, 0, 2, 1, 2, 0, 2, 1, 2, 0, 1, 2, 1];
            foreach (var i in pattern) melody.Add(Synth.Midi(chord[i] + 12));
            for (var b = 0; b < 4; b++) bass.Add(Synth.Midi(chord[0] - 12));
        }
        var arp = Synth.Arpeggio("prompt-arp", melody.ToArray(), sixteenth, 2, Waveform.Square, 0.12f, new Envelope(0.002f, 0.05f, 0.3f, 0.04f));
        var low = Synth.Arpeggio("prompt-bass", bass.ToArray(), sixteenth * 4, 2, Waveform.Triangle, 0.3f, new Envelope(0.005f, 0.15f, 0.4f, 0.1f));
        return Synth.Mix("PromptMusic", arp, low);
    }
}
