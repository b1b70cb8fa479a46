using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Tests.Session;
using Sketchfray.Game.Tutorial;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Tutorial;

/// <summary>A headset client in its lobby, offline, with scripted hands that reach for the tutorial's props.</summary>
public sealed class TutorialLobby : IDisposable
{
    public readonly SessionParty Party = SessionParty.InMemory();
    public readonly World Headset;

    public TutorialLobby()
    {
        Headset = Party.Boot("headset", headset: true);
        Party.RunUntilLobby(Headset);
        Party.Run(0.3);
    }

    public T Do<T>(Func<T> f) => SessionParty.Do(Headset, f);
    public void Do(Action a) => SessionParty.Do(Headset, a);

    public VRTutorialBtn Start => Do(() => Headset.FindObjectsOfType<VRTutorialBtn>(true).Single(b => !b.exit));
    public VRTutorialBtn Exit => Do(() => Headset.FindObjectsOfType<VRTutorialBtn>(true).Single(b => b.exit));
    public Launcher Launcher => SessionParty.Get<Launcher>(Headset);
    public int Step => Exit.currStep;
    public XRDevice Device(bool right) => XRInputState.Of(Headset).Hand(right);

    public XRController Controller(bool right) => Do(() => Headset.FindObjectsOfType<XRController>()
        .Single(c => c.controllerNode == (right ? XRNode.RightHand : XRNode.LeftHand)));

    public GameObject Named(string name) => Do(() => Headset.AllObjects().First(o => o.name == name && !o.IsDestroyed));

    public Vector3 WorldOf(GameObject go) => Do(() => go.transform.position);

    /// <summary>Puts a hand at a world point (through its rig's camera offset) and lets a few frames pass.</summary>
    public void Reach(bool right, Vector3 world, float grip = 0f, float trigger = 0f, int frames = 4)
    {
        var c = Controller(right);
        var local = Do(() => c.transform.parent!.InverseTransformPoint(world));
        var d = Device(right);
        for (var i = 0; i < frames; i++)
        {
            d.position = local;
            d.grip = grip;
            d.trigger = trigger;
            Party.Lockstep.Step();
        }
    }

    /// <summary>Moves a hand so that a point it carries (a fingertip, a held brush's head) lands on a world point.</summary>
    public void Carry(bool right, Func<Vector3> carried, Vector3 world, float grip = 0f, float trigger = 0f)
    {
        for (var pass = 0; pass < 3; pass++)
        {
            var hand = WorldOf(Controller(right).gameObject);
            Reach(right, hand + (world - Do(carried)), grip, trigger, frames: 3);
        }
    }

    /// <summary>Presses a lobby button the way a player does: the hand on it, grip squeezed, then let go and away.</summary>
    public void Press(GameObject button, bool right = true)
    {
        var at = WorldOf(button);
        Reach(right, at, grip: 1f);
        Reach(right, at + new Vector3(0, 0.4f, -0.3f), frames: 3);
    }

    public void StartTutorial()
    {
        Press(Start.gameObject);
        Party.RunUntil("the tutorial rig is in place", () => Do(() => !Start.gameObject.activeSelf && !Start.adaptingVR), 5);
        Party.Run(0.2);
    }

    public void Dispose() => Party.Dispose();
}
