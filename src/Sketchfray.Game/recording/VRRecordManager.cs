using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Recording;

/// <summary>Shows a recording artist which round and drawing the prompt holder is choosing for.</summary>
public sealed class VRRecordManager : Behaviour
{
    public VRPlayerRecord? vrRrd;      // set in the scene
    public PictionaryManager? pM;      // set in the scene
    public TextLabel? infoRound;       // set in the scene
    public int numDrawings = 1, numRounds = 1;
    public int drawings = 1, rounds = 1;

    public override void Awake()
    {
        var gm = GameManager.Instance;
        if (gm != null)
        {
            numDrawings = gm.drawingNum;
            numRounds = gm.roundNum;
        }
        ShowInfo();
    }

    public override void OnEnable()
    {
        if (FindObjectOfType<Sketchfray.Engine.XR.XRRig>(true) == null)
        {
            gameObject.SetActive(false);
            return;
        }
        ShowInfo();
        vrRrd?.ResetSession();
    }

    /// <summary>The round and drawing about to be chosen (called before the prompt holder shows).</summary>
    public void SetRoundInfo(int round, int drawing)
    {
        rounds = round;
        drawings = drawing;
        ShowInfo();
    }

    void ShowInfo()
    {
        if (infoRound != null)
            infoRound.text = "Round: " + rounds + " of " + numRounds + "\n Drawing: " + drawings + " of " + numDrawings;
    }
}
