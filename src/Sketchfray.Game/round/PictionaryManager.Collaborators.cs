namespace Sketchfray.Game.Round;

// Calls from the round engine into subsystems built elsewhere (mascots, awards, powerups, music, settings, the
// table, the fake artist and the drawing recorder). Each subsystem implements the hooks it serves in its own file
// of this partial class (e.g. powerups/PictionaryManager.Powerups.cs). The declarations carry an access modifier,
// so a hook nobody implements fails the build instead of compiling away; a scene without the collaborator itself
// (no spawner, no music player) still goes without the effect at run time.
public sealed partial class PictionaryManager
{
    /// <summary>Settings: add the manager's sound sources to every settings object's effect list.</summary>
    private partial void RegisterSoundSources();
    /// <summary>Music: start the prompt-entry clip.</summary>
    private partial void StartPromptMusic();
    /// <summary>Drawing: enable every DrawingXR under the XR rig (the headset build).</summary>
    private partial void EnableDrawingControllers();
    /// <summary>Powerups: move the powerup manager under this object and show it.</summary>
    private partial void AttachPowerupManager();
    /// <summary>Voice: turn on the session's voice recorder.</summary>
    private partial void StartVoiceRecording();
    /// <summary>Awards: count a right guess by this player.</summary>
    private partial void AwardsCorrectGuess(string name);
    /// <summary>Awards: count a wrong guess by this player.</summary>
    private partial void AwardsIncorrectGuess(string name);
    /// <summary>Mascots: the guesser's "correct" bubble, hidden question mark and cheer.</summary>
    private partial void AvatarCorrect(string name);
    /// <summary>Mascots: speaking indicator on or off.</summary>
    private partial void AvatarSpeaker(string name, bool speaking);
    /// <summary>Mascots: every check mark and question mark.</summary>
    private partial void AvatarMarks(bool check, bool question);
    /// <summary>Mascots: reset the floating check marks.</summary>
    private partial void AvatarResetCheckmarks();
    /// <summary>Mascots: show or hide their canvases.</summary>
    private partial void AvatarCanvases(bool active);
    /// <summary>Mascots: show or hide every mascot but the winner's.</summary>
    private partial void AvatarShowOthers(bool show, string winner);
    /// <summary>Mascots and session: frame the winner, play the cheer and crown the name tag; gives the cheering animator.</summary>
    private partial void CelebrateWinner(string winner, ref Sketchfray.Engine.Animation.Animator? cheering);
    /// <summary>Results: the round-result cards under the phone wall.</summary>
    private partial void RoundResultCards(string winner, string loser);
    /// <summary>Powerups: give the local player a powerup with this probability weight.</summary>
    private partial void GrantPowerup(float powerProb);
    /// <summary>Powerups: show or hide the powerup manager.</summary>
    private partial void ShowPowerupManager(bool show);
    /// <summary>Music: pitch of the background music.</summary>
    private partial void SetMusicPitch(float pitch);
    /// <summary>Music: volume of the background music.</summary>
    private partial void SetMusicVolume(float volume);
    /// <summary>Music: read the volume (left unchanged without a music player).</summary>
    private partial void GetMusicVolume(ref float volume);
    /// <summary>Table: clear all drawings, through the "CleaningSpace" call for everyone or locally.</summary>
    private partial void CleanSpace(bool forEveryone);
    /// <summary>Fake artist: reset the recorded-drawing player.</summary>
    private partial void FakeArtistReset();
    /// <summary>Fake artist: play the recording of this prompt (master).</summary>
    private partial void FakeArtistPlay(string word);
    /// <summary>Recorder: the round and drawing being chosen for.</summary>
    private partial void RecorderRoundInfo(int round, int drawing);
    /// <summary>Recorder: the artist chose this prompt.</summary>
    private partial void RecorderChosenWord(string word);
    /// <summary>Settings: persist them (match end).</summary>
    private partial void WriteSettings();
    /// <summary>Phone camera: show the gesture hint.</summary>
    private partial void CameraGestureHint();
    /// <summary>Ready button: hide its waiting marker.</summary>
    private partial void HideReadyWaiting();

    // Entry points for the round states (partial hooks are private to the class).
    internal void HookAvatarMarks(bool check, bool question) => AvatarMarks(check, question);
    internal void HookAvatarResetCheckmarks() => AvatarResetCheckmarks();
    internal void HookAvatarCanvases(bool active) => AvatarCanvases(active);
    internal void HookAvatarShowOthers(bool show, string winner) => AvatarShowOthers(show, winner);
    internal Sketchfray.Engine.Animation.Animator? HookCelebrateWinner(string winner)
    {
        Sketchfray.Engine.Animation.Animator? cheering = null;
        CelebrateWinner(winner, ref cheering);
        return cheering;
    }
    internal void HookRoundResultCards(string winner, string loser) => RoundResultCards(winner, loser);
    internal void HookGrantPowerup(float powerProb) => GrantPowerup(powerProb);
    internal void HookShowPowerupManager(bool show) => ShowPowerupManager(show);
    internal void HookSetMusicPitch(float pitch) => SetMusicPitch(pitch);
    internal void HookSetMusicVolume(float volume) => SetMusicVolume(volume);
    internal float HookGetMusicVolume(float fallback)
    {
        var v = fallback;
        GetMusicVolume(ref v);
        return v;
    }
    internal void HookCleanSpace(bool forEveryone) => CleanSpace(forEveryone);
    internal void HookFakeArtistReset() => FakeArtistReset();
    internal void HookFakeArtistPlay(string word) => FakeArtistPlay(word);
    internal void HookRecorderRoundInfo(int round, int drawing) => RecorderRoundInfo(round, drawing);
    internal void HookRecorderChosenWord(string word) => RecorderChosenWord(word);
    internal void HookWriteSettings() => WriteSettings();
    internal void HookCameraGestureHint() => CameraGestureHint();
    internal void HookHideReadyWaiting() => HideReadyWaiting();
}
