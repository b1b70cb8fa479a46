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

        var g = gm ?? GameManager.Instance;
        if (g == null || !g.newVRPlug || anim != null) return;
        if (!int.TryParse(other.gameObject.name, out var number)) return;
        aS?.PlayOneShot(GameSounds.Click);
        if (rounds)
        {
            g.roundNum = number;
            g.rotRounds = drum.transform.localRotation;
            GameManager.ShowCounter(g.roundsUI, g.roundsUIMobile, number);
        }
        else
        {
            g.drawingNum = number;
            g.rotDrawings = drum.transform.localRotation;
            GameManager.ShowCounter(g.drawingsUI, g.drawingsUIMobile, number);
        }
    }
}
