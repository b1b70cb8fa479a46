using Sketchfray.Engine.Core;
using Sketchfray.Engine.Storage;

namespace Vornix.XR.MiniGames;

/// <summary>Where the rig and hand controls read and write the left-hand mode.</summary>
public static class RigSettings
{
    public const string Off = "Off", On = "On";
    const string PrefKey = "LeftHand";

    sealed class Mode { public string? value; }

    /// <summary>The mode of the world being stepped: what the toggle last set, else the stored preference.</summary>
    public static string LeftMode
    {
        get
        {
            var m = World.Current.GetOrAdd(static _ => new Mode());
            return m.value ??= PlayerPrefs.GetString(PrefKey, Off) == On ? On : Off;
        }
        set => World.Current.GetOrAdd(static _ => new Mode()).value = value == On ? On : Off;
    }
}
