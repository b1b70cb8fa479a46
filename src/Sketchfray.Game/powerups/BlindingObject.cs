/*
 * Covers the screen with a low-resolution mask whose alpha marks where paint remains. Start builds
 * the mask fully covered and starts the countdown; Update then passes touches, or the mouse when
 * there are none, to Wipe, which clears a disc of pixels. Fading and removal depend on the timer
 * alone, so wiping everything does not end the splat early.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Mobile;

namespace Sketchfray.Game.Powerups;

/// <summary>
/// A paint splat over the phone screen: the player wipes it away with the finger (pixels of its mask turn
/// transparent under the pointer), and it fades out and removes itself when its time is up.
/// </summary>
public sealed class BlindingObject : Behaviour
{
    public float timer;
    public float totalTime = 12f;
    public float fadeStart = 3f;
    public float wipeRadius = 9f;
    /// <summary>
    /// Counts frames of unbroken contact, not seconds; it returns to 0 when nothing is pressed.
    /// </summary>
    public int timeHeld;
    public TextLabel? text;
    public Image? maskImage;
    public Image? actualImage, childActualImage;
    public GameObject? orbitCam;
    public Texture2D? mask;

    static readonly Color Covered = new(0f, 0f, 0f, 1f);
    static readonly Color Wiped = new(1f, 0f, 0f, 0f);

    public override void Start()
    {
        maskImage ??= transform.parent?.GetComponent<Image>();
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        // The mask is 100 pixels wide with the screen's proportions: 1080 x 2400 gives 100 x 222
        // by integer division. The minimum of 1 keeps the divisor and the height above zero.
        mask = new Texture2D(100, Math.Max(1, 100 * h / w)) { name = "SplatMask" };
        for (var y = 0; y < mask.height; y++)
            for (var x = 0; x < mask.width; x++) mask.SetPixel(x, y, Covered);
        mask.Apply();
        if (maskImage != null)
        {
            maskImage.sprite = Sprite.Create(mask, new Rect(0, 0, mask.width, mask.height), new Vector2(0.5f, 0.5f));
            maskImage.color = Covered;
        }
        timer = totalTime;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rng.Range(-20f, 20f) * MathF.PI / 180f);
        timeHeld = 0;
    }

    /// <summary>Mask pixels still covering the screen.</summary>
    public int CoveredPixels()
    {
        if (mask == null) return 0;
        var n = 0;
        // Alpha alone decides; the red in Wiped does not count as cover.
        foreach (var p in mask.Pixels) if (p.a > 0f) n++;
        return n;
    }

    public override void Update()
    {
        timer -= Time.deltaTime;
        var touches = Input.touchCount;
        var mouse = Input.GetMouseButton(0);
        if (touches > 0 || mouse)
        {
            timeHeld++;
            var wipedCover = false;
            // The |= operator does not short-circuit, so every finger wipes even after one has
            // already hit paint.
            for (var k = 0; k < touches; k++) wipedCover |= Wipe(Input.GetTouch(k).position);
            if (touches == 0) { var m = Input.mousePosition; wipedCover |= Wipe(new Vector2(m.X, m.Y)); }
            mask?.Apply();
            // timeHeld is 1 on the first frame of a press, so the camera is slowed only if that
            // press starts on remaining paint; sliding onto paint later does not do it.
            if (wipedCover && timeHeld < 2 && orbitCam?.GetComponent<OrbitCam>() is { } cam) cam.slowdown = true;
        }
        else timeHeld = 0;

        // Opacity falls in step with the time left, so 1.5 s of 3 gives 0.5. A fadeStart of 0
        // skips the fade and with it the division.
        if (timer <= fadeStart && fadeStart > 0)
        {
            var a = Math.Clamp(timer / fadeStart, 0f, 1f);
            SetAlpha(text, a);
            SetAlpha(actualImage, a);
            SetAlpha(childActualImage, a);
        }
        // Removes the mask's object when there is one; by default that is the parent, and this
        // object goes with it.
        if (timer <= 0) Destroy(maskImage != null ? maskImage.gameObject : gameObject);
    }

    static void SetAlpha(Graphic? g, float a)
    {
        if (g == null) return;
        var c = g.color;
        g.color = new Color(c.r, c.g, c.b, a);
    }

    /// <summary>Clears the mask around a screen point; true when something still covering was wiped.</summary>
    bool Wipe(Vector2 screen)
    {
        if (mask == null) return false;
        var sw = Math.Max(1, Screen.width);
        var sh = Math.Max(1, Screen.height);
        var origin = maskImage != null ? RectTransform.Of(maskImage.gameObject).anchoredPosition : Vector2.Zero;
        // Converts screen to mask pixels, the unit of wipeRadius: on 1080 x 2400 with origin 0, a
        // touch at (540, 1200) lands on (50, 111).
        var px = (screen.X - origin.X) / sw * mask.width;
        var py = (screen.Y - origin.Y) / sh * mask.height;
        var r = wipeRadius;
        // The box is clipped to the mask; for a point too far outside, the loops have no pixels to
        // visit and the result is false.
        var x0 = Math.Max(0, (int)MathF.Floor(px - r));
        var x1 = Math.Min(mask.width - 1, (int)MathF.Ceiling(px + r));
        var y0 = Math.Max(0, (int)MathF.Floor(py - r));
        var y1 = Math.Min(mask.height - 1, (int)MathF.Ceiling(py + r));
        var any = false;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var dx = x - px;
                var dy = y - py;
                if (dx * dx + dy * dy > r * r) continue;
                if (mask.GetPixel(x, y).a > 0f) any = true;
                mask.SetPixel(x, y, Wiped);
            }
        return any;
    }
}
