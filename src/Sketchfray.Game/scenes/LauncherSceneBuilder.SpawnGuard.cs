using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Scenes;

public static partial class LauncherSceneBuilder
{
    /// <summary>
    /// The create-room button comes back after the tutorial only once no hand rests where it appears, so the hand
    /// that left the tutorial cannot press it by accident.
    /// </summary>
    static void GuardCreateButton(GameObject holder, GameObject button)
    {
        var area = holder.Add<SphereCollider>();
        area.radius = 0.25f;
        area.isTrigger = true;
        var guard = holder.Add<DontSpawnWhileHandInside>();
        guard.thingToSpawn = button;
        // The scene shows the button itself; the guard only holds back its return (back from a match the room
        // hides it, which a first-frame show would undo).
        guard.spawned = true;
    }
}
