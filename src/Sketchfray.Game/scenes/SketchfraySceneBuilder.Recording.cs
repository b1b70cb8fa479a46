/*
 * Assembles the avatar that stands in for the headset artist and publishes it through the scene's
 * VariableHolder. BuildRecordedArtist is the entry: it settles on a CreativeSpace object, has
 * BuildFakeArtist put the avatar together under one root, and hands the resulting loader to
 * LocalPlayScene when there is no room. The loader and the sync component hold the same head and
 * hand transforms. The avatar leaves here inactive, so other code has to switch it on.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Recording;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Scenes;

// The fake artist of a phone-hosted match, and local play when the scene opens outside a room.
public static partial class SketchfraySceneBuilder
{
    /// <summary>Scene view id of the fake artist (its pen state and pose streams).</summary>
    public const int FakeArtistViewId = 12;

    /// <summary>Where the fake artist stands: beside the drawing, so the phones' view of it stays clear.</summary>
    public static readonly Vector3 FakeArtistSpot = new(0.65f, 0f, 0.1f);

    static readonly Color FakeBody = new(0.36f, 0.62f, 0.95f);
    static readonly Color FakeHand = new(0.98f, 0.8f, 0.66f);

    private static partial void BuildRecordedArtist(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        // An existing CreativeSpace is reused, so the fake artist refers to the same transform as
        // other users of that object; one is created only when the lookup finds none.
        var creative = world.FindByName("CreativeSpace") ?? new GameObject(world, "CreativeSpace");
        var fake = BuildFakeArtist(world, creative.transform);
        vars.fakeVrPlayer = fake.gameObject;
        // Local play: the Launcher's practice button opens this scene without a room.
        if (!Network.InRoom) LocalPlayScene.Build(world, vars, fake, creative.transform);
    }

    /// <summary>A friendly low-poly avatar (head, two hands with a pen) that the recorded drawing moves.</summary>
    static VRPlayerLoader BuildFakeArtist(World world, Transform creativeSpace)
    {
        var root = new GameObject(world, "FakeVRPlayer");
        root.transform.position = FakeArtistSpot;

        var head = new GameObject(world, "Head");
        head.transform.SetParent(root.transform, false);
        // Set after parenting and as a world position: with the root unrotated at FakeArtistSpot,
        // the head lands at (0.65, 1.6, 0.1), straight above it.
        head.transform.position = FakeArtistSpot + new Vector3(0f, 1.6f, 0f);
        FakePart(head.transform, PrimitiveType.Sphere, "Face", Vector3.Zero, new Vector3(0.24f), FakeBody);
        FakePart(head.transform, PrimitiveType.Cube, "Visor", new Vector3(0f, 0.02f, 0.1f), new Vector3(0.2f, 0.08f, 0.06f), Ink);
        // The visor is 0.06 deep around z 0.1, so its front lies at 0.13; eyes centred at 0.135
        // stick out of it instead of being buried.
        FakePart(head.transform, PrimitiveType.Sphere, "EyeLeft", new Vector3(-0.045f, 0.02f, 0.135f), new Vector3(0.035f), Color.white, unlit: true);
        FakePart(head.transform, PrimitiveType.Sphere, "EyeRight", new Vector3(0.045f, 0.02f, 0.135f), new Vector3(0.035f), Color.white, unlit: true);

        var body = FakePart(root.transform, PrimitiveType.Capsule, "Body", new Vector3(0f, 1.1f, 0f), new Vector3(0.32f, 0.3f, 0.22f), FakeBody);
        _ = body;

        var left = FakeHandObject(world, root.transform, "LeftHand", new Vector3(-0.25f, 1.1f, 0.2f));
        var right = FakeHandObject(world, root.transform, "RightHand", new Vector3(0.25f, 1.1f, 0.2f));
        var pen = FakePart(right, PrimitiveType.Cylinder, "Pen", new Vector3(0f, 0f, 0.06f), new Vector3(0.02f, 0.07f, 0.02f), Coral);
        // The cylinder is longest along Y, so a quarter turn about X lays the pen along the hand's
        // Z axis, the way it is offset.
        pen.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        var view = root.Add<NetworkView>();
        view.ViewID = FakeArtistViewId;
        var loader = root.Add<VRPlayerLoader>();
        loader.leftHand = left;
        loader.rightHand = right;
        loader.vrHead = head.transform;
        loader.creativeSpace = creativeSpace;
        var sync = root.Add<FakeAvatarSync>();
        sync.leftHand = left;
        sync.rightHand = right;
        sync.vrHead = head.transform;
        view.ObservedComponents.Add(loader);
        view.ObservedComponents.Add(sync);
        root.SetActive(false);
        return loader;
    }

    /// <summary>
    /// Only the Palm child is scaled to 0.09. The hand object keeps its own scale, because the pen
    /// is parented to it and would shrink along with it.
    /// </summary>
    static Transform FakeHandObject(World world, Transform parent, string name, Vector3 localPosition)
    {
        var hand = new GameObject(world, name);
        hand.transform.SetParent(parent, false);
        hand.transform.localPosition = localPosition;
        FakePart(hand.transform, PrimitiveType.Sphere, "Palm", Vector3.Zero, new Vector3(0.09f), FakeHand);
        return hand.transform;
    }

    static GameObject FakePart(Transform parent, PrimitiveType type, string name, Vector3 position, Vector3 scale, Color color, bool unlit = false) =>
        DrawingTemplates.Part(parent, type, name, position, scale, color, unlit);
}
