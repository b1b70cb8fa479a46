using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Scenes.LobbyUi;

namespace Sketchfray.Game.Scenes;

/// <summary>The lobby's sharing, hammer and voice pieces: the deep-link handler, the share button.</summary>
public static partial class LauncherSceneBuilder
{
    static partial void BuildLobbyExtras(Scene scene, Launcher launcher, GameManager session, bool headset)
    {
        // The first lobby's handler lives on; a reloaded lobby's copy removes itself.
        new GameObject("DeepLinkHandler").Add<DeepLinkHandler>();

        var panel = launcher.muteSets;
        if (panel == null) return;
        // The panel belongs to the room: the Launcher shows it once the headset is in one.
        if (!Network.InRoom) panel.SetActive(false);
        ShareButton(panel, launcher, session);
        if (headset) Hammer();
    }

    /// <summary>The host's hammer on its stand beside the control panel: a handle and a head, held by either hand.</summary>
    static Banner Hammer()
    {
        var stand = Primitives.Create(PrimitiveType.Cylinder, "HammerStand");
        stand.transform.position = new Vector3(-0.75f, 0.45f, 0.75f);
        stand.transform.localScale = new Vector3(0.18f, 0.45f, 0.18f);
        stand.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("HammerStandMat") { color = new Color(0.45f, 0.44f, 0.55f, 1f) };
        var holder = new GameObject("HammerHolder");
        holder.transform.position = new Vector3(-0.75f, 1.05f, 0.75f);
        var hammer = new GameObject("BanHammer");
        hammer.transform.SetParent(holder.transform, false);
        var handle = Primitives.Create(PrimitiveType.Cylinder, "Handle");
        handle.transform.SetParent(hammer.transform, false);
        handle.transform.localScale = new Vector3(0.04f, 0.2f, 0.04f);
        handle.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("HammerHandleMat") { color = new Color(0.55f, 0.35f, 0.2f, 1f) };
        var head = Primitives.Create(PrimitiveType.Cube, "Head");
        head.transform.SetParent(hammer.transform, false);
        head.transform.localPosition = new Vector3(0f, 0.22f, 0f);
        head.transform.localScale = new Vector3(0.22f, 0.1f, 0.1f);
        head.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("HammerHeadMat") { color = new Color(0.86f, 0.25f, 0.25f, 1f) };
        var body = hammer.Add<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var grab = hammer.Add<XRGrabInteractable>();
        grab.colliders.Add(handle.GetComponent<Collider>()!);
        hammer.Add<Interactable>();
        var sound = hammer.Add<Sketchfray.Engine.Audio.AudioSource>();
        sound.playOnAwake = false;
        sound.clip = GameSounds.Click;
        var banner = hammer.Add<Banner>();
        banner.head = head.transform;
        banner.rB = body;
        banner.aS = sound;
        return banner;
    }

    /// <summary>A slab below the volume board that posts the room code; hidden on phones.</summary>
    static PostToDiscordButton ShareButton(GameObject panel, Launcher launcher, GameManager session)
    {
        var root = Child(panel, "PostToDiscordButton");
        root.transform.localPosition = new Vector3(0f, -0.62f, -0.04f);
        var slab = Primitives.Create(PrimitiveType.Cube, "Plane");
        slab.transform.SetParent(root.transform, false);
        slab.transform.localScale = new Vector3(0.3f, 0.07f, 0.03f);
        if (slab.GetComponent<Collider>() is { } slabCollider) slabCollider.enabled = false;
        var def = new Material("ShareDef") { color = new Color(0.35f, 0.4f, 0.9f, 1f) };
        slab.GetComponent<MeshRenderer>()!.sharedMaterial = def;
        var label = WorldCanvas("Label", new Vector3(0, 0, -0.017f), new Vector2(300, 70), 1000f, root.transform);
        Label(label, "Caption", "SHARE CODE", 36f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(300, 70), bold: true);
        var collider = root.Add<BoxCollider>();
        collider.size = new Vector3(0.3f, 0.07f, 0.06f);
        collider.isTrigger = true;
        root.Add<XRSimpleInteractable>();
        var button = root.Add<PostToDiscordButton>();
        button.def = def;
        button.highlight = new Material("ShareHi") { color = Color.Lerp(def.color, new Color(1f, 1f, 1f, 1f), 0.35f) };
        button.highlightLetter = button.highlight;
        button.highlightRoots = button.highlight;
        button.gm = session;
        button.launch = launcher;
        return button;
    }
}
