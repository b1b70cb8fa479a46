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
    private static partial void BuildLobbyExtras(Scene scene, Launcher launcher, GameManager session, bool headset)
    {
        // The first lobby's handler lives on; a reloaded lobby's copy removes itself.
        new GameObject("DeepLinkHandler").Add<DeepLinkHandler>();

        // Voice: the recorder on the session manager, a speaker on every networked player object.
        if (session.GetComponent<VoiceRecorder>() == null) session.gameObject.Add<VoiceRecorder>();
        AddVoiceToTemplate(World.Current, "Mobile");
        AddVoiceToTemplate(World.Current, Sketchfray.Game.Drawing.DrawingTemplates.Rig);
        // Bottom left, just above the phone's option grid, clear of the mascot in the middle.
        if (!headset && launcher.avatarSelection != null) TalkButton(launcher.avatarSelection, new Vector2(56, 398), 92f);

        var panel = launcher.muteSets;
        if (panel == null) return;
        // The panel belongs to the room: the Launcher shows it once the headset is in one.
        if (!Network.InRoom) panel.SetActive(false);
        ShareButton(panel, launcher, session);
        MuteToggle(panel, "MuteSelf", "MUTE ME", self: true, new Vector3(-0.12f, -0.5f, -0.04f));
        MuteToggle(panel, "MuteOthers", "MUTE OTHERS", self: false, new Vector3(0.12f, -0.5f, -0.04f));
        if (headset) Hammer();
    }

    sealed class VoiceTemplates
    {
        public readonly HashSet<string> wrapped = [];
    }

    /// <summary>
    /// Gives a networked player template a voice speaker (and a voice source when it has none), once per world:
    /// the templates belong to the lobby and the rig, the voice to this side.
    /// </summary>
    static void AddVoiceToTemplate(World world, string name)
    {
        var done = world.GetOrAdd(static _ => new VoiceTemplates()).wrapped;
        var template = world.Templates.Get(name);
        if (template == null || !done.Add(name)) return;
        var build = template.Build;
        world.Templates.Register(name, root =>
        {
            build(root);
            if (root.GetComponent<VoiceSpeaker>() != null) return;
            var source = root.GetComponent<Sketchfray.Engine.Audio.AudioSource>();
            if (source == null)
            {
                source = root.Add<Sketchfray.Engine.Audio.AudioSource>();
                source.playOnAwake = false;
                // A rig's voice comes from where its player stands; a phone's object has no place to speak from.
                source.spatialBlend = name == Sketchfray.Game.Drawing.DrawingTemplates.Rig ? 1f : 0f;
                // Without a player manager nobody else adds this voice to the settings' list.
                if (root.GetComponent<PlayerManager>() == null) root.Add<RemoteVoice>().source = source;
            }
            root.Add<VoiceSpeaker>().audioSource = source;
        });
    }

    /// <summary>The phone's push-to-talk button (<paramref name="at"/>: its lower left corner), with its talk and quiet faces and a first-use hint above.</summary>
    internal static Muting TalkButton(GameObject canvas, Vector2 at, float size)
    {
        var button = Button(canvas, "TalkButton", "", new Vector2(0f, 0f), new Vector2(size, size), at, Accent2);
        var muting = button.gameObject.Add<Muting>();
        // 19 canvas units stay 14 pixels or more on the game scene's larger reference canvas too.
        var talk = Label(button.gameObject, "Talk", "TALKING", 19f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(size, 40), bold: true);
        var quiet = Label(button.gameObject, "NoTalk", "HOLD TO TALK", MathF.Max(size * 0.16f, 19f), new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(size - 8, size - 8), bold: true);
        var hint = Label(canvas, "TalkHint", "Voice chat", 19f, Ink, new Vector2(0f, 0f), new Vector2(120, 26), at + new Vector2(0f, size + 6f));
        muting.talk = talk.gameObject;
        muting.noTalk = quiet.gameObject;
        muting.msg = hint.gameObject;
        talk.gameObject.SetActive(false);
        return muting;
    }

    /// <summary>A headset voice toggle below the volume board: a slab that shows a check mark while muted.</summary>
    static MuteSets MuteToggle(GameObject panel, string name, string caption, bool self, Vector3 at)
    {
        var root = Child(panel, name);
        root.transform.localPosition = at;
        var slab = Primitives.Create(PrimitiveType.Cube, "Plane");
        slab.transform.SetParent(root.transform, false);
        slab.transform.localScale = new Vector3(0.2f, 0.07f, 0.03f);
        if (slab.GetComponent<Collider>() is { } slabCollider) slabCollider.enabled = false;
        slab.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(name + "Def") { color = new Color(0.45f, 0.44f, 0.55f, 1f) };
        var lit = Primitives.Create(PrimitiveType.Cube, "Muted");
        lit.transform.SetParent(root.transform, false);
        lit.transform.localScale = new Vector3(0.21f, 0.075f, 0.028f);
        if (lit.GetComponent<Collider>() is { } litCollider) litCollider.enabled = false;
        var litRenderer = lit.GetComponent<MeshRenderer>()!;
        litRenderer.sharedMaterial = new Material(name + "On") { color = new Color(0.86f, 0.25f, 0.25f, 1f) };
        var label = WorldCanvas("Label", new Vector3(0, 0, -0.017f), new Vector2(200, 70), 1000f, root.transform);
        Label(label, "Caption", caption, 30f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(200, 70), bold: true);
        var mark = WorldCanvas("Checkmark", new Vector3(0.12f, 0f, -0.02f), new Vector2(50, 50), 1000f, root.transform);
        Label(mark, "Mark", "✓", 44f, new Color(1f, 1f, 1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(50, 50), bold: true);
        var collider = root.Add<BoxCollider>();
        collider.size = new Vector3(0.2f, 0.07f, 0.06f);
        collider.isTrigger = true;
        root.Add<XRSimpleInteractable>();
        var sound = root.Add<Sketchfray.Engine.Audio.AudioSource>();
        sound.playOnAwake = false;
        sound.clip = GameSounds.Click;
        var toggle = root.Add<MuteSets>();
        toggle.self = self;
        toggle.checkmark = mark;
        toggle.mesh = litRenderer;
        toggle.aS = sound;
        return toggle;
    }

    /// <summary>The host's hammer on its stand beside the control panel: a handle and a head, held by either hand.</summary>
    static Banner Hammer()
    {
        var stand = Primitives.Create(PrimitiveType.Cylinder, "HammerStand");
        stand.transform.position = new Vector3(0.95f, 0.45f, 1.5f);
        stand.transform.localScale = new Vector3(0.18f, 0.45f, 0.18f);
        stand.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("HammerStandMat") { color = new Color(0.45f, 0.44f, 0.55f, 1f) };
        var holder = new GameObject("HammerHolder");
        holder.transform.position = new Vector3(0.95f, 1.05f, 1.5f);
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
