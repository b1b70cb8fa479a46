using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

/// <summary>
/// A shader name and named properties. The colour properties "Color_CDFF93A0", "_BaseColor" and "_Color"
/// are one value: setting any of them sets the colour the renderer draws with, and reading any returns it.
/// </summary>
public sealed class Material
{
    public const string StrokeColor = "Color_CDFF93A0";
    public const string BaseColor = "_BaseColor";
    public const string MainColor = "_Color";
    /// <summary>A float property: above 0 the renderer draws the mesh's triangle edges only.</summary>
    public const string Wireframe = "_Wireframe";

    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    Color _color = Color.white;

    public string name;
    public string shader;

    /// <summary>Unlit materials ignore the lights: a flat colour for glows, markers and panels.</summary>
    public bool unlit;

    public int renderQueue = 2000;

    public int version { get; private set; }

    public Material(string shader = "Standard", string name = "Material")
    {
        this.shader = shader;
        this.name = name;
    }

    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        unlit = source.unlit;
        renderQueue = source.renderQueue;
        _color = source._color;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    static bool IsDrawColor(string property) => property is StrokeColor or BaseColor or MainColor;

    /// <summary>The drawn colour.</summary>
    public Color color { get => _color; set { _color = value; version++; } }

    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetColor(string property, Color value)
    {
        if (IsDrawColor(property)) _color = value;
        else _colors[property] = value;
        version++;
    }

    public Color GetColor(string property) =>
        IsDrawColor(property) ? _color : _colors.GetValueOrDefault(property, Color.black);

    public void SetFloat(string property, float value) { _floats[property] = value; version++; }
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);
    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetTexture(string property, Texture2D? texture) { _textures[property] = texture; version++; }
    public Texture2D? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public bool HasProperty(string property) =>
        IsDrawColor(property) || _colors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);

    public override string ToString() => $"{name} ({shader})";
}
