/*
 * Keeps an object's components and its cached active state. The transform is the first component,
 * and its parent and child links form the tree that activation, scene changes and the child and
 * parent searches walk. SetActive and OnParentChanged both lead to RefreshActive, which recomputes
 * the cached state, tells the world when it changed and then descends. Components go through
 * AttachComponent, which links them before the world hears of them, and lookups skip those already
 * destroyed.
 */
namespace Sketchfray.Engine.Core;

/// <summary>A scene object: a name, tag, layer, an active flag, one transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = [];
    bool _activeSelf = true;
    /// <summary>
    /// Cached result of the object's own flag and its parent's cached state. It goes stale unless
    /// RefreshActive runs after either one changes.
    /// </summary>
    bool _activeInHierarchy = true;
    /// <summary>
    /// Consulted on the root by isPersistent, so children follow their root.
    /// </summary>
    internal bool _persistent;

    public string name;
    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; }
    public World world { get; }
    public Scene scene { get; internal set; }

    /// <summary>Creates an active object at the world origin, in the scene being built or the active scene.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name)
    {
        this.name = name;
        this.world = world;
        scene = world.SceneForNewObject;
        transform = new Transform();
        // Attached by hand because AttachComponent rejects transforms; that path's world notice is
        // skipped too, hence the _awoken flag set here.
        transform.Attach(this);
        _components.Add(transform);
        transform._awoken = true;
        // Comes last, so the world receives an object whose name, scene and transform are already
        // set.
        world.Register(this);
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;
    public bool isPersistent => transform.root.gameObject._persistent;

    public IReadOnlyList<Component> components => _components;

    /// <summary>
    /// Under an inactive parent this changes the object's own flag alone; the effect shows once the
    /// parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void MarkPersistent()
    {
        _persistent = true;
        world.MovedToPersistent(this);
    }

    internal void AdoptScene(Scene target)
    {
        scene = target;
        foreach (var child in transform._children) child.gameObject.AdoptScene(target);
    }

    /// <summary>
    /// Reads the parent's cached state, so a parent must be refreshed before its children. An
    /// unchanged result ends the walk, since nothing below depends on anything else here: enabling
    /// a child of an inactive parent computes false, equals the cached false and notifies nobody.
    /// </summary>
    void RefreshActive()
    {
        // With the engine's equality a destroyed parent compares equal to null and counts as no
        // parent.
        var parentActive = transform.parent == null || transform.parent.gameObject._activeInHierarchy;
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (_destroyed) return;
        if (now) world.OnActivated(this);
        else world.OnDeactivated(this);
        // Iterates over a copy, because the activation callbacks may add, remove or reparent
        // children.
        foreach (var child in transform._children.ToArray()) child.gameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Shorthand for <see cref="AddComponent{T}"/>, for scene builders.</summary>
    public T Add<T>() where T : Component, new() => AddComponent<T>();

    /// <summary>
    /// The type also needs a public parameterless constructor, or Activator throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed {name}");
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform");
        // Owner first, then the list, then the world: anything the world runs in response can
        // already reach the object and find the component through GetComponent.
        c.Attach(this);
        _components.Add(c);
        world.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Matches in the order components were added; T may be an interface as well as a component
    /// class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // On a generic T this is a plain reference check, not the engine's equality, so it relies
        // on GetComponent having skipped destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first: the object's own components, then the whole subtree of the first child before
    /// the second. Unless inactive objects are included, an inactive one hides everything beneath
    /// it.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) list.Add(t);
        foreach (var child in transform._children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at the object itself. An inactive level is skipped but the climb continues, so an
    /// active ancestor above it can still match.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>An active object by name (or by a '/'-separated path from a root) in the world being stepped.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllByTag(tag);

    public override string ToString() => name;
}
