using System.Numerics;

namespace Sketchfray.Engine.UI;

/// <summary>
/// A polyline in screen pixels (origin bottom-left, as touches report them), drawn by the UI painter in its
/// canvas's order: a phone's private sketch.
/// </summary>
public sealed class UiLine : Graphic
{
    Vector2[] _points = new Vector2[16];
    int _count;

    /// <summary>Stroke width in screen pixels.</summary>
    public float width = 6f;

    public UiLine() => raycastTarget = false;

    public int positionCount
    {
        get => _count;
        set
        {
            var n = Math.Max(0, value);
            if (n > _points.Length) Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
            for (var i = _count; i < n; i++) _points[i] = _count > 0 ? _points[_count - 1] : Vector2.Zero;
            _count = n;
            Changed();
        }
    }

    public void SetPosition(int index, Vector2 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = position;
        Changed();
    }

    public Vector2 GetPosition(int index) =>
        (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _count);
}
