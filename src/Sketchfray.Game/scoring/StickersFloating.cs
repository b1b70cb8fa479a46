using System.Collections;
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Scoring;

/// <summary>One pair of reaction stickers drifting up the phone screen, gone after a few seconds.</summary>
public sealed class StickersFloating : Behaviour
{
    public const string TemplateName = "EmoteStickers";

    public float timeAlive;
    public float speed = 3f;
    public float timeToDestroy = 3f;
    public bool floating = true;
    public float randomoffset;
    public Image? imgMsg1, imgMsg2;
    public TextLabel? txtMsg;

    public override void Awake()
    {
        var images = GetComponentsInChildren<Image>(true);
        var n = 0;
        foreach (var image in images)
        {
            if (image.gameObject == gameObject) continue;
            if (n == 0) imgMsg1 = image;
            else if (n == 1) imgMsg2 = image;
            n++;
        }
    }

    public override void Start() => StartCoroutine(Drift());

    IEnumerator Drift()
    {
        // A short rise, a pause where the pair is readable, then a drift to one side.
        yield return new WaitForSecondsRealtime(0.3f);
        floating = false;
        yield return new WaitForSecondsRealtime(2f);
        randomoffset = Rng.Range(-0.4f, 0.4f);
        floating = true;
    }

    public override void Update()
    {
        timeAlive += Time.deltaTime;
        if (timeAlive > timeToDestroy) Destroy(gameObject);
    }

    public override void FixedUpdate()
    {
        if (!floating) return;
        var rt = RectTransform.Of(gameObject);
        rt.anchoredPosition += new Vector2(randomoffset, speed);
    }
}
