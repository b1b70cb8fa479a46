namespace Sketchfray.Desktop.Party;

/// <summary>The options of <c>sketchfray party</c> and <c>sketchfray bots</c> (read by <see cref="CommandLine"/>).</summary>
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
    /// <summary>Internal: a bare Raylib window (the start-up benchmark's baseline).</summary>
    public bool emptyWindow;

    /// <summary>Phones a room takes besides the artist (the lobby creates rooms of six).</summary>
    public const int MaxPhones = 5;
}
