using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light the desktop shades with: directional lights along the object's forward, point lights by range.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public ShadowCastingMode shadows = ShadowCastingMode.Off;

    internal override void OnAwakeInternal() => RenderRegistry.Of(world).lights.Add(this);
    internal override void OnDestroyInternal() => RenderRegistry.Of(world).lights.Remove(this);
}
