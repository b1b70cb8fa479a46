/*
 * Registers templates under names and holds the code that fills them in. RegisterMascots only
 * stores callbacks; when one runs, it receives a root and adds the parts to it. BuildMascot
 * derives its heights in a chain: the shape's height gives the centre, the centre gives the eyes
 * and the top of the head, and that places hats, ears and the name canvas. The meshes are made by
 * the first mascot and shared through static fields, while colours, names and shapes come from
 * tables in Mascots read with one index.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

/// <summary>
/// The eight Grumbo templates: a coloured body of its own shape, big eyes, feet, a tuft or ears, and a
/// world-space canvas with the name tag, question mark, check mark and speaker above the head.
/// </summary>
public static partial class LauncherSceneBuilder
{
    [TemplateSource]
    public static void RegisterMascots(World world)
    {
        for (var i = 0; i < AvatarChoose.MascotCount; i++)
        {
            // The callback runs later and captures a variable, not its value. A for loop has one i
            // for its whole run, so without this copy the callbacks would read i after the loop,
            // when it equals MascotCount, instead of their own number.
            var index = i;
            world.Templates.Register("Grumbo" + i, root => BuildMascot(root, index));
        }
        world.Templates.Register("AvatarOption", BuildOptionButton);
        world.Templates.Register("PlayerListingEntry", root =>
        {
            RectTransform.Of(root).sizeDelta = new Vector2(220, 30);
            var label = root.Add<TextLabel>();
            label.fontSize = 20f;
            label.color = LobbyUi.Ink;
            label.alignment = TextAlignment.Center;
            label.richText = false;
        });
    }

    /// <summary>
    /// Made on the first BuildMascot call and then reused. Mascots share these meshes, so changing
    /// the vertices of one would change the others too; size and proportion belong in the scale of
    /// a part.
    /// </summary>
    static Mesh? _sphere, _cube, _capsule, _cylinder;

    static GameObject Part(GameObject parent, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale)
    {
        var go = LobbyUi.Child(parent, name);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        go.Add<MeshFilter>().sharedMesh = mesh;
        var renderer = go.Add<MeshRenderer>();
        // A new material for each part, so tinting one leaves the others that share its mesh as
        // they are.
        renderer.sharedMaterial = new Material(name) { color = color };
        return go;
    }

    static void BuildMascot(GameObject root, int index)
    {
        _sphere ??= MeshShapes.Sphere(0.5f, 24, 16);
        _cube ??= MeshShapes.Box(Vector3.One);
        _capsule ??= MeshShapes.Capsule(0.5f, 2f, 20, 12);
        _cylinder ??= MeshShapes.Cylinder(0.5f, 1f, 16);
        var color = Mascots.Colors[index];
        var dark = new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f, 1f);
        var white = new Color(1f, 1f, 1f, 1f);
        var black = new Color(0.08f, 0.08f, 0.1f, 1f);

        // In the table below, top is the torso's finished height: mesh height times scale.Y.
        // Sphere and box are 1 high, the capsule 2, so Tall gets 0.55 * 2 = 1.1 and Bean 0.4 * 2 =
        // 0.8. A changed scale needs its top changed as well, since face and head parts are placed
        // from it. Blob has no arm there and takes the default.
        var body = LobbyUi.Child(root, "Body");
        (Mesh mesh, Vector3 scale, float top) shape = Mascots.Shapes[index] switch
        {
            MascotShape.Cube => (_cube, new Vector3(0.8f, 0.8f, 0.7f), 0.8f),
            MascotShape.Tall => (_capsule, new Vector3(0.55f, 0.55f, 0.5f), 1.1f),
            MascotShape.Pear => (_sphere, new Vector3(0.9f, 0.75f, 0.8f), 0.75f),
            MascotShape.Star => (_sphere, new Vector3(0.8f, 0.8f, 0.8f), 0.8f),
            MascotShape.Bean => (_capsule, new Vector3(0.6f, 0.4f, 0.55f), 0.8f),
            MascotShape.Round => (_sphere, new Vector3(0.95f, 0.95f, 0.95f), 0.95f),
            MascotShape.Wide => (_sphere, new Vector3(1.15f, 0.7f, 0.8f), 0.7f),
            _ => (_sphere, new Vector3(0.85f, 0.85f, 0.85f), 0.85f),
        };
        // Raises the torso so its lowest point is at 0.1 and the feet, which reach from 0 to 0.12,
        // just overlap it. For the default shape: 0.85 / 2 + 0.1 = 0.525.
        var centre = shape.top / 2f + 0.1f;
        Part(body, "Torso", shape.mesh, color, new Vector3(0, centre, 0), shape.scale);
        // The with expression replaces the three ones, leaving just the 0.9 alpha from the
        // constructor. Each channel moves halfway to white: 0.4 becomes 0.5 + 0.2 = 0.7.
        Part(body, "Belly", _sphere, new Color(1f, 1f, 1f, 0.9f) with { r = 0.5f + color.r * 0.5f, g = 0.5f + color.g * 0.5f, b = 0.5f + color.b * 0.5f },
            new Vector3(0, centre - shape.top * 0.12f, -shape.scale.Z * 0.32f), shape.scale * new Vector3(0.55f, 0.5f, 0.3f));

        // Big eyes on the front face (-Z faces the viewer), a pupil each looking slightly up.
        var eyeY = centre + shape.top * 0.15f;
        var eyeZ = -shape.scale.Z * 0.45f;
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = Part(body, side < 0 ? "EyeL" : "EyeR", _sphere, white, new Vector3(side * 0.17f, eyeY, eyeZ), new Vector3(0.24f, 0.28f, 0.12f));
            // A child of the eye, so these numbers are multiplied by the eye's scale: 0.08 * 0.28
            // lifts the pupil about 0.022 and -0.4 * 0.12 brings it 0.048 forward.
            Part(eye, "Pupil", _sphere, black, new Vector3(0, 0.08f, -0.4f), new Vector3(0.5f, 0.5f, 0.5f));
            Part(body, side < 0 ? "FootL" : "FootR", _sphere, dark, new Vector3(side * 0.2f, 0.06f, -0.05f), new Vector3(0.26f, 0.12f, 0.32f));
        }
        Part(body, "Mouth", _cube, black, new Vector3(0, eyeY - 0.2f, eyeZ + 0.02f), new Vector3(0.14f, 0.03f, 0.02f));

        // What sits on the head tells the shapes apart at a glance.
        var head = centre + shape.top / 2f;
        // head is the top of the torso, which works out as top + 0.1. A shape without a case here
        // gets a bare head.
        switch (Mascots.Shapes[index])
        {
            case MascotShape.Blob:
                Part(body, "Tuft", _sphere, dark, new Vector3(0, head + 0.02f, 0), new Vector3(0.18f, 0.22f, 0.18f));
                break;
            case MascotShape.Cube:
                Part(body, "Antenna", _cylinder, black, new Vector3(0, head + 0.12f, 0), new Vector3(0.03f, 0.24f, 0.03f));
                Part(body, "AntennaTip", _sphere, new Color(1f, 0.9f, 0.2f, 1f), new Vector3(0, head + 0.26f, 0), new Vector3(0.1f, 0.1f, 0.1f));
                break;
            case MascotShape.Tall:
                Part(body, "HatBrim", _cylinder, black, new Vector3(0, head, 0), new Vector3(0.5f, 0.03f, 0.5f));
                Part(body, "HatTop", _cylinder, black, new Vector3(0, head + 0.14f, 0), new Vector3(0.3f, 0.26f, 0.3f));
                break;
            case MascotShape.Pear:
                Part(body, "Leaf", _sphere, new Color(0.3f, 0.75f, 0.3f, 1f), new Vector3(0.06f, head + 0.04f, 0), new Vector3(0.2f, 0.06f, 0.1f));
                break;
            case MascotShape.Star:
                for (var s = 0; s < 5; s++)
                {
                    // Fifths of a turn measured from straight up, since sine drives x and cosine
                    // y. Spike 0 is at x 0, 0.42 above the centre; spike 1, at 72 degrees, is at
                    // about x 0.27 and 0.13 above it.
                    var a = s * MathF.Tau / 5f;
                    Part(body, "Spike" + s, _sphere, dark, new Vector3(MathF.Sin(a) * 0.28f, centre + MathF.Cos(a) * 0.42f, 0.05f), new Vector3(0.14f, 0.14f, 0.14f));
                }
                break;
            case MascotShape.Bean:
                foreach (var side in new[] { -1f, 1f })
                    Part(body, side < 0 ? "EarL" : "EarR", _capsule, dark, new Vector3(side * 0.2f, head + 0.08f, 0), new Vector3(0.08f, 0.1f, 0.08f));
                break;
            case MascotShape.Round:
                Part(body, "Bow", _cube, new Color(1f, 0.4f, 0.7f, 1f), new Vector3(0.22f, head - 0.05f, 0), new Vector3(0.2f, 0.1f, 0.06f));
                break;
            case MascotShape.Wide:
                foreach (var side in new[] { -1f, 1f })
                    Part(body, side < 0 ? "HornL" : "HornR", _capsule, new Color(0.95f, 0.92f, 0.8f, 1f),
                        new Vector3(side * 0.38f, head + 0.02f, 0), new Vector3(0.07f, 0.08f, 0.07f));
                break;
        }

        // Name tag and marks float above the head, facing the viewer.
        var canvas = LobbyUi.WorldCanvas("Canvas", new Vector3(0, head + 0.35f, 0), new Vector2(300, 160), 200f, root.transform);
        // At 200 pixels per unit the 300 by 160 canvas is 1.5 by 0.8 units. It hangs on the root,
        // not on Body, so moving or squashing Body leaves the tag alone.
        var tag = LobbyUi.Rect(canvas, "NameTag", new Vector2(0.5f, 0.25f), new Vector2(280, 50));
        LobbyUi.Panel(tag, new Color(1f, 1f, 1f, 0.92f), 20f);
        var tagText = tag.Add<TextLabel>();
        tagText.text = Mascots.Names[index];
        tagText.fontSize = 30f;
        tagText.color = LobbyUi.Ink;
        tagText.alignment = TextAlignment.Center;
        tagText.bold = true;
        // An anchor of 1.4 lies outside the tag: 0.4 of its height, or 20 pixels, above the upper
        // edge. The text starts empty, so no crown shows until it is set.
        LobbyUi.Label(tag, "Crown", "", 26f, new Color(1f, 0.8f, 0.1f, 1f), new Vector2(0.5f, 1.4f), new Vector2(200, 60));
        // The question mark and the check mark occupy the same spot, so they would cover each
        // other if both were switched on. Both start hidden, as the speaker does.
        LobbyUi.Label(canvas, "QuestionMark", "?", 64f, new Color(1f, 0.85f, 0.2f, 1f), new Vector2(0.5f, 0.75f), new Vector2(80, 80), bold: true)
            .gameObject.SetActive(false);
        LobbyUi.Label(canvas, "CheckMark", "✓", 64f, new Color(0.2f, 0.9f, 0.35f, 1f), new Vector2(0.5f, 0.75f), new Vector2(80, 80), bold: true)
            .gameObject.SetActive(false);
        LobbyUi.Label(canvas, "Speaker", "((•))", 30f, new Color(0.3f, 0.7f, 1f, 1f), new Vector2(0.85f, 0.75f), new Vector2(90, 50))
            .gameObject.SetActive(false);
        root.Add<Sketchfray.Engine.Animation.Animator>();
    }

    /// <summary>A phone option button: a frame, the mascot's face drawn in its colour, its name and its holder.</summary>
    static void BuildOptionButton(GameObject root)
    {
        RectTransform.Of(root).sizeDelta = new Vector2(120, 150);
        // An invisible image over the whole 120 by 150 button gives it an area to be hit on, names
        // and gaps included.
        var hitArea = root.Add<Image>();
        hitArea.color = new Color(1f, 1f, 1f, 0f);
        var button = root.Add<Button>();
        button.targetGraphic = hitArea;
        var option = root.Add<AvatarOption>();
        option.btn = button;
        // The holder's frame rings the face only: the rows of the grid sit closer than a whole button, and a frame
        // the size of the button covered the names and the row below.
        var ring = LobbyUi.Rect(root, "Frame", new Vector2(0.5f, 0.62f), new Vector2(100, 100));
        var frame = ring.Add<Image>();
        frame.color = new Color(1f, 1f, 1f, 0f);
        frame.cornerRadius = 22f;
        // The ring lies over the hit area, so it must let presses through to it.
        frame.raycastTarget = false;
        option.frame = frame;

        var face = LobbyUi.Rect(root, "Picture", new Vector2(0.5f, 0.62f), new Vector2(84, 84));
        var pic = face.Add<Image>();
        pic.shape = ImageShape.Circle;
        // One template serves different mascots and is given no index, so the first colour stands
        // here, and the names below are empty, until an option is filled in.
        pic.color = Mascots.Colors[0];
        option.grumboPic = pic;
        foreach (var side in new[] { -1f, 1f })
        {
            var eye = LobbyUi.Rect(face, side < 0 ? "EyeL" : "EyeR", new Vector2(0.5f, 0.5f), new Vector2(24, 28), new Vector2(side * 15f, 10f));
            var white = eye.Add<Image>();
            white.shape = ImageShape.Circle;
            white.color = new Color(1f, 1f, 1f, 1f);
            var pupil = LobbyUi.Rect(eye, "Pupil", new Vector2(0.5f, 0.5f), new Vector2(11, 11), new Vector2(0f, 4f));
            var black = pupil.Add<Image>();
            black.shape = ImageShape.Circle;
            black.color = new Color(0.08f, 0.08f, 0.1f, 1f);
        }
        option.nameOfGrumbo = LobbyUi.Label(root, "GrumboName", "", 18f, LobbyUi.Ink, new Vector2(0.5f, 0.17f), new Vector2(120, 24), bold: true);
        option.nameOfPlayer = LobbyUi.Label(root, "PlayerName", "", 15f, LobbyUi.Muted, new Vector2(0.5f, 0.03f), new Vector2(120, 20));
    }
}
