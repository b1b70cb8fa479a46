using System.Numerics;

namespace Sketchfray.Engine.Core;

/// <summary>A named builder of an object tree, the code form of a prefab.</summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    public Action<GameObject> Build { get; } = build;
    public override string ToString() => Name;
}

/// <summary>The templates of one world, by name.</summary>
public sealed class TemplateRegistry
{
    readonly World _world;
    readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => _world = world;

    /// <summary>Registers (or replaces) a builder; the builder fills the root object it is given.</summary>
    public Template Register(string name, Action<GameObject> build)
    {
        var t = new Template(name, build);
        _templates[name] = t;
        return t;
    }

    public bool Contains(string name) => _templates.ContainsKey(name);
    public Template? Get(string name) => _templates.GetValueOrDefault(name);
    public IEnumerable<string> Names => _templates.Keys;

    public GameObject Instantiate(string name, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (!_templates.TryGetValue(name, out var t))
            throw new ArgumentException($"No template named '{name}'");
        return Instantiate(t, position, rotation, parent);
    }

    /// <summary>Builds a copy named "Name(Clone)"; Awake runs once the whole tree is built.</summary>
    public GameObject Instantiate(Template template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        using var _ = _world.Enter();
        _world.BeginBuild();
        try
        {
            var root = new GameObject(_world, template.Name + "(Clone)");
            if (parent is not null) root.transform.SetParent(parent, false);
            template.Build(root);
            if (position is { } p) root.transform.position = p;
            if (rotation is { } r) root.transform.rotation = r;
            return root;
        }
        finally { _world.EndBuild(); }
    }
}
