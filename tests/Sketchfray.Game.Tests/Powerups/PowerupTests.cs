/*
 * Plays whole in-memory matches and checks powerups from grant to effect on each client. Most
 * tests start with ToDrawing, which brings a headset and some phones into the first drawing;
 * ToSecondDrawing goes on to the drawing that grants powerups. The others put a powerup straight
 * into the inventory with Give and use it with Spend, then run the party so that the event reaches
 * the other clients before anything is checked. State is read from each client's own
 * PowerupManager and drawing state, since effects differ between the spender, the other guessers
 * and the headset.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.UI;
using Sketchfray.Game.Mobile;
using Sketchfray.Game.Powerups;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Powerups;

/// <summary>Powerups in real matches: granting, the panel, spending, and what each one does to whom.</summary>
public sealed class PowerupTests
{
    /// <summary>
    /// Hands back the running party together with its clients and the chosen word. The caller owns
    /// the party and has to dispose it, which the tests do with a using variable right after the
    /// call.
    /// </summary>
    static (MatchParty Party, MatchClient Artist, MatchClient[] Phones, string Word) ToDrawing(int phones = 2, int drawings = 2)
    {
        var party = MatchParty.InMemory();
        party.Options.drawingNum = drawings;
        var artist = party.AddHeadset();
        var list = party.AddPhones(phones);
        party.Start();
        party.RunUntilAll<PMPromptEnterState>(10);
        // The match waits in the prompt state until the phones are ready; only then does the
        // headset get its choice of prompts.
        foreach (var p in list) p.Ready();
        party.RunUntil("prompt choice", () => artist.Has<PictionaryManagerChoosingState>(), 5);
        party.Step();
        // The word is trimmed because the tests later type it as a guess.
        var word = artist.ChoosePrompt(0).Trim();
        party.RunUntil("every client drawing", () => party.Clients.All(c => c.State is PictionaryManagerDrawingState), 5);
        party.Run(1);
        return (party, artist, list, word);
    }

    /// <summary>Everyone guesses the first drawing; the artist picks the second, the one that grants powerups.</summary>
    static void ToSecondDrawing(MatchParty party, MatchClient artist, MatchClient[] phones, string word)
    {
        // A right guess from every phone ends the drawing early, so the test need not wait for the
        // clock.
        foreach (var p in phones) p.Type(word);
        party.RunUntilAll<PictionaryManagerLiminalState>(5);
        party.RunUntil("second drawing choice", () => artist.Has<PictionaryManagerChoosingState>(), 10);
        party.Step();
        artist.ChoosePrompt(0);
        party.RunUntil("every client in the second drawing", () => party.Clients.All(c => c.State is PictionaryManagerDrawingState), 5);
    }

    /// <summary>
    /// Throws with the client's name, so a missing manager is reported as such and not as a null
    /// reference further on.
    /// </summary>
    static PowerupManager Pups(MatchClient c) => c.Find<PowerupManager>() ?? throw new InvalidOperationException($"{c} has no powerup manager");

    static int Owned(MatchClient c) => Pups(c).inventory.Count(o => o);

    /// <summary>
    /// Writes the slot directly and so bypasses the grant: no card is added to the notifications.
    /// Tests that need the card go through addRandomPowerup or the second drawing.
    /// </summary>
    static void Give(MatchClient c, string name) => Pups(c).inventory[PowerupManager.SlotOf(name)] = true;

    /// <summary>
    /// Runs inside the client's own network context. The effect on other clients can be seen only
    /// after the party has run for a while.
    /// </summary>
    static void Spend(MatchClient c, string name) => c.Net(() => Pups(c).usePowerup(name));

    /// <summary>
    /// The cast fails when the client is in any other state, so call this only while a drawing
    /// runs.
    /// </summary>
    static PictionaryManagerDrawingState Drawing(MatchClient c) => (PictionaryManagerDrawingState)c.State!;

    [Fact]
    public void The_second_drawing_grants_one_powerup_to_each_phone_and_none_to_the_artist()
    {
        var (party, artist, phones, word) = ToDrawing();
        using var _ = party;
        // Nothing may be owned during the first drawing, or the count of one further down would
        // not prove that the second drawing made the grant.
        Assert.All(party.Clients, c => Assert.Equal(0, Owned(c)));
        ToSecondDrawing(party, artist, phones, word);
        party.Step();

        Assert.All(phones, p =>
        {
            Assert.Equal(1, Owned(p));
            Assert.Single(Pups(p).notifications);
            Assert.Equal("0", Pups(p).powerupCounter!.text); // counted once the player has seen the card
        });
        party.Run(0.2);
        var card = Pups(phones[0]).notifications[0].GetComponent<PowerupNotif>()!;
        // Only the first phone taps its card. Its counter goes to 1 and the card is gone 0.7
        // seconds later, while the second phone, which owns a powerup too, still shows 0.
        phones[0].Net(() => card.btn!.onClick.Invoke());
        party.Run(0.7);
        Assert.Equal("1", Pups(phones[0]).powerupCounter!.text);
        Assert.True(Pups(phones[0]).toggleButton!.interactable);
        Assert.Null(phones[0].Net(() => phones[0].World.FindObjectOfType<PowerupNotif>()));
        Assert.Equal("0", Pups(phones[1]).powerupCounter!.text);
        Assert.Equal(0, Owned(artist));
        Assert.Empty(Pups(artist).notifications);
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void An_untapped_grant_card_leaves_the_screen_when_its_drawing_ends_and_the_powerup_is_kept()
    {
        var (party, artist, phones, word) = ToDrawing();
        using var _ = party;
        ToSecondDrawing(party, artist, phones, word);
        party.Run(6); // past the nudge: the card is still up while the drawing runs
        Assert.All(phones, p => Assert.NotNull(p.Net(() => p.World.FindObjectOfType<PowerupNotif>())));

        // Nobody taps the card; the last drawing times out into the match result.
        party.RunUntil("match result", () => phones.All(p => p.State is not PictionaryManagerDrawingState), 120);
        // One more second lets the cards leave after the state change before the world is searched
        // for them.
        party.Run(1);
        Assert.All(phones, p =>
        {
            Assert.Null(p.Net(() => p.World.FindObjectOfType<PowerupNotif>()));
            Assert.Equal(1, Owned(p));
            // Nobody tapped, yet the counter reads 1: the end of the drawing counts the powerup
            // just as a tap would.
            Assert.Equal("1", Pups(p).powerupCounter!.text);
        });
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void Owned_buttons_pack_into_the_first_places_and_size_the_backdrop()
    {
        var (party, _, phones, _) = ToDrawing();
        using var __ = party;
        var pups = Pups(phones[0]);
        phones[0].Net(() =>
        {
            Assert.False(pups.toggleButton!.interactable);
            // These two powerups belong to buttons 1 and 4. Packed, they take places 0 and 1, so
            // button 4 must not stay in the fourth place.
            Give(phones[0], "blind");
            Give(phones[0], "grumboRain");
            pups.enableButtons();
        });
        Assert.True(pups.buttonsActive);
        Assert.True(pups.button1!.activeSelf);
        Assert.True(pups.button4!.activeSelf);
        Assert.False(pups.button2!.activeSelf);
        Assert.Equal(pups.emotePositions[0], RectTransform.Of(pups.button1).anchoredPosition);
        Assert.Equal(pups.emotePositions[1], RectTransform.Of(pups.button4).anchoredPosition);
        // The scene scales the backdrop table to the phone canvas; its proportions are the default table's.
        Assert.Equal(new Vector2(pups.backgroundWidths[2], pups.backgroundHeights[2]), RectTransform.Of(pups.background!).sizeDelta);
        var defaults = new PowerupManager();
        // Both tables are indexed by the number of owned powerups, from 0 to 5. Two owned powerups
        // give 67 by 145, and none gives a backdrop without size.
        Assert.Equal([0f, 67, 67, 67, 134, 134], defaults.backgroundWidths);
        Assert.Equal([0f, 90, 145, 200, 200, 200], defaults.backgroundHeights);
        // The scaling has to be the same in both directions, so the ratio for two powerups stays
        // 67 / 145, about 0.462, whatever the canvas size.
        Assert.Equal(67f / 145f, pups.backgroundWidths[2] / pups.backgroundHeights[2], 4);
        Assert.Equal("2", pups.powerupCounter!.text);
        Assert.True(pups.toggleButton!.interactable);

        phones[0].Net(pups.enableButtons); // the toggle closes it again
        Assert.False(pups.buttonsActive);
        Assert.False(pups.button1.activeSelf);
        Assert.False(pups.background!.activeSelf);
    }

    [Fact]
    public void A_full_inventory_takes_no_grant_and_shows_no_notification()
    {
        var (party, _, phones, _) = ToDrawing();
        using var __ = party;
        var pups = Pups(phones[0]);
        phones[0].Net(() =>
        {
            // Five grants fill all five slots, which shows that a grant picks an empty slot and
            // never repeats an owned one. The sixth finds no room and must leave the list of cards
            // at five.
            for (var k = 0; k < 5; k++) pups.addRandomPowerup(1f);
            Assert.All(pups.inventory, Assert.True);
            Assert.Equal(5, pups.notifications.Count);
            pups.addRandomPowerup(1f);
        });
        Assert.Equal(5, pups.notifications.Count);
    }

    /// <summary>
    /// The expected shares fit a uniform draw raised to powerProb, multiplied by 4 and rounded to a
    /// slot. With power 1, slot 0 takes draws below 0.125 and slot 1 those up to 0.375. With power
    /// 4, slot 0 takes draws below the fourth root of 0.125, about 0.595, so a higher power favours
    /// the low slots.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.125, 0.25, 0.25, 0.25, 0.125)]
    [InlineData(4f, 0.595, 0.188, 0.107, 0.078, 0.033)]
    public void Grants_follow_the_power_of_a_uniform_draw(float powerProb, double s0, double s1, double s2, double s3, double s4)
    {
        var (party, _, phones, _) = ToDrawing();
        using var __ = party;
        var pups = Pups(phones[0]);
        // With 4000 draws the standard deviation of a share is at most 0.008, so the tolerance of
        // 0.03 leaves almost four deviations on either side.
        const int draws = 4000;
        var counts = new int[5];
        phones[0].Net(() =>
        {
            for (var n = 0; n < draws; n++)
            {
                // Emptying the inventory makes every draw choose among all five slots and leaves
                // exactly one true entry for IndexOf to find. Without it the inventory would be
                // full after five draws.
                Array.Clear(pups.inventory);
                pups.addRandomPowerup(powerProb);
                counts[Array.IndexOf(pups.inventory, true)]++;
            }
            // Each draw has added a card, so thousands of them are destroyed here at once, before
            // the party goes on.
            foreach (var g in pups.notifications) EngineObject.DestroyImmediate(g);
        });
        double[] expected = [s0, s1, s2, s3, s4];
        for (var k = 0; k < 5; k++) Assert.InRange(counts[k] / (double)draws, expected[k] - 0.03, expected[k] + 0.03);
    }

    [Fact]
    public void Taking_time_shortens_the_other_guessers_window_but_not_the_spenders_or_the_headset_hosts()
    {
        var (party, artist, phones, word) = ToDrawing(phones: 3);
        using var _ = party;
        var (ada, bo, cy) = (phones[0], phones[1], phones[2]);
        Give(ada, "limitTime");
        Spend(ada, "limitTime");
        party.Run(0.5);
        // Slot 4 is limitTime; spending it clears the slot.
        Assert.False(Pups(ada).inventory[4]);
        Assert.Equal(0, Drawing(ada).timeTakenAway);
        // The headset is neither spender nor guesser, so its own window stays whole.
        Assert.Equal(0, Drawing(artist).timeTakenAway);
        Assert.Equal(20, Drawing(bo).timeTakenAway);
        Assert.Equal(20, Drawing(cy).timeTakenAway);
        Assert.Equal("Ada took 20 seconds from your timer.", bo.Feed.feed[^1]);
        Assert.Equal("You took 20 seconds away from the other guessers!", ada.Feed.feed[^1]);
        Assert.Contains("used powerup: limitTime", ada.Log.Lines.Select(l => l.Message));

        // Four more and Bo's clock (about 87 s) is gone: the guess feed refuses his right answer, Ada's counts.
        for (var k = 0; k < 4; k++)
        {
            // Every use empties the slot, so the powerup is given again before each one. The total
            // for Bo is 20 + 4 * 20 = 100 seconds, more than his clock holds.
            Give(ada, "limitTime");
            Spend(ada, "limitTime");
        }
        party.Run(0.5);
        Assert.Equal(100, Drawing(bo).timeTakenAway);
        bo.Type(word);
        Assert.Equal("Time's up! No more guesses allowed!!!", bo.Feed.feed[^1]);
        ada.Type(word);
        party.Run(1);
        // A player without points may be missing from the totals, and GetValueOrDefault turns that
        // into 0.
        Assert.Equal(0, artist.Totals().GetValueOrDefault("Bo"));
        Assert.True(artist.Totals().GetValueOrDefault("Ada") > 0);
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void Taking_time_between_drawings_changes_nothing_but_still_confirms_to_the_spender()
    {
        var (party, _, phones, word) = ToDrawing();
        using var __ = party;
        var (ada, bo) = (phones[0], phones[1]);
        foreach (var p in phones) p.Type(word);
        party.RunUntilAll<PictionaryManagerLiminalState>(5);
        // Counted after the guesses and the change of state, so that their messages are not
        // mistaken for one about the stolen time.
        var boFeed = bo.Feed.feed.Count;
        Give(ada, "limitTime");
        Spend(ada, "limitTime");
        party.Run(0.5);
        Assert.Equal("You took 20 seconds away from the other guessers!", ada.Feed.feed[^1]);
        Assert.Equal(boFeed, bo.Feed.feed.Count);
        // Bo is between drawings, so Drawing would fail on its cast. StateOf fetches the drawing
        // state although it is not the current one.
        Assert.Equal(0, bo.StateOf<PictionaryManagerDrawingState>().timeTakenAway);
    }

    [Fact]
    public void Hidden_hints_show_who_hid_them_to_the_other_guessers_only()
    {
        var (party, artist, phones, _) = ToDrawing();
        using var _ = party;
        var (ada, bo) = (phones[0], phones[1]);
        Give(ada, "hideHints");
        Spend(ada, "hideHints");
        party.Run(1.2);
        var d = Drawing(bo);
        Assert.True(d.hideHints);
        Assert.Equal("Ada", d.hintHiderName);
        // The value is on the scale of the clock's remaining seconds, which stands somewhat below
        // 90 here; elapsed seconds would be only a few.
        Assert.InRange(d.whenWereHintsHidden, 80, 90);
        Assert.StartsWith("Ada hid your hints!", bo.Round.mysteryText!.text);
        Assert.False(Drawing(ada).hideHints);
        Assert.False(Drawing(artist).hideHints);
        Assert.Equal("You took away other players' hints!", ada.Feed.feed[^1]);
    }

    [Fact]
    public void A_blind_splats_everyone_but_the_spender_and_wiping_clears_the_paint()
    {
        var (party, artist, phones, _) = ToDrawing();
        using var _ = party;
        var (ada, bo) = (phones[0], phones[1]);
        Give(ada, "blind");
        Spend(ada, "blind");
        party.Run(0.5);
        Assert.Empty(Pups(ada).splatTexts);
        Assert.Equal("Temporarily blinded the other 'rumboes.", ada.Feed.feed[^1]);
        // The headset is a victim as well, unlike with limitTime and hideHints, which leave it
        // alone.
        foreach (var victim in new[] { bo, artist })
        {
            var text = Assert.Single(Pups(victim).splatTexts);
            // Which of the three texts appears is not fixed, so any of them passes as long as it
            // names Ada.
            Assert.Contains(text, new[] { 1, 2, 3 }.Select(n => PowerupManager.SplatText(n, "Ada")));
        }
        var splat = bo.Find<BlindingObject>()!;
        Assert.NotNull(splat.mask);
        var before = splat.CoveredPixels();
        // The splat starts with every pixel of its mask covered.
        Assert.Equal(splat.mask!.width * splat.mask.height, before);

        var input = InputState.Of(bo.World);
        input.MoveMouse(new Vector2(input.screenWidth / 2f, input.screenHeight / 2f));
        input.PressMouse();
        // The pointer is held down at the centre of the screen for two steps, so the wipe is seen
        // while the press lasts.
        party.Step();
        party.Step();
        Assert.True(bo.Find<OrbitCam>()!.slowdown); // the first wiping frame slows the camera under the finger
        input.ReleaseMouse();
        party.Step();
        // The wipe has to clear at least 100 pixels, but one touch must not clear the whole mask.
        Assert.InRange(splat.CoveredPixels(), 1, before - 100);

        // Paint is still left at this point, so it is the end of totalTime that removes the splat
        // and not the wiping.
        party.Run(splat.totalTime + 0.5);
        Assert.Null(bo.Find<BlindingObject>());
    }

    [Theory]
    [InlineData(1, "Courtesy of Ada.\nWipe the paint away!")]
    [InlineData(2, "Ada roasted you!.\nWipe the paint away!")]
    [InlineData(3, "Ada says HEYOOO!.\nWipe the paint away!")]
    public void Splat_texts_name_the_spender(int choice, string text) =>
        Assert.Equal(text, PowerupManager.SplatText(choice, "Ada"));

    [Fact]
    public void A_mascot_shower_drops_forty_over_three_seconds_on_every_client()
    {
        var (party, _, phones, _) = ToDrawing();
        using var __ = party;
        Give(phones[0], "grumboRain");
        Spend(phones[0], "grumboRain");
        party.Run(0.2);
        Assert.All(party.Clients, c => Assert.True(c.Find<GrumboRainManager>()!.active));
        var frames = 0;
        var most = 0;
        var rain = phones[1].Find<GrumboRainManager>()!;
        // The limit of 1000 frames ends the loop if the shower never stops.
        while (rain.active && frames < 1000)
        {
            var before = rain.spawned;
            party.Step();
            most = Math.Max(most, rain.spawned - before);
            frames++;
        }
        // No step may drop more than one mascot, so the shower is spread out and does not fall in
        // bursts.
        Assert.Equal(1, most);
        // One every 0.075 seconds over three seconds makes 40; the last may just miss the end, so
        // 39 passes too.
        Assert.All(party.Clients, c => Assert.InRange(c.Find<GrumboRainManager>()!.spawned, 39, 40));
        Assert.Equal(0.075f, rain.spawnInterval, 4);
    }

    [Theory]
    [InlineData("no payload")]
    [InlineData("one string")]
    [InlineData("wrong types")]
    [InlineData("someone else's name")]
    [InlineData("unknown powerup")]
    public void Wrong_powerup_events_are_logged_and_ignored(string kind)
    {
        var (party, artist, phones, _) = ToDrawing();
        using var _ = party;
        var (ada, bo) = (phones[0], phones[1]);
        // A valid payload is a powerup's name followed by the name of the client that sends it. Bo
        // is the sender, so "limitTime" with "Ada" fails on the name alone, and "nuke" with "Bo"
        // on the powerup alone.
        object?[] payload = kind switch
        {
            "no payload" => [],
            "one string" => ["limitTime"],
            "wrong types" => [4, "Bo"],
            "someone else's name" => ["limitTime", "Ada"],
            _ => ["nuke", "Bo"],
        };
        // The test compares with Ada's earlier error count, so errors logged before the event do
        // not matter, and each bad event must add exactly one.
        var errors = ada.Log.Errors.Count();
        bo.Raise(PowerupManager.APPLY_POWERUP, payload);
        party.Run(0.5);
        Assert.Equal(errors + 1, ada.Log.Errors.Count());
        Assert.Equal(0, Drawing(ada).timeTakenAway);
        Assert.Equal(0, Drawing(bo).timeTakenAway);
        Assert.Empty(Pups(ada).splatTexts);
    }

    [Fact]
    public void Unknown_or_unowned_powerups_spend_nothing()
    {
        var (party, artist, phones, _) = ToDrawing();
        using var _ = party;
        Spend(phones[0], "limitTime");   // not owned
        Spend(phones[0], "nuke");
        party.Run(0.5);
        Assert.Equal(0, Drawing(phones[1]).timeTakenAway);
        Assert.DoesNotContain(phones[0].Log.Lines, l => l.Message.StartsWith("used powerup"));
    }

    [Fact]
    public void A_thrown_projectile_reaches_the_other_clients_and_goes_after_its_lifetime()
    {
        var (party, artist, phones, _) = ToDrawing();
        using var _ = party;
        var ada = phones[0];
        Give(ada, "projectile");
        var pups = Pups(ada);
        // Using the powerup clears slot 1 and only switches on Ada's own thrower. The projectile
        // itself comes from the later call to Throw.
        ada.Net(pups.useProjectilePowerup);
        Assert.False(pups.inventory[1]);
        var thrower = ada.Find<ProjectileManager>()!;
        Assert.True(thrower.gameObject.activeSelf);
        Assert.False(phones[1].Find<ProjectileManager>()!.gameObject.activeSelf);

        ada.Net(() => thrower.Throw(new Vector2(360, 640)));
        Assert.False(thrower.gameObject.activeSelf); // one throw per powerup
        party.Run(0.5);
        foreach (var c in party.Clients)
        {
            var p = c.Net(() => c.World.FindObjectOfType<MobileProjectile>());
            Assert.NotNull(p);
            // The copies on the other clients must be moving too, not just present.
            Assert.NotEqual(Vector3.Zero, p!.rb!.velocity);
        }
        // Together with the half second above this makes 5.5 seconds of flight, after which no
        // client may still hold a projectile.
        party.Run(5);
        Assert.All(party.Clients, c => Assert.Null(c.Net(() => c.World.FindObjectOfType<MobileProjectile>())));
        Assert.Empty(party.Errors);
    }

    [Fact]
    public void In_a_phone_hosted_room_taking_time_reaches_every_player_but_the_spender()
    {
        using var party = MatchParty.InMemory();
        party.Options.drawingNum = 2;
        var host = party.AddPhone("Host");
        var phones = party.AddPhones(2);
        party.Start();
        party.RunUntilAll<PictionaryManagerChoosingState>(10);
        party.RunUntil("every client drawing", () => party.Clients.All(c => c.State is PictionaryManagerDrawingState), 10);
        party.Run(1);
        Give(phones[0], "limitTime");
        Spend(phones[0], "limitTime");
        party.Run(0.5);
        // A phone that hosts loses the 20 seconds like any other player, whereas a headset that
        // hosts loses none.
        Assert.Equal(20, Drawing(host).timeTakenAway);
        Assert.Equal(20, Drawing(phones[1]).timeTakenAway);
        Assert.Equal(0, Drawing(phones[0]).timeTakenAway);
    }
}
