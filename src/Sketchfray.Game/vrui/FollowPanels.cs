using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;

namespace Vornix.XR.MiniGames;

internal static class ViewCheck
{
    /// <summary>
    /// Whether a point is in the camera's view. A point behind the camera projects back into 0..1 through the
    /// divide, so its depth must count too: a panel right behind the player is out of view.
    /// </summary>
    public static bool InView(Camera camera, Vector3 point)
    {
        var v = camera.WorldToViewportPoint(point);
        return v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    /// <summary>The headset's eyes: the XR rig's camera, else the main camera (a rig can arrive after the scene).</summary>
    public static Transform? HeadCamera(World world)
    {
        foreach (var rig in world.FindObjectsOfType<XRRig>())
            if (rig.GetComponentInChildren<Camera>() is { } eyes) return eyes.transform;
        return Camera.MainOf(world)?.transform;
    }

    public static Vector3 Forward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.rotation);

    /// <summary>Only the heading of a look from <paramref name="from"/> to <paramref name="to"/>, plus an extra turn.</summary>
    public static Quaternion Heading(Vector3 from, Vector3 to, float extraDegrees)
    {
        var d = to - from;
        var yaw = MathF.Atan2(d.X, d.Z) + extraDegrees * MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxStep || len < 1e-6f ? target : current + d / len * maxStep;
    }
}

/// <summary>
/// A group of headset buttons that stays reachable: once its panel leaves the view it glides back in front of
/// the player, a little below the eyes; while seen it only turns to face them.
/// </summary>
public sealed class VRButtons : Behaviour
{
    public Transform? vrCamera;
    public float lag;
    public Vector3 destPos;
    public float lagLimit = 1.5f;
    public float timeToMove = 0.005f;

    Transform? Panel => transform.childCount > 0 ? transform.GetChild(0) : null;

    public override void Start()
    {
        var gm = transform.root.GetComponent<GameManager>() ?? GameManager.Instance;
        if (gm is { newVRPlug: false })
        {
            gameObject.SetActive(false);
            return;
        }
        FindCamera();
        // The scene places the panel where the artist sees it; 3 m ahead would be behind the whiteboard here.
        if (Panel is { } panel) destPos = panel.position;
    }

    void FindCamera()
    {
        vrCamera = ViewCheck.HeadCamera(world);
        if (vrCamera != null) destPos = vrCamera.position + 3f * ViewCheck.Forward(vrCamera);
    }

    public override void Update()
    {
        var panel = Panel;
        if (panel == null || !panel.gameObject.activeInHierarchy) return;
        if (vrCamera == null || !vrCamera.gameObject.activeInHierarchy)
        {
            FindCamera();
            return;
        }
        lag += Time.deltaTime;
        if (lag >= lagLimit)
        {
            lag = 0f;
            vrCamera = ViewCheck.HeadCamera(world) ?? vrCamera;
        }
        var camera = vrCamera.GetComponent<Camera>();
        if (camera != null && !ViewCheck.InView(camera, panel.position))
        {
            var ahead = vrCamera.position + ViewCheck.Forward(vrCamera);
            destPos = new Vector3(ahead.X, vrCamera.position.Y - 0.2f, ahead.Z);
            lag = 0f;
        }
        panel.rotation = ViewCheck.Heading(panel.position, vrCamera.position, 180f);
        panel.position = ViewCheck.MoveTowards(panel.position, destPos, timeToMove * Time.deltaTime);
    }
}

/// <summary>
/// The artist's prompt panel: when the prompt display is out of view, a copy of the bench line floats in front
/// of the player and follows their gaze.
/// </summary>
public sealed class VRCanvasInSpace : Behaviour
{
    public Transform? vrCamera;
    public GameObject? prompts;
    public TextLabel? whiteboardText, benchText;
    public GameObject? panel4x4, panel4x7;
    public GameObject? followPanel;
    public float lag;
    public float lagLimit = 1f;
    public float timeToMove = 0.9f;
    public Vector3 destPos;

    GameObject? Follow => followPanel ?? (transform.childCount > 1 ? transform.GetChild(1).gameObject : null);

    bool XrPresent => XRInputState.Of(world).enabled;

    public override void Start() => vrCamera ??= ViewCheck.HeadCamera(world);

    public override void Update()
    {
        var follow = Follow;
        if (follow == null) return;
        if (vrCamera == null || !vrCamera.gameObject.activeInHierarchy) vrCamera = ViewCheck.HeadCamera(world);
        var camera = vrCamera?.GetComponent<Camera>();
        if (vrCamera == null || camera == null) return;
        lag += Time.deltaTime;
        if (lag >= lagLimit || destPos == Vector3.Zero)
        {
            lag = 0f;
            vrCamera = ViewCheck.HeadCamera(world) ?? vrCamera;
            destPos = vrCamera.position + 0.75f * ViewCheck.Forward(vrCamera);
        }
        if (prompts != null && prompts.activeInHierarchy && ViewCheck.InView(camera, prompts.transform.position))
        {
            follow.SetActive(false);
            return;
        }
        // An empty bench line would only hang a blank board in front of the artist.
        var shown = benchText == null || !string.IsNullOrEmpty(benchText.text);
        follow.SetActive(shown);
        if (!shown) return;
        var t = follow.transform;
        t.position = ViewCheck.MoveTowards(t.position, destPos, timeToMove * Time.deltaTime);
        // A world canvas shows its face along -forward: face the camera by looking away from it.
        t.rotation = ViewCheck.Heading(t.position, vrCamera.position, 180f);
    }

    public override void OnDisable() => Follow?.SetActive(false);

    public void SetWhiteboardText(string str)
    {
        if (whiteboardText != null) whiteboardText.text = str;
        if (!XrPresent) return;
        if (benchText != null) benchText.text = str;
        SmallPanel();
    }

    public void SetBenchText(string str)
    {
        if (XrPresent && benchText != null) benchText.text = str;
    }

    public void SmallPanel()
    {
        panel4x7?.SetActive(true);
        panel4x4?.SetActive(false);
    }

    public void BigPanel()
    {
        panel4x4?.SetActive(true);
        panel4x7?.SetActive(false);
        if (benchText == null) return;
        benchText.fontSize = 64f;
        benchText.enableAutoSizing = false;
    }
}
