using System.Runtime.InteropServices;

namespace Sketchfray.Engine.Core;

/// <summary>The steps of a frame that engine systems (network, input, physics, tweens, ...) hook into.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: network messages that arrived since the last frame.</summary>
    Dispatch,
    /// <summary>Input devices are sampled.</summary>
    Input,
    /// <summary>After each batch of FixedUpdate calls, once per fixed step: the physics step.</summary>
    Physics,
    /// <summary>After coroutines: tweens and animation clips advance.</summary>
    Animate,
    /// <summary>After LateUpdate: serialisation streams and outgoing messages.</summary>
    Send,
    /// <summary>After deferred destroys and scene loads; the last thing before the desktop renders.</summary>
    EndOfFrame,
}

/// <summary>An engine system that runs in one phase of every frame of its world.</summary>
public interface IFrameSystem
{
    void Step(World world, FramePhase phase);
}

/// <summary>
/// One client's whole engine: objects, scenes, clock view, random source, services and frame loop.
/// Static entry points (Time, Rng, FindObjectOfType, SceneManager, ...) resolve through <see cref="Current"/>,
/// the world being stepped, so several clients can run side by side in one process.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? _current;

    readonly IClock _clock;
    double _lastClock;
    bool _firstFrame = true;
    readonly Dictionary<Type, object> _services = [];
    readonly List<(FramePhase Phase, IFrameSystem System)> _systems = [];

    internal readonly List<GameObject> _objects = [];
    internal readonly List<GameObject> _roots = [];
    readonly List<Behaviour> _updates = [];
    readonly List<Behaviour> _lates = [];
    readonly List<Behaviour> _fixeds = [];
    readonly List<Behaviour> _startQueue = [];
    readonly List<Behaviour> _starting = [];
    bool _listsDirty;

    int _buildDepth;
    readonly List<Component> _pendingAwake = [];

    readonly List<EngineObject> _destroyQueue = [];
    readonly List<EngineObject> _destroying = [];
    readonly List<(EngineObject Obj, float At)> _delayedDestroys = [];

    public World(string name = "world", IClock? clock = null, int seed = 0)
    {
        Name = name;
        _clock = clock ?? new RealClock();
        Random = new System.Random(seed);
        Coroutines = new CoroutineRunner(this);
        Templates = new TemplateRegistry(this);
        Scenes = new SceneRegistry(this);
    }

    /// <summary>The world being stepped on this thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException(
        "No world is being stepped on this thread: call world.Step() or enter it with 'using (world.Enter())'");

    public static World? CurrentOrNull => _current;

    public string Name { get; }
    public IClock Clock => _clock;
    public TimeState Time { get; } = new();
    public System.Random Random { get; private set; }
    public CoroutineRunner Coroutines { get; }
    public TemplateRegistry Templates { get; }
    public SceneRegistry Scenes { get; }

    /// <summary>Set when the game asked to quit; the desktop loop closes the window.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Whether this world's log lines also go to standard error (bots and test clients turn it off).</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Receives this world's log lines only.</summary>
    public ILogSink? LogSink { get; set; }

    public int ObjectCount => _objects.Count;

    public void Seed(int seed) => Random = new System.Random(seed);

    internal void WriteLog(LogLevel level, string message) => LogSink?.Write(level, Name, message);

    // ---- entering -------------------------------------------------------------------------------------------

    /// <summary>Makes this the current world until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public readonly struct Scope(World? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    // ---- services -------------------------------------------------------------------------------------------

    /// <summary>A per-world service (input devices, network connection, preferences, ...), or null.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T GetOrAdd<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems.Add((phase, system));

    public void RemoveSystem(IFrameSystem system) => _systems.RemoveAll(s => s.System == system);

    void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            if (_systems[i].Phase != phase) continue;
            try { _systems[i].System.Step(this, phase); }
            catch (Exception e) { Log.Error($"{_systems[i].System.GetType().Name} failed in {phase}: {e}"); }
        }
    }

    // ---- the frame ------------------------------------------------------------------------------------------

    /// <summary>Runs one frame with this world current, in the documented order.</summary>
    public void Step()
    {
        using var _ = Enter();
        AdvanceTime();
        RunSystems(FramePhase.Dispatch);
        RunSystems(FramePhase.Input);
        RunFixedSteps();
        RunStarts();
        RunList<UpdateHook>(_updates);
        Coroutines.Step();
        RunSystems(FramePhase.Animate);
        RunList<LateHook>(_lates);
        RunSystems(FramePhase.Send);
        Coroutines.EndOfFrame();
        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        CompactLists();
        RunSystems(FramePhase.EndOfFrame);
    }

    void AdvanceTime()
    {
        var now = _clock.Now;
        var raw = _firstFrame ? 0.0 : Math.Max(0.0, now - _lastClock);
        _firstFrame = false;
        _lastClock = now;
        var t = Time;
        t.unscaledDeltaTime = (float)raw;
        t.unscaledTime += (float)raw;
        t.realtimeSinceStartup = t.unscaledTime;
        var scaled = (float)Math.Min(raw, t.maximumDeltaTime) * t.timeScale;
        t.deltaTime = scaled;
        t.timeAsDouble += scaled;
        t.time = (float)t.timeAsDouble;
        t.frameCount++;
    }

    void RunFixedSteps()
    {
        var t = Time;
        if (t.fixedDeltaTime <= 0f) return;
        // The cap keeps a long stall from turning into a spiral of physics steps.
        for (var steps = 0; t.fixedTime + t.fixedDeltaTime <= t.time + 1e-5f && steps < 20; steps++)
        {
            t.fixedTime += t.fixedDeltaTime;
            t.inFixedTimeStep = true;
            try
            {
                RunList<FixedHook>(_fixeds);
                RunSystems(FramePhase.Physics);
            }
            finally { t.inFixedTimeStep = false; }
        }
        if (t.fixedTime + t.fixedDeltaTime <= t.time) t.fixedTime = t.time; // dropped the backlog
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _starting.AddRange(_startQueue);
        _startQueue.Clear();
        for (var i = 0; i < _starting.Count; i++)
        {
            var b = _starting[i];
            b._startQueued = false;
            if (b._destroyed || b._started) continue;
            if (!b.isActiveAndEnabled) continue; // queued again when enabled
            b._started = true;
            b._canRun = true;
            try { b.Start(); }
            catch (Exception e) { Log.Error($"{b} Start failed: {e}"); }
        }
        _starting.Clear();
    }

    interface IHook { void Call(Behaviour b); string Name { get; } }
    readonly struct UpdateHook : IHook { public void Call(Behaviour b) => b.Update(); public string Name => "Update"; }
    readonly struct LateHook : IHook { public void Call(Behaviour b) => b.LateUpdate(); public string Name => "LateUpdate"; }
    readonly struct FixedHook : IHook { public void Call(Behaviour b) => b.FixedUpdate(); public string Name => "FixedUpdate"; }

    // A struct hook lets the JIT specialise one loop per hook, and the try block sits outside the inner loop
    // (it resumes after a behaviour that threw): a 10,000-behaviour frame measured 1.4x (median) to 1.55x (mean) a bare loop of virtual calls, against 3.3x
    // for a switch and a try per call.
    static void RunList<THook>(List<Behaviour> list) where THook : struct, IHook
    {
        // Behaviours listed during this pass wait for the next frame; lists only shrink at the end of the
        // frame, so the span's first 'count' entries stay valid even if the list grows meanwhile.
        var span = CollectionsMarshal.AsSpan(list);
        var i = 0;
        while (i < span.Length)
        {
            try
            {
                for (; i < span.Length; i++)
                {
                    var b = span[i];
                    if (b._canRun) default(THook).Call(b);
                }
            }
            catch (Exception e)
            {
                Log.Error($"{span[i]} {default(THook).Name} failed: {e}");
                i++;
            }
        }
    }

    void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        Compact(_updates, static b => b._listedUpdate = false);
        Compact(_lates, static b => b._listedLate = false);
        Compact(_fixeds, static b => b._listedFixed = false);
    }

    static void Compact(List<Behaviour> list, Action<Behaviour> unlist)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var b = list[read];
            if (b._enableCalled && !b._destroyed) list[write++] = b;
            else unlist(b);
        }
        list.RemoveRange(write, list.Count - write);
    }

    // ---- objects and components ----------------------------------------------------------------------------

    internal Scene SceneForNewObject => Scenes.SceneForNewObject;

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        _roots.Add(go);
        go.scene.AddRoot(go);
    }

    internal void OnRootChanged(GameObject go, bool isRoot)
    {
        if (isRoot)
        {
            if (!_roots.Contains(go)) _roots.Add(go);
            go.scene.AddRoot(go);
        }
        else
        {
            _roots.Remove(go);
            go.scene.RemoveRoot(go);
        }
    }

    internal int RootIndex(GameObject go) => go.scene.RootIndex(go);

    internal void MovedToPersistent(GameObject go)
    {
        go.scene.RemoveRoot(go);
        SetSceneRecursive(go, Scenes.Persistent);
        Scenes.Persistent.AddRoot(go);
    }

    static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var child in go.transform._children) SetSceneRecursive(child.gameObject, scene);
    }

    /// <summary>
    /// Defers Awake and OnEnable of every component added until the matching <see cref="EndBuild"/>, so a scene
    /// or template builder can set every field first, as an editor-made object would have them.
    /// </summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        if (--_buildDepth > 0) return;
        // Awake may add components or build templates itself; those join the end of the list.
        for (var i = 0; i < _pendingAwake.Count; i++)
        {
            var c = _pendingAwake[i];
            if (!c._destroyed && !c._awoken && c.gameObject.activeInHierarchy) Awaken(c);
        }
        _pendingAwake.Clear();
    }

    /// <summary>Runs a builder between <see cref="BeginBuild"/> and <see cref="EndBuild"/>.</summary>
    public T Build<T>(Func<T> build)
    {
        BeginBuild();
        try { return build(); }
        finally { EndBuild(); }
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0) { _pendingAwake.Add(c); return; }
        if (c.gameObject.activeInHierarchy) Awaken(c);
    }

    void Awaken(Component c)
    {
        c._awoken = true;
        try { c.OnAwakeInternal(); }
        catch (Exception e) { Log.Error($"{c} set-up failed: {e}"); }
        if (c is not Behaviour b) return;
        try { b.Awake(); }
        catch (Exception e) { Log.Error($"{b} Awake failed: {e}"); }
        if (!b._destroyed && b.enabled && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    internal void OnActivated(GameObject go)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            if (!c._awoken)
            {
                if (_buildDepth > 0) { if (!_pendingAwake.Contains(c)) _pendingAwake.Add(c); }
                else Awaken(c);
            }
            else if (c is Behaviour { enabled: true } b) EnableBehaviour(b);
        }
    }

    internal void OnDeactivated(GameObject go)
    {
        Coroutines.StopAll(go);
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) DisableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (!b._awoken || b._enableCalled || b._destroyed) return;
        b._enableCalled = true;
        b._canRun = b._started;
        var hooks = b.Hooks;
        if (hooks.Update && !b._listedUpdate) { b._listedUpdate = true; _updates.Add(b); }
        if (hooks.LateUpdate && !b._listedLate) { b._listedLate = true; _lates.Add(b); }
        if (hooks.FixedUpdate && !b._listedFixed) { b._listedFixed = true; _fixeds.Add(b); }
        if (!b._started && !b._startQueued) { b._startQueued = true; _startQueue.Add(b); }
        try { b.OnEnable(); }
        catch (Exception e) { Log.Error($"{b} OnEnable failed: {e}"); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b._enableCalled) return;
        b._enableCalled = false;
        b._canRun = false;
        _listsDirty = true;
        try { b.OnDisable(); }
        catch (Exception e) { Log.Error($"{b} OnDisable failed: {e}"); }
    }

    // ---- destroying -----------------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((obj, Time.time + delay)); return; }
        if (obj._destroyPending) return;
        obj._destroyPending = true;
        _destroyQueue.Add(obj);
    }

    void ProcessDestroys()
    {
        for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (at > Time.time && !obj._destroyed) continue;
            _delayedDestroys.RemoveAt(i);
            if (!obj._destroyed) QueueDestroy(obj, 0f);
        }
        // A destroy hook may queue more destroys; they are handled in the same pass.
        while (_destroyQueue.Count > 0)
        {
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (var i = 0; i < _destroying.Count; i++) DestroyNow(_destroying[i]);
            _destroying.Clear();
        }
        if (_objectsDirty)
        {
            _objectsDirty = false;
            _objects.RemoveAll(static o => o._destroyed);
        }
    }

    bool _objectsDirty;

    internal void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        if (go._destroyed) return;
        for (var i = go.transform._children.Count - 1; i >= 0; i--)
            DestroyObject(go.transform._children[i].gameObject);
        Coroutines.StopAll(go);
        var comps = go._components;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is not Transform) DestroyComponent(comps[i], detach: false);
        go._destroyed = true;
        go.transform._destroyed = true;
        go.transform.DetachFromParentForDestroy();
        _roots.Remove(go);
        go.scene.RemoveRoot(go);
        _objectsDirty = true;
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c._destroyed) return;
        if (c is Behaviour b)
        {
            if (detach) Coroutines.StopAll(b);
            DisableBehaviour(b);
            _listsDirty = true;
            if (b._awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { Log.Error($"{b} OnDestroy failed: {e}"); }
            }
        }
        try { c.OnDestroyInternal(); }
        catch (Exception e) { Log.Error($"{c} tear-down failed: {e}"); }
        c._destroyed = true;
        if (detach) c.gameObject.RemoveComponent(c);
    }

    /// <summary>Destroys every object that does not survive scene loads (the scene registry's part of a load).</summary>
    internal void DestroySceneObjects()
    {
        var doomed = new List<GameObject>();
        foreach (var root in _roots) if (!root.isPersistent) doomed.Add(root);
        foreach (var go in doomed) DestroyObject(go);
        _destroyQueue.RemoveAll(static o => o._destroyed);
        _objects.RemoveAll(static o => o._destroyed);
    }

    // ---- lookups --------------------------------------------------------------------------------------------

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            var comps = go._components;
            for (var j = 0; j < comps.Count; j++)
                if (comps[j] is T t && !comps[j]._destroyed) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go._destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>An active object by name, or by a '/'-separated path from a root object.</summary>
    public GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in _roots)
            {
                if (root._destroyed || root.name != rootName || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var found = root.transform.Find(trimmed[(slash + 1)..]);
                if (found != null && found.gameObject.activeInHierarchy) return found.gameObject;
            }
            return null;
        }
        foreach (var go in _objects)
            if (!go._destroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (var go in _objects)
            if (!go._destroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go._destroyed && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Every live object, active or not, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        for (var i = 0; i < _objects.Count; i++)
            if (!_objects[i]._destroyed) yield return _objects[i];
    }

    public IReadOnlyList<GameObject> Roots => _roots;

    // ---- application events ---------------------------------------------------------------------------------

    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Tells every behaviour the application is quitting.</summary>
    public void NotifyQuit() => Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");

    void Broadcast(Action<Behaviour> call, string hook)
    {
        using var _ = Enter();
        foreach (var b in FindObjectsOfType<Behaviour>())
        {
            if (!b.isActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Log.Error($"{b} {hook} failed: {e}"); }
        }
    }

    public override string ToString() => Name;
}
