using System.Numerics;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Powerups;
using Sketchfray.Game.Sculpting;
using Anim = Sketchfray.Engine.Animation.Animation;
using Clip = Sketchfray.Engine.Animation.AnimationClip;

namespace Sketchfray.Game.Scenes;

/// <summary>
/// The six table shapes: low-poly meshes of their own (sculpting changes them), a solid mesh collider, both hand
/// stacks' hover targets, an idle spin named like the shape, pick-up and place sounds. Each comes networked (the
/// table's and the recordings') and local (a phone host's table, the lab).
/// </summary>
public static class ShapeTemplates
{
    public const string LocalSuffix = "Local";
    public static readonly string[] Names = ["Cube", "Sphere", "Capsule", "Cylinder", "Torus", "Cone"];

    /// <summary>Each shape's starting colour, bright enough to read from the phones' orbit camera.</summary>
    public static readonly Color[] Colours =
    [
        new(0.98f, 0.55f, 0.25f), new(0.35f, 0.65f, 1f), new(0.6f, 0.85f, 0.3f),
        new(0.95f, 0.4f, 0.6f), new(1f, 0.82f, 0.25f), new(0.6f, 0.45f, 0.95f),
    ];

    public static readonly AudioClip PickUp = Synth.Sweep("shapePickUp", 440f, 880f, 0.12f, Waveform.Triangle, 0.35f, Envelope.Pluck);
    public static readonly AudioClip Place = Synth.Sweep("shapePlace", 660f, 330f, 0.14f, Waveform.Triangle, 0.35f, Envelope.Pluck);

    public const float IdleSpinSeconds = 6f;

    public static Mesh MeshOf(string shape) => shape switch
    {
        "Cube" => MeshShapes.Box(Vector3.One),
        "Sphere" => MeshShapes.Sphere(0.5f, 12, 8),
        "Capsule" => MeshShapes.Capsule(0.5f, 2f, 12, 8),
        "Cylinder" => MeshShapes.Cylinder(0.5f, 2f, 12),
        "Torus" => MeshShapes.Torus(0.35f, 0.15f, 16, 8),
        "Cone" => MeshShapes.Cone(0.5f, 1f, 12),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a table shape"),
    };

    [TemplateSource]
    public static void Register(World world)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            var shape = Names[i];
            var colour = Colours[i];
            if (!world.Templates.Contains(shape)) world.Templates.Register(shape, root => Build(root, shape, colour, networked: true));
            if (!world.Templates.Contains(shape + LocalSuffix))
                world.Templates.Register(shape + LocalSuffix, root => Build(root, shape, colour, networked: false));
        }
    }

    public const string LabSuffix = "Lab";

    /// <summary>The lab's shapes: the earlier grabbable with its hint panel, local only.</summary>
    public static void RegisterLab(World world)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            var shape = Names[i];
            var colour = Colours[i];
            if (!world.Templates.Contains(shape + LabSuffix)) world.Templates.Register(shape + LabSuffix, root => BuildLab(root, shape, colour));
        }
    }

    static void BuildLab(GameObject root, string shape, Color colour)
    {
        Body(root, shape, colour);
        var sound = root.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        var hint = Ui.WorldCanvas(root.world, "Hint", new Vector2(420f, 80f), 0.0008f, root.transform);
        hint.transform.localPosition = new Vector3(0f, 1.1f, 0f);
        var panel = Ui.Panel(hint.transform, "HintPanel", new Color(0.12f, 0.11f, 0.2f, 0.88f), 18f);
        panel.rectTransform.Stretch(0, 0, 0, 0);
        var text = Ui.Label(panel.transform, "HintText", SimpleAttach.PressTrigger, 36f, TextAlignment.Center, Color.white);
        text.rectTransform.Stretch(8, 8, 8, 8);
        var attach = root.AddComponent<SimpleAttach>();
        attach.hint = hint.gameObject;
        attach.hintText = text;
        attach.pickupSFX = PickUp;
        attach.placeSFX = Place;
        attach.aS = sound;
    }

    static void Build(GameObject root, string shape, Color colour, bool networked)
    {
        if (networked) root.AddComponent<NetworkView>().OwnershipTransfer = OwnershipOption.Takeover;
        Body(root, shape, colour);
        var sound = root.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        root.AddComponent<BlackHoleHelper>();
        var attach = root.AddComponent<SimpleAttachNew>();
        attach.shapeName = shape;
        attach.pickupSFX = PickUp;
        attach.placeSFX = Place;
        attach.aS = sound;
        SculptTemplates.AddGenerator(root, shape);
        // The room's shapes (the fake artist's recording in a phone-hosted match) hold still there.
        if (networked) root.AddComponent<Sketchfray.Game.Mobile.MobileHostedObject>();
    }

    /// <summary>What every table shape has: its own mesh, material, solid collider, hover targets and idle spin.</summary>
    static void Body(GameObject root, string shape, Color colour)
    {
        var mesh = MeshOf(shape);
        root.AddComponent<MeshFilter>().sharedMesh = mesh;
        var material = new Material("Standard", shape) { color = colour };
        material.SetFloat(SimpleAttachNew.Highlight, 0f);
        root.AddComponent<MeshRenderer>().sharedMaterial = material;
        root.AddComponent<MeshCollider>().sharedMesh = mesh;
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        root.AddComponent<XRSimpleInteractable>();
        root.AddComponent<Interactable>().highlightOnHover = false;
        var spin = root.AddComponent<Anim>();
        spin.playAutomatically = false;   // the table starts it; a recorded shape keeps its recorded turn
        spin.AddClip(new Clip(shape, IdleSpinSeconds, loop: true)
            .SetLocalEulerAngles("", (0f, Vector3.Zero), (IdleSpinSeconds * 0.5f, new Vector3(0f, 180f, 0f)), (IdleSpinSeconds, new Vector3(0f, 360f, 0f))));
        spin.clip = spin.states[0].clip;
    }
}
