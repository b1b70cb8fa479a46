using System.Numerics;
using Rl = Raylib_cs;

namespace Sketchfray.Desktop;

/// <summary>
/// The one place where our left-handed space (+X right, +Y up, +Z forward) meets Raylib's right-handed one:
/// X is mirrored. A point (x, y, z) is drawn at (-x, y, z). Mesh data stays in our local space: a local-to-world
/// matrix M becomes M·S with S = diag(-1, 1, 1) (our local point to Raylib's world), transposed because Raylib
/// multiplies column vectors. The mirror leaves the picture on screen unchanged, so our clockwise front faces
/// stay clockwise on screen, while OpenGL keeps counter-clockwise ones: indices are reversed on upload.
/// Screen pixels: Raylib counts y down from the top, the engine up from the bottom.
/// </summary>
internal static class Coordinates
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 ToRaylib(Vector3 v) => new(-v.X, v.Y, v.Z);
    public static Vector3 FromRaylib(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>A row-vector local-to-world matrix of ours as the matrix Raylib's DrawMesh wants.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    public static Rl.Color ToRaylib(Sketchfray.Engine.Core.Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f));

    /// <summary>Raylib's window pixel (y down) to the engine's screen pixel (y up).</summary>
    public static Vector2 ScreenFromWindow(Vector2 window, int height) => new(window.X, height - window.Y);
    public static Vector2 WindowFromScreen(Vector2 screen, int height) => new(screen.X, height - screen.Y);
}
