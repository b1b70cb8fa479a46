/*
 * Assembles the lobby cupboard from code and wires its parts to the components that run it.
 * Cabinet registers the two throwable templates, then hangs the boards, an inner trigger volume, a
 * spawn point, a hint and the CabinetHandler under one turned root. It then calls Door twice,
 * which gives each door a handle with its own network view and a link back to the handler and the
 * trigger volume. The doors can be linked to each other only after both exist, so that wiring
 * comes last, along with the fixed view ids.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Sculpting;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Scenes;

// The lobby cabinet: a wooden cupboard at the headset player's right with two doors, a panel on the left door,
// a hint, and two throwables of our own (a squeaky ball and a foam block).
public static partial class LauncherSceneBuilder
{
    /// <summary>
    /// Each name is both the key a template is registered under and the entry in the handler's
    /// spawn list, so the two uses must stay equal.
    /// </summary>
    public const string SqueakyBall = "SqueakyBall", FoamBlock = "FoamBlock";
    public const int LeftDoorViewId = 30, RightDoorViewId = 31;
    /// <summary>
    /// The cabinet's open front is its local -z side; the 90 degree turn points that side along
    /// world -x, back towards the middle of the room.
    /// </summary>
    public static readonly Vector3 CabinetAt = new(1.75f, 0f, 0.7f);
    public const float CabinetTurn = 90f;
    /// <summary>
    /// Given in the cabinet's own space: the width of 0.74 is the gap between the side boards,
    /// whose inner faces lie at x = -0.37 and 0.37, and the height runs from 0.1 to 1.4.
    /// </summary>
    public static readonly Vector3 CabinetInside = new(0f, 0.75f, 0f), CabinetInsideSize = new(0.74f, 1.3f, 0.4f);

    static readonly Color CabinetWood = new(0.62f, 0.42f, 0.3f), CabinetDark = new(0.45f, 0.3f, 0.22f);
    static readonly Color BallColour = new(1f, 0.35f, 0.45f), BlockColour = new(0.35f, 0.8f, 0.95f);

    /// <summary>
    /// Can be called again for the same world: a name that is already registered is skipped. Both
    /// templates share one squeak clip.
    /// </summary>
    [TemplateSource]
    public static void RegisterThrowables(World world)
    {
        var squeak = Synth.Sweep("squeak", 1400f, 900f, 0.12f, Waveform.Triangle, 0.3f, Envelope.Pluck);
        if (!world.Templates.Contains(SqueakyBall)) world.Templates.Register(SqueakyBall, root => Throwable(root, PrimitiveType.Sphere, 0.09f, BallColour, squeak));
        if (!world.Templates.Contains(FoamBlock)) world.Templates.Register(FoamBlock, root => Throwable(root, PrimitiveType.Cube, 0.08f, BlockColour, squeak));
    }

    /// <summary>
    /// Fills in a template's root object. The mesh is shared, while the material is created for
    /// each object built. The size is applied as the root's scale, so the mesh and its collider
    /// shrink together.
    /// </summary>
    static void Throwable(GameObject root, PrimitiveType type, float size, Color colour, AudioClip sound)
    {
        root.AddComponent<NetworkView>();
        root.AddComponent<MeshFilter>().sharedMesh = Primitives.SharedMesh(type);
        root.AddComponent<MeshRenderer>().sharedMaterial = new Material("Standard", root.name) { color = colour };
        root.transform.localScale = new Vector3(size);
        if (type == PrimitiveType.Sphere) root.AddComponent<SphereCollider>().bounciness = 0.5f;
        else root.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>().mass = 0.1f;
        root.AddComponent<XRGrabInteractable>();
        var source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = sound;
        root.AddComponent<CabinetObject>();
    }

    /// <summary>
    /// Ignores both arguments: phone and headset lobbies get the same cabinet, with the same door
    /// view ids.
    /// </summary>
    private static partial void BuildCabinet(Scene scene, bool headset) => Cabinet(World.Current);

    /// <summary>Builds the cabinet in a world (the lobby's, or a test's).</summary>
    public static CabinetHandler Cabinet(World world)
    {
        // Comes first because the handler is given these templates by name further down, and the
        // names must exist in this world.
        RegisterThrowables(world);
        var root = new GameObject(world, "Cabinet");
        root.transform.SetPositionAndRotation(CabinetAt, VectorMath.Euler(0f, CabinetTurn, 0f));
        // The body: back, sides, top, bottom and a shelf; solid, so thrown things bounce off it.
        (string Name, Vector3 At, Vector3 Size)[] boards =
        [
            ("Back", new(0f, 0.75f, 0.215f), new(0.8f, 1.5f, 0.03f)),
            ("SideLeft", new(-0.385f, 0.75f, 0f), new(0.03f, 1.5f, 0.46f)), ("SideRight", new(0.385f, 0.75f, 0f), new(0.03f, 1.5f, 0.46f)),
            ("Top", new(0f, 1.485f, 0f), new(0.8f, 0.03f, 0.46f)), ("Bottom", new(0f, 0.085f, 0f), new(0.8f, 0.17f, 0.46f)),
            ("Shelf", new(0f, 0.78f, 0.02f), new(0.74f, 0.08f, 0.4f)),   // thick enough that a falling block cannot pass it in one step
            // Lips at the front of the shelf and the floor keep a settling heap from rolling out.
            ("ShelfLip", new(0f, 0.85f, -0.19f), new(0.74f, 0.06f, 0.02f)), ("BottomLip", new(0f, 0.2f, -0.21f), new(0.74f, 0.06f, 0.02f)),
        ];
        // The prefix test also catches "ShelfLip", so the shelf and its lip are dark while
        // "BottomLip" stays the lighter wood. Renaming a board can change its colour.
        foreach (var (name, at, size) in boards) DrawingTemplates.Part(root.transform, PrimitiveType.Cube, name, at, size, name.StartsWith("Shelf") ? CabinetDark : CabinetWood);

        // A trigger rather than a solid box, so objects can lie inside it. The same collider goes
        // to the handler and to both doors.
        var space = new GameObject(world, "CabinetSpace") { layer = 2 };
        space.transform.SetParent(root.transform, false);
        var box = space.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = CabinetInside;
        box.size = CabinetInsideSize;

        // At a height of 1.3 the spawn point lies between the shelf's top face at 0.82 and the
        // underside of the top board at 1.47, so objects start above the shelf and inside the
        // cupboard.
        var spawn = new GameObject(world, "CabinetSpawn");
        spawn.transform.SetParent(root.transform, false);
        spawn.transform.localPosition = new Vector3(0f, 1.3f, 0f);

        var hint = Ui.WorldCanvas(world, "CabinetHint", new Vector2(380f, 80f), 0.001f, root.transform);
        hint.transform.localPosition = new Vector3(0f, 1.62f, -0.25f);
        var hintPanel = Ui.Panel(hint.transform, "CabinetHintPanel", new Color(0.12f, 0.11f, 0.2f, 0.9f), 16f);
        hintPanel.rectTransform.Stretch(0, 0, 0, 0);
        Ui.Label(hintPanel.transform, "CabinetHintText", "Grip a handle to open", 34f, TextAlignment.Center, Color.white).rectTransform.Stretch(6, 6, 6, 6);
        // Starts hidden; the handler receives this object below as its helper text.
        hint.gameObject.SetActive(false);

        var sound = root.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        var cabinet = root.AddComponent<CabinetHandler>();
        cabinet.spawnObjs = [SqueakyBall, FoamBlock];
        cabinet.spawnLoc = spawn.transform;
        cabinet.cabinetSpace = box;
        cabinet.aS = sound;
        cabinet.doorOpening = Synth.Sweep("doorOpening", 180f, 320f, 0.5f, Waveform.Triangle, 0.3f, Envelope.Pad);
        cabinet.doorClosing = Synth.Sweep("doorClosing", 320f, 150f, 0.45f, Waveform.Triangle, 0.3f, Envelope.Pad);
        cabinet.handleHelperText = hint.gameObject;

        // Each door needs the other's component, so the cross links wait until both calls have
        // returned.
        var left = Door(world, root.transform, cabinet, box, right: false);
        var right = Door(world, root.transform, cabinet, box, right: true);
        left.otherDoor = right;
        right.otherDoor = left;
        // The view sits on the same handle object as the returned component, so the lookup finds
        // it. Constant ids give the same door the same number in each lobby that builds a cabinet.
        left.GetComponent<NetworkView>()!.ViewID = LeftDoorViewId;
        right.GetComponent<NetworkView>()!.ViewID = RightDoorViewId;

        // A small panel on the inside of the left door, live only while the door is open.
        var panel = Ui.WorldCanvas(world, "DoorPanel", new Vector2(300f, 200f), 0.001f, left.transform.parent);
        // Placed in the left hinge's space, where x = 0.2 is the middle of the door's width; the
        // canvas hangs on the hinge, not on the handle.
        panel.transform.localPosition = new Vector3(0.2f, 0.02f, 0.9f);
        panel.transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
        var face = Ui.Panel(panel.transform, "DoorPanelFace", new Color(0.98f, 0.95f, 0.85f), 12f);
        face.rectTransform.Stretch(0, 0, 0, 0);
        Ui.Label(face.transform, "DoorPanelText", "Throw one at a friend!", 30f, TextAlignment.Center, new Color(0.3f, 0.2f, 0.15f)).rectTransform.Stretch(10, 10, 10, 10);
        var panelCol = panel.gameObject.AddComponent<BoxCollider>();
        // Measured in canvas units, so width and height must follow the 300 by 200 canvas above.
        panelCol.size = new Vector3(300f, 200f, 10f);
        panelCol.isTrigger = true;
        left.settingsOnDoor = panel.gameObject;
        return cabinet;
    }

    /// <summary>
    /// Builds one door and returns the component on its handle, not the door's root; the hinge is
    /// that component's parent. Both doors share this code, mirrored by the sign of side.
    /// </summary>
    static CabinetHandleSteam Door(World world, Transform cabinet, CabinetHandler handler, BoxCollider space, bool right)
    {
        var side = right ? 1f : -1f;
        var hinge = new GameObject(world, right ? "RightDoor" : "LeftDoor");
        hinge.transform.SetParent(cabinet, false);
        // The hinge sits at the outer edge, level with the top of the bottom board. For the right
        // door the panel then spans x = 0.005 to 0.395 in the cabinet's space, and its mirror
        // image leaves a 0.01 gap in the middle.
        hinge.transform.localPosition = new Vector3(0.4f * side, 0.17f, -0.245f);
        hinge.transform.localRotation = VectorMath.Euler(-90f, 0f, 0f);
        // In the hinge's space x runs across the door, z up it and +y out towards the player.
        DrawingTemplates.Part(hinge.transform, PrimitiveType.Cube, "DoorPanel", new Vector3(-0.2f * side, 0f, 0.655f), new Vector3(0.39f, 0.025f, 1.31f), CabinetWood);
        var handle = DrawingTemplates.Part(hinge.transform, PrimitiveType.Cylinder, "Handle", new Vector3(-0.34f * side, 0.045f, 0.7f), new Vector3(0.03f, 0.09f, 0.03f), new Color(0.95f, 0.8f, 0.3f));
        // Turns the cylinder's long axis from the hinge's y to its z, so the handle stands upright
        // on the door.
        handle.transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
        // Reuses a collider the part already has and adds a capsule only when there is none; as a
        // trigger it can be touched without blocking anything.
        var grip = handle.GetComponent<Collider>() ?? handle.AddComponent<CapsuleCollider>();
        grip.isTrigger = true;
        handle.AddComponent<XRSimpleInteractable>();
        handle.AddComponent<Interactable>();
        handle.AddComponent<NetworkView>();
        var door = handle.AddComponent<CabinetHandleSteam>();
        door.rightDoor = right;
        door.cabHandler = handler;
        door.cabinetSpace = space;
        return door;
    }
}
