using Sketchfray.Engine.Core;

namespace Vornix.XR.MiniGames;

/// <summary>A named set of post-processing effects, each on or off; the desktop renderer reads the active one.</summary>
public sealed class RigPostProcessProfile
{
    public string name = "Profile";
    public readonly Dictionary<string, bool> effects = new(StringComparer.Ordinal) { ["ColorCurves"] = true };
}

/// <summary>The scene's post-processing volume: the profile in use.</summary>
public sealed class RigPostProcessVolume : Behaviour
{
    public RigPostProcessProfile? profile;
}

/// <summary>Picks the post-processing profile for the build: the in-game look on the headset, the title look on phones.</summary>
public sealed class DecidePostProcessingType : Behaviour
{
    public RigPostProcessVolume? PostProcessVolume;
    public RigPostProcessProfile? InGameProfile, TitleProfile;
    public bool newVRPlug;

    public override void Start()
    {
        newVRPlug = FindObjectOfType<Launcher>()?.newVRPlug ?? GameManager.Instance?.newVRPlug ?? newVRPlug;
        if (PostProcessVolume == null) return;
        PostProcessVolume.profile = newVRPlug ? InGameProfile : TitleProfile;
        if (PostProcessVolume.profile != null) PostProcessVolume.profile.effects["ColorCurves"] = newVRPlug;
    }
}
