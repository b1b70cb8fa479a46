/*
 * Builds ready-styled UI objects in code: each method creates a GameObject, adds the components it
 * needs, sets their fields and returns the main one. Everything except a canvas starts in Element,
 * which parents the new object and gives it a RectTransform; Canvas makes its own object, as it
 * may have no parent. Larger controls are put together from the smaller builders, so Button and
 * Toggle call Label for their text. Nothing is remembered between calls, and apart from world
 * canvases and inner children, placing and sizing the result is left to the caller.
 */
using System.Numerics;
using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.UI;

/// <summary>
/// Builders for the usual UI pieces with our look, for scene and template builders. Each returns the control;
/// place it with its <see cref="RectTransform"/> (Place, Stretch, or the anchor fields).
/// </summary>
public static class Ui
{
    public static readonly Color Primary = new(0.27f, 0.52f, 0.96f);
    /// <summary>
    /// Panel uses this when it gets no colour; the 0.96 alpha lets a trace of what lies behind show
    /// through.
    /// </summary>
    public static readonly Color Surface = new(1f, 1f, 1f, 0.96f);
    public static readonly Color Ink = new(0.13f, 0.14f, 0.17f);
    public static readonly Color Muted = new(0.55f, 0.57f, 0.62f);
    public static readonly Color Backdrop = new(0.1f, 0.11f, 0.15f, 0.85f);

    /// <summary>A root canvas object (screen space by default, scaled to fit the reference size).</summary>
    public static Canvas Canvas(World world, string name, RenderMode mode = RenderMode.ScreenSpaceOverlay, Vector2? referenceResolution = null,
        int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(world, name);
        if (parent != null) go.transform.SetParent(parent, false);
        RectTransform.Of(go);
        var c = go.AddComponent<Canvas>();
        c.renderMode = mode;
        // A missing reference size is stored as zero, which is also what a world canvas gets,
        // since WorldCanvas passes null.
        c.referenceResolution = referenceResolution ?? Vector2.Zero;
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A world-space canvas of a size in canvas pixels, where <paramref name="metresPerPixel"/> sizes it in the world.</summary>
    public static Canvas WorldCanvas(World world, string name, Vector2 sizePixels, float metresPerPixel = 0.001f, Transform? parent = null)
    {
        var c = Canvas(world, name, RenderMode.WorldSpace, null, 0, parent);
        // Canvas has already run RectTransform.Of on this object, so the component is there and
        // the null-forgiving operator holds.
        c.GetComponent<RectTransform>()!.sizeDelta = sizePixels;
        // One factor fills all three axes: at 0.001, a canvas 1000 pixels wide measures 1 metre
        // under an unscaled parent.
        c.transform.localScale = new Vector3(metresPerPixel);
        return c;
    }

    /// <summary>An empty element under a parent.</summary>
    public static RectTransform Element(Component parent, string name)
    {
        // The world comes from the parent, so a child cannot be created in a different world from
        // the one it hangs in.
        var go = new GameObject(parent.world, name);
        go.transform.SetParent(parent.transform, false);
        return RectTransform.Of(go);
    }

    public static Image Panel(Component parent, string name, Color? color = null, float cornerRadius = 18f, float shadow = 0f)
    {
        var img = Element(parent, name).gameObject.AddComponent<Image>();
        img.color = color ?? Surface;
        img.cornerRadius = cornerRadius;
        img.shadow = shadow;
        return img;
    }

    public static TextLabel Label(Component parent, string name, string text, float fontSize = 28f,
        TextAlignment alignment = TextAlignment.Center, Color? color = null)
    {
        var label = Element(parent, name).gameObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = color ?? Ink;
        return label;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Button Button(Component parent, string name, string text, Color? color = null, float fontSize = 28f)
    {
        var go = Element(parent, name).gameObject;
        var img = go.AddComponent<Image>();
        img.color = color ?? Primary;
        img.cornerRadius = -1f;
        img.shadow = 6f;
        var button = go.AddComponent<Button>();
        button.targetGraphic = img;
        // White is passed explicitly because Label would otherwise fall back to Ink, which is dark
        // on the default Primary fill.
        var label = Label(go.transform, "Text", text, fontSize, TextAlignment.Center, Color.white);
        label.bold = true;
        label.rectTransform.Stretch(8, 8, 4, 4);
        label.enableAutoSizing = true;
        label.fontSizeMax = fontSize;
        // The lower bound must not pass the upper one: size 28 gives a range of 12 to 28, while
        // size 10 gives 10 to 10.
        label.fontSizeMin = Math.Min(12f, fontSize);
        return button;
    }

    /// <summary>A one-line text field with a white rounded background.</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", float fontSize = 28f)
    {
        var go = Element(parent, name).gameObject;
        var img = go.AddComponent<Image>();
        img.color = Color.white;
        img.cornerRadius = 14f;
        img.outlineWidth = 2f;
        img.outlineColor = new Color(0.8f, 0.82f, 0.86f);
        var field = go.AddComponent<InputField>();
        field.targetGraphic = img;
        field.placeholderText = placeholder;
        field.fontSize = fontSize;
        return field;
    }

    public static Slider Slider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var s = Element(parent, name).gameObject.AddComponent<Slider>();
        // The bounds go in before the value, so the value is assigned when the final range is
        // already known.
        s.minValue = min;
        s.maxValue = max;
        s.value = value;
        return s;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string text, bool isOn = false, ToggleGroup? group = null, float fontSize = 26f)
    {
        var go = Element(parent, name).gameObject;
        var t = go.AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(isOn);
        t.group = group;
        var label = Label(go.transform, "Label", text, fontSize, TextAlignment.Left);
        // The left inset of 52 keeps the text clear of the box, which sits at the left of the same
        // element.
        label.rectTransform.Stretch(left: 52);
        return t;
    }

    /// <summary>A clipped vertical scroll view whose content grows with a vertical layout of its children.</summary>
    public static ScrollRect ScrollView(Component parent, string name, out RectTransform content, float spacing = 8f)
    {
        var go = Element(parent, name).gameObject;
        var bg = go.AddComponent<Image>();
        bg.color = new Color(1, 1, 1, 0.0f);
        var sr = go.AddComponent<ScrollRect>();
        content = Element(go.transform, "Content");
        // Both anchors lie on the top edge and span its full width, and the pivot is at the top
        // too, so added height extends downwards while the first row stays in place.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 0);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        // Rows get their preferred height without being stretched, and the fitter below sizes the
        // content to the sum: three rows of 50 with spacing 8 make 166.
        layout.childControlHeight = true;
        layout.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        sr.content = content;
        sr.vertical = true;
        sr.horizontal = false;
        return sr;
    }
}
