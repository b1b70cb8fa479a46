using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;

namespace Vornix.XR.MiniGames;

/// <summary>The marker beside a number drum: the face that turns into it is the chosen rounds or drawings.</summary>
public sealed class NumberSelector : Behaviour
{
    public Roller? selector;
    public Material? highlightNum, def;
    public Transform? prevSelect;
    public bool rounds;
    public Animator? anim;
    public GameManager? gm;
    public AudioSource? aS;
    Material? _prevMaterial;

    public override void OnTriggerEnter(Collider other)
    {
        var drum = other.GetComponentInParent<Roller>();
        if (drum == null || ReferenceEquals(other.gameObject, drum.gameObject)) return;
        if (selector != null && !ReferenceEquals(drum, selector)) return;
        drum.numberSelected = other.transform;
        if (prevSelect != null && prevSelect.GetComponent<MeshRenderer>() is { } before)
            before.sharedMaterial = _prevMaterial ?? def ?? before.sharedMaterial;
        if (other.GetComponent<MeshRenderer>() is { } face)
        {
            _prevMaterial = face.sharedMaterial;
            if (highlightNum != null) face.sharedMaterial = highlightNum;
        }
        prevSelect = other.transform;

        var g = GameManager.Instance ?? gm;
        if (g == null || !g.newVRPlug || anim != null || !drum.HoldsChoice) return;
        if (!int.TryParse(other.gameObject.name, out var number)) return;
        aS?.PlayOneShot(GameSounds.Click);
        if (rounds)
        {
            g.roundNum = number;
            Show(g.roundsUI, g.roundsUIMobile, number);
        }
        else
        {
            g.drawingNum = number;
            Show(g.drawingsUI, g.drawingsUIMobile, number);
        }
        Remember(g, drum);
    }

    // The face keeps turning after it enters (the drum settles it under the marker): keep the rotation it rests at.
    public override void OnTriggerStay(Collider other)
    {
        if (prevSelect == null || !ReferenceEquals(other.transform, prevSelect)) return;
        var g = GameManager.Instance ?? gm;
        if (g == null || !g.newVRPlug || anim != null || other.GetComponentInParent<Roller>() is not { HoldsChoice: true } drum) return;
        Remember(g, drum);
    }

    // The flat rows are hidden while the drums show, and must read the same when they come back.
    static void Show(Sketchfray.Engine.UI.TextLabel? a, Sketchfray.Engine.UI.TextLabel? b, int number)
    {
        if (a != null) a.text = number.ToString();
        if (b != null) b.text = number.ToString();
    }

    void Remember(GameManager g, Roller drum)
    {
        if (rounds) g.rotRounds = drum.transform.localRotation;
        else g.rotDrawings = drum.transform.localRotation;
    }
}
