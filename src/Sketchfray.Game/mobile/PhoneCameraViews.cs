using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Mobile;

/// <summary>
/// The phone's view button: the orbit camera, the path camera along the room, or the camera behind the player's
/// own mascot. All three drive the one phone camera, so whatever shows or aims it (the round states, the
/// projectile, the recorder) keeps working; only the chosen driver runs.
/// </summary>
public sealed class PhoneCameraViews : Behaviour
{
    public static readonly string[] Labels = ["Orbit view", "Path view", "Follow view"];

    public OrbitCam? orbit;
    public MobileCameraPan? pan;
    public mobileCamera? follow;
    public Button? button;
    public int view;

    public override void Start()
    {
        if (GameManager.Instance is { newVRPlug: true })
        {
            gameObject.SetActive(false);
            return;
        }
        button ??= GetComponentInChildren<Button>(true);
        // The orbit camera joins the phone camera after the phone's controls are built.
        orbit ??= (pan != null ? pan.GetComponent<OrbitCam>() : null);
        button?.onClick.AddListener(Next);
        Show(0);
    }

    // Only while the phone camera shows (not over the match result's scoreboard camera).
    public override void Update()
    {
        var shown = pan != null && pan.gameObject.activeInHierarchy;
        if (button != null && button.gameObject.activeSelf != shown) button.gameObject.SetActive(shown);
    }

    /// <summary>The next view; the follow view only while the player has a mascot in the room.</summary>
    public void Next()
    {
        var next = (view + 1) % Labels.Length;
        if (next == 2 && Mascot() == null) next = 0;
        Show(next);
    }

    public void Show(int index)
    {
        view = index;
        if (orbit != null) orbit.enabled = index == 0;
        if (pan != null)
        {
            // The path starts at its first waypoint, facing the drawing.
            pan.enabled = index == 1;
            if (index == 1) pan.pathPosition = 0f;
        }
        if (follow != null)
        {
            follow.enabled = index == 2;
            if (index == 2)
            {
                follow.localP = Mascot();
                follow.transform.rotation = VectorMath.Euler(follow.xRotation, 0f, 0f);
            }
        }
        var label = button?.GetComponentInChildren<TextLabel>(true);
        if (label != null) label.text = Labels[index];
    }

    GameObject? Mascot() => GrumboSpawner.pS?.MascotOf(Network.NickName);
}
