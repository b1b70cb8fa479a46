using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

/// <summary>A mascot's reactions: a sound and a pair of stickers floating up the phone screen.</summary>
public sealed class GrumboReactor : Behaviour
{
    /// <summary>Event the reaction states of the mascot's animator fire as they start.</summary>
    public const string ReactEvent = "GrumboReact";

    public Animator? anim;
    public AudioSource? aS;
    public Transform? canvasStickers;
    public Texture2D? happySticker1, happySticker2, angrySticker1, angrySticker2, specialSticker1, specialSticker2;
    public Texture2D? victorySticker1, victorySticker2, saltySticker1, saltySticker2;
    public string stickerSpawn = StickersFloating.TemplateName;
    public AudioClip? special, happy, angry;
    public Vector3 posStick;
    public GameManager? gm;

    /// <summary>Reactions played so far, newest last (what the players saw and heard).</summary>
    public readonly List<string> played = [];

    int _playedFrame = -1;
    string _playedReaction = "";

    public override void Awake()
    {
        anim ??= GetComponent<Animator>();
        aS ??= GetComponent<AudioSource>();
        var holder = GetComponent<GrumboVariableHolder>();
        if (holder != null)
        {
            special ??= holder.clipSpecial;
            happy ??= holder.clipHappy;
            angry ??= holder.clipAngry;
            stickerSpawn = holder.stickerTemplate;
            if (holder.happySticker is { } h) (happySticker1, happySticker2) = (h.first, h.second);
            if (holder.angrySticker is { } a) (angrySticker1, angrySticker2) = (a.first, a.second);
            if (holder.specialSticker is { } s) (specialSticker1, specialSticker2) = (s.first, s.second);
        }
        posStick = new Vector3(0.5f * Screen.width, Screen.height / 10f, 0f);
        gm = GameManager.Instance;
        if (aS != null)
            foreach (var settings in FindObjectsOfType<Settings>(true)) settings.AddEffect(aS);
    }

    /// <summary>Plays the reaction's clip and sends its sticker pair up the screen.</summary>
    public void Play(string reaction)
    {
        _playedFrame = Time.frameCount;
        _playedReaction = reaction;
        played.Add(reaction);
        var (first, second) = Stickers(reaction);
        if (canvasStickers != null && world.Templates.Contains(stickerSpawn))
        {
            var pair = Instantiate(stickerSpawn, canvasStickers);
            var size = CanvasSize(canvasStickers);
            posStick = new Vector3(0.5f * size.X, size.Y / 10f, 0f);
            var rt = RectTransform.Of(pair);
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = new Vector2(posStick.X + Rng.Range(-0.25f * size.X, size.X / 6f), posStick.Y);
            var floating = pair.GetComponent<StickersFloating>();
            if (floating != null)
            {
                if (floating.imgMsg1 != null) floating.imgMsg1.texture = first;
                if (floating.imgMsg2 != null) floating.imgMsg2.texture = second;
            }
        }
        PlayAudio(reaction);
    }

    /// <summary>Plays only the reaction's clip.</summary>
    public void PlayAudio(string reaction)
    {
        var clip = reaction switch { "Positive" => happy, "Negative" => angry, _ => special };
        if (aS == null || clip == null) return;
        aS.clip = clip;
        aS.Play();
    }

    (Texture2D? First, Texture2D? Second) Stickers(string reaction) => reaction switch
    {
        "Positive" => (happySticker1, happySticker2),
        "Negative" => (angrySticker1, angrySticker2),
        _ => (specialSticker1, specialSticker2),
    };

    /// <summary>
    /// A reaction state started in the animator (an emote relayed by the session, a hit): react with it, unless
    /// this reactor already did in this frame or the last. A pick in the lobby cheers only on the picker's phone and the headset.
    /// </summary>
    public override void OnAnimationEvent(string name)
    {
        if (name != ReactEvent || anim == null) return;
        var state = anim.GetCurrentStateName();
        if (state is not ("Special" or "Positive" or "Negative")) return;
        if (Time.frameCount - _playedFrame <= 1 && _playedReaction == state) return;
        if (state == "Special" && world.Scenes.Active.name != "Sketchfray")
        {
            var headset = (gm ?? GameManager.Instance)?.newVRPlug ?? false;
            if (!headset && gameObject.name != Network.NickName) return;
        }
        Play(state);
    }

    static Vector2 CanvasSize(Transform parent)
    {
        var canvas = parent.GetComponentInParent<Canvas>(true);
        var rect = canvas != null ? RectTransform.Of(canvas.gameObject).rect : default;
        return rect.width > 0 && rect.height > 0 ? new Vector2(rect.width, rect.height) : new Vector2(Screen.width, Screen.height);
    }
}
