/*
 * Writes a winner's name, picture and tint into two UI elements, either of which may be unset.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>The lobby's display of the last match's winner.</summary>
public sealed class LastWinner : Behaviour
{
    public TextLabel? playersName;
    public Image? playerImage;

    public void Show(string name, Sprite? picture, Color color)
    {
        if (playersName != null) playersName.text = ShownName.Of(name);
        if (playerImage == null) return;
        // A null picture is assigned too, so an earlier winner's sprite is not kept.
        playerImage.sprite = picture;
        playerImage.color = color;
    }
}
