using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Vornix.XR.MiniGames;

namespace Sketchfray.Desktop.Party;

/// <summary>
/// The party's first move at the headset: it clicks CREATE ROOM once the lobby is up, with the window's own
/// mouse as a player would, then hands the mouse and keys back to the player. A click that made no room is
/// tried again after a while.
/// </summary>
internal sealed class RoomCreator : SyntheticDevices
{
    /// <summary>Seconds a click may take to make a room before the button is clicked again (a pressed button hides).</summary>
    public float retrySeconds = 3f;
    /// <summary>Seconds the lobby shows before the first click: the view settles on the player's place first.</summary>
    public float settleSeconds = 1.5f;

    float _clickedAt = float.NegativeInfinity, _lobbySince = float.PositiveInfinity;
    int _clicks;

    protected override bool handsBack => true;
    protected override bool hidesHelp => false;

    /// <summary>Times CREATE ROOM was clicked.</summary>
    public int clicks => _clicks;

    public override void Update()
    {
        if (Network.InRoom)
        {
            Destroy(gameObject);
            return;
        }
        var now = Time.unscaledTime;
        if (Busy || now - _clickedAt < retrySeconds) return;
        if (world.Scenes.Active.name != "Launcher" || FindObjectOfType<Launcher>(true) is not { bundleVersion: > 0 })
        {
            _lobbySince = float.PositiveInfinity;
            return;
        }
        if (float.IsPositiveInfinity(_lobbySince)) _lobbySince = now;
        if (now - _lobbySince < settleSeconds) return;
        foreach (var b in FindObjectsOfType<VRStartButton>(true))
        {
            if (b.startBool || !b.gameObject.activeInHierarchy) continue;
            if (_clicks > 0) Log.Info("The room was not created yet: clicking create-room again");
            ClickOn(Centre(b.gameObject));
            _clicks++;
            _clickedAt = now;
            return;
        }
    }
}
