using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Vornix.XR.MiniGames;

/// <summary>
/// The full-view fade in front of the VR camera. A caller sets <see cref="fadeIn"/> (true: to black) and
/// <see cref="apply"/>; <see cref="apply"/> reads false again once the fade has finished.
/// </summary>
public sealed class VignetteApplier : Behaviour
{
    public bool apply;
    public bool fadeIn;
    public float speed = 1f;
    public float expMulti = 1.1f;
    public Image? vignette;
    public Renderer? vignetteRenderer;   // a quad before the camera, when there is no image
    public Color tempColor = Color.black;
    public float currAlpha;
    public float startVal;
    public float endVal = 1f;

    bool _running;
    bool _runningFadeIn;
    float _t;

    public override void Start()
    {
        vignette ??= GetComponentInChildren<Image>(true);
        vignetteRenderer ??= GetComponentInChildren<Renderer>(true);
        if (vignette != null) tempColor = vignette.color;
        else if (vignetteRenderer?.sharedMaterial != null) tempColor = vignetteRenderer.sharedMaterial.color;
        RequestFadeIn();
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroy()
    {
        if (World.CurrentOrNull != null) SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => RequestFadeIn();

    /// <summary>The view fades in from black.</summary>
    public void RequestFadeIn()
    {
        fadeIn = false;
        apply = true;
    }

    public override void Update()
    {
        if (!apply)
        {
            _running = false;
            return;
        }
        // A request while a fade runs, in the other direction, restarts it from the new start value.
        if (!_running || _runningFadeIn != fadeIn)
        {
            _running = true;
            _runningFadeIn = fadeIn;
            _t = 0f;
            (startVal, endVal) = fadeIn ? (0f, 1f) : (1f, 0f);
            currAlpha = startVal;
        }
        if (MathF.Abs(currAlpha - endVal) < 0.001f)
        {
            apply = false;
            _running = false;
            return;
        }
        currAlpha = Mathf.Lerp(startVal, endVal, _t / speed);
        _t = (_t + Time.deltaTime) * expMulti;
        var c = tempColor with { a = currAlpha };
        if (vignette != null) vignette.color = c;
        if (vignetteRenderer != null)
        {
            vignetteRenderer.material.color = c;
            vignetteRenderer.enabled = currAlpha > 0.001f;
        }
    }
}
