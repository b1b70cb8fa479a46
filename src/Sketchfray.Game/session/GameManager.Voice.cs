using Sketchfray.Engine.Networking;

namespace Vornix.XR.MiniGames;

public sealed partial class GameManager
{
    /// <summary>Headset microphones first: the first capture device whose name says so becomes the recorder's.</summary>
    static readonly string[] PreferredMicrophones = ["Oculus", "Vive", "Steam", "USB"];

    /// <summary>Picks the recorder's microphone by its place in the device list; without a match the default stays.</summary>
    void ChooseMicrophone()
    {
        var recorder = GetComponent<VoiceRecorder>();
        if (recorder == null) return;
        var devices = recorder.microphones;
        for (var i = 0; i < devices.Count; i++)
        {
            foreach (var mark in PreferredMicrophones)
            {
                if (!devices[i].Contains(mark, StringComparison.Ordinal)) continue;
                recorder.microphoneIndex = i;
                return;
            }
        }
    }
}
