/*
 * Supplies the world's template registry with builders, each of which receives a root object and
 * adds the components and children of one template. GameContent finds Register through its
 * attribute and calls it with the world. BuildRig calls BuildController once per hand, and each
 * controller refers to its hand model by template name, which ties the rig to the hand
 * registrations. BuildHandModel makes its two wrist buttons with WidthButton. Part is the shared
 * helper for coloured primitives, while MakePaintPot stands apart and equips an object that
 * already exists.
 */
using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Scenes;
using Vornix.XR.MiniGames;
using Vornix.XR.Minigames;

namespace Sketchfray.Game.Drawing;

/// <summary>The artist's templates: the XR rig, its hand models, the stroke templates.</summary>
public static class DrawingTemplates
{
    /// <summary>
    /// These strings are the registry keys. Code that instantiates a template finds it by the same
    /// text, so a changed value has to be changed wherever the name is written out.
    /// </summary>
    public const string Stroke3D = "new3Dline";
    public const string WhiteboardLine = "2DLine";
    /// <summary>The session manager's name for the whiteboard template of received strokes.</summary>
    public const string WhiteboardLineAlias = "TwoDLine";
    public const string MeshStroke = "MeshLineStroke";
    public const string Rig = "VRPlayerXR";
    public const string RightHandNetwork = "RightHandNetwork", LeftHandNetwork = "LeftHandNetwork";
    public const string RightHandNetworkSteam = "RightHandNetworkSteam", LeftHandNetworkSteam = "LeftHandNetworkSteam";
    public const string OfflineHand = "OfflineHandRight", OfflineHandLeft = "OfflineHandLeft";

    public static readonly Color Skin = new(0.98f, 0.80f, 0.66f);
    public static readonly Color SkinShade = new(0.80f, 0.62f, 0.52f);
    public static readonly Color PenBody = new(0.16f, 0.18f, 0.24f);
    /// <summary>
    /// The line uses world space and this code counts one unit as a metre, so the ink is 12 mm
    /// wide.
    /// </summary>
    public const float WhiteboardStrokeWidth = 0.012f;

    /// <summary>The small palette of the lobby and the tutorial: four paints and water.</summary>
    public static readonly (string Name, Color Colour, bool Water)[] Palette =
    [
        ("Red", new Color(0.93f, 0.2f, 0.22f), false), ("Yellow", new Color(1f, 0.87f, 0.15f), false),
        ("Blue", new Color(0.18f, 0.42f, 0.95f), false), ("Green", new Color(0.2f, 0.72f, 0.35f), false),
        ("Water", new Color(0.75f, 0.9f, 1f), true),
    ];

    /// <summary>Makes a pot a paint pot a pen dips into: a trigger, a touchable interactable, its dip sound and paint.</summary>
    public static Paint MakePaintPot(GameObject pot, Color colour, bool water, List<AudioClip>? clips = null)
    {
        // An existing collider of whatever shape is kept, and a box is added only when there is
        // none. Either way it becomes a trigger, so the pot reports contact instead of blocking
        // the pen.
        var trigger = pot.GetComponent<Collider>() ?? pot.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Call this once per pot: the interactable, the audio source and the Paint are added
        // without looking for ones already there.
        pot.AddComponent<XRSimpleInteractable>();
        var sound = pot.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = DrawingSounds.Dip;
        var paint = pot.AddComponent<Paint>();
        paint.water = water;
        paint.defColor = water ? Color.white : colour;
        // Water ignores both the colour and the clips passed in: it gets white and an empty list.
        // For paint, a null list falls back to the two dip sounds, but an empty list is kept as
        // given.
        paint.aCs = water ? [] : clips ?? [DrawingSounds.Dip, DrawingSounds.Dip2];
        return paint;
    }

