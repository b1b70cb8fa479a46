/*
 * Each powerup sound, asked for by name or by inventory slot, ends in playSoundOrPop, which plays
 * the clip on the one shared source or falls back to a pop.
 */
using Sketchfray.Engine.Audio;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Mobile;

namespace Sketchfray.Game.Powerups;

/// <summary>The powerup sounds; a missing clip falls back to a random button pop.</summary>
public sealed class PowerupSFX : Behaviour
{
    public AudioSource? aS;
    public AudioClip? splatterSound, timeAwaySound, hideHintsSound, grumboRainSound, projectileSound;
    public MobileButtonPopSFX? pops;

    public override void Awake() => aS ??= GetComponent<AudioSource>();

    /// <summary>
    /// Needs the source Awake looked up: Register ignores a null one, and the effect volume would
    /// then not reach it.
    /// </summary>
    public override void Start() => SoundRegistration.Register(aS);

    public void PlaySplatterSound() => playSoundOrPop(splatterSound);
    public void PlayTimeAwaySound() => playSoundOrPop(timeAwaySound);
    public void PlayHideHintsSound() => playSoundOrPop(hideHintsSound);
    public void PlayGrumboRainSound() => playSoundOrPop(grumboRainSound);
    public void PlayProjectileSound() => playSoundOrPop(projectileSound);

    /// <summary>The sound of the powerup in this inventory slot.</summary>
    public void PlayForSlot(int slot)
    {
        switch (slot)
        {
            case 0: PlaySplatterSound(); break;
            case 1: PlayProjectileSound(); break;
            case 2: PlayHideHintsSound(); break;
            case 3: PlayGrumboRainSound(); break;
            // Slot 4 lands here, but so does any other number, negatives included, so a new slot
            // needs its own case above.
            default: PlayTimeAwaySound(); break;
        }
    }

    public void playSoundOrPop(AudioClip? sound)
    {
        // A missing source also leads to the pop, not just a missing clip. The search result is
        // kept in pops; while none is found, each call searches again and stays silent.
        if (sound != null && aS != null) aS.PlayOneShot(sound);
        else (pops ??= FindObjectOfType<MobileButtonPopSFX>(true))?.PlayRandomPop();
    }
}
