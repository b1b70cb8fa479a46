using Sketchfray.Engine.Core;
using Sketchfray.Game.Scoring;

namespace Sketchfray.Game.Round;

/// <summary>The curtain wall over the phone screen: closes when shown, opens for play.</summary>
public sealed class WallAnimation : Behaviour
{
    /// <summary>When hidden, hide the scoreboard above it as well.</summary>
    public bool dW;
    /// <summary>Do not close when shown.</summary>
    public bool dontPlay;

    GameObject? Wall => transform.parent?.gameObject;

    public override void OnEnable()
    {
        if (!dontPlay) Anims.Play(Wall, "WallClosed");
    }

    public void PlayOpened()
    {
        var wall = Wall;
        Anims.Stop(wall, "WallClosed");
        var opened = wall != null && wall.name is "Settings" or "PauseCanvas" ? "WallOpenSettings" : "WallOpened";
        Anims.Play(wall, opened);
    }

    public override void OnDisable()
    {
        if (!dW) return;
        GetComponentInParent<DisplayScoreboard>(true)?.DisableMe(false);
    }
}
