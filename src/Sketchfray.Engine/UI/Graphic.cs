using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.UI;

/// <summary>Something the UI draws in its rectangle; it takes pointer hits when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.white;

    /// <summary>Bumped whenever what is drawn changes, so a painter can cache.</summary>
    public int version { get; protected set; }

    public virtual Color color { get => _color; set { if (_color == value) return; _color = value; version++; } }
    public bool raycastTarget = true;

    public RectTransform rectTransform => RectTransform.Of(gameObject);
    public Canvas? canvas => Canvas.RootOf(gameObject);

    /// <summary>The colour multiplied by the alpha of every <see cref="CanvasGroup"/> above.</summary>
    public Color EffectiveColor() => color.WithAlpha(color.a * UiTree.GroupAlpha(gameObject));

    protected void Changed() => version++;

    internal override void OnAwakeInternal() => RectTransform.Of(gameObject);
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>How an image's rectangle is outlined when it has no sprite.</summary>
public enum ImageShape { Rectangle, Circle }

/// <summary>
/// A sprite, a texture or a flat colour in the element's rectangle. Without a picture the painter draws a
/// rounded rectangle (or a circle) with an optional soft shadow: the look of every panel and button.
/// </summary>
public sealed class Image : Graphic
{
    Sprite? _sprite;
    Texture2D? _texture;

    public Sprite? sprite { get => _sprite; set { _sprite = value; Changed(); } }
    public Texture2D? texture { get => _texture; set { _texture = value; Changed(); } }
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>With <see cref="ImageType.Filled"/>: the drawn share, 0 to 1.</summary>
    public float fillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    float _fill = 1f;

    public bool preserveAspect;
    public ImageShape shape = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units; negative picks a radius from the height.</summary>
    public float cornerRadius = -1f;

    /// <summary>Soft drop-shadow size in canvas units (0 for none).</summary>
    public float shadow;

    /// <summary>A border drawn inside the edge (0 for none).</summary>
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 0.25f);
}

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

[Flags]
public enum FontStyles { Normal = 0, Bold = 1, Italic = 2, Underline = 4 }

public enum TextOverflowMode { Overflow, Ellipsis, Truncate }

/// <summary>
/// A text in the element's rectangle, with rich-text tags when <see cref="richText"/> is set (see
/// <see cref="RichText"/>). Untrusted text (names, guesses) goes through <see cref="RichText.Escape"/> first.
/// </summary>
public sealed class TextLabel : Graphic
{
    string _text = "";

    public string text { get => _text; set { var v = value ?? ""; if (v == _text) return; _text = v; Changed(); } }
    public float fontSize = 24f;
    public bool enableAutoSizing;
    public float fontSizeMin = 10f;
    public float fontSizeMax = 72f;
    public TextAlignment alignment = TextAlignment.TopLeft;
    public bool richText = true;
    public FontStyles fontStyle = FontStyles.Normal;
    public TextOverflowMode overflowMode = TextOverflowMode.Overflow;
    public bool enableWordWrapping = true;

    /// <summary>
    /// The text is in reading order and right to left (Arabic, Hebrew): layout joins and reorders each line for
    /// display and starts it at the right. Leave it off for text already passed through <see cref="RtlShaper.Shape"/>.
    /// </summary>
    public bool isRightToLeftText;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float lineSpacing;

    /// <summary>A soft shadow under the letters for contrast over busy backgrounds.</summary>
    public bool shadow;

    public bool bold
    {
        get => (fontStyle & FontStyles.Bold) != 0;
        set => fontStyle = value ? fontStyle | FontStyles.Bold : fontStyle & ~FontStyles.Bold;
    }

    public TextLabel() => raycastTarget = false;

    /// <summary>The laid-out text for the current rectangle, measured with the world's text measurer.</summary>
    public TextLayout GetLayout() => TextLayout.For(this, rectTransform.rect.size, TextMeasure.Of(world));

    /// <summary>The width the text would take on one line (widest line when it has breaks).</summary>
    public float preferredWidth => TextLayout.Preferred(this, TextMeasure.Of(world)).X;

    /// <summary>The height the text takes when wrapped at the current width.</summary>
    public float preferredHeight => TextLayout.For(this, new Vector2(rectTransform.rect.width, float.MaxValue), TextMeasure.Of(world)).height;

    /// <summary>Set by layout: whether the last layout had to cut text off.</summary>
    public bool isTextOverflowing => GetLayout().overflowed;
}

internal static class UiTree
{
    public static float GroupAlpha(GameObject go)
    {
        var a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            a *= Math.Clamp(g.alpha, 0f, 1f);
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    public static bool GroupInteractable(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public static bool GroupBlocksRaycasts(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
