using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Physics;

/// <summary>
/// A set of the 32 layers as bits. Layer names are per world: "Default" (0), "TransparentFX" (1),
/// "Ignore Raycast" (2), "Water" (4) and "UI" (5) always exist; a scene names others with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>The layer's number, or -1 when the world has no layer of that name.</summary>
    public static int NameToLayer(string layerName) => LayerNames.For(World.Current).NameToLayer(layerName);

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => LayerNames.For(World.Current).LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var names = LayerNames.For(World.Current);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = names.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a layer in the world being stepped (as a project's layer table would).</summary>
    public static void SetLayerName(int layer, string layerName) => LayerNames.For(World.Current).Set(layer, layerName);

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>One world's table of layer names.</summary>
public sealed class LayerNames
{
    readonly string[] _names = new string[32];

    public LayerNames()
    {
        for (var i = 0; i < 32; i++) _names[i] = "";
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public static LayerNames For(World world) => world.GetOrAdd(static _ => new LayerNames());

    public void Set(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31");
        _names[layer] = name ?? "";
    }

    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";
}
