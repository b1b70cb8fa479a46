/*
 * Drives one in-memory match in which nobody types or readies, so prompt entry must end without
 * player input and bring every client to prompt choice with no errors.
 */
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Match;

public sealed class SmokeTests
{
    [Fact]
    public void A_vr_hosted_match_reaches_prompt_choice()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phones = party.AddPhones(3);
        party.Start();
        party.RunUntil("prompt entry", () => phones[0].Has<PMPromptEnterState>(), 20);
        party.RunUntilAll<PictionaryManagerChoosingState>(80);
        Assert.Empty(party.Errors);
    }
}
