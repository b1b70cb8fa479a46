using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>A pop-up message that slides in at the top of the phone screen, stays a few seconds and fades out.</summary>
public sealed class PopupMessage : Behaviour
{
    public TextLabel? text;
    public Image? background;
    public float showSeconds = 4f;
    public float fadeSeconds = 0.5f;

    float _age;

    /// <summary>The text shown, as it was given (escaped when drawn).</summary>
    public string Message { get; private set; } = "";

    public void Show(string message, Transform? canvasParent)
    {
        Message = message;
        if (canvasParent != null && transform.parent != canvasParent) transform.SetParent(canvasParent, false);
        if (text != null) text.text = message;
        _age = 0f;
    }

    public override void Update()
    {
        _age += Time.unscaledDeltaTime;
        var left = showSeconds - _age;
        var alpha = left >= fadeSeconds ? 1f : MathF.Max(0f, left / fadeSeconds);
        if (text != null) text.color = text.color with { a = alpha };
        if (background != null) background.color = background.color with { a = 0.92f * alpha };
        var rect = RectTransform.Of(gameObject);
        var slide = MathF.Min(1f, _age / 0.25f);
        rect.anchoredPosition = new Vector2(0f, -40f - 60f * slide);
        if (left <= 0f) Destroy(gameObject);
    }
}
