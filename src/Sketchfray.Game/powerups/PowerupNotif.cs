using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Tweening;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Powerups;

/// <summary>The card of a newly granted powerup: it nudges after a while; a tap flies it into the panel.</summary>
public sealed class PowerupNotif : Behaviour
{
    public PowerupManager? powerUpHandler;
    public Engine.Animation.Animation? anim;
    public Button? btn;
    /// <summary>The slot this card announces.</summary>
    public int slot;
    public float nudgeDelay = 5f;
    bool _seen;

    /// <summary>True once tapped (or filed away): the card is on its way into the panel.</summary>
    public bool seen => _seen;

    public override void Start()
    {
        anim ??= GetComponent<Engine.Animation.Animation>();
        btn ??= GetComponentInChildren<Button>(true);
        btn?.onClick.AddListener(NotificationSaw);
        StartCoroutine(Nudge());
    }

    IEnumerator Nudge()
    {
        yield return new WaitForSeconds(nudgeDelay);
        if (_seen) yield break;
        anim?.Play();
        powerUpHandler?.powerupSFX?.PlayForSlot(slot);
    }

    /// <summary>The tap: the card shrinks onto the panel toggle, then the panel recounts.</summary>
    public void NotificationSaw()
    {
        if (_seen) return;
        _seen = true;
        anim?.Stop();
        if (btn != null) btn.interactable = false;
        StartCoroutine(FlyIn());
    }

    IEnumerator FlyIn()
    {
        var target = powerUpHandler != null ? powerUpHandler.transform.position : transform.position;
        Tween.Move(gameObject, target, 0.5f);
        Tween.Scale(gameObject, Vector3.Zero, 0.5f);
        while (Tween.IsTweening(gameObject)) yield return null;
        powerUpHandler?.reorderButtons();
        Destroy(gameObject);
    }
}
