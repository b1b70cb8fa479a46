/*
 * Assembles the tools that empty the drawing space around one shared TableManager. BuildClearing
 * finds CreativeSpace, makes the flush effect, then the networked table manager that refers to
 * both, and only then the pulley, eraser and lever, because each of these stores the table manager
 * in its own component. The flush and the table manager are given the same CreativeSpace
 * transform. The tools look up the paint table, easel and pen tray by name, so those objects must
 * be in the world before this runs.
 */
using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Round;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Scenes;

// Clearing the creative space: the table manager's networked object that carries "CleaningSpace" and the flush
// that swirls the drawing away, low in the middle of the drawing area.
public static partial class SketchfraySceneBuilder
{
    /// <summary>
    /// Set in code rather than handed out at run time, so each client that builds this scene gives
    /// the table manager the same network id.
    /// </summary>
    public const int TableManagerViewId = 20;
    public const string FlushParticles = "FlushParticles";

    /// <summary>The flush's centre: strokes drawn around the artist fall about half a metre before they go.</summary>
    public static readonly Vector3 FlushCentre = new(DrawingCentre.X, 0.8f, DrawingCentre.Z);

    /// <summary>
    /// Without CreativeSpace it logs and returns before creating anything, so the scene then has no
    /// table manager, pulley, eraser or lever from here.
    /// </summary>
    private static partial void BuildClearing(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        var creative = world.FindByName("CreativeSpace");
        if (creative == null)
        {
            Log.Error("The game scene has no CreativeSpace: drawings will not be cleared between drawings");
            return;
        }
        // Templates belong to the world, so building the scene again in the same world finds the
        // name taken and skips the second registration.
        if (!world.Templates.Contains(FlushParticles)) world.Templates.Register(FlushParticles, BuildFlushParticles);

        var flushObject = new GameObject(world, "Flush");
        flushObject.transform.position = FlushCentre;
        var sound = flushObject.Add<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = Synth.Sweep("flush", 660f, 110f, 2.6f, Waveform.Triangle, 0.35f, Envelope.Pad);
        var flush = flushObject.Add<circularMotion>();
        flush.aS = sound;
        flush.objectParent = creative.transform;
        // Only the template's name is stored here, so it must match the name registered above.
        flush.particles = FlushParticles;

        var tableObject = new GameObject(world, "TableManager");
        var view = tableObject.Add<NetworkView>();
        view.ViewID = TableManagerViewId;
        var table = tableObject.Add<TableManager>();
        table.pV = view;
        table.creativeSpaceRoot = creative.transform;
        table.flush = flush;
        BuildShapeTable(world, tableObject, table);

        BuildPulley(world, table);
        BuildEraser(world, table);
        BuildLever(world, table);
    }

    /// <summary>The lever stands on a post beside the paint table's outer end; its knob rests this far above the base.</summary>
    public static readonly Vector3 LeverOnTable = new(0.47f, 0.98f, 0f);
    /// <summary>
    /// Both are local to the lever's root, so the knob's full travel is 0.3 - 0.03 = 0.27 straight
    /// down.
    /// </summary>
    public static readonly Vector3 LeverRest = new(0f, 0.3f, 0f), LeverDown = new(0f, 0.03f, 0f);

