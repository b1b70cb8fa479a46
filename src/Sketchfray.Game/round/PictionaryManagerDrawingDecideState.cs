using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Game.Round;

/// <summary>Holds the once-per-round roll of the next drawing's kind; never current itself (the pause runs it).</summary>
public class PictionaryManagerDrawingDecideState : PictionaryManagerState
{
    /// <summary>On the master: at the first pause with at most half the round's drawings left, roll the next kind.</summary>
    public void decideDrawingMode(PictionaryManagerStateInput i)
    {
        if (!IsMaster) return;
        var perRound = Math.Max(1, i.maxDrawing);
        if ((double)i.drawingsLeft / perRound > 0.5 || !i.newRound) return;
        i.newRound = false;
        i.random = i.drawingsLeft <= 0 ? 0 : Rng.Range(0, 3);
        character.Raise(PictionaryManager.SEND_RANDOM_INT, [i.random], Receivers.Others);
    }
}
