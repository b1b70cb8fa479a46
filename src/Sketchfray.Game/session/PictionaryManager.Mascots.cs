using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Core;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Round;

// The match result's calls into the mascot spawner and the session manager's crown.
public sealed partial class PictionaryManager
{
    private partial void AvatarCanvases(bool active) => GrumboSpawner.pS?.grumboesActiveCanvas(active);

    private partial void AvatarShowOthers(bool show, string winner) => GrumboSpawner.pS?.EnableOtherGrumboes(show, winner);

    private partial void CelebrateWinner(string winner, ref Animator? cheering)
    {
        var spawner = GrumboSpawner.pS;
        var mascot = spawner?.MascotOf(winner);
        if (spawner == null || mascot == null)
        {
            // "The Artist" and a phone player who never chose have no mascot: the result text alone names them.
            Log.Info($"Match winner {winner} has no mascot to celebrate");
            return;
        }
        // The match result shows the phone's scoreboard camera, so that is the one framing the winner.
        if (!IsVR) spawner.updateCameraPos(winner, stateInput.scoreboardCamera?.GetComponent<Sketchfray.Engine.Rendering.Camera>());
        spawner.playYay(winner);
        cheering = mascot.GetComponentInChildren<Animator>(true);
        var gm = stateInput.globalGameManager ?? GameManager.Instance;
        gm?.AddCrownToWinnerOfGame(winner, spawner.NameTagOf(winner));
    }
}
