using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;

namespace Sketchfray.Game.Round;

/// <summary>One of the three prompt objects behind the artist; choosing it broadcasts the word.</summary>
public sealed class WordChosen : Behaviour
{
    public TextLabel? wordPrompt;
    /// <summary>The drawing recorder; may be absent.</summary>
    public Behaviour? vrRrd;
    public float soundVol = 1f;
    public MeshRenderer[] meshThis = [];
    public GameObject? hBtn;
    public Behaviour? sets;
    public PictionaryManager? pm;
    public Material? def, highlight, highlightRoots;
    public string puffParticles = "PuffParticles";
    /// <summary>The word this object offers (its label shows it escaped).</summary>
    public string prompt = "";
    public bool highlighted;

    public override void Start() => pm ??= FindObjectOfType<PictionaryManager>(true);

    public override void OnEnable() => Puff();

    /// <summary>A hand hovers it: highlight (unless that hand is busy drawing or holding something).</summary>
    public void HoverBegin(bool handBusy)
    {
        if (handBusy) return;
        highlighted = true;
        foreach (var m in meshThis)
            if (m != null) m.sharedMaterial = m.gameObject.name.Contains("Cylinder") ? highlightRoots : highlight;
    }

    public void HoverEnd()
    {
        highlighted = false;
        foreach (var m in meshThis) if (m != null) m.sharedMaterial = def;
    }

    /// <summary>The artist picked this prompt (pinch while hovering, or its push button).</summary>
    public void chosenWord()
    {
        pm ??= FindObjectOfType<PictionaryManager>(true);
        if (pm == null || !Network.InRoom) return;
        Puff();
        HoverEnd();
        var word = prompt.Length > 0 ? prompt : wordPrompt?.text ?? "";
        if (word.Length == 0) return;
        Log.Info($"The artist chose prompt '{name}'");
        pm.HookRecorderChosenWord(word);
        var i = pm.getStateInput();
        Network.RaiseEvent(PictionaryManager.UPDATE_CURRENT_WORD, [word], Receivers.All);
        if (i.userCreatedList.Contains(word))
            Network.RaiseEvent(PictionaryManager.REMOVE_FROM_USER_LIST, [word], Receivers.All);
        else i.ourList.Remove(word);
        Network.RaiseEvent(PictionaryManager.UPDATE_PROMPT_CHOSEN, [true], Receivers.All);
        if (i.promptHolder != null) i.promptHolder.SetActive(false);
    }

    void Puff()
    {
        if (!world.Templates.Contains(puffParticles)) return;
        var rot = transform.rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2f);
        Instantiate(puffParticles, transform.position, rot);
    }
}
