namespace Sketchfray.Engine.Core;

/// <summary>A loaded scene: its name and build index, and its root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = [];

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>(_roots.Count);
        foreach (var r in _roots) if (!r._destroyed) list.Add(r);
        return list.ToArray();
    }

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => name;
}

/// <summary>A scene load in progress; a coroutine can yield it.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    /// <summary>0 to 0.9 while loading, 1 once the new scene is built.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>While false the load holds at 0.9, as a loading screen may want.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }

    public override bool keepWaiting => !isDone;
}

/// <summary>The scenes a world can load, registered by name and build index and built by code.</summary>
public sealed class SceneRegistry
{
    readonly World _world;
    readonly List<(string Name, Action<Scene> Build)> _byIndex = [];
    Scene _active;
    (int Index, AsyncOperation Op, int FramesLeft)? _pending;

    internal SceneRegistry(World world)
    {
        _world = world;
        _active = new Scene("Untitled", -1) { isLoaded = true };
        Persistent = new Scene("DontDestroyOnLoad", -1) { isLoaded = true };
    }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public Scene Active => _active;

    /// <summary>Where objects created now belong: the scene being built, else the active scene.</summary>
    internal Scene SceneForNewObject => _building ?? _active;
    Scene? _building;

    public int Count => _byIndex.Count;

    /// <summary>Adds a scene under the next build index; the first one registered (index 0) opens the app.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Scene {name} is registered twice");
        _byIndex.Add((name, build));
        return _byIndex.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < _byIndex.Count; i++) if (_byIndex[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int index) => index >= 0 && index < _byIndex.Count ? _byIndex[index].Name : "";

    /// <summary>Frames a load takes beyond the one it was asked in: a slower device builds its scene later than others.</summary>
    public int extraLoadFrames;

    /// <summary>Asks for a load at the end of this frame; a later request in the same frame wins.</summary>
    public AsyncOperation Load(int index, bool async = false)
    {
        var op = new AsyncOperation();
        if (index < 0 || index >= _byIndex.Count)
        {
            Log.Error($"Scene {index} is not registered ({_byIndex.Count} scenes)");
            return op;
        }
        _pending = (index, op, (async ? 1 : 0) + Math.Max(0, extraLoadFrames));
        return op;
    }

    public AsyncOperation Load(string name, bool async = false)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' is not registered");
            return new AsyncOperation();
        }
        return Load(index, async);
    }

    /// <summary>Loads a scene at once, outside the frame loop (the app's first scene, tests).</summary>
    public void LoadNow(int index)
    {
        _pending = null;
        using var _ = _world.Enter();
        Swap(index);
    }

    public void LoadNow(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not registered");
        LoadNow(index);
    }

    public bool IsLoading => _pending != null;

    internal void ProcessPendingLoad()
    {
        if (_pending is not { } p) return;
        if (p.FramesLeft > 0 || !p.Op.allowSceneActivation)
        {
            // An async load shows some progress for at least one frame before it swaps scenes.
            p.Op.progress = 0.9f;
            _pending = (p.Index, p.Op, Math.Max(0, p.FramesLeft - 1));
            return;
        }
        _pending = null;
        Swap(p.Index);
        p.Op.Complete();
    }

    void Swap(int index)
    {
        var (name, build) = _byIndex[index];
        _active.isLoaded = false;
        var unloaded = _active;
        _world.DestroySceneObjects();
        var scene = new Scene(name, index);
        _active = scene;
        _building = scene;
        _world.BeginBuild();
        try { build(scene); }
        catch (Exception e) { Log.Error($"Building scene {name} failed: {e}"); }
        finally
        {
            _building = null;
            _world.EndBuild();
        }
        scene.isLoaded = true;
        Log.Info($"Loaded scene {name}");
        if (unloaded.buildIndex >= 0) Unloaded?.Invoke(unloaded);
        Loaded?.Invoke(scene, LoadSceneMode.Single);
    }

    public event Action<Scene, LoadSceneMode>? Loaded;
    public event Action<Scene>? Unloaded;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>Scene loading of the world being stepped.</summary>
public static class SceneManager
{
    static SceneRegistry R => World.Current.Scenes;

    public static Scene GetActiveScene() => R.Active;
    public static int sceneCountInBuildSettings => R.Count;

    public static void LoadScene(string name) => R.Load(name);
    public static void LoadScene(int buildIndex) => R.Load(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => R.Load(name, async: true);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => R.Load(buildIndex, async: true);

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => R.Loaded += value;
        remove => R.Loaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => R.Unloaded += value;
        remove => R.Unloaded -= value;
    }
}
