/*
 * Plays a headset match in memory and works the settings board of the game scene with the
 * simulated hand. InMatch hosts from the headset, joins one phone, launches the game and hands
 * back the party, which the caller must dispose. At turns a path below the board into a world
 * position for the hand to aim at. The test changes volume, then mute, and leaves last, because
 * leaving takes the headset out of the scene that holds the board.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class GameSceneSettingsTests
{
    static (SessionParty Party, World Headset, World Phone) InMatch()
    {
        var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var phone = party.Boot("Ann", headset: false, nickName: "Ann");
        party.JoinFromPhone(phone, code);
        party.Pick(phone, 0);
        // A player without a mascot is listed as -1, so a count of one alone would not prove that
        // the pick has arrived.
        party.RunUntil("the pick reaches the host", () => Gm(headset)!.avatars.Count == 1 && !Gm(headset)!.avatars.ContainsValue(-1));
        var start = Do(headset, () => headset.FindObjectsOfType<VRStartButton>(true).Single(b => b.startBool));
        Do(headset, start.OnSelectEnter);
        // The first press only asks for confirmation; the press after this second launches.
        party.Run(1);
        Do(headset, start.OnSelectEnter);
        party.RunUntil("the headset enters prompts", () => SceneOf(headset) == "Sketchfray" && Find<PictionaryManager>(headset)?.state is PMPromptEnterState, 30);
        party.Run(0.5);
        return (party, headset, phone);
    }

    static Vector3 At(World w, string path) => Do(w, () =>
    {
        var board = w.FindObjectsOfType<Transform>(true).Single(t => t.gameObject.name == "VRSettingsBoard");
        var t = board;
        foreach (var part in path.Split('/')) t = t.Find(part)!;
        return t.position;
    });

    [Fact]
    public void The_headset_game_scene_has_a_volume_mute_and_leave_board_that_works_by_hand()
    {
        var (party, headset, _) = InMatch();
        // A deconstructed tuple cannot carry a using declaration, so this second variable disposes
        // the party.
        using var _party = party;
        var vr = Do(headset, () => headset.FindObjectsOfType<Settings>(true).Single(s => s.name == Settings.VrInstanceName));
        Assert.Same(vr, Do(headset, () => Settings.Active(true)));
        var before = Do(headset, () => vr.volumeMaster);
        var label = Do(headset, () => vr.volMasterText!.text);

        CategoryModeTests.Touch(party, headset, At(headset, "MasterVolume/Minus"));
        Assert.True(Do(headset, () => vr.volumeMaster) < before, "master volume down");
        Assert.NotEqual(label, Do(headset, () => vr.volMasterText!.text));
        Assert.Equal(vr.volumeMaster, Do(headset, () => Sketchfray.Engine.Audio.AudioListener.volume), 3);

        Assert.False(Gm(headset)!.muteOthers);
        CategoryModeTests.Touch(party, headset, At(headset, "MutePanel/MuteOthers"));
        Assert.True(Gm(headset)!.muteOthers, "others muted from the game scene");

        // Leave: the hand takes the button (grip) and lets it go; the headset ends in the lobby.
        var leave = At(headset, "QuitPanel/LeaveButton");
        var controller = Do(headset, () => headset.FindObjectsOfType<XRController>().Single(c => c.controllerNode == XRNode.RightHand));
        var device = XRInputState.Of(headset).Hand(true);
        // Hand input is relative to the controller's parent, so the button's world position has to
        // be converted.
        var local = Do(headset, () => controller.transform.parent!.InverseTransformPoint(leave));
        // The leading open phase brings the hand to the button before the grip closes, so the grip
        // starts at the button and not on the way there.
        foreach (var grip in new[] { 0f, 1f, 0f })
            for (var i = 0; i < 6; i++)
            {
                device.position = local;
                device.grip = grip;
                party.Lockstep.Step();
            }
        party.RunUntil("the headset back in the lobby", () => SceneOf(headset) == "Launcher", 30);
    }
}
