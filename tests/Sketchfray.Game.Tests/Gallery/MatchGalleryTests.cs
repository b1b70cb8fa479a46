/*
 * Plays a whole match from the lobby with one headset artist and two phone bots, then checks the
 * gallery it leaves on each client. PlayTwoByTwo boots the clients, sets the match size and acts
 * as the artist from inside its wait loop, noting each word it picks. Those words are the expected
 * result: the test compares them with every client's gallery entries, uses InkPixels to see that
 * each picture shows its stroke, and finally checks the files the headset saved.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.UI;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Bots;
using Sketchfray.Game.Recording;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Session;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Gallery;

public sealed class MatchGalleryTests
{
    /// <summary>The headset hosts two bots that always guess right, two rounds of two drawings; the artist draws one stroke a drawing.</summary>
    static (World Headset, World[] Bots, List<string> Words) PlayTwoByTwo(SessionParty party, string? galleryFolder = null)
    {
        var headset = party.BootWith("headset", new GameBootOptions { Headset = true, GalleryDirectory = galleryFolder });
        var code = party.HostFromHeadset(headset);
        var bots = new World[2];
        for (var i = 0; i < bots.Length; i++)
        {
            bots[i] = party.Boot($"bot{i}", headset: false);
            party.RunUntilLobby(bots[i]);
            // The lambda captures this copy, one for each pass; the loop variable itself would be
            // shared by the lambdas of both passes.
            var n = i;
            Do(bots[i], () =>
            {
                var bot = PhoneBot.Create(PhoneBot.Names[n], code, 1f);
                // The delay ranges are 6 to 6.5 for bot 0 and 9 to 9.5 for bot 1. They don't
                // overlap, and the test's fixed guesser order and strict comparison of times
                // depend on that.
                bot.minGuessDelay = 6f + 3f * n;   // one guesses before the other
                bot.maxGuessDelay = 6.5f + 3f * n;
            });
        }
        // The count has to be checked as well, because All is true for an empty dictionary.
        party.RunUntil("every bot has a mascot", () => Gm(headset) is { } gm && gm.avatars.Count == 2 && gm.avatars.Values.All(v => v >= 0), 60);
        Do(headset, () =>
        {
            var gm = Gm(headset)!;
            gm.RoundsModifier(true);         // 1 -> 2 rounds
            gm.DrawingsModifier(false);      // 3 -> 2 drawings
            gm.FreeForAllDW();
        });
        // The match loop below ends once every client is in "Launcher", so the clients must have
        // left the lobby before it starts, or it could end at once.
        party.RunUntil("everyone in the game scene", () => SceneOf(headset) == "Sketchfray" && bots.All(b => SceneOf(b) == "Sketchfray"), 30);

        var words = new List<string>();
        var hand = XRInputState.Of(headset).rightHand;
        // The number of words picked so far identifies the current drawing, and drewIn holds the
        // last one that got its stroke. It starts at -1, which no count equals, so the first
        // drawing is not skipped.
        var drewIn = -1;
        var frame = 0;
        // The condition doubles as the artist's script: each time it is evaluated it may pick a
        // prompt or move the hand one step, and only then does it report whether the match is
        // over.
        party.RunUntil("back in the lobby", () =>
        {
            var pm = SceneOf(headset) == "Sketchfray" ? Find<PictionaryManager>(headset) : null;
            if (pm?.state is PictionaryManagerChoosingState)
                Do(headset, () =>
                {
                    var holder = pm.getStateInput().promptHolder;
                    var choice = holder?.GetComponentsInChildren<WordChosen>(true).FirstOrDefault(w => w.prompt.Length > 0);
                    // Nothing is picked until a prompt has text and its holder is showing; the
                    // next evaluation simply tries again.
                    if (choice == null || !holder!.activeInHierarchy) return;
                    words.Add(choice.prompt.Trim());
                    choice.chosenWord();
                });
            // One stroke in each drawing: the trigger held for 30 frames while the hand sweeps.
            if (pm?.state is PictionaryManagerDrawingState && drewIn != words.Count)
            {
                // Frames 0 to 29 hold the trigger while x goes from -0.25 to 0.185; frames 30 and
                // 31 release it so that the stroke ends. Then frame returns to 0 for the next
                // drawing.
                hand.position = new Vector3(-0.25f + 0.015f * frame, 1.2f + 0.004f * frame, 0.65f);
                hand.trigger = frame < 30 ? 1f : 0f;
                if (++frame == 32) { drewIn = words.Count; frame = 0; }
            }
            return SceneOf(headset) == "Launcher" && bots.All(b => SceneOf(b) == "Launcher");
        }, seconds: 900);
        party.Run(1);
        return (headset, bots, words);
    }

    /// <summary>
    /// Counts the pixels that differ clearly from the corner pixel, which stands for the
    /// background. A stroke covering that corner would turn the count round, so the drawing must
    /// stay away from it.
    /// </summary>
    static int InkPixels(GalleryPicture p)
    {
        var n = 0;
        for (var y = 0; y < p.Height; y++)
            for (var x = 0; x < p.Width; x++)
                if (Distance(p.GetPixel(x, y), p.GetPixel(0, 0)) > 0.2f) n++;   // the corner is sky
        return n;
    }

    /// <summary>
    /// Sums the differences of the three colour channels and ignores alpha. With a limit of 0.2, a
    /// shift of 0.05 in each channel (0.15) is still background, while 0.1 in each (0.3) is ink.
    /// </summary>
    static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    [Fact]
    public void A_two_by_two_bot_match_leaves_four_drawings_with_their_words_artist_and_guessers_on_every_client()
    {
        using var party = InMemory();
        // The unique name keeps files of other runs out, which the exact file count below needs.
        var folder = Path.Combine(Path.GetTempPath(), "sketchfray-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (headset, bots, words) = PlayTwoByTwo(party, folder);
            Assert.Equal(4, words.Count);
            foreach (var client in bots.Prepend(headset))
            {
                var entries = MatchGallery.Of(client).Entries;
                // Compares order as well as content: entry i must be the i-th word picked.
                Assert.Equal(words, entries.Select(e => e.Word));
                Assert.All(entries, e => Assert.Equal(GameManager.ArtistName, e.Artist));
                // Both bots guessed every drawing, the quicker one first, within the drawing's time.
                Assert.All(entries, e => Assert.Equal([PhoneBot.Names[0], PhoneBot.Names[1]], e.Guessers.Select(g => g.Name)));
                Assert.All(entries, e => Assert.All(e.Guessers, g => Assert.InRange(g.Seconds, 1, 90)));
                Assert.All(entries, e => Assert.True(e.Guessers[0].Seconds < e.Guessers[1].Seconds));
                Assert.All(entries, e => Assert.Single(e.Strokes));
                Assert.All(entries, e => Assert.True(InkPixels(GalleryPicture.Render(e, 240, 320)) > 200, $"{client.Name}: '{e.Word}' shows its stroke"));
            }

            // Back in the lobby each build shows the gallery, and the headset saved it into the folder it was given.
            var browser = Do(headset, () => Get<GalleryBrowser>(headset));
            Assert.True(Do(headset, () => browser.IsOpen));
            // LastSave and the folder are read only after this wait, since the save may still be
            // running when the gallery opens.
            Do(headset, browser.WaitForSave);
            Assert.True(browser.LastSave!.Ok, browser.LastSave.Failure);
            var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
            // Four drawings and one contact sheet.
            Assert.Equal(5, files.Length);
            Assert.Contains(GallerySaver.ContactSheetName, files);
            for (var i = 0; i < 4; i++) Assert.Contains(GallerySaver.FileName(i, MatchGallery.Of(headset).Entries[i]), files);
            Assert.All(bots, b => Assert.True(Do(b, () => Get<GalleryBrowser>(b).IsOpen)));
            Assert.Empty(party.Errors(headset));
            Assert.All(bots, b => Assert.Empty(party.Errors(b)));
        }
        finally
        {
            // If the match fails before anything is saved the folder may not exist, and an
            // exception from Delete would then hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
