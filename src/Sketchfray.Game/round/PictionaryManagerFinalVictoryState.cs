/*
 * Settles and shows the match result. Enter ranks the scoreboard through PickWinner, hands the
 * outcome to ResultText, and spreads that one line over the screen, whiteboard and VR labels
 * before starting the celebration. The master then stamps i.startTime, from which Update derives
 * its countdown instead of adding up frames. Update keeps the cheer running until time runs out or
 * i.allReady is set, then restores the avatars once, and the master loads the lobby.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>The match result: the winner by rounds won then match total, the celebration, and back to the lobby.</summary>
public sealed class PictionaryManagerFinalVictoryState : PictionaryManagerState
{
    /// <summary>
    /// Seconds left, recomputed from network time in each Update; it can go below zero while the
    /// lobby loads.
    /// </summary>
    public double timer;
    public double fullTime = 30;
    /// <summary>
    /// Latch for the one-time exit in Update, not to be confused with i.endGame, which is the sound
    /// clip played on entry.
    /// </summary>
    public bool endGame;
    public double timePassed;
    public string winnerName = "";
    public string resultText = "";
    public Vector3 origPosCam;
    public Quaternion origRotCam = Quaternion.Identity;
    /// <summary>
    /// Shortest stay, in seconds of local frame time, when the scoreboard has one row or none;
    /// Enter resets it.
    /// </summary>
    public float singleCooldown = 3f;
    public GameObject? mainCam;
    /// <summary>The winner mascot's animator, whose cheer restarts until the lobby loads.</summary>
    public Sketchfray.Engine.Animation.Animator? anim;

    const string Cheer = "sweetGrumbo_yay";

    public override void Enter(PictionaryManagerStateInput i, CharacterStateTransitionInfo? info)
    {
        timer = fullTime;
        singleCooldown = 3f;
        character.HookAvatarCanvases(false);
        // Update treats this flag as a request to leave, so one left over from an earlier phase
        // would cut the result short.
        i.allReady = false;
        endGame = false;

        var board = i.scoreboardManager;
        // The winner is picked before the board is sorted below, because PickWinner lets the first
        // row win an equal score and so depends on row order.
        var (winner, mostRounds, tied) = board != null ? PickWinner(board, PlayerCount) : ("", 0, 1);
        winnerName = winner;
        board?.sortPlayersRounds();
        var gm = i.globalGameManager;
        if (gm != null && winner.Length > 0)
        {
            gm.lastWinner = winner;
            // A name with no record counts as 0, so its first win stores 1; the length check above
            // keeps an empty name out of the record.
            gm.winnersRecord[winner] = gm.winnersRecord.GetValueOrDefault(winner) + 1;
        }

        resultText = ResultText(winner, mostRounds, tied);
        SetText(i.mysteryText, resultText);
        SetText(i.VRCanvasMysteryText, resultText);
        SetText(i.whiteBoardMsg, resultText);
        SetWhiteboardLine(i, resultText);
        Show(i.VRDesktopMysteryText?.transform.parent?.gameObject, false);

        if (!IsVR)
        {
            if (i.scoreboardCamera != null)
            {
                origPosCam = i.scoreboardCamera.transform.position;
                origRotCam = i.scoreboardCamera.transform.rotation;
            }
            SetText(i.messageFinalVictory, resultText);
            Anims.Play(i.messageFinalVictory?.gameObject, "Explanation");
            mainCam ??= i.mobileCam ?? EngineObject.FindObjectOfType<Camera>()?.gameObject;
            if (mainCam != null && mainCam != i.scoreboardCamera) Show(mainCam, false);
            Show(i.scoreboardCamera, true);
            var cam = i.scoreboardCamera?.GetComponent<Camera>();
            if (cam != null) cam.nearClipPlane = 0.1f;
            character.HookAvatarShowOthers(false, winner);
            if (i.readyBtn != null)
            {
                Show(i.readyBtn, true);
                var label = i.readyBtn.GetComponentInChildren<TextLabel>(true);
                if (label != null)
                {
                    label.text = "Back to Menu";
                    label.fontSize = 35;
                }
            }
        }
        anim = character.HookCelebrateWinner(winner);
        PictionaryManager.PlayPhaseSound(i, i.endGame);

        if (IsMaster)
        {
            i.startTime = NetTime;
            character.PublishStartTime(i.startTime);
        }
    }

    /// <summary>
    /// Two passes over the listings in their order: the most rounds won (c), the first such listing provisionally;
    /// then, with two or more players in the room, the highest match total among the listings with c rounds
    /// (the first wins a tie of totals). Returns the winner, c, and how many listings had c rounds.
    /// </summary>
    public static (string Winner, int MostRounds, int Tied) PickWinner(Scoring.DisplayScoreboard board, int playersInRoom)
    {
        var rows = board.Rows();
        if (rows.Count == 0) return ("", 0, 0);
        // Starting from the lowest int lets the first row win even with 0 rounds, and the strict
        // comparison below keeps the earlier row on equal counts.
        var c = int.MinValue;
        var winner = "";
        foreach (var r in rows)
            if (r.RoundsWon > c)
            {
                c = r.RoundsWon;
                winner = r.player;
            }
        var tied = 0;
        var best = int.MinValue;
        foreach (var r in rows)
        {
            // Example: A has 2 rounds and 300 points, B 2 and 450, C 1 and 900. C is skipped
            // despite its total, tied becomes 2 and B wins. With one player in the room the totals
            // are not compared, so A stays the winner while tied is still 2.
            if (r.RoundsWon != c) continue;
            tied++;
            if (playersInRoom < 2) continue;
            var total = board.cumulativeScores.GetValueOrDefault(r.player);
            if (total > best)
            {
                best = total;
                winner = r.player;
            }
        }
        return (winner, c, tied);
    }

    /// <summary>The match result line; the winner's name is escaped (it is a player's own text).</summary>
    public static string ResultText(string winner, int mostRounds, int tied)
    {
        var shown = RichText.Escape(winner);
        return tied == 1
            ? $"{shown} won the game!\nThey won {mostRounds} round{(mostRounds == 1 ? "" : "s")}."
            : $"{shown} won the game!\nThey tied for most rounds won, but scored the most total points.";
    }

    public override void Update(PictionaryManagerStateInput i)
    {
        timer = fullTime - (NetTime - i.startTime);
        singleCooldown -= Time.deltaTime;
        // Checked every frame, so the cheer starts again whenever the animator has left that
        // state.
        if (anim != null && !anim.IsInState(Cheer)) anim.Play(Cheer);
        if (timer < 20) Show(i.exitVRBtn, true);
        var rows = i.scoreboardManager?.RowCount ?? 0;
        // A board with several rows may leave at once when all are ready; a smaller one also waits
        // out singleCooldown.
        if (!endGame && (timer <= 0 || i.allReady) && (rows > 1 || singleCooldown <= 0))
        {
            // Set first because Update may run again before the level has loaded, and the steps
            // below must happen once.
            endGame = true;
            i.allReady = false;
            character.HookWriteSettings();
            character.HookAvatarShowOthers(true, winnerName);
            if (IsMaster) Network.LoadLevel("Launcher");
        }
        SetTimers(i, Math.Max(0, (int)timer));
    }
}
