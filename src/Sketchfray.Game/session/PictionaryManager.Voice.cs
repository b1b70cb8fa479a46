using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Round;

// The round engine's call into voice chat.
public sealed partial class PictionaryManager
{
    // No voice recorder exists in this build yet: the headset joins the match without transmitting, and says so.
    private partial void StartVoiceRecording() => Log.Info("Voice recording not started: this build has no voice recorder");
}
