/*
 * Runs the emote panel and plays reactions on mascots. A button press goes to DoEmote, which plays
 * the player's own mascot, counts the emote, tells the other clients through the GameManager's
 * EmotePlay and closes the panel. OnEvent handles the three emote event codes and only plays the
 * named mascot. Both paths look up mascots by nickname in two maps that MapMascots fills, and call
 * it again when a name is missing.
 */
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scoring;

/// <summary>The phone's emote panel: three reactions the player's mascot plays on every client.</summary>
public sealed class EmoteButton : NetworkBehaviour
{
    // A mascot's animation only: nothing is counted, so any player may show one (counted emotes go by EmotePlay).
    [GameEvent(EventRule.Anyone)] public const byte EMOTE_1 = 15;
    [GameEvent(EventRule.Anyone)] public const byte EMOTE_2 = 16;
    [GameEvent(EventRule.Anyone)] public const byte EMOTE_3 = 17;
    /// <summary>
    /// Indexed by button number and by event code minus EMOTE_1, so the codes must stay consecutive
    /// and in this order: code 16 gives index 1, "Positive".
    /// </summary>
    static readonly string[] Reactions = ["Special", "Positive", "Negative"];

    public Button? button1, button2, button3;
    public GameObject? background;
    public bool buttonsActive;
    public AudioSource? emote1Source, emote2Source, emote3Source;
    public PictionaryManager? pictionaryManager;
    public GameManager? gm;
    public Dictionary<string, Animator> grumboAnimMap = [];
    public Dictionary<string, GrumboReactor> grumboAudioMap = [];

    public override void Start()
    {
        gm ??= GameManager.Instance;
        pictionaryManager ??= FindObjectOfType<PictionaryManager>(true);
        disableButtons();
        MapMascots();
        if (button1 != null) button1.onClick.AddListener(doEmote1);
        if (button2 != null) button2.onClick.AddListener(doEmote2);
        if (button3 != null) button3.onClick.AddListener(doEmote3);
        foreach (var source in new[] { emote1Source, emote2Source, emote3Source })
            if (source != null)
                foreach (var settings in FindObjectsOfType<Settings>(true)) settings.AddEffect(source);
    }

    /// <summary>Maps every picked mascot's nickname to its animator and reactor.</summary>
    public void MapMascots()
    {
        // Without a spawner or GameManager the maps stay as they are, and a later emote tries
        // again.
        var spawner = GrumboSpawner.pS;
        var g = gm ?? GameManager.Instance;
        if (spawner == null || g == null) return;
        foreach (var (name, index) in g.avatars)
        {
            // Skips a mascot number with no spawn point; a point without an animator is skipped
            // below, so both maps get the same names.
            if (index < 0 || index >= spawner.spawnPoints.Length || spawner.spawnPoints[index] is not { } point || point == null) continue;
            var animator = point.GetComponentInChildren<Animator>(true);
            if (animator == null) continue;
            grumboAnimMap[name] = animator;
            var reactor = MascotReactions.Equip(animator.gameObject);
            grumboAudioMap[name] = reactor;
        }
    }

    /// <summary>
    /// Works as a toggle: a second call closes the panel again.
    /// </summary>
    public void enableButtons()
    {
        buttonsActive = !buttonsActive;
        Show(buttonsActive);
    }

    public void disableButtons()
    {
        buttonsActive = false;
        Show(false);
    }

    public void doEmote1() => DoEmote(0);
    public void doEmote2() => DoEmote(1);
    public void doEmote3() => DoEmote(2);

    void DoEmote(int which)
    {
        var reaction = Reactions[which];
        var me = Network.NickName;
        // The player may have been given a mascot after Start, so the maps are refreshed before
        // giving up on the name.
        if (!grumboAudioMap.ContainsKey(me)) MapMascots();
        if (grumboAudioMap.TryGetValue(me, out var reactor) && reactor != null) reactor.Play(reaction);
        if (grumboAnimMap.TryGetValue(me, out var animator) && animator != null) animator.Play(reaction);
        AwardsManager.Instance?.AddEmotePlayCount(me);
        var g = gm ?? GameManager.Instance;
        // This client has already played and counted the emote, so the call goes to the others
        // only. Outside a room the emote stays local.
        if (Network.InRoom && g?.networkView is { } view) view.RPC(nameof(GameManager.EmotePlay), RpcTarget.Others, me, reaction, true);
        disableButtons();
    }

    public override void OnEvent(byte code, object?[] payload, Player sender)
    {
        if (code is < EMOTE_1 or > EMOTE_3) return;
        // The payload must be exactly one non-null string; anything else is logged and dropped.
        if (payload is not [string name])
        {
            Log.Error($"Emote event {code} from {sender}: expected a nickname; ignored");
            return;
        }
        // One refresh for an unknown nickname; if it still has no animator, the event is logged
        // and ignored.
        if (!grumboAnimMap.ContainsKey(name)) MapMascots();
        if (!grumboAnimMap.TryGetValue(name, out var animator) || animator == null)
        {
            Log.Error($"Emote event {code} from {sender}: no mascot for that nickname; ignored");
            return;
        }
        var reaction = Reactions[code - EMOTE_1];
        if (grumboAudioMap.TryGetValue(name, out var reactor) && reactor != null) reactor.Play(reaction);
        animator.Play(reaction);
        Log.Info($"Emote {code - EMOTE_1 + 1} done!");
    }

    /// <summary>
    /// Switches the background and the buttons together, leaving out any that are not set.
    /// </summary>
    void Show(bool on)
    {
        if (background != null) background.SetActive(on);
        foreach (var b in new[] { button1, button2, button3 })
            if (b != null) b.gameObject.SetActive(on);
    }
}