    /// <summary>
    /// GameContent's reflection scan selects methods by this attribute and binds them to
    /// Action&lt;World&gt;, so the method has to stay static and void with a single World
    /// parameter.
    /// </summary>
    [TemplateSource]
    public static void Register(World world)
    {
        world.Templates.Register(Stroke3D, BuildStroke3D);
        world.Templates.Register(WhiteboardLine, BuildWhiteboardLine);
        world.Templates.Register(WhiteboardLineAlias, BuildWhiteboardLine);
        world.Templates.Register(MeshStroke, BuildMeshStroke);
        world.Templates.Register(Rig, BuildRig);
        // The plain and the Steam names lead to the same networked model, so a change in
        // BuildHandModel shows in all six hand templates.
        world.Templates.Register(RightHandNetwork, root => BuildHandModel(root, left: false, networked: true));
        world.Templates.Register(LeftHandNetwork, root => BuildHandModel(root, left: true, networked: true));
        world.Templates.Register(RightHandNetworkSteam, root => BuildHandModel(root, left: false, networked: true));
        world.Templates.Register(LeftHandNetworkSteam, root => BuildHandModel(root, left: true, networked: true));
        world.Templates.Register(OfflineHand, root => BuildHandModel(root, left: false, networked: false));
        world.Templates.Register(OfflineHandLeft, root => BuildHandModel(root, left: true, networked: false));
    }

    /// <summary>
    /// Each call makes a new material, so recolouring one part leaves the others as they are. Share
    /// the returned instance where several parts should change together.
    /// </summary>
    static Material Lit(Color c, string name = "Material") => new("Standard", name) { color = c };
    static Material Flat(Color c, string name = "Material") => new("Unlit", name) { color = c, unlit = true };

