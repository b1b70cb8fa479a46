/*
 * Polls in a coroutine for enabled LeftHandMode components, switches them on when the stored
 * left-hand setting is on, and then stops.
 */
using System.Collections;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Drawing;

namespace Vornix.XR.MiniGames;

/// <summary>Applies the stored left-hand mode to the hand controls once they exist.</summary>
public sealed class CheckHandSettings : Behaviour
{
    public const float PollSeconds = 0.2f;

    public GameManager? gm;
    public bool found;
    public string onOff = RigSettings.Off;

    public override void Start()
    {
        gm = GameManager.Instance;
        // Only a manager with the flag off ends it here; with no manager the polling still starts.
        if (gm is { newVRPlug: false }) return;
        onOff = RigSettings.LeftMode;
        StartCoroutine(Poll());
    }

    IEnumerator Poll()
    {
        while (!found)
        {
            yield return new WaitForSecondsRealtime(PollSeconds);
            if (onOff != RigSettings.On) continue;
            foreach (var mode in FindObjectsOfType<LeftHandMode>())
            {
                if (!mode.enabled) continue;
                mode.LogicHand(RigSettings.On);
                // The inner loop goes on, so each enabled mode found in this pass is switched.
                found = true;
            }
        }
    }
}
