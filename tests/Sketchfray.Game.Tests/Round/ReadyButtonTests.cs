/*
 * Clicks one phone's ready button on, off and on again, and after each click waits until all
 * clients in the match agree. It then checks the mark and text colour on the phone that clicked.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Round;

public sealed class ReadyButtonTests
{
    [Fact]
    public void The_phones_ready_button_toggles_its_mark_and_the_readiness_every_client_holds()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        party.Run(0.5);
        var ada = phones[0];
        var button = ada.Round.readyBtn!;
        Assert.True(button.activeSelf);
        Assert.False(artist.Round.readyBtn!.activeSelf); // the headset hides its copy
        var adaActor = ada.Net(() => Network.LocalPlayer.ActorNumber);
        // Players are matched by actor number, which names the same player on each client. Ada
        // counts as ready when all clients list her, and as not ready when none does.
        bool ReadyEverywhere() => party.Clients.All(c => c.Round.playersReady.Any(p => p.ActorNumber == adaActor));
        bool ReadyNowhere() => party.Clients.All(c => c.Round.playersReady.All(p => p.ActorNumber != adaActor));

        // The third click shows that readiness can be set again after it was withdrawn.
        foreach (var ready in new[] { true, false, true })
        {
            ada.ClickUi(button);
            if (ready) party.RunUntil("Ada ready on every client", ReadyEverywhere, 3);
            else party.RunUntil("Ada no longer ready anywhere", ReadyNowhere, 3);
            var toggle = ada.Find<ReadyNet>()!;
            Assert.Equal(ready, toggle.ready);
            Assert.Equal(ready, toggle.waiting!.activeSelf);
            // The label is light grey while ready and must return to its stored colour afterwards.
            Assert.Equal(ready ? toggle.lightgrey : toggle.origTextCol, button.GetComponentInChildren<TextLabel>()!.color);
        }
        Assert.True(artist.Has<PMPromptEnterState>()); // one phone of two ready: prompt entry goes on
    }
}
