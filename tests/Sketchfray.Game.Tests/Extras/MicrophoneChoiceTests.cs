/*
 * Checks which capture device the headset opens for a given list of device names. Each case boots
 * a headset on a fake provider, hosts a room so that recording starts, then compares the expected
 * index with both the recorder's choice and the provider's list of opened indices.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Tests.Session;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Extras;

public sealed class MicrophoneChoiceTests
{
    /// <summary>A machine's capture devices by name; opening one hands out a silent microphone.</summary>
    sealed class Devices(string[] names) : IMicrophoneProvider
    {
        public readonly List<int> opened = [];
        public IReadOnlyList<string> devices => names;
        public IMicrophone? Open(int index)
        {
            opened.Add(index);
            return new VoiceInput();
        }
    }

    [Theory]
    [InlineData(new[] { "Built-in Audio", "usb headset", "Oculus Virtual Audio", "USB Audio Device" }, 2)] // case counts
    [InlineData(new[] { "Webcam", "Valve Index (Steam)" }, 1)]
    [InlineData(new[] { "Vive Pro Mic", "USB Audio Device" }, 0)]  // list order, not the order of the names sought
    [InlineData(new[] { "Built-in Audio", "Webcam" }, -1)]          // no match: the default microphone
    [InlineData(new string[0], -1)]
    public void The_headset_records_from_the_first_headset_microphone_in_list_order(string[] names, int chosen)
    {
        using var party = InMemory();
        var devices = new Devices(names);
        // The provider is swapped before boot, so start-up code already sees the case's names
        // instead of the machine's devices.
        var headset = party.Boot("headset", headset: true, beforeBoot: w => Microphones.Of(w).provider = devices);
        party.HostFromHeadset(headset);
        party.Run(1);
        var recorder = Do(headset, () => Gm(headset)!.GetComponent<VoiceRecorder>()!);
        Assert.Equal(chosen, recorder.microphoneIndex);
        Assert.True(recorder.IsRecording, "the headset records in its room");
        // A single entry means the device was opened once in all. Without a match the list is
        // [-1]: the default microphone is requested through Open too.
        Assert.Equal([chosen], devices.opened);
    }
}
