using System.Runtime.InteropServices;
using System.Text;
using Sketchfray.Engine.Audio;

namespace Sketchfray.Desktop.Voice;

/// <summary>
/// The sound card's microphones through OpenAL Soft's capture calls (Raylib has none): the device list, and 48 kHz
/// mono 16-bit capture read on the main thread, as much as has arrived each frame.
/// </summary>
internal sealed unsafe class OpenAlCapture : IMicrophoneProvider
{
    const int CaptureDeviceSpecifier = 0x310;
    const int CaptureSamples = 0x312;
    const int FormatMono16 = 0x1101;
    const int Rate = 48000;
    // Half a second in the driver's ring: several frames of slack when the window stalls.
    const int DeviceBufferSamples = Rate / 2;

    static readonly string[] LibraryNames = ["libopenal.so.1", "libopenal.so", "openal", "OpenAL32", "soft_oal", "libopenal.1.dylib"];

    readonly delegate* unmanaged[Cdecl]<nint, int, byte*> _getString;
    readonly delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint> _open;
    readonly delegate* unmanaged[Cdecl]<nint, byte> _close;
    readonly delegate* unmanaged[Cdecl]<nint, void> _start;
    readonly delegate* unmanaged[Cdecl]<nint, void> _stop;
    readonly delegate* unmanaged[Cdecl]<nint, void*, int, void> _samples;
    readonly delegate* unmanaged[Cdecl]<nint, int, int, int*, void> _getIntegers;
    readonly IReadOnlyList<string> _all;
    readonly string? _filter;

    OpenAlCapture(nint library, string? filter)
    {
        _getString = (delegate* unmanaged[Cdecl]<nint, int, byte*>)NativeLibrary.GetExport(library, "alcGetString");
        _open = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, nint>)NativeLibrary.GetExport(library, "alcCaptureOpenDevice");
        _close = (delegate* unmanaged[Cdecl]<nint, byte>)NativeLibrary.GetExport(library, "alcCaptureCloseDevice");
        _start = (delegate* unmanaged[Cdecl]<nint, void>)NativeLibrary.GetExport(library, "alcCaptureStart");
        _stop = (delegate* unmanaged[Cdecl]<nint, void>)NativeLibrary.GetExport(library, "alcCaptureStop");
        _samples = (delegate* unmanaged[Cdecl]<nint, void*, int, void>)NativeLibrary.GetExport(library, "alcCaptureSamples");
        _getIntegers = (delegate* unmanaged[Cdecl]<nint, int, int, int*, void>)NativeLibrary.GetExport(library, "alcGetIntegerv");
        _all = ListDevices();
        _filter = filter;
        devices = filter == null ? _all : _all.Where(d => d.Contains(filter, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    /// <summary>Loads OpenAL; null, with the reason, when the library or its capture calls are missing.</summary>
    public static OpenAlCapture? TryLoad(string? nameFilter, out string why)
    {
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(OpenAlCapture).Assembly, null, out var library)) continue;
            try
            {
                why = "";
                return new OpenAlCapture(library, nameFilter);
            }
            catch (EntryPointNotFoundException e)
            {
                why = $"{name} has no capture calls ({e.Message})";
                return null;
            }
        }
        why = "the OpenAL library (libopenal1) is not installed";
        return null;
    }

    /// <summary>The microphones that match the name asked for (all of them for the default choice).</summary>
    public IReadOnlyList<string> devices { get; }

    /// <summary>Every capture device the system lists, whatever was asked for.</summary>
    public IReadOnlyList<string> allDevices => _all;

    public IMicrophone? Open(int index)
    {
        string? name;
        if (index >= 0 && index < devices.Count) name = devices[index];
        else if (_filter == null) name = null; // the system's default microphone
        else if (devices.Count > 0) name = devices[0];
        else return null;
        var device = OpenDevice(name);
        if (device == 0) return null;
        _start(device);
        return new Device(this, device, name ?? "default microphone");
    }

    nint OpenDevice(string? name)
    {
        if (name == null) return _open(null, Rate, FormatMono16, DeviceBufferSamples);
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return _open(p, Rate, FormatMono16, DeviceBufferSamples);
    }

    /// <summary>The device list: names one after another, each ended by a zero byte, the list by a second one.</summary>
    List<string> ListDevices()
    {
        var list = new List<string>();
        var p = _getString(0, CaptureDeviceSpecifier);
        if (p == null) return list;
        while (*p != 0)
        {
            var length = 0;
            while (p[length] != 0) length++;
            list.Add(Encoding.UTF8.GetString(p, length));
            p += length + 1;
        }
        return list;
    }

    sealed class Device(OpenAlCapture al, nint device, string deviceName) : IMicrophone
    {
        readonly short[] _pcm = new short[DeviceBufferSamples];
        nint _device = device;

        public string name => deviceName;

        public int Read(Span<float> into)
        {
            if (_device == 0) return 0;
            int available;
            al._getIntegers(_device, CaptureSamples, 1, &available);
            var n = Math.Min(Math.Min(available, into.Length), _pcm.Length);
            if (n <= 0) return 0;
            fixed (short* p = _pcm) al._samples(_device, p, n);
            for (var i = 0; i < n; i++) into[i] = _pcm[i] / 32768f;
            return n;
        }

        public void Dispose()
        {
            if (_device == 0) return;
            al._stop(_device);
            al._close(_device);
            _device = 0;
        }
    }
}
