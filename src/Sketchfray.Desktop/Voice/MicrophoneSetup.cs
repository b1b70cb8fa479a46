using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;

namespace Sketchfray.Desktop.Voice;

/// <summary>
/// Turns <c>--mic</c> into the world's microphones. A machine without a usable one (no OpenAL, no device, as under
/// Xvfb or in CI) gets one log line that its voice is receive-only and plays on: it hears the others, sends nothing.
/// </summary>
internal static class MicrophoneSetup
{
    public const string ReceiveOnly = "voice is receive-only";

    /// <summary>The provider for the option, or null (after the log line) when this window cannot capture.</summary>
    public static IMicrophoneProvider? Create(MicOption option, IClock clock)
    {
        switch (option.kind)
        {
            case MicOption.Kind.None:
                Log.Info($"No microphone (--mic none): {ReceiveOnly}");
                return null;
            case MicOption.Kind.Tone:
            {
                var tone = new ToneMicrophone(clock, option.hz);
                Log.Info($"Microphone: {tone.name}");
                return new SingleMicrophone(tone.name, () => new ToneMicrophone(clock, option.hz));
            }
            case MicOption.Kind.File:
            {
                float[] samples;
                try { samples = WavFile.ReadMono48k(option.name!); }
                catch (FormatException e)
                {
                    Log.Error($"Microphone file: {e.Message}; {ReceiveOnly}");
                    return null;
                }
                Log.Info($"Microphone: the file {option.name} ({samples.Length / 48000.0:0.0} s, looped)");
                return new SingleMicrophone(Path.GetFileName(option.name!), () => new WavMicrophone(clock, option.name!, samples));
            }
        }
        var capture = OpenAlCapture.TryLoad(option.kind == MicOption.Kind.Named ? option.name : null, out var why);
        if (capture == null)
        {
            Log.Info($"No microphone ({why}): {ReceiveOnly}");
            return null;
        }
        if (option.kind == MicOption.Kind.Named && capture.devices.Count == 0)
        {
            var have = capture.allDevices.Count == 0 ? "none listed" : string.Join(", ", capture.allDevices.Select(d => $"\"{d}\""));
            Log.Info($"No microphone named \"{option.name}\" (this machine has {have}): {ReceiveOnly}");
            return null;
        }
        // Opened once to know it works: a listed device can still be busy or gone.
        using (var probe = capture.Open(-1))
        {
            if (probe == null)
            {
                Log.Info($"No microphone could be opened (capture devices: {(capture.allDevices.Count == 0 ? "none" : string.Join(", ", capture.allDevices))}): {ReceiveOnly}");
                return null;
            }
            Log.Info($"Microphone: {probe.name}; capture devices: {string.Join(", ", capture.devices)}");
        }
        return capture;
    }
}
