using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>Something the desktop draws with materials: a mesh, a polyline, particles.</summary>
public abstract class Renderer : Component
{
    Material?[] _materials = [null];
    bool _ownsMaterial;

    public bool enabled = true;

    /// <summary>Off by default: the desktop draws no shadows unless a renderer asks.</summary>
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.Off;

    public bool receiveShadows;
    public int sortingOrder;

    public bool isVisible => enabled && gameObject.activeInHierarchy;

    /// <summary>The first material, shared with every renderer given the same one.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own copy of the first material (made on first use), so changing it touches no other.</summary>
    public Material material
    {
        get
        {
            var shared = sharedMaterial;
            if (!_ownsMaterial || shared == null)
            {
                var own = shared == null ? new Material() : new Material(shared) { name = shared.name + " (Instance)" };
                sharedMaterial = own;
                _ownsMaterial = true;
                return own;
            }
            return shared;
        }
        set => sharedMaterial = value;
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = (Material?[])value.Clone(); _ownsMaterial = false; _ownsAll = false; }
    }

    /// <summary>This renderer's own copies of all its materials (made once, on first use).</summary>
    public Material?[] materials
    {
        get
        {
            _ = material;
            if (!_ownsAll)
            {
                for (var i = 1; i < _materials.Length; i++)
                    if (_materials[i] is { } m) _materials[i] = new Material(m) { name = m.name + " (Instance)" };
                _ownsAll = true;
            }
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    bool _ownsAll;

    /// <summary>The colour the desktop draws with: the first material's, white without one.</summary>
    public Color drawColor => sharedMaterial?.color ?? Color.white;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    internal override void OnAwakeInternal() => RenderRegistry.Of(world).renderers.Add(this);
    internal override void OnDestroyInternal() => RenderRegistry.Of(world).renderers.Remove(this);
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public MeshFilter? filter => _filter != null ? _filter : _filter = GetComponent<MeshFilter>();

    public override Bounds bounds
    {
        get
        {
            var mesh = filter?.sharedMesh;
            return mesh == null ? new Bounds(transform.position, default) : mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

/// <summary>Holds the mesh an object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    bool _owns;

    /// <summary>The mesh as assigned; shared with other filters given the same one.</summary>
    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; _owns = false; } }

    /// <summary>This filter's own mesh: a copy of a shared one on first use, or a new empty one.</summary>
    public Mesh mesh
    {
        get
        {
            if (_mesh == null) { _mesh = new Mesh(); _owns = true; }
            else if (!_owns) { _mesh = _mesh.Copy(); _owns = true; }
            return _mesh;
        }
        set { _mesh = value; _owns = true; }
    }
}