    static void BuildLever(World world, TableManager table)
    {
        var root = new GameObject(world, "ClearLever");
        var paintTable = world.FindByName("PaintTable");
        // Parented, the lever follows the paint table; without a table the root stays at the top
        // level and LeverOnTable is read as a world position.
        if (paintTable != null) root.transform.SetParent(paintTable.transform, false);
        root.transform.localPosition = LeverOnTable;
        // Centred at -0.5 and 0.96 tall, the post runs from -0.98 to -0.02: its foot is level with
        // the table's origin (the root is 0.98 up) and its top meets the underside of the base.
        var post = DrawingTemplates.Part(root.transform, PrimitiveType.Cube, "LeverPost", new Vector3(0f, -0.5f, 0f), new Vector3(0.05f, 0.96f, 0.05f), WoodDark);
        if (post.GetComponent<Collider>() is { } postCol) postCol.enabled = false;
        var leverBase = DrawingTemplates.Part(root.transform, PrimitiveType.Cube, "LeverBase", Vector3.Zero, new Vector3(0.12f, 0.04f, 0.12f), WoodDark);
        if (leverBase.GetComponent<Collider>() is { } baseCol) baseCol.enabled = false;   // the catch zone alone reacts
        var knob = DrawingTemplates.Part(root.transform, PrimitiveType.Sphere, ClearAllLever.HandleName, LeverRest, new Vector3(0.06f), Coral);
        var knobCol = knob.GetComponent<Collider>() ?? knob.AddComponent<SphereCollider>();
        knobCol.isTrigger = true;
        // Kinematic and without gravity, the knob stays where the hand or the clip puts it instead
        // of dropping into the catch zone by itself.
        var body = knob.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        knob.AddComponent<XRGrabInteractable>().trackRotation = false;

        // The zone spans heights 0 to 0.06. The knob, 0.03 in radius, rests at 0.3 and so reaches
        // the zone only once its centre has come down to about 0.09.
        var zone = new GameObject(world, "LeverCatch");
        zone.transform.SetParent(root.transform, false);
        zone.transform.localPosition = LeverDown;
        var catchBox = zone.AddComponent<BoxCollider>();
        catchBox.size = new Vector3(0.14f, 0.06f, 0.14f);
        catchBox.isTrigger = true;

        // The clip finds the knob by name beneath this root, so the knob must stay a child called
        // HandleName. Its first key is LeverDown, so playing it from any other height makes the
        // knob jump down first.
        var up = root.AddComponent<Animation>();
        up.playAutomatically = false;
        up.AddClip(new AnimationClip(ClearAllLever.LeverUpClip, 0.6f)
            .SetLocalPosition(ClearAllLever.HandleName, (0f, LeverDown), (0.6f, LeverRest)));

        var sign = Ui.WorldCanvas(world, "LeverSign", new Vector2(260f, 80f), 0.001f, root.transform);
        // At a scale of 0.001 the 80-unit canvas is 0.08 tall, so it spans 0.38 to 0.46 and clears
        // the resting knob, whose top is at 0.33.
        sign.transform.localPosition = new Vector3(0f, 0.42f, 0f);
        sign.transform.localRotation = VectorMath.Euler(0f, 180f, 0f);
        var warning = Ui.Panel(sign.transform, "LeverWarning", Sun, 16f);
        warning.rectTransform.Stretch(0, 0, 0, 0);
        Ui.Label(warning.transform, "LeverText", "Pull To Clear", 34f, TextAlignment.Center, Ink).rectTransform.Stretch(6, 6, 6, 6);

        // Sits on the zone because that object owns the trigger box; the knob, clip and sign live
        // elsewhere under the root and are passed in.
        var lever = zone.AddComponent<ClearAllLever>();
        lever.tM = table;
        lever.lever = knob;
        lever.leverUp = up;
        lever.mess = warning;
    }

    /// <summary>Where the pulley's handle hangs: at the artist's left, out of the way of strokes drawn in front.</summary>
    public static readonly Vector3 PulleyHandleAt = new(-0.7f, 1.5f, -0.1f);

