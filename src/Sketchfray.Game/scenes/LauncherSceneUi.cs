/*
 * Builds UI objects and puts them in place in one call. The helpers stack: Child makes and parents
 * an object, Rect and Stretch give it a place, Panel adds a background to an existing object, and
 * Label, Button and Input combine these into finished controls. Start from ScreenCanvas or
 * WorldCanvas and pass the returned object down as parent. Nothing is kept here apart from the
 * fixed colours, so a caller must hold on to what it wants to change later.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Scenes;

/// <summary>Small builders for the lobby's panels: the shapes an editor would have dragged out.</summary>
internal static class LobbyUi
{
    public static readonly Color Ink = new(0.13f, 0.12f, 0.22f, 1f);
    public static readonly Color Paper = new(1f, 0.98f, 0.94f, 1f);
    public static readonly Color Accent = new(0.98f, 0.45f, 0.25f, 1f);
    public static readonly Color Accent2 = new(0.25f, 0.55f, 0.98f, 1f);
    public static readonly Color Muted = new(0.45f, 0.44f, 0.55f, 1f);

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // false keeps the local position, rotation and scale, so the new object starts at its
        // parent's origin instead of holding its place in the world.
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    public static GameObject ScreenCanvas(string name, int order)
    {
        var go = new GameObject(name);
        var canvas = go.Add<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = order;
        canvas.referenceResolution = new Vector2(540, 960);
        // Called for its effect and not its result: it makes sure the canvas object has a
        // RectTransform for its children to be laid out in.
        RectTransform.Of(go);
        return go;
    }

    public static GameObject WorldCanvas(string name, Vector3 position, Vector2 size, float pixelsPerUnit, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var canvas = go.Add<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rect = RectTransform.Of(go);
        rect.sizeDelta = size;
        go.transform.localPosition = position;
        // size is in pixels and the scale turns them into world units: 700 by 600 at 1000 pixels
        // per unit is 0.7 by 0.6. pixelsPerUnit must not be zero. The position counts from the
        // parent, if there is one.
        go.transform.localScale = new Vector3(1f / pixelsPerUnit);
        return go;
    }

    /// <summary>A rectangle placed by its anchor (0..1 of the parent), size and offset from the anchor.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var go = Child(parent, name);
        RectTransform.Of(go).Place(anchor, size, offset);
        return go;
    }

    public static GameObject Stretch(GameObject parent, string name)
    {
        var go = Child(parent, name);
        RectTransform.Of(go).Stretch();
        return go;
    }

    public static Image Panel(GameObject go, Color color, float radius = 18f)
    {
        var image = go.Add<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    public static TextLabel Label(GameObject parent, string name, string text, float size, Color color,
        Vector2 anchor, Vector2 box, Vector2 offset = default, TextAlignment align = TextAlignment.Center, bool bold = false)
    {
        var go = Rect(parent, name, anchor, box, offset);
        var label = go.Add<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        label.bold = bold;
        return label;
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Color color)
    {
        var go = Rect(parent, name, anchor, size, offset);
        // A radius of half the height gives round ends. The caption follows the height too: 50
        // high means radius 25 and font size 21.
        var image = Panel(go, color, size.Y / 2f);
        image.shadow = 4f;
        var button = go.Add<Button>();
        button.targetGraphic = image;
        Label(go, "Text", caption, size.Y * 0.42f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), size, bold: true);
        return button;
    }

    public static InputField Input(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 offset, int limit)
    {
        var go = Rect(parent, name, anchor, size, offset);
        var image = Panel(go, new Color(1f, 1f, 1f, 1f), 14f);
        image.outlineWidth = 3f;
        // Ink at 35 % opacity, written out as numbers: a change to Ink has to be repeated here.
        image.outlineColor = new Color(0.13f, 0.12f, 0.22f, 0.35f);
        var field = go.Add<InputField>();
        field.placeholderText = placeholder;
        field.fontSize = size.Y * 0.5f;
        field.textColor = Ink;
        field.characterLimit = limit;
        field.targetGraphic = image;
        return field;
    }
}
