/*
 * Plays an in-memory match in which the master client leads the scene load and each of three
 * phones gets its own copy of the scene 0, 3 or 30 extra frames late. After every client has
 * reached prompt entry and half a second has passed, each phone is compared with the master's
 * round state, so an event that arrived before the phone's scene existed must still have taken
 * effect.
 */
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Round;

public sealed class StaggeredLoadTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(30)]
    public void Phones_loading_behind_the_master_keep_its_ready_mark_and_category_order(int framesAhead)
    {
        using var party = MatchParty.InMemory();
        party.Options.isCategoryActive = true;
        party.MasterLeadsSceneLoad = true;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(3);
        // Slower devices: their copy of the scene exists this many frames after the master's, while its first
        // events are already arriving.
        foreach (var phone in phones) phone.World.Scenes.extraLoadFrames = framesAhead;
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        party.Run(0.5);

        var master = artist.Round;
        Assert.True(master.categoryActive);
        // Two empty names would satisfy the equality check in the loop, so the master must have a
        // real one.
        Assert.NotEqual("", master.currCategoryName);
        var artistPlayer = artist.Net(() => Network.LocalPlayer);
        foreach (var phone in phones)
        {
            var round = phone.Round;
            Assert.True(round.categoryActive, $"{phone}: category mode");
            Assert.Equal(master.currCategoryName, round.currCategoryName);
            Assert.Equal(master.orderOfCategories, round.orderOfCategories);
            Assert.Contains(round.playersReady, p => p.ActorNumber == artistPlayer.ActorNumber);
            // Exactly one: zero would mean the event was lost during the load, two that it was
            // applied twice.
            Assert.Equal(1, phone.Manager.eventsHandled[PictionaryManager.SET_CATEGORY_ORDER]);
        }
        Assert.Empty(party.Errors);
    }
}
