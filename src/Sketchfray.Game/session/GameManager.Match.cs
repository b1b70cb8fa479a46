using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;

namespace Vornix.XR.MiniGames;

// The round engine's side of the session manager: the scoreboards it holds and the round-state hooks.
public sealed partial class GameManager
{
    /// <summary>The game scene's main scoreboard (registered by the scoreboard at its start).</summary>
    public DisplayScoreboard? displayScoreboard;
    /// <summary>The phone wall's scoreboard (phones only).</summary>
    public DisplayScoreboard? displayMobileScoreboard;

    static PictionaryManager? RoundManager() => FindObjectOfType<PictionaryManager>(true);

    private partial void GetRoundState(ref string stateName, ref float infoTime)
    {
        var pm = RoundManager();
        if (pm?.state == null) return;
        stateName = pm.state.GetType().Name;
        infoTime = (float)pm.getStateInput().startTime;
    }

    private partial void ApplyMasterRoundState(string stateName, float startTime)
    {
        var pm = RoundManager();
        if (pm?.state == null) return;
        if (stateName != nameof(PictionaryManagerChoosingState) && stateName != nameof(PictionaryManagerDrawingState)) return;
        if (pm.state.GetType().Name != stateName)
        {
            if (stateName == nameof(PictionaryManagerChoosingState)) pm.ChangeState<PictionaryManagerChoosingState>();
            else pm.ChangeState<PictionaryManagerDrawingState>();
        }
        pm.getStateInput().startTime = startTime;
    }

    private partial void RoundManagerExists(ref bool exists) => exists = RoundManager() != null;

    private partial void RemoveFromScoreboards(string nickname)
    {
        if (displayScoreboard != null) displayScoreboard.removePlayer(nickname);
        if (displayMobileScoreboard != null) displayMobileScoreboard.removePlayer(nickname);
    }
}
