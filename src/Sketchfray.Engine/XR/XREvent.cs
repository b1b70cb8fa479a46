using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.XR;

/// <summary>A list of listeners; one listener that throws is logged and the others still run.</summary>
public sealed class XREvent<T>
{
    readonly List<Action<T>> _listeners = [];
    Action<T>[] _snapshot = [];
    bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { _listeners.Remove(listener); _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T args)
    {
        if (_dirty) { _snapshot = [.. _listeners]; _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(args); }
            catch (Exception e) { Log.Error($"XR event listener failed: {e}"); }
        }
    }
}

/// <summary>Which interactors may touch which interactables: they interact when their masks share a bit.</summary>
public struct InteractionLayerMask
{
    public int value;

    public static readonly InteractionLayerMask Everything = new() { value = -1 };

    public static implicit operator int(InteractionLayerMask m) => m.value;
    public static implicit operator InteractionLayerMask(int v) => new() { value = v };

    public static int NameToLayer(string name) => XRInteractionLayers.For(World.Current).NameToLayer(name);
    public static int GetMask(params string[] names)
    {
        var m = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}

/// <summary>
/// Names of the interaction layers of one world: layer 0 is "Default"; others are added by the game. Each world
/// keeps its own table, so clients stepped side by side in one process never see each other's layers.
/// </summary>
public sealed class XRInteractionLayers
{
    readonly List<string> _names = ["Default"];

    public static XRInteractionLayers For(World world) => world.GetOrAdd(static _ => new XRInteractionLayers());

    public int NameToLayer(string name) => _names.IndexOf(name);

    /// <summary>The layer of a name, adding it when new (at most 32).</summary>
    public int Define(string name)
    {
        var i = _names.IndexOf(name);
        if (i >= 0) return i;
        if (_names.Count >= 32) throw new InvalidOperationException("All 32 interaction layers are taken");
        _names.Add(name);
        return _names.Count - 1;
    }
}