    static void BuildPulley(World world, TableManager table)
    {
        var pulley = new GameObject(world, "Pulley");
        pulley.transform.position = PulleyHandleAt;
        var rope = DrawingTemplates.Part(pulley.transform, PrimitiveType.Cylinder, "PulleyRope", new Vector3(0f, 0.6f, 0f),
            new Vector3(0.012f, 0.6f, 0.012f), new Color(0.9f, 0.85f, 0.7f));
        if (rope.GetComponent<Collider>() is { } ropeCol) ropeCol.enabled = false;   // only the handle is pulled
        DrawingTemplates.Part(pulley.transform, PrimitiveType.Cylinder, "PulleyWheel", new Vector3(0f, 1.22f, 0f),
            new Vector3(0.12f, 0.02f, 0.12f), Grape).transform.localRotation = VectorMath.Euler(90f, 0f, 0f);

        var handle = DrawingTemplates.Part(pulley.transform, PrimitiveType.Cylinder, "PulleyHandle", Vector3.Zero,
            new Vector3(0.045f, 0.07f, 0.045f), Coral);
        // Turned a quarter about Z, the cylinder lies sideways across the rope as a grip.
        handle.transform.localRotation = VectorMath.Euler(0f, 0f, 90f);
        var box = handle.GetComponent<Collider>() ?? handle.AddComponent<CapsuleCollider>();
        box.isTrigger = true;
        // Must be added before the wiring at the end of this method, which reads it back with
        // GetComponent for pull.launch.
        handle.AddComponent<XRSimpleInteractable>();
        var sound = handle.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        sound.clip = Synth.Sweep("pulley", 220f, 880f, 0.35f, Waveform.Square, 0.2f, Envelope.Pluck);

        var hint = Ui.WorldCanvas(world, "PulleyHint", new Vector2(360f, 90f), 0.001f, pulley.transform);
        hint.transform.localPosition = new Vector3(0f, 0.12f, 0f);
        hint.transform.localRotation = VectorMath.Euler(0f, 180f, 0f);   // faces the artist
        var panel = Ui.Panel(hint.transform, "HintPanel", Night, 20f);
        panel.rectTransform.Stretch(0, 0, 0, 0);
        var text = Ui.Label(panel.transform, "HintText", "Trigger To Clear", 40f, TextAlignment.Center, Color.white);
        text.rectTransform.Stretch(8, 8, 8, 8);

        var pull = handle.AddComponent<PulleyErase>();
        pull.space = box;
        pull.canvas = hint.gameObject;
        pull.aS = sound;
        pull.tM = table;
        pull.launch = handle.GetComponent<XRSimpleInteractable>();
    }

    static void BuildEraser(World world, TableManager table)
    {
        var easel = world.FindByName("Easel");
        var tray = world.FindByName("PenTray");
        // No easel means no eraser at all, whereas a missing pen tray only leaves markersMan null
        // further down.
        if (easel == null) return;
        var eraser = new GameObject(world, "Eraser");
        eraser.transform.SetParent(easel.transform, false);
        eraser.transform.localPosition = new Vector3(-0.45f, 0.93f, -0.12f);
        DrawingTemplates.Part(eraser.transform, PrimitiveType.Cube, "EraserBack", new Vector3(0f, 0.015f, 0f),
            new Vector3(0.11f, 0.03f, 0.05f), Sun);
        // The face is 0.012 thick and centred on the origin, while the back starts at 0 and goes
        // up, so the face sticks out 0.006 below it. The tag and the trigger go on the face, and
        // pointPaint is its transform.
        var face = DrawingTemplates.Part(eraser.transform, PrimitiveType.Cube, "Middle", Vector3.Zero,
            new Vector3(0.11f, 0.012f, 0.05f), new Color(0.9f, 0.9f, 0.92f));
        face.tag = "Eraser";
        var faceCol = face.GetComponent<Collider>() ?? face.AddComponent<BoxCollider>();
        faceCol.isTrigger = true;
        var body = eraser.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        eraser.AddComponent<XRGrabInteractable>();
        var rub = eraser.AddComponent<Eraser>();
        rub.pointPaint = face.transform;
        rub.tMan = table;
        var grab = eraser.AddComponent<EraserInteractable>();
        grab.markersMan = tray?.GetComponent<Collider>();
    }

    /// <summary>
    /// Fills the root of a new FlushParticles instance: the swirl component on the root, the sparks
    /// as its children.
    /// </summary>
    static void BuildFlushParticles(GameObject root)
    {
        root.AddComponent<FlushSwirl>();
        Color[] colours = [new(0.55f, 0.8f, 1f), new(0.95f, 0.6f, 1f), Sun, Mint];
        const int sparks = 12;
        for (var i = 0; i < sparks; i++)
        {
            // Twelve sparks stand 30 degrees apart. The radius cycles through 0.35, 0.45 and 0.55,
            // the height through four steps from 0 to 0.15. Spark 5, for example, is at 150
            // degrees, radius 0.55, height 0.05. Since 12 is divisible by both 3 and 4, each
            // pairing of radius and height occurs once.
            var a = i * MathF.Tau / sparks;
            var r = 0.35f + 0.1f * (i % 3);
            var spark = DrawingTemplates.Part(root.transform, PrimitiveType.Sphere, "Spark", new Vector3(MathF.Cos(a) * r, 0.05f * (i % 4), MathF.Sin(a) * r),
                new Vector3(0.035f), colours[i % colours.Length], unlit: true);
            if (spark.GetComponent<Collider>() is { } c) c.enabled = false;   // a spark is only seen, never touched
        }
    }
}
