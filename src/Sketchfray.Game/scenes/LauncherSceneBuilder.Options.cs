using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

// The headset lobby's category switch, under the rounds, drawings and time rows of the match options.
public static partial class LauncherSceneBuilder
{
    public const float CategoryRowY = 0.1f;

    static CategoryChooser CategoryRow(GameObject options, GameObject controls, GameManager gm)
    {
        Label(options, "CategoriesCaption", "Categories", 44f, Muted, new Vector2(0.25f, CategoryRowY), new Vector2(300, 60), align: Sketchfray.Engine.UI.TextAlignment.Left);
        Label(options, "CategoriesHint", "touch", 30f, Muted, new Vector2(0.68f, CategoryRowY), new Vector2(200, 60));

        // The touched cube is the trigger; the cube the player sees is its child, so the switch can hide its own mesh.
        var press = TouchCube(controls, "Category", RowPoint(CategoryRowY, "Plus") + new Vector3(-0.15f, 0f, 0f));
        press.transform.localScale = new Vector3(0.07f, 0.07f, 0.04f);
        var face = Primitives.Create(PrimitiveType.Cube, "CategoryFace");
        face.transform.SetParent(press.transform, false);
        if (face.GetComponent<Collider>() is { } faceCollider) faceCollider.enabled = false;
        var glow = Primitives.Create(PrimitiveType.Cube, "CategoryGlow");
        glow.transform.SetParent(press.transform, false);
        glow.transform.localScale = new Vector3(1.35f, 1.35f, 0.6f);
        if (glow.GetComponent<Collider>() is { } glowCollider) glowCollider.enabled = false;
        glow.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("CategoryGlowMat") { color = new Color(1f, 0.85f, 0.2f, 0.55f) };

        var chooser = press.Add<CategoryChooser>();
        chooser.cubeMeshRenderer = face.GetComponent<MeshRenderer>();
        chooser.onMaterial = new Material("CategoryOn") { color = new Color(1f, 0.62f, 0.1f, 1f) };
        chooser.offMaterial = new Material("CategoryOff") { color = new Color(0.62f, 0.62f, 0.68f, 1f) };
        chooser.glowyMesh = glow;
        chooser.gm = gm;
        chooser.aS = press.Add<Sketchfray.Engine.Audio.AudioSource>();
        chooser.aS.playOnAwake = false;
        return chooser;
    }
}
