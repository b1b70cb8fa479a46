using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Sketchfray.Engine.Physics;

namespace Sketchfray.Engine.Core;

/// <summary>
/// A component with an enabled flag and the engine's hooks. Hooks are plain virtual methods; the frame loop
/// only visits a behaviour for the per-frame hooks its class actually overrides.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool _enableCalled;
    internal bool _started;
    /// <summary>Started and enabled in an active object: the one flag the per-frame loops test.</summary>
    internal bool _canRun;
    internal bool _startQueued;
    internal bool _listedUpdate, _listedLate, _listedFixed;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed) return;
            var go = gameObject;
            if (!_awoken || !go.activeInHierarchy) return;
            if (value) go.world.EnableBehaviour(this);
            else go.world.DisableBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _enableCalled && !_destroyed;

    // Lifecycle, in the order the engine calls them.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    // Physics callbacks.
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    // Application callbacks.
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>A named event of an animation clip playing on this object.</summary>
    public virtual void OnAnimationEvent(string eventName) { }

    public Coroutine StartCoroutine(IEnumerator routine) => world.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) world.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => world.Coroutines.StopAll(this);

    /// <summary>Runs an action after a delay in game seconds, unless this behaviour's object goes away first.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeAfter(action, delay));

    static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    internal HookMask Hooks => HookMask.Of(GetType());
}

/// <summary>Which per-frame hooks a behaviour class overrides, found once per class.</summary>
internal readonly record struct HookMask(bool Update, bool LateUpdate, bool FixedUpdate)
{
    static readonly ConcurrentDictionary<Type, HookMask> _cache = new();

    public static HookMask Of(Type type) => _cache.GetOrAdd(type, static t => new(
        Overrides(t, nameof(Behaviour.Update)),
        Overrides(t, nameof(Behaviour.LateUpdate)),
        Overrides(t, nameof(Behaviour.FixedUpdate))));

    public static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
