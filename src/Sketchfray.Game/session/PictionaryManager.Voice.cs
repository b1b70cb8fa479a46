using Sketchfray.Engine.Networking;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Round;

public sealed partial class PictionaryManager
{
    /// <summary>The headset records from the start of the match; mute self still decides whether anything is sent.</summary>
    private partial void StartVoiceRecording() => GameManager.Instance?.GetComponent<VoiceRecorder>()?.StartRecording();
}
