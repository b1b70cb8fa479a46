/*
 * Shows a hint once, when the first drawing starts on a headset. The drawing event sets shown and
 * the countdown, and Update then bobs the object around its start position until the time runs out
 * and the text hides again.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Round;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// The small hint over the artist's space in a match: at the first drawing it puffs in, bobs gently for
/// <see cref="activeTime"/> seconds and puffs away.
/// </summary>
public sealed class VRDrawingHelperText : Behaviour
{
    public const float BobHeight = 0.02f;

    public float activeTime = 12f;
    public GameObject? text;
    public string? puffParticles = "Puff";
    public bool shown;
    public float remaining;
    Vector3 _startPos;
    bool _used, _subscribed;

    public override void Start()
    {
        _startPos = transform.localPosition;
        text?.SetActive(false);
        // Missing boot options count as no headset. The object then goes inactive, which also
        // makes DrawingStarted ignore the event.
        if (!(world.Get<GameBootOptions>()?.Headset ?? false)) gameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        // The subscription lasts until the object is destroyed, so enabling it again must not add
        // a second one.
        if (_subscribed) return;
        PictionaryManagerDrawingState.OnDrawingStart += DrawingStarted;
        _subscribed = true;
    }

    public override void OnDestroy()
    {
        if (!_subscribed) return;
        PictionaryManagerDrawingState.OnDrawingStart -= DrawingStarted;
        _subscribed = false;
    }

    void DrawingStarted()
    {
        if (_used || IsDestroyed || !gameObject.activeInHierarchy) return;
        _used = true;
        shown = true;
        remaining = activeTime;
        Puff();
        text?.SetActive(true);
    }

    public override void Update()
    {
        if (!shown) return;
        remaining -= Time.deltaTime;
        var p = _startPos;
        // One full bob takes two seconds: 0.02 up at 0.5 s, back at 1 s, 0.02 down at 1.5 s.
        p.Y += MathF.Sin((activeTime - remaining) * MathF.PI) * BobHeight;
        transform.localPosition = p;
        if (remaining > 0f) return;
        shown = false;
        // Ends on the exact start position, wherever the sine happened to stop.
        transform.localPosition = _startPos;
        Puff();
        text?.SetActive(false);
    }

    void Puff()
    {
        if (puffParticles == null || !world.Templates.Contains(puffParticles)) return;
        var puff = Instantiate(puffParticles, transform.position, Quaternion.Identity);
        puff.GetComponent<ParticleSystem>()?.Play();
        puff.GetComponent<Sketchfray.Engine.Audio.AudioSource>()?.Play();
        Destroy(puff, 2f);
    }
}
