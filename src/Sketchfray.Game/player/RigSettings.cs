using Sketchfray.Engine.Core;
using Sketchfray.Engine.Storage;

namespace Vornix.XR.MiniGames;

/// <summary>Where the rig and hand controls read and write the left-hand mode.</summary>
public static class RigSettings
{
    public const string Off = "Off", On = "On";
    const string PrefKey = "LeftHand";

    sealed class Mode { public string? value; }

    /// <summary>The headset's settings instance (its object is named "VR"), when the scene has one.</summary>
    static Settings? VrSettings()
    {
        foreach (var s in EngineObject.FindObjectsOfType<Settings>(includeInactive: true))
            if (s.gameObject.name == "VR") return s;
        return null;
    }

    /// <summary>
    /// The mode of the world being stepped: the VR settings' value when they exist, else what the toggle last set,
    /// else the stored preference.
    /// </summary>
    public static string LeftMode
    {
        get
        {
            if (VrSettings() is { } s) return s.onOffLeftMode == On ? On : Off;
            var m = World.Current.GetOrAdd(static _ => new Mode());
            return m.value ??= PlayerPrefs.GetString(PrefKey, Off) == On ? On : Off;
        }
        set
        {
            var v = value == On ? On : Off;
            World.Current.GetOrAdd(static _ => new Mode()).value = v;
            if (VrSettings() is { } s) s.onOffLeftMode = v;
        }
    }
}
