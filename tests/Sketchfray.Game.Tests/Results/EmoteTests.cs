/*
 * Follows an emote from the phone's panel to each client's mascot and awards counter, and checks
 * that malformed messages change nothing. An emote leaves the phone as an event, and
 * GameManager.EmotePlay relays a reaction with a flag that says whether it counts. The tests read
 * three results per client: the animator state, the reactor's played list and
 * numTimesEmotesPlayed. The bad-payload cases send as Bo and look for their effect on Ada's phone.
 */
using Sketchfray.Engine.Animation;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Results;

public sealed class EmoteTests
{
    /// <summary>
    /// Throws with the client's name when the panel is missing, so a failed set-up is not mistaken
    /// for a failed emote.
    /// </summary>
    static EmoteButton Panel(MatchClient c) => c.Find<EmoteButton>() ?? throw new InvalidOperationException($"{c.Name} has no emote panel");

    static string State(MatchClient c, string name) => ResultsParty.Mascot(c, name).GetComponent<Animator>()!.GetCurrentStateName();

    [Theory]
    [InlineData(1, "Special")]
    [InlineData(2, "Positive")]
    [InlineData(3, "Negative")]
    public void An_emote_from_a_phone_plays_on_its_mascot_everywhere_and_counts_once_everywhere(int button, string reaction)
    {
        using var r = new ResultsParty(phones: 2);
        var (ada, bo) = (r.Phones[0], r.Phones[1]);
        // Mascots may have reacted before the press, so each client's count is taken first and the
        // test asks for exactly one more. Bo's counts serve as the control: they must not move.
        var before = r.Party.Clients.ToDictionary(c => c, c => ResultsParty.Reactor(c, "Ada").played.Count);
        var boBefore = r.Party.Clients.ToDictionary(c => c, c => ResultsParty.Reactor(c, "Bo").played.Count);

        ada.Net(() =>
        {
            var panel = Panel(ada);
            panel.enableButtons();
            Assert.True(panel.button1!.gameObject.activeSelf);
            (button switch { 1 => panel.button1, 2 => panel.button2, _ => panel.button3 })!.onClick.Invoke();
            // One press closes the whole panel; enableButtons has to be called again before
            // another emote can be chosen.
            Assert.False(panel.buttonsActive);
            Assert.False(panel.button1!.gameObject.activeSelf);
        });
        // No party time has passed since the click, so this state comes from the phone itself and
        // not from a message that travelled back.
        Assert.Equal(reaction, State(ada, "Ada")); // at once on the player's own phone
        r.Party.Run(1);

        foreach (var c in r.Party.Clients)
        {
            Assert.Equal(reaction, State(c, "Ada"));
            var played = ResultsParty.Reactor(c, "Ada").played;
            // Exactly one more also catches a double play on Ada's phone, which has already shown
            // the reaction locally before the relay.
            Assert.Equal(before[c] + 1, played.Count);
            Assert.Equal(reaction, played[^1]);
            Assert.Equal(boBefore[c], ResultsParty.Reactor(c, "Bo").played.Count);
            Assert.Equal(new Dictionary<string, int> { ["Ada"] = 1 }, ResultsParty.Awards(c).numTimesEmotesPlayed);
        }
        // The stickers float up each phone's screen and are gone a few seconds later.
        foreach (var phone in r.Phones)
            Assert.NotEmpty(phone.Net(() => phone.World.FindObjectsOfType<StickersFloating>()));
        // With the second run above, this makes 5 s since the press, by which time the stickers
        // must have removed themselves.
        r.Party.Run(4);
        Assert.All(r.Phones, p => Assert.Empty(p.Net(() => p.World.FindObjectsOfType<StickersFloating>())));
    }

    [Fact]
    public void A_hit_relayed_without_counting_turns_the_mascot_negative_and_counts_nothing()
    {
        using var r = new ResultsParty(phones: 2);
        // The last argument is the count flag. With false the reaction still plays on all clients,
        // but the awards stay empty.
        r.Artist.Net(() => GameManager.Instance!.networkView!.RPC(nameof(GameManager.EmotePlay), RpcTarget.All, "Bo", "Negative", false));
        r.Party.Run(1);
        foreach (var c in r.Party.Clients)
        {
            Assert.Equal("Negative", State(c, "Bo"));
            Assert.Equal("Negative", ResultsParty.Reactor(c, "Bo").played[^1]);
            Assert.Empty(ResultsParty.Awards(c).numTimesEmotesPlayed);
        }
    }

    /// <summary>
    /// Each row holds a label for the failure message, the action that sends the bad payload, and a
    /// fragment the receiver's error log must contain. The first three go out as raw events, the
    /// rest through the relay.
    /// </summary>
    public static TheoryData<string, Action<MatchClient>, string> Untrusted => new()
    {
        { "event without a name", c => c.Raise(EmoteButton.EMOTE_2, [42]), "expected a nickname" },
        { "event with two values", c => c.Raise(EmoteButton.EMOTE_1, ["Ada", "Bo"]), "expected a nickname" },
        { "event for a name without a mascot", c => c.Raise(EmoteButton.EMOTE_3, ["Nobody"]), "no mascot" },
        { "relay of an unknown reaction", c => Relay(c, "Ada", "Dance", true), "reaction 'Dance'" },
        { "relay counting a stranger", c => Relay(c, "Ghost", "Positive", true), "not in the room" },
        { "relay with a number for the name", c => Relay(c, 5, "Positive", true), "EmotePlay" },
    };

    /// <summary>
    /// The parameters are typed object so that a row can send the wrong type, such as 5 for the
    /// name. RpcTarget.Others leaves out the sender, so the result has to be looked for on another
    /// client.
    /// </summary>
    static void Relay(MatchClient c, object name, object reaction, object count) =>
        c.Net(() => GameManager.Instance!.networkView!.RPC(nameof(GameManager.EmotePlay), RpcTarget.Others, name, reaction, count));

    [Theory]
    [MemberData(nameof(Untrusted))]
    public void Untrusted_emote_payloads_are_logged_and_ignored(string what, Action<MatchClient> send, string logged)
    {
        using var r = new ResultsParty(phones: 2);
        var (ada, bo) = (r.Phones[0], r.Phones[1]);
        var before = ResultsParty.Reactor(ada, "Ada").played.Count;
        // Errors logged during set-up are counted here and skipped later, so only one caused by
        // this payload can satisfy the check.
        var errors = ada.Log.Errors.Count();
        send(bo);
        r.Party.Run(1);

        var fresh = ada.Log.Errors.Skip(errors).ToArray();
        Assert.True(fresh.Any(e => e.Contains(logged)), $"{what}: expected an error with '{logged}', got [{string.Join(" | ", fresh)}]");
        // An error in the log is not enough: the payload must also have left Ada's mascot and the
        // counters untouched.
        Assert.Equal(before, ResultsParty.Reactor(ada, "Ada").played.Count);
        Assert.Empty(ResultsParty.Awards(ada).numTimesEmotesPlayed);
        Assert.Empty(ResultsParty.Awards(r.Artist).numTimesEmotesPlayed);
    }
}
