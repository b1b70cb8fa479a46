using Sketchfray.Engine.Rendering;

namespace Sketchfray.Game.Scoring;

/// <summary>The two pictures of one reaction's floating stickers.</summary>
public sealed record StickerSet(string name, Texture2D first, Texture2D second);
