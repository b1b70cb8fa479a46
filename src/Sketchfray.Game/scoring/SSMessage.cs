/*
 * Moves a text or image message upward each frame, then lowers its alpha until the object destroys
 * itself.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Scoring;

/// <summary>A floating screen message: rises 120 units per second, fades after 2 s and removes itself.</summary>
public sealed class SSMessage : Behaviour
{
    public float timeAlive;
    public bool img;
    public Color tempCol = Color.white;
    public TextLabel? txtMsg;
    public Image? imgMsg;

    public const float RiseSpeed = 120f;
    public const float FadeAfter = 2f;
    public const float FadePerSecond = 1.5f;

    public override void Start()
    {
        txtMsg ??= GetComponent<TextLabel>();
        imgMsg ??= GetComponent<Image>();
        // The img flag picks which graphic supplies the starting colour and later receives the
        // fade.
        Graphic? g = img ? imgMsg : txtMsg;
        if (g != null) tempCol = g.color;
    }

    public override void Update()
    {
        var dt = Time.deltaTime;
        timeAlive += dt;
        var rt = RectTransform.Of(gameObject);
        rt.anchoredPosition += new System.Numerics.Vector2(0f, RiseSpeed * dt);
        if (timeAlive <= FadeAfter) return;
        // From alpha 1 the fade takes 1 / 1.5, about 0.67 s, so the message goes after roughly
        // 2.67 s and 320 units. The countdown runs on tempCol, so the object is removed even
        // without a graphic.
        tempCol = tempCol.WithAlpha(MathF.Max(0f, tempCol.a - FadePerSecond * dt));
        Graphic? g = img ? imgMsg : txtMsg;
        if (g != null) g.color = tempCol;
        if (tempCol.a <= 0f) Destroy(gameObject);
    }
}
