using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Overrides the sizes a layout group gives this child; <see cref="ignoreLayout"/> leaves it where it is.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>Sizes its element to what its layout group or text needs (a list that grows inside a scroll view).</summary>
public sealed class ContentSizeFitter : Component
{
    public enum FitMode { Unconstrained, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
}

/// <summary>
/// Stacks the active children one after another with <see cref="spacing"/> inside <see cref="padding"/>. Children
/// are placed from the top-left (vertical) or left (horizontal); when the group controls a child's size it sets
/// it from the child's preferred size (a <see cref="LayoutElement"/>, a label's text, or its current size), and
/// force-expand shares the free space among them.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight;
    public bool reverseArrangement;

    protected abstract bool isVertical { get; }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    internal override void OnAwakeInternal() => RectTransform.Of(gameObject);

    internal void CollectChildren(List<RectTransform> into)
    {
        into.Clear();
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (!go.activeSelf) continue;
            if (go.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) into.Add(rt);
        }
        if (reverseArrangement) into.Reverse();
    }

    /// <summary>What the group needs along an axis (0 = width, 1 = height) to show every child at its preferred size.</summary>
    // Reused every frame; a group is never asked for its size while it is measuring itself.
    readonly List<RectTransform> _children = [];
    readonly List<RectTransform> _measure = [];
    float[] _sizes = [];

    public float GetPreferredSize(int axis)
    {
        var list = _measure;
        CollectChildren(list);
        var along = isVertical ? 1 : 0;
        var pad = axis == 0 ? padding.horizontal : padding.vertical;
        float total = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var p = UiLayout.PreferredSize(list[i], axis);
            if (axis == along) total += p + (i > 0 ? spacing : 0);
            else total = MathF.Max(total, p);
        }
        return total + pad;
    }

    /// <summary>Places the children inside this element's current rectangle.</summary>
    public void Arrange()
    {
        var list = _children;
        CollectChildren(list);
        if (list.Count == 0) return;
        var rect = RectTransform.Of(gameObject).rect;
        var along = isVertical ? 1 : 0;
        var across = 1 - along;
        var inner = new Vector2(rect.width - padding.horizontal, rect.height - padding.vertical);
        var controlAlong = along == 0 ? childControlWidth : childControlHeight;
        var controlAcross = across == 0 ? childControlWidth : childControlHeight;
        var expandAlong = along == 0 ? childForceExpandWidth : childForceExpandHeight;
        var expandAcross = across == 0 ? childForceExpandWidth : childForceExpandHeight;

        if (_sizes.Length < list.Count) _sizes = new float[list.Count * 2];
        var sizes = _sizes;
        float used = 0;
        for (var i = 0; i < list.Count; i++)
        {
            sizes[i] = controlAlong ? UiLayout.PreferredSize(list[i], along) : Get(list[i].rect.size, along);
            used += sizes[i] + (i > 0 ? spacing : 0);
        }
        var free = Get(inner, along) - used;
        if (free > 0 && expandAlong && controlAlong)
        {
            // Shared by flexible weight (1 each unless a layout element says otherwise).
            float weights = 0;
            foreach (var rt in list) weights += Flexible(rt, along);
            if (weights > 0)
                for (var i = 0; i < list.Count; i++) sizes[i] += free * Flexible(list[i], along) / weights;
            free = 0;
        }

        var (h, v) = ((int)childAlignment % 3, (int)childAlignment / 3);
        var alignAlong = along == 0 ? h * 0.5f : v * 0.5f;   // 0 start, 0.5 middle, 1 end
        var alignAcross = across == 0 ? h * 0.5f : v * 0.5f;
        var cursor = MathF.Max(0, free) * alignAlong;
        for (var i = 0; i < list.Count; i++)
        {
            var rt = list[i];
            var acrossSize = controlAcross
                ? (expandAcross ? Get(inner, across) : MathF.Min(Get(inner, across), UiLayout.PreferredSize(rt, across)))
                : Get(rt.rect.size, across);
            var acrossOffset = (Get(inner, across) - acrossSize) * alignAcross;
            // Anchored to the group's top-left corner, pivot top-left: x grows right, y grows down.
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            float x, y, w, hgt;
            if (along == 1) { x = padding.left + acrossOffset; y = padding.top + cursor; w = acrossSize; hgt = sizes[i]; }
            else { x = padding.left + cursor; y = padding.top + acrossOffset; w = sizes[i]; hgt = acrossSize; }
            rt.sizeDelta = new Vector2(w, hgt);
            rt.anchoredPosition = new Vector2(x, -y);
            cursor += sizes[i] + spacing;
        }
    }

    static float Flexible(RectTransform rt, int axis)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        var f = le == null ? -1 : axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        return f < 0 ? 1f : f;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool isVertical => true;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup() { childControlWidth = false; childControlHeight = true; childForceExpandWidth = false; childForceExpandHeight = true; }
    protected override bool isVertical => false;
}

/// <summary>Runs the layout of every canvas: size fitters, then layout groups, top-down.</summary>
public static class UiLayout
{
    public static void RebuildAll(World world)
    {
        var list = UiRegistry.Of(world).RootCanvasesInDrawOrder();
        for (var i = 0; i < list.Count; i++) Rebuild(list[i].gameObject);
    }

    public static void Rebuild(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null && go.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            if (fitter.horizontalFit == ContentSizeFitter.FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, PreferredSize(rt, 0));
            if (fitter.verticalFit == ContentSizeFitter.FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, PreferredSize(rt, 1));
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.enabled) group.Arrange();
        var children = go.transform.children;
        for (var i = 0; i < children.Count; i++) Rebuild(children[i].gameObject);
    }

    /// <summary>The size an element asks for along an axis (0 = width, 1 = height).</summary>
    public static float PreferredSize(RectTransform rt, int axis)
    {
        var go = rt.gameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null)
        {
            var p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return MathF.Max(p, axis == 0 ? le.minWidth : le.minHeight);
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.enabled) return group.GetPreferredSize(axis);
        var label = go.GetComponent<TextLabel>();
        if (label != null)
        {
            var m = TextMeasure.Of(go.world);
            return axis == 0 ? TextLayout.Preferred(label, m).X : TextLayout.For(label, new Vector2(rt.rect.width, float.MaxValue), m).height;
        }
        var size = rt.rect.size;
        var min = le == null ? 0 : axis == 0 ? le.minWidth : le.minHeight;
        return MathF.Max(min, axis == 0 ? size.X : size.Y);
    }
}
