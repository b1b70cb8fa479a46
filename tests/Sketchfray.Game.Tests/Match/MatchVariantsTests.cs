/*
 * Runs headless matches under less usual conditions and checks that all clients stay in agreement:
 * a phone as host, a headset alone, a client knocked out of step, and rounds with categories. A
 * test sets the party's options, adds clients with the future master first, calls Start and runs
 * to the state it needs. From there it acts through a client or sets its round state directly,
 * then compares states, words, scores and the recorded state history.
 */
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Match;

/// <summary>Mobile-hosted matches, a lone headset, drift correction and category rounds.</summary>
public sealed class MatchVariantsTests
{
    static readonly string[] FixedWords = PictionaryManager.MobileWordList.Split(',');

    [Fact]
    public void A_mobile_hosted_match_skips_prompt_entry_offers_fixed_words_for_five_seconds_and_everyone_guesses()
    {
        using var party = MatchParty.InMemory();
        party.Options.drawingNum = 2;
        party.Options.isCategoryActive = true; // ignored when a phone hosts
        var host = party.AddPhone("Host");
        var phones = party.AddPhones(2);
        party.Start();

        party.RunUntilAll<PictionaryManagerChoosingState>(10);
        party.Step();
        Assert.All(party.Clients, c =>
        {
            Assert.True(c.Round.mobileHosted);
            Assert.False(c.Round.categoryActive);
            Assert.DoesNotContain(typeof(PMPromptEnterState), c.History);
        });
        // The list is split at commas without trimming, so the count and the comparison with the
        // host's list also catch a stray comma or space.
        Assert.Equal(22, FixedWords.Length);
        Assert.Equal(FixedWords, host.Round.ourList);
        Assert.All(host.Prompts, w => Assert.Contains(w, FixedWords));
        // Taken one step after all clients entered the choice, hence the half second of tolerance
        // either side of 5 seconds below.
        var entered = party.Lockstep.Clock.Now;

        party.RunUntil("the host's 5 s choice ran out", () => host.State is PictionaryManagerDrawingState, 7);
        Assert.InRange(party.Lockstep.Clock.Now - entered, 4.5, 5.5);
        party.RunUntil("every client drawing with the taken word", () => party.Clients.All(c =>
            c.State is PictionaryManagerDrawingState && FixedWords.Contains(c.Manager.currentWord)
            && c.Manager.currentWord == host.Manager.currentWord), 3);
        var word = host.Manager.currentWord;
        // The word taken leaves the host's list, so it can't be offered again from there.
        Assert.DoesNotContain(word, host.Round.ourList);
        party.Run(2);

        var expected = new Dictionary<string, int>();
        foreach (var guesser in party.Clients) // the host guesses too: nobody draws live
        {
            // A guess is worth the guesser's own drawingTimer cut to whole seconds, so 86.7 scores
            // 86. It has to be read before typing, because the half second run after each guess
            // moves the timers on.
            var seconds = (int)((PictionaryManagerDrawingState)guesser.State!).drawingTimer;
            guesser.Type(word);
            expected[guesser.Name] = seconds; // not the round's last drawing: undoubled, and no artist share
            party.Run(0.5);
        }
        party.RunUntil("every client saw every guess and left the drawing", () =>
            party.Clients.All(c => c.Has<PictionaryManagerLiminalState>()), 5);
        // Zero totals are dropped first, so that only players who scored are compared.
        Assert.All(party.Clients, c => Assert.Equal(expected, c.Totals().Where(kv => kv.Value != 0).ToDictionary()));
    }

