/*
 * Builds the phone's powerup controls and registers the templates they create at run time.
 * BuildPowerups makes one PowerupManager and wires the rest to it: five slot buttons, the toggle
 * with its counter, the sounds, the splat layer, the rain and the projectile launcher. A tap on a
 * slot goes from its button to the manager. RegisterPowerupTemplates stores builders under the
 * constant names, and the scene objects carry only those names, so a template has to be registered
 * before something creates it.
 */
using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Powerups;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;

namespace Sketchfray.Game.Scenes;

// The phone's powerup panel beside the "Power" toggle, the splat layer, the mascot shower, the projectile
// launcher, and the templates they create.
public static partial class SketchfraySceneBuilder
{
    public const string PowerupNotifTemplate = "PowerupNotif";
    public const string BlindingObjectTemplate = "BlindingObject";
    public const string ProjectileTemplate = "MobileProjectile";
    public const string SplatterTemplate = "ProjectileSplatter";
    /// <summary>
    /// Applied to the panel, the buttons and the manager's own background sizes alike; scaling only
    /// some of them would pull the buttons out of the backdrop.
    /// </summary>
    const float PanelScale = 1.6f;

    /// <summary>Button labels and colours of the five slots, in slot order.</summary>
    static readonly (string Label, Color Color)[] PowerupLooks =
    [
        ("Blind", new Color(0.35f, 0.75f, 0.3f)),
        ("Throw", new Color(0.95f, 0.55f, 0.2f)),
        ("Hide\nHints", new Color(0.45f, 0.35f, 0.8f)),
        ("Grumbo\nRain", new Color(0.25f, 0.65f, 0.9f)),
        ("-20 s", new Color(0.9f, 0.3f, 0.35f)),
    ];

