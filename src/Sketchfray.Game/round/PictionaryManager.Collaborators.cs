namespace Sketchfray.Game.Round;

// Calls from the round engine into subsystems built elsewhere (mascots, awards, powerups, music, settings, the
// table, the fake artist and the drawing recorder). Each subsystem implements the hooks it serves in its own file
// of this partial class (e.g. powerups/PictionaryManager.Powerups.cs); a hook nobody implements compiles away,
// so a scene without that collaborator simply goes without its effect.
public sealed partial class PictionaryManager
{
    /// <summary>Settings: add the manager's sound sources to every settings object's effect list.</summary>
    partial void RegisterSoundSources();
    /// <summary>Music: start the prompt-entry clip.</summary>
    partial void StartPromptMusic();
    /// <summary>Drawing: enable every DrawingXR under the XR rig (the headset build).</summary>
    partial void EnableDrawingControllers();
    /// <summary>Powerups: move the powerup manager under this object and show it.</summary>
    partial void AttachPowerupManager();
    /// <summary>Voice: turn on the session's voice recorder.</summary>
    partial void StartVoiceRecording();
    /// <summary>Awards: count a right guess by this player.</summary>
    partial void AwardsCorrectGuess(string name);
    /// <summary>Awards: count a wrong guess by this player.</summary>
    partial void AwardsIncorrectGuess(string name);
    /// <summary>Mascots: the guesser's "correct" bubble, hidden question mark and cheer.</summary>
    partial void AvatarCorrect(string name);
    /// <summary>Mascots: speaking indicator on or off.</summary>
    partial void AvatarSpeaker(string name, bool speaking);
    /// <summary>Mascots: every check mark and question mark.</summary>
    partial void AvatarMarks(bool check, bool question);
    /// <summary>Mascots: reset the floating check marks.</summary>
    partial void AvatarResetCheckmarks();
    /// <summary>Mascots: show or hide their canvases.</summary>
    partial void AvatarCanvases(bool active);
    /// <summary>Mascots: show or hide every mascot but the winner's.</summary>
    partial void AvatarShowOthers(bool show, string winner);
    /// <summary>Mascots and session: frame the winner, play the cheer and crown the name tag.</summary>
    partial void CelebrateWinner(string winner);
    /// <summary>Results: the round-result cards under the phone wall.</summary>
    partial void RoundResultCards(string winner, string loser);
    /// <summary>Powerups: give the local player a powerup with this probability weight.</summary>
    partial void GrantPowerup(float powerProb);
    /// <summary>Powerups: show or hide the powerup manager.</summary>
    partial void ShowPowerupManager(bool show);
    /// <summary>Music: pitch of the background music.</summary>
    partial void SetMusicPitch(float pitch);
    /// <summary>Music: volume of the background music.</summary>
    partial void SetMusicVolume(float volume);
    /// <summary>Music: read the volume (left unchanged without a music player).</summary>
    partial void GetMusicVolume(ref float volume);
    /// <summary>Table: clear all drawings, through the "CleaningSpace" call for everyone or locally.</summary>
    partial void CleanSpace(bool forEveryone);
    /// <summary>Fake artist: reset the recorded-drawing player.</summary>
    partial void FakeArtistReset();
    /// <summary>Fake artist: play the recording of this prompt (master).</summary>
    partial void FakeArtistPlay(string word);
    /// <summary>Recorder: the round and drawing being chosen for.</summary>
    partial void RecorderRoundInfo(int round, int drawing);
    /// <summary>Recorder: the artist chose this prompt.</summary>
    partial void RecorderChosenWord(string word);
    /// <summary>Settings: persist them (match end).</summary>
    partial void WriteSettings();
    /// <summary>Phone camera: show the gesture hint.</summary>
    partial void CameraGestureHint();
    /// <summary>Ready button: hide its waiting marker.</summary>
    partial void HideReadyWaiting();

    // Entry points for the round states (partial hooks are private to the class).
    internal void HookAvatarMarks(bool check, bool question) => AvatarMarks(check, question);
    internal void HookAvatarResetCheckmarks() => AvatarResetCheckmarks();
    internal void HookAvatarCanvases(bool active) => AvatarCanvases(active);
    internal void HookAvatarShowOthers(bool show, string winner) => AvatarShowOthers(show, winner);
    internal void HookCelebrateWinner(string winner) => CelebrateWinner(winner);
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
