using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

public enum OutlineMode { OutlineAll, OutlineVisible, OutlineHidden, OutlineAndSilhouette, SilhouetteOnly }

/// <summary>Highlights the renderers of its object and children with a coloured outline while enabled.</summary>
public sealed class Outline : Behaviour
{
    public Color OutlineColor = Color.white;
    public float OutlineWidth = 2f;
    public OutlineMode OutlineMode = OutlineMode.OutlineAll;

    /// <summary>The outline colour (lower-case alias).</summary>
    public Color color { get => OutlineColor; set => OutlineColor = value; }

    /// <summary>Width in screen pixels at a distance of one metre.</summary>
    public float width { get => OutlineWidth; set => OutlineWidth = value; }

    internal override void OnAwakeInternal() => RenderRegistry.Of(world).outlines.Add(this);
    internal override void OnDestroyInternal() => RenderRegistry.Of(world).outlines.Remove(this);
}
