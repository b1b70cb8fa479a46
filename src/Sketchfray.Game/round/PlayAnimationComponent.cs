using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Round;

/// <summary>Plays its object's default animation whenever the object is shown, and again on <see cref="PlayAgain"/>.</summary>
public sealed class PlayAnimationComponent : Behaviour
{
    /// <summary>Times the default animation was started (the information panel's pop-in count).</summary>
    public int timesPlayed;

    public override void OnEnable() => PlayAgain();

    public void PlayAgain()
    {
        timesPlayed++;
        if (!Anims.PlayDefault(gameObject)) Log.Info($"{name}: no animation to play");
    }
}
