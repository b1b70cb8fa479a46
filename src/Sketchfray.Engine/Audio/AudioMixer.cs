using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Audio;

/// <summary>A named output group of a mixer; its level in decibels applies to every source routed to it and below it.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>This group's own level in decibels (0 = unchanged, -80 or below = silent).</summary>
    public float volumeDb { get; internal set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float EffectiveGain()
    {
        var gain = 1f;
        for (var g = this; g != null; g = g.parent) gain *= AudioMixer.DbToLinear(g.volumeDb);
        return gain;
    }

    public override string ToString() => name;
}

/// <summary>
/// The world's mixer: groups "Master" (the root), "SFX", "Music" and "Voice", and levels exposed by name in
/// decibels ("MasterLevel", "SFXLevel", "BGMLevel", "VoiceLevel") that game code sets with <see cref="SetFloat"/>.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Levels at or below this are silence, as a fader's bottom end is.</summary>
    public const float SilentDb = -80f;

    readonly List<AudioMixerGroup> _groups = [];
    readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Main")
    {
        this.name = name;
        master = AddGroup("Master", null);
        sfx = AddGroup("SFX", master);
        music = AddGroup("Music", master);
        voice = AddGroup("Voice", master);
        Expose("MasterLevel", master);
        Expose("SFXLevel", sfx);
        Expose("BGMLevel", music);
        Expose("MusicLevel", music);
        Expose("VoiceLevel", voice);
    }

    /// <summary>The mixer of the world being stepped.</summary>
    public static AudioMixer Main => For(World.Current);

    public static AudioMixer For(World world) => world.GetOrAdd(static _ => new AudioMixer());

    public string name { get; }
    public AudioMixerGroup master { get; }
    public AudioMixerGroup sfx { get; }
    public AudioMixerGroup music { get; }
    public AudioMixerGroup voice { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Adds a group below a parent (the master when none is given).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent)
    {
        var g = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(g);
        return g;
    }

    /// <summary>Makes a group's level reachable by an exposed parameter name.</summary>
    public void Expose(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    /// <summary>Sets an exposed level in decibels; false (and nothing changes) for an unknown name or a non-number.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!_exposed.TryGetValue(parameter, out var g) || float.IsNaN(valueDb)) return false;
        g.volumeDb = Math.Clamp(valueDb, SilentDb * 2f, 20f);
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        if (_exposed.TryGetValue(parameter, out var g)) { valueDb = g.volumeDb; return true; }
        valueDb = 0f;
        return false;
    }

    /// <summary>Groups whose name contains the text (case-insensitive), in creation order; "Master/SFX" paths match too.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var list = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (Path(g).Contains(subPath, StringComparison.OrdinalIgnoreCase)) list.Add(g);
        return list.ToArray();
    }

    static string Path(AudioMixerGroup g) => g.parent == null ? g.name : Path(g.parent) + "/" + g.name;

    public static float DbToLinear(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float LinearToDb(float linear) => linear <= 0.0001f ? SilentDb : 20f * MathF.Log10(linear);
}
