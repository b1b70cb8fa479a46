using Sketchfray.Engine.Core;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Recording;

/// <summary>
/// The drawing recorder's state, kept up to date by the prompt choice, the grabbable shapes and the paint: what
/// is being drawn and which shapes are in use. Writing new recordings is an authoring step outside the game.
/// </summary>
public sealed class VRPlayerRecord : Behaviour
{
    public string promptSelected = "";
    public bool canWrite;
    public float timeToBegin;
    public int numberOfGO;
    public Dictionary<string, Transform> objectsUsed = new(StringComparer.Ordinal);
    public Transform? gameObjectAttached;
    public GameObject? goChangingColor;
    public Transform? leftHand, rightHand, VRhead;   // set in the scene
    public DrawingXR? leftDrawing, rightDrawing;     // set in the scene
    public TextWriter? writer;
    public bool isWriting;
    public string nameObj = "";

    /// <summary>Back to "nothing recorded yet" (a new drawing is being chosen).</summary>
    public void ResetSession()
    {
        canWrite = false;
        timeToBegin = 0;
        numberOfGO = 0;
        objectsUsed = new Dictionary<string, Transform>(StringComparer.Ordinal);
    }
}
