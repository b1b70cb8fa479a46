using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

/// <summary>
/// Gives the spawner's mascots what reacting needs: the speech bubble, the variable holder, the reactor, the
/// reaction states of their animator and the idle bob. Idempotent, so any caller may ask first.
/// </summary>
public static class MascotReactions
{
    static readonly Lazy<(AudioClip Special, AudioClip Happy, AudioClip Angry)> _clips = new(() => (
        Synth.Arpeggio("GrumboSpecial", [Synth.Midi(72), Synth.Midi(76), Synth.Midi(79), Synth.Midi(84)], 0.08f),
        Synth.Arpeggio("GrumboHappy", [Synth.Midi(67), Synth.Midi(71), Synth.Midi(74)], 0.1f),
        Synth.Sweep("GrumboAngry", 320f, 140f, 0.35f, Waveform.Square)));

    static readonly Lazy<AudioClip[]> _bumps = new(() =>
    [
        Synth.Tone("GrumboBump1", 180f, 0.12f, Waveform.Sine, envelope: Envelope.Pluck),
        Synth.Tone("GrumboBump2", 240f, 0.1f, Waveform.Triangle, envelope: Envelope.Pluck),
        Synth.Noise("GrumboBump3", 0.08f, 0.3f, Envelope.Pluck),
    ]);

    /// <summary>
    /// Every scene load puts a link into the new scene that equips the spawner's mascots once they exist (the
    /// hammer in the lobby and the emotes in the game need the reactors); the game scene's stickers go on its
    /// phone canvas.
    /// </summary>
    public static void WatchScenes(World world)
    {
        if (world.Get<Watching>() != null) return;
        world.Set(new Watching());
        world.Scenes.Loaded += (scene, _) =>
        {
            var w = World.Current;
            var canvas = w.FindObjectOfType<Sketchfray.Game.Round.VariableHolder>(true)?.canvas;
            var link = new GameObject(w, "MascotReactions").AddComponent<MascotReactionsLink>();
            link.stickerCanvas = canvas != null ? canvas.transform : null;
        };
    }

    sealed class Watching;

    /// <summary>Equips every mascot of the world's spawner; returns how many are equipped.</summary>
    public static int EquipAll(Transform? stickerCanvas = null)
    {
        var spawner = GrumboSpawner.pS;
        if (spawner == null) return 0;
        var n = 0;
        foreach (var mascot in spawner.instantiatedGrumboes)
        {
            if (mascot == null) continue;
            var reactor = Equip(mascot);
            if (stickerCanvas != null) reactor.canvasStickers = stickerCanvas;
            n++;
        }
        return n;
    }

    /// <summary>The reactor of a nickname's mascot, equipping it first; null without one.</summary>
    public static GrumboReactor? ReactorOf(string nickname) =>
        GrumboSpawner.pS?.MascotOf(nickname) is { } m && m != null ? Equip(m) : null;

    /// <summary>The bubble holder of a nickname's mascot, equipping it first; null without one.</summary>
    public static GrumboVariableHolder? HolderOf(string nickname) =>
        GrumboSpawner.pS?.MascotOf(nickname) is { } m && m != null ? Equip(m).GetComponent<GrumboVariableHolder>() : null;

