/*
 * Takes a headset and one phone from the lobby into a match and checks which camera is the main
 * one on each as the headset's spectator toggle is switched. The toggle is worked by a ray from
 * whichever camera is main at that moment, so it must be reachable from both views. The last
 * choice has to carry over into the match.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scenes;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class SpectatorViewTests
{
    static string MainCameraOf(World w) => Do(w, () => Camera.MainOf(w)?.gameObject.name ?? "");

    // A pointer ray from the headset's eyes onto the toggle, pressed and released, as the window's mouse does.
    static void Press(SessionParty party, World headset, Toggle toggle)
    {
        // Read anew for each press, because the press before may have changed the main camera.
        var (eye, at) = Do(headset, () => (Camera.MainOf(headset)!.transform.position, toggle.transform.position));
        var ray = new Ray(eye, Vector3.Normalize(at - eye));
        var events = Do(headset, () => EventSystem.Of(headset));
        events.SetRayPointer(7, ray, true);
        // Pressed and released each get a frame of their own, so the event system sees both states
        // of the same pointer.
        party.Lockstep.Step();
        events.SetRayPointer(7, ray, false);
        party.Lockstep.Step();
        events.ClearRayPointer(7);
        party.Run(0.2);
    }

    [Fact]
    public void Spectator_view_chosen_in_the_lobby_shows_the_onlookers_camera_there_and_through_the_match_on_the_headset_only()
    {
        using var party = InMemory();
        var (headset, phone) = party.LobbyWithOnePhone();

        var toggle = Do(headset, () => headset.FindObjectOfType<SpectatorMode>(true)!.GetComponent<Toggle>()!);
        var eyes = MainCameraOf(headset);
        Assert.NotEqual(SpectatorCamera.Name, eyes);
        Press(party, headset, toggle);
        Assert.True(Gm(headset)!.spectatorMode);
        Assert.Equal(SpectatorCamera.Name, MainCameraOf(headset));
        Press(party, headset, toggle);   // the onlookers' view still shows the toggle, so it can be turned off
        Assert.False(Gm(headset)!.spectatorMode);
        Assert.Equal(eyes, MainCameraOf(headset));
        // The third press leaves the view on for the match.
        Press(party, headset, toggle);
        Assert.Equal(SpectatorCamera.Name, MainCameraOf(headset));

        party.StartMatchFromLobby(headset, phone);
        party.Run(1);
        Assert.Equal(SpectatorCamera.Name, MainCameraOf(headset));
        Assert.NotEqual(SpectatorCamera.Name, MainCameraOf(phone));
        // The phone does have the spectator camera object, but inactive.
        Assert.False(Do(phone, () => phone.AllObjects().Single(o => o.name == SpectatorCamera.Name).activeSelf));
    }
}