    /// <summary>A primitive child with a colour, placed in its parent's space.</summary>
    public static GameObject Part(Transform parent, PrimitiveType type, string name, Vector3 position, Vector3 scale, Color color, bool unlit = false)
    {
        // The parent is set first and the local values after it, so position and scale are
        // relative to the parent and are multiplied by the parent's own scale.
        var go = Primitives.Create(type, name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = unlit ? Flat(color, name) : Lit(color, name);
        return go;
    }

    static void BuildStroke3D(GameObject root)
    {
        // The whiteboard line template does not set this tag, so code that collects strokes by tag
        // has to treat the two kinds separately.
        root.tag = "Drawing";
        var line = root.AddComponent<LineRenderer>();
        line.sharedMaterial = Lit(Color.white, "Stroke");
        // Points are world coordinates, so moving the root afterwards does not move the stroke.
        line.useWorldSpace = true;
        line.numCapVertices = 5;
        line.width = 0.04f;
        // With no points the new stroke draws nothing until the first ones are added.
        line.positionCount = 0;
    }

    static void BuildWhiteboardLine(GameObject root)
    {
        var line = root.AddComponent<LineRenderer>();
        // Unlit, so the ink keeps its colour however the board is lit.
        line.sharedMaterial = Flat(Color.black, "WhiteboardInk");
        line.useWorldSpace = true;
        line.numCapVertices = 3;
        line.width = WhiteboardStrokeWidth;
        line.positionCount = 0;
    }

    static void BuildMeshStroke(GameObject root)
    {
        root.tag = "Drawing";
        // The mesh is created inside the builder, so each run yields a mesh of its own and one
        // stroke's geometry does not overwrite another's.
        root.AddComponent<MeshFilter>().mesh = new Mesh { name = "Stroke", isDynamic = true };
        root.AddComponent<MeshRenderer>().sharedMaterial = Lit(Color.white, "MeshStroke");
        root.AddComponent<MeshCollider>();
        root.AddComponent<MeshLineRenderer>();
    }

    // ---- the XR rig -----------------------------------------------------------------------------------------

    static void BuildRig(GameObject root)
    {
        var view = root.AddComponent<NetworkView>();
        var rig = root.AddComponent<XRRig>();
        // The camera and both controllers hang under this offset, so raising it lifts the head and
        // the hands together.
        var offset = new GameObject("Camera Offset");
        offset.transform.SetParent(root.transform, false);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.SetParent(offset.transform, false);
        var camera = cam.AddComponent<Camera>();
        // Has to stay below 0.05, the distance of the vignette quad from the camera, or the quad
        // would be clipped away.
        camera.nearClipPlane = 0.02f;
        camera.fieldOfView = 75f;
        cam.AddComponent<AudioListener>();
        rig.cameraFloorOffsetObject = offset;
        rig.cameraGameObject = cam;

        var vignette = new GameObject("Vignette");
        vignette.transform.SetParent(cam.transform, false);
        var fade = vignette.AddComponent<VignetteApplier>();
        // At 5 cm and a 75° angle the view spans 2 × 0.05 × tan 37.5°, about 0.077, so a quad of
        // 0.4 × 0.3 overfills it. Unlit keeps the black free of scene light.
        var quad = Part(vignette.transform, PrimitiveType.Quad, "VignetteImage", new Vector3(0, 0, 0.05f), new Vector3(0.4f, 0.3f, 1f), Color.black, unlit: true);
        fade.vignetteRenderer = quad.GetComponent<MeshRenderer>();
        fade.tempColor = Color.black;

        // Created before the controllers, because each of them stores a reference to it and it
        // receives their DrawingXR components in return.
        var move = root.AddComponent<ContinuousMovement>();
        move.rig = rig;
        move.rightDrawing = BuildController(offset.transform, move, left: false);
        move.leftDrawing = BuildController(offset.transform, move, left: true);
        root.AddComponent<CheckHandSettings>();
        // The root's view observes the movement, and each controller has its own view that
        // observes its drawing, which makes three views in the rig template.
        view.ObservedComponents.Add(move);
    }

    /// <summary>
    /// Builds one hand's controller under the camera offset and returns its DrawingXR for the
    /// caller to store. The left flag alone selects the name, the side, the tracked node and the
    /// hand model.
    /// </summary>
    static DrawingXR BuildController(Transform parent, ContinuousMovement move, bool left)
    {
        var side = left ? "Left" : "Right";
        var go = new GameObject(side + "Hand Controller");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(left ? -0.2f : 0.2f, 1.2f, 0.35f);
        go.AddComponent<XRController>().controllerNode = left ? XRNode.LeftHand : XRNode.RightHand;
        var view = go.AddComponent<NetworkView>();
        var drawing = go.AddComponent<DrawingXR>();
        view.ObservedComponents.Add(drawing);
        var sound = go.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        // The scribble sound loops and does not start by itself, so code that starts it also has
        // to stop it.
        sound.loop = true;
        sound.clip = DrawingSounds.Scribble;
        go.AddComponent<XRDirectInteractor>();
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = 0.04f;
        sphere.isTrigger = true;
        // Kinematic, so the physics step does not push the hand around and its transform stays
        // under the control of code.
        go.AddComponent<Rigidbody>().isKinematic = true;
        var net = go.AddComponent<NetHandRenderer>();
        net.isLeftHand = left;
        net.cMov = move;
        // Left disabled with its fields filled in, so enabling it is a separate decision made
        // elsewhere.
        net.enabled = false;

        // The right name comes from a constant and the left one is spelled out here, so a search
        // for the constant finds only half of the pair.
        var presence = new GameObject(left ? "LeftHandPresence(Clone)" : HandPresence.RightPresenceName);
        presence.transform.SetParent(go.transform, false);
        var hp = presence.AddComponent<HandPresence>();
        hp.controllerChars = (left ? InputDeviceCharacteristics.Left : InputDeviceCharacteristics.Right) | InputDeviceCharacteristics.Controller;
        // This is a template name and not an object, so it has to match one of the names given to
        // Register.
        hp.handModel = left ? OfflineHandLeft : OfflineHand;
        presence.AddComponent<Rigidbody>().isKinematic = true;

        // The drawing point sits ahead of the hand, where the pen's nib is.
        var tipPoint = new GameObject("FingerTip");
        tipPoint.transform.SetParent(go.transform, false);
        tipPoint.transform.localPosition = new Vector3(0, 0, 0.11f);
        // The scale also applies to the sphere below it: its 0.02 becomes 0.0148, about 1.5 cm
        // across.
        tipPoint.transform.localScale = new Vector3(0.74f);
        tipPoint.AddComponent<DrawingTipFaux>();
        var tip = Part(tipPoint.transform, PrimitiveType.Sphere, "Tip", Vector3.Zero, new Vector3(0.02f), new Color(0.6f, 0.6f, 0.6f));
        tip.AddComponent<DrawingTip>();
        // Refers to the parent point and not to the visible sphere, so hiding or resizing the
        // sphere leaves the drawing point in place.
        drawing.fingerTipLoc = tipPoint.transform;
        return drawing;
    }

    // ---- hand models ----------------------------------------------------------------------------------------

    static void BuildHandModel(GameObject root, bool left, bool networked)
    {
        if (networked) root.AddComponent<NetworkView>();
        // The model is laid out for the right hand and x is multiplied by this. Finger 0 stands at
        // x = -0.03 on the right hand and at +0.03 on the left.
        var mirror = left ? -1f : 1f;
        var pose = root.AddComponent<RigHandPose>();
        var skin = Lit(Skin, "Hand");
        var shade = Lit(SkinShade, "HandShade");

        var palm = Part(root.transform, PrimitiveType.Cube, "Palm", new Vector3(0, 0, -0.02f), new Vector3(0.08f, 0.025f, 0.09f), Skin);
        var handRenderer = palm.GetComponent<MeshRenderer>()!;
        // Replaces the material Part made with the shared skin instance, the same one stored below
        // as domHMat.
        handRenderer.sharedMaterial = skin;
        for (var i = 0; i < 4; i++)
        {
            // For the right hand i = 0 to 3 gives -0.03, -0.01, 0.01 and 0.03, so finger 3 is the
            // one beside the thumb at 0.045. Mirroring keeps that order for the left hand.
            var x = (-0.03f + i * 0.02f) * mirror;
            // An empty joint sits at the knuckle with the capsule ahead of it, so turning the
            // joint swings the finger about its base and not about its middle.
            var joint = new GameObject("Finger" + i);
            joint.transform.SetParent(root.transform, false);
            joint.transform.localPosition = new Vector3(x, 0, 0.025f);
            Part(joint.transform, PrimitiveType.Capsule, "Phalanx", new Vector3(0, 0, 0.025f), new Vector3(0.017f, 0.017f, 0.05f), Skin)
                .transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
            // The index (nearest the thumb) follows "Trigger", the others the fist.
            if (i == 3) pose.indexJoints.Add(joint.transform); else pose.fistJoints.Add(joint.transform);
        }
        var thumb = new GameObject("Thumb");
        thumb.transform.SetParent(root.transform, false);
        thumb.transform.localPosition = new Vector3(0.045f * mirror, 0, -0.02f);
        // The yaw is mirrored along with the position. Flipping only one of them would point the
        // left thumb the wrong way.
        thumb.transform.localRotation = VectorMath.Euler(0f, 40f * mirror, 0f);
        Part(thumb.transform, PrimitiveType.Capsule, "Phalanx", new Vector3(0, 0, 0.02f), new Vector3(0.018f, 0.018f, 0.04f), SkinShade)
            .transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
        // The thumb closes with the fist, so fistJoints ends up with four joints and indexJoints
        // with one.
        pose.fistJoints.Add(thumb.transform);

        // The pen the drawing hand holds.
        var pen = new GameObject("Pen");
        pen.transform.SetParent(root.transform, false);
        pen.transform.localPosition = new Vector3(0.01f * mirror, 0.015f, 0.05f);
        // A cylinder is long along its own Y axis, and the quarter turn about X lays the barrel
        // along the hand's forward Z.
        Part(pen.transform, PrimitiveType.Cylinder, "Barrel", Vector3.Zero, new Vector3(0.014f, 0.05f, 0.014f), PenBody)
            .transform.localRotation = VectorMath.Euler(90f, 0f, 0f);

        // The fingertip that presses the other wrist's width buttons (shown on the non-drawing hand).
        var fingertip = Part(root.transform, PrimitiveType.Sphere, "ActivatorTip", new Vector3(0.03f * mirror, 0, 0.085f), new Vector3(0.018f), new Color(1f, 0.55f, 0.35f));
        var tipCollider = fingertip.GetComponent<SphereCollider>() ?? fingertip.AddComponent<SphereCollider>();
        tipCollider.isTrigger = true;
        // The radius is in the sphere's own space: 0.5 × the scale of 0.018 gives 9 mm, the size
        // of the visible ball.
        tipCollider.radius = 0.5f;
        fingertip.AddComponent<Rigidbody>().isKinematic = true;
        var activator = fingertip.AddComponent<ActivatorDrawing>();
        activator.changeBrushSizeClip = DrawingSounds.Click;

        // The width buttons on the wrist, with the size shown between them.
        var wrist = new GameObject("WristButtons");
        wrist.transform.SetParent(root.transform, false);
        wrist.transform.localPosition = new Vector3(0, 0.025f, -0.08f);
        // Gets the pen, the wrist buttons and both palm materials on either hand, so the same
        // template can serve as the drawing hand or as the other one.
        var mode = root.AddComponent<LeftHandMode>();
        mode.leftHand = left;
        mode.dominant = pen;
        mode.wrist = wrist;
        mode.handRenderer = handRenderer;
        mode.domHMat = skin;
        mode.notDHMat = shade;
        var minus = WidthButton(wrist.transform, "Minus", new Vector3(-0.03f, 0, 0), thin: true, mode, new Color(0.35f, 0.55f, 1f));
        var plus = WidthButton(wrist.transform, "Plus", new Vector3(0.03f, 0, 0), thin: false, mode, new Color(1f, 0.45f, 0.35f));
        // The links go both ways, so they can only be set once both buttons exist.
        minus.otherButton = plus;
        plus.otherButton = minus;
        var label = new GameObject("BrushSize");
        label.transform.SetParent(wrist.transform, false);
        label.transform.localPosition = new Vector3(0, 0.012f, 0);
        var canvas = label.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        // 60 × 30 canvas pixels shown 3 cm × 1.5 cm above the wrist, facing up.
        RectTransform.Of(label).sizeDelta = new Vector2(60f, 30f);
        label.transform.localScale = new Vector3(0.0005f);
        label.transform.localRotation = VectorMath.Euler(90f, 0f, 0f);
        var text = label.AddComponent<TextLabel>();
        text.text = "1";
        text.fontSize = 18;
        text.alignment = TextAlignment.Center;
        text.color = Color.black;
        // Both buttons share one label, so there is a single readout of the size whichever of them
        // is pressed.
        minus.brushSizeText = plus.brushSizeText = text;
    }

    static WristDrawing WidthButton(Transform parent, string name, Vector3 position, bool thin, LeftHandMode mode, Color color)
    {
        var go = Part(parent, PrimitiveType.Cube, name, position, new Vector3(0.022f, 0.01f, 0.022f), color);
        var box = go.GetComponent<BoxCollider>() ?? go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Values are in the button's scaled space: 0.6 × 0.01 puts the centre 6 mm above the
        // button's centre, 1 mm over its top face, and the ball shrinks to 11 × 5 × 11 mm.
        var glow = Part(go.transform, PrimitiveType.Sphere, "Pressed", new Vector3(0, 0.6f, 0), new Vector3(0.5f), Color.white, unlit: true);
        glow.SetActive(false);
        var button = go.AddComponent<WristDrawing>();
        button.thin = thin;
        button.lHM = mode;
        return button;
    }
}
