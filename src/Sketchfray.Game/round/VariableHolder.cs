/*
 * Holds nullable references and no logic: the scene assigns the public fields and other code reads
 * them from here. Each field starts out null, so readers have to check before use, because a scene
 * need not supply all of them.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>Scene references of the round manager's object, set in the scene and copied into the round record.</summary>
public sealed class VariableHolder : Behaviour
{
    public GameObject? canvas;
    public GameObject? vrCanvasDesk;
    public GameObject? mobileUI;
    /// <summary>
    /// This and timerText are whole objects, while their VR counterparts are labels. Text can be
    /// written to VRmysteryText or VRtimerText directly, but here the label component has to be
    /// fetched first.
    /// </summary>
    public GameObject? mysteryText;
    public GameObject? mysteryTextBackground;
    public TextLabel? messageFinalVictory;
    public GameObject? timerText;
    public TextLabel? prompt1, prompt2, prompt3;
    public GameObject? promptHolder;
    public GameObject? VRPromptDisplay;
    public TextLabel? VRPlayerPrompt;
    public TextLabel? version;
    public TextLabel? VRTimerPrompt;
    public GameObject? scoreboardCamera;
    public GameObject? scoreboardMobile;
    public TextLabel? VRmysteryText;
    public TextLabel? whiteBoardMsg;
    public TextLabel? VRDesktopMysteryText;
    public TextLabel? categoryMsgDisplay;
    public TextLabel? specialRoundDisplay;
    public TextLabel? roundVRDisplay;
    public TextLabel? VRtimerText;
    public GameObject? VRCanvas;
    public TextLabel? VRCanvasBenchText;
    public GameObject? infoCanvas;
    public GameObject? fakeVrPlayer;
    public GameObject? mobileCamera;
    public AudioSource? endRoundSource;
    public AudioClip? endGame, endDrawing, endRound, jeopardyRound, limitedRound;
    public GameObject? inputField;
    public GameObject? powerUpsBtn;
    public GameObject? emoteBtn;
    public TextLabel? mobileRoundStatus;
    public GameObject? readyBtn;
    public GameObject? exitVRBtn;
}