    [Fact]
    public void A_lone_headset_player_goes_straight_to_prompt_choice_and_is_ready()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        party.Start();
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 5);
        party.Run(1);
        // The history must hold this one state and nothing before it, which proves that prompt
        // entry was skipped and not just passed through quickly.
        Assert.Equal([typeof(PictionaryManagerChoosingState)], artist.History);
        Assert.Single(artist.Round.playersReady);
        Assert.Equal(artist.Name, artist.Round.playersReady[0].NickName);
        Assert.Equal(3, artist.Prompts.Distinct().Count());
    }

    [Fact]
    public void Event_164_pulls_a_drifted_client_into_the_masters_state_and_leaves_a_matching_one_alone()
    {
        using var party = MatchParty.InMemory();
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        foreach (var p in phones) p.Ready();
        party.RunUntilAll<PictionaryManagerChoosingState>(5);
        party.Run(1);

        var drifted = phones[0];
        var steady = phones[1];
        // Changes the state on this client alone, with no event to the others, which creates the
        // drift to be corrected.
        drifted.Net(() => drifted.Manager.ChangeState<PictionaryManagerLiminalState>());
        party.Step();
        var steadyStart = steady.Round.startTime;
        var steadyState = steady.State;
        // The counters are read after the drift is made and before the event is raised, so the
        // differences below come from this one event.
        var driftedHandled = drifted.Manager.eventsHandled[PictionaryManager.CHECK_STATE];
        var steadyHandled = steady.Manager.eventsHandled[PictionaryManager.CHECK_STATE];
        artist.Raise(PictionaryManager.CHECK_STATE, [nameof(PictionaryManagerChoosingState)], Receivers.Others);

        party.RunUntil("the drifted phone is back in prompt choice", () => drifted.Has<PictionaryManagerChoosingState>(), 2);
        party.Run(0.5);
        // The same state object and an unchanged startTime show that the matching phone did not
        // enter its state a second time, which would have restarted its choice.
        Assert.Same(steadyState, steady.State);
        Assert.Equal(steadyStart, steady.Round.startTime);
        Assert.Equal(driftedHandled + 1, drifted.Manager.eventsHandled[PictionaryManager.CHECK_STATE]);
        // The counter rises only on the client that had to change state; an event naming the
        // current state is not counted.
        Assert.Equal(steadyHandled, steady.Manager.eventsHandled[PictionaryManager.CHECK_STATE]);
    }

    [Fact]
    public void Every_client_gets_the_masters_category_order_and_names()
    {
        using var party = MatchParty.InMemory();
        party.Options.isCategoryActive = true;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        party.Step();

        var order = artist.Round.orderOfCategories;
        // Sorted, the order must equal 0, 1, 2 and so on, so each category occurs exactly once;
        // [2, 0, 1] would pass and [2, 0, 2] would not.
        Assert.Equal(Enumerable.Range(0, order.Length), order.Order());
        Assert.True(order.Length >= 6);
        Assert.All(party.Clients, c =>
        {
            Assert.Equal(order, c.Round.orderOfCategories);
            Assert.Equal(artist.Round.allCategoriesNames, c.Round.allCategoriesNames);
            Assert.Equal(artist.Round.allCategoriesNames[order[0]], c.Round.currCategoryName);
        });
        Assert.Equal(artist.Round.allCategoriesNew[order[0]], artist.Round.ourList);
    }

    /// <summary>
    /// Puts the round number straight into each client instead of playing up to it, then enters
    /// prompt entry again, where the category is worked out. With six categories, round 14 gives 13
    /// % 6 = 1, the same category as round 2.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(7)]  // one past the last category: round 7 of 6 categories is round 1's
    [InlineData(14)]
    public void Round_n_uses_category_n_minus_1_modulo_the_count(int round)
    {
        using var party = MatchParty.InMemory();
        party.Options.isCategoryActive = true;
        var artist = party.AddHeadset();
        party.AddPhones(1);
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        party.Step();
        foreach (var c in party.Clients) c.Net(() =>
        {
            // Without this entry the later check for an empty list could pass even if nothing had
            // cleared it.
            c.Round.userCreatedList.Add("left over");
            // Must be set before the state change, because entering the state reads it.
            c.Round.currRound = round;
            c.Manager.ChangeState<PMPromptEnterState>();
        });
        party.Step();

        var order = artist.Round.orderOfCategories;
        // Two lookups: the round picks a position in the shuffled order, and the value there is
        // the index into the category names and word lists.
        var index = order[(round - 1) % order.Length];
        var name = artist.Round.allCategoriesNames[index];
        Assert.All(party.Clients, c =>
        {
            Assert.Equal(name, c.Round.currCategoryName);
            Assert.Empty(c.Round.userCreatedList);
            Assert.Equal("Category: " + name, c.Round.categoryMsgDisplay!.text);
        });
        Assert.Equal(artist.Round.allCategoriesNew[index], artist.Round.ourList);
        Assert.EndsWith($"The category for this round is {name}!", artist.StateOf<PMPromptEnterState>().text);
    }
}

/// <summary>
/// Covers the passage from one drawing or round to the next, where a leftover flag or the wrong
/// entry state would show.
/// </summary>
public sealed class MatchFlowTests
{
    [Fact]
    public void A_prompt_chosen_flag_that_arrives_during_a_drawing_does_not_end_the_next_choice()
    {
        using var party = MatchParty.InMemory();
        // A second drawing is needed so that another prompt choice follows the first drawing
        // within the same round.
        party.Options.drawingNum = 2;
        var artist = party.AddHeadset();
        var phones = party.AddPhones(2);
        party.Start();
        party.RunIntoFirstDrawing();
        artist.Raise(PictionaryManager.UPDATE_PROMPT_CHOSEN, [true]); // as a crossed time-out leaves it
        party.Run(0.5);
        // Both phones guess right, so the drawing ends at once and the next choice begins soon
        // after the early flag.
        foreach (var p in phones) p.Type(artist.Manager.currentWord);
        party.RunUntilAll<PictionaryManagerChoosingState>(10);
        // A flag still set from the drawing would end the choice within these three seconds.
        party.Run(3);
        Assert.All(party.Clients, c => Assert.True(c.Has<PictionaryManagerChoosingState>(), $"{c} left the choice early"));
    }

    [Fact]
    public void A_mobile_hosted_round_is_followed_by_a_prompt_choice_not_by_prompt_entry()
    {
        using var party = MatchParty.InMemory();
        party.Options.roundNum = 2;
        party.Options.drawingNum = 1;
        party.AddPhone("Host");
        party.AddPhones(1);
        party.Start();
        // Nobody guesses, so the round runs on its timers: about 5 seconds of choice and 90 of
        // drawing, which fits within 120.
        party.RunUntilAll<PictionaryManagerVictoryState>(120);
        party.RunUntilAll<PictionaryManagerChoosingState>(15);
        Assert.All(party.Clients, c =>
        {
            Assert.DoesNotContain(typeof(PMPromptEnterState), c.History);
            // Of two rounds the second is now running, and roundsLeft still counts it.
            Assert.Equal(2, c.Round.currRound);
            Assert.Equal(1, c.Round.roundsLeft);
        });
    }
}
