using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Mobile;

/// <summary>The orbit camera's arithmetic, apart from the scene so its limits can be checked on their own.</summary>
public static class OrbitMath
{
    public const float MinRadius = 1f;
    public const float MaxLatitude = 89f;
    public const float GlideFactor = 0.915f;
    public const float MaxGlide = 30f;
    public const float MaxDrag = 250f;
    public const float DragScale = 0.03f;
    public const float PinchScale = 0.05f;
    public const float DragSmoothing = 0.2f;
    public const float ApproachCloser = 0.3f;
    public const float ApproachFarther = 0.1f;
    public const float Skin = 0.01f;

    /// <summary>The view direction from the centre for a latitude (pitch up) and longitude (yaw) in degrees.</summary>
    public static Vector3 Direction(float latitude, float longitude) =>
        Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(-latitude, longitude, 0f));

    /// <summary>The wanted camera distance: in front of an occluder that was hit, never under one unit.</summary>
    public static float WantedDistance(bool hit, float hitDistance, float radius) =>
        hit ? MathF.Max(hitDistance - Skin, MinRadius) : radius - Skin;

    /// <summary>The current distance moved towards the wanted one, faster when coming closer.</summary>
    public static float Approach(float current, float wanted) =>
        Mathf.Lerp(current, wanted, wanted < current ? ApproachCloser : ApproachFarther);

    /// <summary>Latitude and longitude after a drag of v pixels; the drag is capped and latitude held within ±89°.</summary>
    public static (float Latitude, float Longitude) Drag(float latitude, float longitude, Vector2 v, float sensitivity)
    {
        if (v.Length() > MaxDrag) v = Vector2.Normalize(v) * MaxDrag;
        latitude = Math.Clamp(latitude - DragScale * sensitivity * v.Y, -MaxLatitude, MaxLatitude);
        longitude += DragScale * sensitivity * v.X;
        return (latitude, longitude);
    }

    /// <summary>One frame of glide after the finger lifted: the smoothed drag shrinks and is capped.</summary>
    public static Vector2 Glide(Vector2 touchDelta)
    {
        touchDelta *= GlideFactor;
        if (touchDelta.Length() > MaxGlide) touchDelta = Vector2.Normalize(touchDelta) * MaxGlide;
        return touchDelta;
    }

    /// <summary>The smoothed drag moved towards this frame's drag.</summary>
    public static Vector2 Smooth(Vector2 touchDelta, Vector2 drag) => Vector2.Lerp(touchDelta, drag, DragSmoothing);

    /// <summary>The wanted radius after a pinch frame whose finger distance changed from previous to now.</summary>
    public static float Pinch(float currentDistance, float fingerDistance, float previousFingerDistance, float maxRadius) =>
        Math.Clamp(currentDistance - PinchScale * (fingerDistance - previousFingerDistance), MinRadius, maxRadius);
}
