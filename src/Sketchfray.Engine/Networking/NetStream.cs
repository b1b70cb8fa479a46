using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Networking;

/// <summary>
/// The values of one view's serialisation tick: the owner writes them in order, other copies read them back
/// in the same order.
/// </summary>
public sealed class NetStream
{
    readonly List<object?> _written = [];
    object?[] _read = [];
    int _readCount;
    int _next;

    internal NetStream(bool writing) => IsWriting = writing;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;

    /// <summary>Values written so far (writing) or in the received update (reading).</summary>
    public int Count => IsWriting ? _written.Count : _readCount;

    /// <summary>Whether a reader has values left.</summary>
    public bool HasMore => IsReading && _next < _readCount;

    /// <summary>Appends a value for the other copies; ignored while reading.</summary>
    public void SendNext(object? value)
    {
        if (!IsWriting)
        {
            Log.Error("NetStream.SendNext called on a reading stream");
            return;
        }
        _written.Add(value);
    }

    /// <summary>The next received value, or null when the update holds no more (logged once per read).</summary>
    public object? ReceiveNext()
    {
        if (IsWriting)
        {
            Log.Error("NetStream.ReceiveNext called on a writing stream");
            return null;
        }
        if (_next >= _readCount)
        {
            Overruns++;
            if (!Quiet) Log.Error($"NetStream read past its {_readCount} values");
            return null;
        }
        return _read[_next++];
    }

    /// <summary>The next value without consuming it.</summary>
    public object? PeekNext() => IsReading && _next < _readCount ? _read[_next] : null;

    /// <summary>Writes the value when writing; when reading, replaces it with the next value if that has the type.</summary>
    public void Serialize<T>(ref T value)
    {
        if (IsWriting)
        {
            _written.Add(value);
            return;
        }
        var next = ReceiveNext();
        if (next is T t) value = t;
        else if (next is not null && RpcArguments.TryConvert(next, typeof(T), null, out var converted) && converted is T c) value = c;
        else
        {
            Mismatches++;
            if (!Quiet) Log.Error($"NetStream value {Describe(next)} is not a {typeof(T).Name}");
        }
    }

    static string Describe(object? v) => v is null ? "null" : v.GetType().Name;

    internal void BeginWrite()
    {
        IsWriting = true;
        _written.Clear();
    }

    /// <summary>The session reports bad updates itself, once per view, instead of a line per tick.</summary>
    internal bool Quiet { get; set; }
    internal int Overruns { get; private set; }
    internal int Mismatches { get; private set; }

    internal void BeginRead(object?[] values, int count)
    {
        Overruns = Mismatches = 0;
        IsWriting = false;
        _read = values;
        _readCount = count;
        _next = 0;
    }

    internal List<object?> Written => _written;

    internal object?[] ToArray() => _written.ToArray();
}
