/*
 * Checks that one press and release of talk during a round reaches the headset as one show-speaker
 * and one turn-off event, both carrying the phone's name. The test brings a match to prompt entry,
 * adds a TalkEar to the artist's world, works the phone's Muting button and compares what the ear
 * collected.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Extras;

public sealed class MatchVoiceTests
{
    /// <summary>Records the talking events (162 and 163) a client receives.</summary>
    sealed class TalkEar : NetworkBehaviour
    {
        public readonly List<(byte Code, string Name)> heard = [];
        public override void OnEvent(byte code, object?[] payload, Player sender)
        {
            // The "or" is part of the pattern, so both codes also need a payload of exactly one
            // string.
            if (code is PictionaryManager.SHOW_SPEAKER or PictionaryManager.TURN_OFF_SPEAKER && payload is [string name]) heard.Add((code, name));
        }
    }

    [Fact]
    public void In_the_game_the_talk_button_tells_the_round_managers_who_talks()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunUntil("prompt entry", () => phones[0].Has<PMPromptEnterState>(), 20);
        Assert.Null(artist.Find<Muting>()); // the headset talks without a button
        var button = phones[0].Find<Muting>()!;
        var ear = artist.Net(() => new GameObject("Ear").Add<TalkEar>());
        party.Run(0.1);

        phones[0].Net(button.Press);
        party.Run(1);
        phones[0].Net(button.Release);
        // A full second outlasts the time talk lingers after release, so the turn-off event is in
        // by now.
        party.Run(1);
        // Comparing whole lists also fails on a repeated or reordered event.
        Assert.Equal([(PictionaryManager.SHOW_SPEAKER, phones[0].Name), (PictionaryManager.TURN_OFF_SPEAKER, phones[0].Name)], ear.heard);
        Assert.Empty(party.Errors);
    }
}
