using System.Numerics;

namespace Sketchfray.Engine.Core;

/// <summary>
/// Base of every scene object and component. A destroyed object compares equal to null, so a component
/// that kept a reference to something another part destroyed sees it as missing, not as a zombie.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;
    readonly int _id = Interlocked.Increment(ref _nextId);
    internal bool _destroyed;
    internal bool _destroyPending;

    public int GetInstanceID() => _id;

    /// <summary>True once the object has been destroyed (after the end of the frame that asked for it).</summary>
    public bool IsDestroyed => _destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a._destroyed;
        var bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public override bool Equals(object? obj) => obj is EngineObject o && this == o;
    public override int GetHashCode() => _id;

    /// <summary>Destroys the object at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once, inside this call; for teardown code that cannot wait for the frame end.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.MarkPersistent();
    }

    public static GameObject Instantiate(string template) =>
        World.Current.Templates.Instantiate(template, null, null, null);

    public static GameObject Instantiate(string template, Transform? parent) =>
        World.Current.Templates.Instantiate(template, null, null, parent);

    public static GameObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Templates.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        World.Current.Templates.Instantiate(template, null, null, parent);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Templates.Instantiate(template, position, rotation, parent);

    /// <summary>The first component of this type among active objects (or all objects when asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectsOfType<T>(includeInactive);
}
