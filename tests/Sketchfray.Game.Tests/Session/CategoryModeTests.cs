/*
 * Checks that category mode, switched on by a touch in the lobby, reaches every client and gives
 * them all the same category in the game. Touch moves the tracked right hand onto the switch and
 * away again. The test waits for the phones to see the mode before starting the match, then
 * compares the state of all three clients once they are entering prompts.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Round;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Session;

public sealed class CategoryModeTests
{
    /// <summary>Puts the headset's right hand on a world point for a few frames, then takes it well away.</summary>
    internal static void Touch(SessionParty party, World headset, Vector3 at)
    {
        var controller = Do(headset, () => headset.FindObjectsOfType<XRController>().Single(c => c.controllerNode == XRNode.RightHand));
        var device = XRInputState.Of(headset).Hand(true);
        // Four frames on the point, then four at 0.4 m above and 0.4 m behind it, so the hand
        // leaves the switch and the touch is over.
        foreach (var (point, frames) in new[] { (at, 4), (at + new Vector3(0f, 0.4f, -0.4f), 4) })
        {
            // The device position is local to the controller's parent, so the world point is
            // converted first.
            var local = Do(headset, () => controller.transform.parent!.InverseTransformPoint(point));
            for (var i = 0; i < frames; i++)
            {
                device.position = local;
                party.Lockstep.Step();
            }
        }
    }

    [Fact]
    public void Category_mode_switched_on_by_hand_in_the_lobby_gives_every_client_the_same_category()
    {
        using var party = InMemory();
        var headset = party.Boot("headset", headset: true);
        var code = party.HostFromHeadset(headset);
        var phones = new[] { "Ann", "Bob" }.Select(n => party.Boot(n, headset: false, nickName: n)).ToArray();
        foreach (var p in phones) party.JoinFromPhone(p, code);
        for (var i = 0; i < phones.Length; i++) party.Pick(phones[i], i);
        // A value of -1 marks a phone without a pick, so both entries must be present and set
        // before the host goes on.
        party.RunUntil("every pick reaches the host", () => Gm(headset)!.avatars.Count == 2 && !Gm(headset)!.avatars.ContainsValue(-1));

        var chooser = Do(headset, () => headset.FindObjectsOfType<CategoryChooser>(true).Single());
        // Checked before the touch, so that the glow afterwards can only come from it.
        Assert.False(Do(headset, () => chooser.glowyMesh!.activeSelf));
        Touch(party, headset, Do(headset, () => chooser.transform.position));
        Assert.True(Do(headset, () => chooser.glowyMesh!.activeSelf), "the switch glows");
        // Starting only after both phones have the flag keeps a late message from deciding the
        // result.
        party.RunUntil("category mode reaches the phones", () => phones.All(p => Gm(p)!.isCategoryActive));

        var start = Do(headset, () => headset.FindObjectsOfType<VRStartButton>(true).Single(b => b.startBool));
        Do(headset, start.OnSelectEnter);
        party.Run(1);
        Do(headset, start.OnSelectEnter);
        var all = phones.Append(headset).ToArray();
        party.RunUntil("every client enters prompts", () => all.All(w => SceneOf(w) == "Sketchfray"
            && Find<PictionaryManager>(w)?.state is PMPromptEnterState), 30);
        party.Run(0.5);

        var category = Do(headset, () => Get<PictionaryManager>(headset).getStateInput().currCategoryName);
        // Clients that all lacked a category would also agree with each other, so a real name is
        // required first.
        Assert.NotEqual("", category);
        foreach (var w in all)
        {
            var i = Do(w, () => Get<PictionaryManager>(w).getStateInput());
            Assert.True(i.categoryActive, $"{w.Name}: category mode");
            Assert.Equal(category, i.currCategoryName);
        }
        // The phones must also show the category to the player, not just hold it in their state.
        foreach (var p in phones)
            Assert.Contains(category, Do(p, () => Get<PictionaryManager>(p).getStateInput().infoCanvas!.GetComponentInChildren<Sketchfray.Engine.UI.TextLabel>()!.text));
    }
}
