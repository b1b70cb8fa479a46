using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

public enum LineAlignment { View, TransformZ }

/// <summary>
/// A polyline drawn as a round tube of its width. Built for strokes that grow point by point: positions keep
/// their capacity, and every change records the lowest index it touched (<see cref="dirtyFrom"/>) so the
/// renderer rebuilds and uploads only from there on.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = new Vector3[16];
    int _count;
    float _startWidth = 0.1f, _endWidth = 0.1f, _widthMultiplier = 1f;
    Color _startColor = Color.white, _endColor = Color.white;
    int _capVertices, _cornerVertices;
    bool _useWorldSpace = true, _loop;

    /// <summary>Bumped on every change.</summary>
    public int version { get; private set; }

    /// <summary>Lowest position index changed since the last <see cref="ClearDirty"/>; int.MaxValue when nothing changed.</summary>
    public int dirtyFrom { get; private set; }

    /// <summary>Called by whoever rebuilt the geometry from <see cref="dirtyFrom"/>.</summary>
    public void ClearDirty() => dirtyFrom = int.MaxValue;

    void Dirty(int from)
    {
        version++;
        if (from < dirtyFrom) dirtyFrom = from;
    }

    /// <summary>Settings that change every point's look (widths, colours, caps) dirty the whole line.</summary>
    void DirtyAll() => Dirty(0);

    public int positionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A line cannot have a negative number of points");
            if (value == _count) return;
            EnsureCapacity(value);
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            // A shrink changes the new last point's orientation too.
            Dirty(Math.Max(0, Math.Min(value, _count) - 1));
            _count = value;
        }
    }

    public int capacity => _positions.Length;

    void EnsureCapacity(int n)
    {
        if (n <= _positions.Length) return;
        var grown = new Vector3[Math.Max(n, _positions.Length * 2)];
        Array.Copy(_positions, grown, _count);
        _positions = grown;
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside the {_count} points of {name}");
        if (_positions[index] == position) return;
        _positions[index] = position;
        Dirty(index);
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Appends one point: the common case of a growing stroke, with no copy of the older points.</summary>
    public void AddPosition(Vector3 position)
    {
        EnsureCapacity(_count + 1);
        _positions[_count] = position;
        Dirty(Math.Max(0, _count - 1));
        _count++;
    }

    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        EnsureCapacity(positions.Length);
        var firstChange = 0;
        var common = Math.Min(positions.Length, _count);
        while (firstChange < common && _positions[firstChange] == positions[firstChange]) firstChange++;
        positions.CopyTo(_positions);
        if (firstChange == positions.Length && positions.Length == _count) return;
        _count = positions.Length;
        Dirty(Math.Max(0, firstChange - 1));
    }

    /// <summary>Copies the points into the array (as many as fit) and returns how many there are.</summary>
    public int GetPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, _count);
        Array.Copy(_positions, into, n);
        return _count;
    }

    /// <summary>The points without a copy, for the renderer and the mesh builder.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public float startWidth { get => _startWidth; set { if (_startWidth != value) { _startWidth = value; DirtyAll(); } } }
    public float endWidth { get => _endWidth; set { if (_endWidth != value) { _endWidth = value; DirtyAll(); } } }
    public float widthMultiplier { get => _widthMultiplier; set { if (_widthMultiplier != value) { _widthMultiplier = value; DirtyAll(); } } }
    public Color startColor { get => _startColor; set { if (_startColor != value) { _startColor = value; DirtyAll(); } } }
    public Color endColor { get => _endColor; set { if (_endColor != value) { _endColor = value; DirtyAll(); } } }
    public int numCapVertices { get => _capVertices; set { if (_capVertices != value) { _capVertices = Math.Max(0, value); DirtyAll(); } } }
    public int numCornerVertices { get => _cornerVertices; set { if (_cornerVertices != value) { _cornerVertices = Math.Max(0, value); DirtyAll(); } } }
    public bool useWorldSpace { get => _useWorldSpace; set { if (_useWorldSpace != value) { _useWorldSpace = value; DirtyAll(); } } }
    public bool loop { get => _loop; set { if (_loop != value) { _loop = value; DirtyAll(); } } }
    public LineAlignment alignment = LineAlignment.View;

    /// <summary>Both widths at once (a uniform stroke).</summary>
    public float width { set { startWidth = value; endWidth = value; } }

    /// <summary>The width at a point: start to end width along the point index, times the multiplier.</summary>
    public float WidthAt(int index) =>
        _widthMultiplier * (_count <= 1 ? _startWidth : _startWidth + (_endWidth - _startWidth) * index / (_count - 1));

    public Color ColorAt(int index) =>
        _count <= 1 ? _startColor : Color.Lerp(_startColor, _endColor, (float)index / (_count - 1));

    /// <summary>True when every point has the same width and colour, so appending never changes older points.</summary>
    public bool isUniform => _startWidth == _endWidth && _startColor == _endColor;

    /// <summary>From local positions (when not in world space) to the world.</summary>
    public Matrix4x4 pointToWorld => _useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;

    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, default);
            var m = pointToWorld;
            var first = Vector3.Transform(_positions[0], m);
            var b = new Bounds(first, default);
            for (var i = 1; i < _count; i++) b.Encapsulate(Vector3.Transform(_positions[i], m));
            b.Expand(MathF.Max(_startWidth, _endWidth) * _widthMultiplier);
            return b;
        }
    }

    public LineRenderer() => dirtyFrom = 0;
}
