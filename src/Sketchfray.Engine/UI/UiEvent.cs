/*
 * Keeps callbacks in a list and calls them in the order they were added, with or without a value.
 * Adding and removing only mark the list dirty; the next Invoke copies it to an array and loops
 * over that copy, so a listener may add or remove listeners while it runs, and the change counts
 * from the following Invoke.
 */
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.UI;

/// <summary>A list of listeners a control calls; a listener that throws is logged and the rest still run.</summary>
public class UiEvent
{
    readonly List<Action> _listeners = [];
    Action[] _snapshot = [];
    bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) { _listeners.Add(listener); _dirty = true; }
    /// <summary>
    /// Takes out one matching entry, so a listener added twice still runs once; an unknown listener
    /// changes nothing.
    /// </summary>
    public void RemoveListener(Action listener) { _listeners.Remove(listener); _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners that take the control's new value.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = [];
    Action<T>[] _snapshot = [];
    bool _dirty;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action<T> listener) { _listeners.Remove(listener); _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}
