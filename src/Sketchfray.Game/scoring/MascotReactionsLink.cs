using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Scoring;

/// <summary>
/// Equips the spawner's mascots for reactions once the game scene runs, stickers on this scene's canvas. The
/// spawner may make its mascots in the same first frame, so this keeps asking until it has some.
/// </summary>
public sealed class MascotReactionsLink : Behaviour
{
    public Transform? stickerCanvas;
    public int equipped;

    public override void Update()
    {
        equipped = MascotReactions.EquipAll(stickerCanvas);
        if (equipped > 0) enabled = false;
    }
}
