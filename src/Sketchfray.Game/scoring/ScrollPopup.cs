/*
 * Keeps a notice alive across scene loads, docks it once under the tagged anchor and destroys it
 * when its lifetime ends.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Scoring;

/// <summary>The session's pop-up notice: survives scene changes and docks under the phone's pop-up anchor.</summary>
public sealed class ScrollPopup : Behaviour
{
    public Transform? canvasParent;
    public float timer;
    /// <summary>Seconds until the notice removes itself.</summary>
    public float lifetime = 8f;

    public override void Awake() => DontDestroyOnLoad(gameObject);

    public override void Update()
    {
        timer += Time.deltaTime;
        if (timer >= lifetime)
        {
            Destroy(gameObject);
            return;
        }
        // Docking waits for 2 s and happens only while there is no parent; if the anchor is not
        // found, the search repeats on the next frame.
        if (timer < 2f || transform.parent != null) return;
        canvasParent ??= GameObject.FindWithTag("MobilePopupAnchor")?.transform;
        if (canvasParent == null) return;
        transform.SetParent(canvasParent, false);
        var text = GetComponentInChildren<TextLabel>(true);
        if (text == null) return;
        var rt = text.rectTransform;
        rt.sizeDelta = new Vector2(644f, rt.sizeDelta.Y);
        // Shifts the text down by half its height: a height of 100 gives y = -50.
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -0.5f * rt.sizeDelta.Y);
    }
}
