using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>One option button of the mascot panel.</summary>
public sealed class AvatarOption : Behaviour
{
    public int optionNum;
    public TextLabel? nameOfPlayer;
    public TextLabel? nameOfGrumbo;
    public Image? grumboPic;
    /// <summary>The frame behind the picture that shows who holds the mascot.</summary>
    public Image? frame;
    public Color disableColor = new(0.62f, 0.62f, 0.62f, 0.87f);
    public Button? btn;

    public override void Start() => btn ??= GetComponent<Button>();

    /// <summary>Locks the button (greyed picture) or unlocks it (white picture).</summary>
    public void DisableLook(bool disable)
    {
        btn ??= GetComponent<Button>();
        if (btn != null) btn.interactable = !disable;
        if (grumboPic == null) return;
        var tint = disable ? disableColor : new Color(1f, 1f, 1f, 1f);
        var baseColor = Mascots.Colors[Math.Clamp(optionNum, 0, Mascots.Colors.Length - 1)];
        grumboPic.color = new Color(baseColor.r * tint.r, baseColor.g * tint.g, baseColor.b * tint.b, tint.a);
    }
}