    public static GrumboReactor Equip(GameObject mascot)
    {
        var existing = mascot.GetComponent<GrumboReactor>();
        if (existing != null) return existing;

        var holder = mascot.AddComponent<GrumboVariableHolder>();
        var canvas = mascot.transform.childCount > 1 ? mascot.transform.GetChild(1) : null;
        if (canvas != null)
        {
            if (canvas.childCount > 0) holder.nameTag = canvas.GetChild(0).GetComponent<TextLabel>();
            if (canvas.childCount > 1) holder.floatingQuestionMark = canvas.GetChild(1).gameObject;
            if (canvas.childCount > 2) holder.floatingCheckMark = canvas.GetChild(2).gameObject;
            BuildBubble(canvas, holder);
        }
        var body = mascot.transform.childCount > 0 ? mascot.transform.GetChild(0).gameObject : null;
        holder.grumboObject = body;
        var clips = _clips.Value;
        (holder.clipSpecial, holder.clipHappy, holder.clipAngry) = (clips.Special, clips.Happy, clips.Angry);
        (holder.specialSticker, holder.happySticker, holder.angrySticker) = (StickerArt.Special, StickerArt.Happy, StickerArt.Angry);

        var animator = mascot.GetComponent<Animator>() ?? mascot.AddComponent<Animator>();
        AddReactionStates(animator, body?.name ?? "");
        if (body != null && body.GetComponent<GrumboIdle>() == null) body.AddComponent<GrumboIdle>();

        var source = mascot.GetComponent<AudioSource>() ?? mascot.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var reactor = mascot.AddComponent<GrumboReactor>();
        reactor.anim = animator;
        reactor.aS = source;
        (reactor.victorySticker1, reactor.victorySticker2) = (StickerArt.Victory.first, StickerArt.Victory.second);
        (reactor.saltySticker1, reactor.saltySticker2) = (StickerArt.Salty.first, StickerArt.Salty.second);
        // A mascot made while its spawner was hidden wakes later; its reactor must carry the pictures at once.
        (reactor.happySticker1, reactor.happySticker2) = (StickerArt.Happy.first, StickerArt.Happy.second);
        (reactor.angrySticker1, reactor.angrySticker2) = (StickerArt.Angry.first, StickerArt.Angry.second);
        (reactor.specialSticker1, reactor.specialSticker2) = (StickerArt.Special.first, StickerArt.Special.second);
        (reactor.special, reactor.happy, reactor.angry) = (clips.Special, clips.Happy, clips.Angry);

        // Hits and bumps need a collider on the mascot; the template brings none, and one added here would make
        // the host's hammer, which finds mascots by distance, see a second hit in the same frame.
        mascot.AddComponent<GrumboHits>();
        var bumps = mascot.AddComponent<GrumboSoundFX>();
        bumps.grumboAudioSource = source;
        bumps.grumboHitsSFX = _bumps.Value;
        return reactor;
    }

    static void BuildBubble(Transform canvas, GrumboVariableHolder holder)
    {
        var bubble = Ui.Panel(canvas.GetComponent<RectTransform>() ?? (Component)canvas, "SpeechBubble", new Color(1f, 1f, 1f, 0.95f), 30f, 6f);
        bubble.rectTransform.Place(new Vector2(0.5f, 1.25f), new Vector2(320f, 90f));
        var text = Ui.Label(bubble, "GuessText", "", 30f, TextAlignment.Center, new Color(0.12f, 0.12f, 0.16f));
        text.rectTransform.Stretch(12, 12, 6, 6);
        text.richText = false;
        text.enableAutoSizing = true;
        var check = Ui.Label(bubble, "Check", "✓", 60f, TextAlignment.Center, new Color(0.2f, 0.8f, 0.35f));
        check.rectTransform.Stretch();
        var speaker = Ui.Label(bubble, "SpeakerPic", "((•))", 36f, TextAlignment.Center, new Color(0.3f, 0.6f, 1f));
        speaker.rectTransform.Stretch();
        check.gameObject.SetActive(false);
        speaker.gameObject.SetActive(false);
        bubble.gameObject.SetActive(false);
        holder.speechBubble = bubble.gameObject;
        holder.guessText = text;
        holder.speechBubbleCheck = check.gameObject;
        holder.speakerPic = speaker.gameObject;
    }

    static void AddReactionStates(Animator animator, string bodyPath)
    {
        foreach (var (state, hop, squash) in new[] { ("Special", 0.35f, 1.15f), ("Positive", 0.25f, 1.1f), ("Negative", 0.08f, 0.85f) })
        {
            if (animator.HasState(state)) continue;
            var clip = new AnimationClip(state, 0.6f)
                .SetLocalPosition(bodyPath, (0f, Vector3.Zero), (0.3f, new Vector3(0f, hop, 0f)), (0.6f, Vector3.Zero))
                .SetLocalScale(bodyPath, (0f, Vector3.One), (0.15f, new Vector3(1f / squash, squash, 1f / squash)), (0.6f, Vector3.One))
                .AddEvent(0f, GrumboReactor.ReactEvent);
            animator.AddState(state, clip);
        }
        // The cheer of a right guess: a double hop, no stickers.
        if (!animator.HasState("sweetGrumbo_yay"))
            animator.AddState("sweetGrumbo_yay", new AnimationClip("sweetGrumbo_yay", 0.8f)
                .SetLocalPosition(bodyPath, (0f, Vector3.Zero), (0.2f, new Vector3(0f, 0.3f, 0f)), (0.4f, Vector3.Zero),
                    (0.6f, new Vector3(0f, 0.2f, 0f)), (0.8f, Vector3.Zero)));
    }
}