    /// <summary>
    /// Does nothing without a phone UI. The round manager, message feed and phone camera may each
    /// be missing, and the panel is still built with null in their place.
    /// </summary>
    private static partial void BuildPowerups(Scene scene, VariableHolder vars)
    {
        var world = World.Current;
        if (vars.mobileUI == null) return;
        var pm = world.FindObjectOfType<PictionaryManager>(true);
        var feed = world.FindObjectOfType<MessageManager>(true);
        // Fills in the camera only when none is set yet and the phone camera really has an
        // OrbitCam, so an earlier choice is kept.
        if (pm != null && pm.orbitCam == null && vars.mobileCamera?.GetComponent<OrbitCam>() != null) pm.orbitCam = vars.mobileCamera;

        // The panel sits just above the toggle; the manager's own rect is where notifications fly to.
        var root = Ui.Element(vars.mobileUI.transform, "PowerupManager");
        root.Place(new Vector2(1f, 0f), new Vector2(130f, 130f), new Vector2(-20f, 170f));
        var go = root.gameObject;
        var manager = go.Add<PowerupManager>();
        manager.pM = pm;
        manager.messageManager = feed;

        // The panel keeps the backdrop's proportions (67 per column, 55 per row) scaled to the phone canvas; it
        // grows left and up from the toggle's top-right corner.
        const float u = PanelScale;
        // Swaps the manager's default sizes for scaled ones, so a 67-wide column becomes 107.2. A
        // second pass over the same manager would scale them twice.
        manager.backgroundWidths = [.. manager.backgroundWidths.Select(w => w * u)];
        manager.backgroundHeights = [.. manager.backgroundHeights.Select(h => h * u)];
        var panel = Ui.Element(root.transform, "Panel");
        // Two columns of 67 make the 134 width; three rows of 55 take 165 of the 200 height.
        // Scaled, the panel is 214.4 by 320.
        panel.Place(new Vector2(1f, 1f), new Vector2(134f * u, 200f * u), new Vector2(0f, 12f), new Vector2(1f, 0f));
        var background = Ui.Panel(panel.transform, "Background", Night, 22f, 6f);
        background.rectTransform.Place(new Vector2(1f, 0f), new Vector2(134f * u, 200f * u), Vector2.Zero, new Vector2(1f, 0f));
        manager.background = background.gameObject;

        var sfx = go.Add<PowerupSFX>();
        sfx.aS = SfxSource(go);
        sfx.splatterSound = Synth.Noise("splatter", 0.3f, 0.5f);
        sfx.timeAwaySound = Synth.Sweep("timeAway", 880f, 220f, 0.45f, Waveform.Triangle);
        sfx.hideHintsSound = Synth.Sweep("hideHints", 600f, 300f, 0.3f, Waveform.Square);
        sfx.grumboRainSound = Synth.Arpeggio("grumboRain", [Synth.Midi(72), Synth.Midi(76), Synth.Midi(79), Synth.Midi(84)], 0.08f);
        sfx.projectileSound = Synth.Sweep("projectile", 300f, 900f, 0.2f, Waveform.Sine);
        // The clips are assigned before this point, and the rain's source further down reuses
        // grumboRainSound, so that clip must exist by then.
        manager.powerupSFX = sfx;

        var popObject = new GameObject(world, "ButtonPops");
        popObject.transform.SetParent(go.transform, false);
        var pops = popObject.Add<MobileButtonPopSFX>();
        pops.aS = SfxSource(popObject);
        pops.pop1 = Synth.Tone("pop1", 660f, 0.08f, Waveform.Sine, envelope: Envelope.Pluck);
        pops.pop2 = Synth.Tone("pop2", 520f, 0.08f, Waveform.Sine, envelope: Envelope.Pluck);
        sfx.pops = pops;

        var buttons = new GameObject[5];
        for (var k = 0; k < 5; k++)
        {
            // Names and PowerupLooks are paired by index: reordering one without the other would
            // put a label on the wrong powerup.
            var (label, colour) = PowerupLooks[k];
            var b = Ui.Button(panel.transform, PowerupManager.Names[k], label, colour, 21f);
            // Two columns of three rows from the bottom right: the places owned buttons are packed into.
            var col = k / 3;
            var row = k % 3;
            // Offsets run left and up from the panel's bottom right corner to the button's centre.
            // Slot 4 has col 1 and row 1, giving x = (-33.5 - 67) * 1.6 = -160.8 and y = (45 + 55)
            // * 1.6 = 160. A 58 by 48 button leaves gaps of 9 and 7 in its cell before scaling.
            b.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(58f * u, 48f * u),
                new Vector2((-33.5f - 67f * col) * u, (45f + 55f * row) * u), new Vector2(0.5f, 0.5f));
            var name = PowerupManager.Names[k];
            // The handler needs its own copy: a for loop has one k shared by all lambdas, and it
            // would read 5 by the time a button is tapped.
            var slot = k;
            // The throw slot calls its own method directly. The others check the inventory first,
            // so tapping a slot that is not owned neither plays a sound nor uses anything.
            if (k == 1) b.onClick.AddListener(manager.useProjectilePowerup);
            else b.onClick.AddListener(() =>
            {
                if (!manager.inventory[slot]) return;
                sfx.PlayForSlot(slot);
                manager.usePowerup(name);
            });
            // Kept in slot order for the assignment below, where slot 0 becomes button1 and slot 4
            // becomes button5.
            buttons[k] = b.gameObject;
        }
        (manager.button1, manager.button2, manager.button3, manager.button4, manager.button5) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);

        if (vars.powerUpsBtn != null)
        {
            var toggle = vars.powerUpsBtn.GetComponent<Button>();
            // A toggle object without a Button still gets its counter; it just opens nothing.
            if (toggle != null)
            {
                toggle.onClick.AddListener(manager.enableButtons);
                manager.toggleButton = toggle;
            }
            var counter = Ui.Label(vars.powerUpsBtn.transform, "PowerupCounter", "0", 26f, TextAlignment.Center, Color.white);
            counter.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(60f, 36f), new Vector2(0f, 22f), new Vector2(0.5f, 0f));
            // Lets a tap on the number through to the toggle underneath.
            counter.raycastTarget = false;
            counter.bold = true;
            manager.powerupCounter = counter;
        }

        // Splats cover the whole phone screen, above the phone UI; the headset hides the phone canvas and them.
        var splatParent = vars.canvas != null ? vars.canvas.transform : vars.mobileUI.transform;
        manager.centerCanvas = Ui.Element(splatParent, "CenterCanvas").Stretch().gameObject;

        var rain = go.Add<GrumboRainManager>();
        var spawn = new GameObject(world, "GrumboSpawn");
        spawn.transform.position = new Vector3(0f, 4.5f, 1.2f);
        var rainSource = SfxSource(spawn);
        rainSource.clip = sfx.grumboRainSound;
        rain.grumboSpawn = spawn.transform;

        var launcher = new GameObject(world, "ProjectileManager");
        var thrower = launcher.Add<ProjectileManager>();
        thrower.powerupManager = manager;
        thrower.mainCamera = vars.mobileCamera?.GetComponent<Camera>();
        thrower.projectile = ProjectileTemplate;
        // Starts switched off, with its fields already filled in; the manager holds the object
        // itself, so it can reach it while inactive.
        launcher.SetActive(false);
        manager.projectileManager = launcher;
    }

    /// <summary>
    /// Makes a source without a clip, silent at start and not positioned in space, so it sounds the
    /// same wherever the camera is. It is routed to the first mixer group matching SFX; with no
    /// match it keeps its default output.
    /// </summary>
    static AudioSource SfxSource(GameObject go)
    {
        var source = go.Add<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        var sfx = AudioMixer.Main.FindMatchingGroups("SFX");
        if (sfx.Length > 0) source.outputAudioMixerGroup = sfx[0];
        return source;
    }

    /// <summary>
    /// Each lambda receives the root of a new instance and builds the template's content on it.
    /// </summary>
    [TemplateSource]
    static void RegisterPowerupTemplates(World world)
    {
        world.Templates.Register(PowerupNotifTemplate, root =>
        {
            var rt = RectTransform.Of(root);
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(420f, 150f);
            rt.anchoredPosition = new Vector2(0f, 260f);
            var card = root.Add<Image>();
            card.color = Surface();
            card.cornerRadius = 26f;
            card.shadow = 8f;
            var button = root.Add<Button>();
            var picture = Ui.Panel(root.transform, "Picture", Coral, 18f);
            picture.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(110f, 110f), new Vector2(20f, 0f), new Vector2(0f, 0.5f));
            var text = Ui.Label(picture.transform, "PictureLabel", "", 20f, TextAlignment.Center, Color.white);
            text.rectTransform.Stretch();
            text.bold = true;
            var caption = Ui.Label(root.transform, "Caption", "New powerup!\nTap to keep it", 30f, TextAlignment.Left, Ink);
            // The picture ends at 20 + 110 = 130, so an inset of 150 leaves a gap of 20 before the
            // caption.
            caption.rectTransform.Stretch(150, 16, 16, 16);
            caption.raycastTarget = false;
            var anim = root.Add<Engine.Animation.Animation>();
            anim.playAutomatically = false;
            // The empty path targets the card itself. It swells to 1.12, then 1.08, and begins and
            // ends at normal size, so a finished or repeated nudge leaves no change in scale.
            anim.AddClip(new AnimationClip("Nudge", 0.6f).SetLocalScale("",
                (0f, Vector3.One), (0.15f, new Vector3(1.12f)), (0.3f, Vector3.One), (0.45f, new Vector3(1.08f)), (0.6f, Vector3.One)));
            var notif = root.Add<PowerupNotif>();
            notif.anim = anim;
            notif.btn = button;
        });

        world.Templates.Register(BlindingObjectTemplate, root =>
        {
            RectTransform.Of(root).Stretch();
            var maskImage = root.Add<Image>();
            maskImage.raycastTarget = false;
            // The mask image clips the splat but is not drawn itself. Images and text in this
            // template ignore raycasts, so the paint blocks the view while touches still reach the
            // controls below.
            root.Add<Mask>().showMaskGraphic = false;
            var splat = Ui.Element(root.transform, "Splat");
            splat.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 900f), Vector2.Zero);
            var paint = splat.gameObject.Add<Image>();
            paint.shape = ImageShape.Circle;
            paint.color = new Color(0.42f, 0.75f, 0.25f);
            paint.raycastTarget = false;
            var blob = Ui.Panel(splat.transform, "Blob", new Color(0.3f, 0.62f, 0.2f));
            blob.shape = ImageShape.Circle;
            blob.raycastTarget = false;
            // The blob is off centre, but its right edge, at 60 + 260 = 320, stays well inside the
            // splat's radius of 450.
            blob.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 460f), new Vector2(60f, -40f));
            var label = Ui.Label(splat.transform, "Text", "", 40f, TextAlignment.Center, Color.white);
            label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 240f), Vector2.Zero);
            label.bold = true;
            label.shadow = true;
            label.raycastTarget = false;
            var blinding = splat.gameObject.Add<BlindingObject>();
            blinding.maskImage = maskImage;
            blinding.actualImage = paint;
            blinding.childActualImage = blob;
            blinding.text = label;
        });

        world.Templates.Register(ProjectileTemplate, root =>
        {
            root.Add<NetworkView>();
            // Mesh and collider both have a radius of 0.5, so at this scale the ball is 0.12
            // across and is hit where it is seen; change the two radii together.
            root.transform.localScale = new Vector3(0.12f);
            root.Add<MeshFilter>().sharedMesh = MeshShapes.Sphere(0.5f, 16, 10);
            root.Add<MeshRenderer>().sharedMaterial = new Material("Standard", "Projectile") { color = new Color(0.95f, 0.55f, 0.2f) };
            root.Add<SphereCollider>().radius = 0.5f;
            var rb = root.Add<Rigidbody>();
            rb.useGravity = true;
            // Only the name is kept, so the splatter may be registered after the projectile.
            root.Add<MobileProjectile>().projectileSplatter = SplatterTemplate;
        });

        world.Templates.Register(SplatterTemplate, root =>
        {
            var ps = root.Add<ParticleSystem>();
            ps.burstCount = 30;
            // The same orange as the projectile and the Throw button, written out in each place,
            // so a new colour has to be changed in all three.
            ps.startColor = new Color(0.95f, 0.55f, 0.2f);
            ps.startSize = 0.05f;
            ps.startLifetime = 0.8f;
        });
    }
}
