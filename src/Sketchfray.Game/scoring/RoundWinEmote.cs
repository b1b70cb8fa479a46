using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Scoring;

/// <summary>The sticker pair on a round-result card.</summary>
public sealed class RoundWinEmote : Behaviour
{
    /// <summary>Width every sticker is shown at; the height keeps the picture's aspect.</summary>
    public const float StickerWidth = 140f;

    public Image? firstTexture, secondTexture;

    public void SetTextures(Texture2D? first, Texture2D? second)
    {
        Fit(firstTexture, first);
        Fit(secondTexture, second);
    }

    static void Fit(Image? image, Texture2D? texture)
    {
        if (image == null) return;
        image.texture = texture;
        if (texture == null || texture.width <= 0) return;
        image.rectTransform.sizeDelta = new Vector2(StickerWidth, StickerWidth / texture.width * texture.height);
    }
}
