using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;

namespace Sketchfray.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Screen coordinates are pixels with the origin at the bottom-left corner of the
/// window and y growing upwards, the same convention as <c>Input.mousePosition</c> and touch positions;
/// viewport coordinates run from (0, 0) bottom-left to (1, 1) top-right. The camera looks along its +Z.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.03f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public int cullingMask = -1;
    public float depth;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public int targetDisplay;

    /// <summary>
    /// The enabled camera tagged "MainCamera" of the world being stepped, else the first enabled camera. Of several
    /// tagged ones the highest <see cref="depth"/> wins (it would draw over the others), the earliest on a tie.
    /// </summary>
    public static Camera? main => MainOf(World.Current);

    public static Camera? MainOf(World world)
    {
        var cams = RenderRegistry.Of(world).cameras;
        Camera? first = null, tagged = null;
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.isActiveAndEnabled) continue;
            if (c.CompareTag("MainCamera") && (tagged == null || c.depth > tagged.depth)) tagged = c;
            first ??= c;
        }
        return tagged ?? first;
    }

    public static IReadOnlyList<Camera> allCameras => RenderRegistry.Of(World.Current).cameras;

    /// <summary>The window's size, as the world's input state has it (the desktop sets it every frame).</summary>
    public int pixelWidth => InputState.Of(world).screenWidth;
    public int pixelHeight => InputState.Of(world).screenHeight;
    public float aspect => pixelHeight <= 0 ? 1f : (float)pixelWidth / pixelHeight;

    /// <summary>Half extents of the view at distance 1 (perspective) or of the view box (orthographic).</summary>
    Vector2 HalfExtent()
    {
        if (orthographic) return new Vector2(orthographicSize * aspect, orthographicSize);
        var h = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Vector2(h * aspect, h);
    }

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var half = HalfExtent();
        var x = (viewport.X * 2f - 1f) * half.X;
        var y = (viewport.Y * 2f - 1f) * half.Y;
        var t = transform;
        if (orthographic)
        {
            var origin = t.position + t.right * x + t.up * y + t.forward * nearClipPlane;
            return new Ray(origin, t.forward);
        }
        var dir = t.TransformDirection(new Vector3(x, y, 1f));
        return new Ray(t.position + Vector3.Normalize(dir) * nearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(pixelWidth <= 0 ? 0 : screen.X / pixelWidth, pixelHeight <= 0 ? 0 : screen.Y / pixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The world point at a viewport position and a distance (z) in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var half = HalfExtent();
        var x = (viewport.X * 2f - 1f) * half.X;
        var y = (viewport.Y * 2f - 1f) * half.Y;
        var local = orthographic ? new Vector3(x, y, viewport.Z) : new Vector3(x * viewport.Z, y * viewport.Z, viewport.Z);
        return transform.TransformPoint(Vector3.Divide(local, SafeScale()));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Viewport position of a world point; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = transform;
        var rel = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        var half = HalfExtent();
        if (orthographic) return new Vector3(rel.X / half.X * 0.5f + 0.5f, rel.Y / half.Y * 0.5f + 0.5f, rel.Z);
        var z = MathF.Abs(rel.Z) < 1e-6f ? 1e-6f : rel.Z;
        return new Vector3(rel.X / (z * half.X) * 0.5f + 0.5f, rel.Y / (z * half.Y) * 0.5f + 0.5f, rel.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    Vector3 SafeScale()
    {
        var s = transform.lossyScale;
        return new Vector3(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
    }

    /// <summary>World-to-view matrix (row vectors): the camera at the origin looking along +Z.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    internal override void OnAwakeInternal() => RenderRegistry.Of(world).cameras.Add(this);
    internal override void OnDestroyInternal() => RenderRegistry.Of(world).cameras.Remove(this);
}
