/*
 * Plays offline practice on one in-memory client and checks what its player would see. The tests,
 * except the one on blanks, build a Practice, which boots the world, waits for the lobby, starts
 * local play and waits until the Sketchfray scene has its manager. A test then steps or runs the
 * party and reads the manager, the feed and the scene objects. Disposing the Practice disposes the
 * party under it.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Recording;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Session;
using Vornix.XR.MiniGames;
using static Sketchfray.Game.Tests.Session.SessionParty;

namespace Sketchfray.Game.Tests.Recording;

/// <summary>Offline practice from the lobby's local-play button: recorded drawings, hints, guesses and the exit.</summary>
public sealed class LocalPlayTests
{
    sealed class Practice : IDisposable
    {
        public readonly SessionParty Party = SessionParty.InMemory();
        public readonly World Phone;

        /// <summary>
        /// The waits must come in this order: the launcher is used only once the lobby is up, and
        /// the test gets control only once both scene and manager exist.
        /// </summary>
        public Practice(bool headset = false)
        {
            Phone = Party.Boot("Solo", headset);
            Party.RunUntilLobby(Phone);
            Do(Phone, () => Get<Launcher>(Phone).LocalPlay());
            Party.RunUntil("local play opens", () => SceneOf(Phone) == "Sketchfray" && Manager != null, 10);
        }

        /// <summary>
        /// Looked up again at each access, so it follows scene changes. The null-forgiving mark
        /// hides that it can be null, which the constructor's wait relies on.
        /// </summary>
        public OfflinePictionaryManager Manager => Find<OfflinePictionaryManager>(Phone)!;
        public OfflineMessageManager Feed => Find<OfflineMessageManager>(Phone)!;
        public VRPlayerLoader Loader => Find<VRPlayerLoader>(Phone)!;
        public string Timer => Manager.timerText!.text;
        public string Center => Manager.centerText!.text;
        public int Strokes => Do(Phone, () => Phone.FindObjectsOfType<MeshLineRenderer>(true).Count);
        public int WorldMessages => Do(Phone, () => Phone.FindAllByTag(OfflineMessageManager.MessageTag).Length);

        /// <summary>Types a line into the guess field and presses the send button, as the player would.</summary>
        public void Guess(string line) => Do(Phone, () =>
        {
            Feed.messageField!.text = line;
            Feed.sendButton!.onClick.Invoke();
        });

        /// <summary>
        /// State 1 means a word is being drawn and state 0 means the wait between drawings.
        /// </summary>
        public void WaitForDrawing() => Party.RunUntil("a drawing starts", () => Manager.state == 1, 10);

        public void Dispose() => Party.Dispose();
    }

    [Fact]
    public void The_wait_counts_down_from_thirty_for_five_seconds_then_a_practice_word_is_drawn()
    {
        using var p = new Practice();
        Assert.False(Find<PictionaryManager>(p.Phone) is { isActiveAndEnabled: true });   // no networked match here
        var vars = Find<VariableHolder>(p.Phone)!;
        Assert.All(new[] { vars.canvas, vars.scoreboardMobile, vars.scoreboardCamera }, go => Assert.False(go!.activeSelf));
        Assert.True(vars.fakeVrPlayer!.activeInHierarchy);
        var shown = new List<string>();
        while (p.Manager.state == 0 && shown.Count < 1000)
        {
            // A text is stored only when it differs from the last one, so the many steps within
            // one second leave a single entry.
            if (shown.Count == 0 || shown[^1] != p.Timer) shown.Add(p.Timer);
            p.Party.Lockstep.Step();
        }
        // Blank texts are dropped before the five are taken, so an empty label does not use up a
        // place.
        Assert.Equal(["30", "29", "28", "27", "26"], shown.Where(s => s.Length > 0).Take(5));
        Assert.Contains(p.Manager.currentWord, new[] { "pistol", "ship", "headset" });
        p.Party.Run(3);
        // A mask of only false values gives the text without hints, such as "_ _ _ _ " for "ship".
        // Three seconds into the drawing no letter may be revealed yet.
        Assert.Equal(OfflinePictionaryManager.convertWordToBlanks(p.Manager.currentWord!, new bool[p.Manager.currentWord!.Length]), p.Center);
        Assert.True(p.Strokes > 0, "the fake artist draws");
        Assert.Empty(p.Party.Errors(p.Phone));
        Assert.All(new[] { p.Manager.soundEffects!, p.Feed.dingSource! }, s => Assert.NotNull(s.outputAudioMixerGroup));
    }

    [Fact]
    public void A_whole_practice_session_guesses_some_words_lets_one_run_out_and_replays_from_the_start()
    {
        using var p = new Practice();
        for (var drawing = 1; drawing <= 3; drawing++)
        {
            p.WaitForDrawing();
            var word = p.Manager.currentWord!;
            p.Party.Run(6);
            var strokes = p.Strokes;
            Assert.True(strokes > 0, $"drawing {drawing} of {word} is replayed from its start");

            p.Guess(word + " ");                                   // a trailing space is a different word
            p.Guess("definitely not it");
            // Both wrong guesses leave a message in the world. The count is exactly 2 in each
            // round only because the loop ends by destroying the messages.
            Assert.Equal(2, p.WorldMessages);
            Assert.Equal(1, p.Manager.state);
            Assert.Equal("", p.Feed.messageField!.text);

            p.Guess(word.ToUpperInvariant());                      // case does not matter
            Assert.True(p.Feed.alreadyCorrect);
            // The right guess sets alreadyCorrect at once, but the round ends on the following
            // step, which also clears the flag and the word. The strokes are counted one step
            // later still.
            p.Party.Lockstep.Step();
            Assert.Equal(0, p.Manager.state);
            Assert.False(p.Feed.alreadyCorrect);
            Assert.Null(p.Manager.currentWord);
            p.Party.Lockstep.Step();
            Assert.Equal(0, p.Strokes);
            Assert.False(p.Loader.canRead);
            Do(p.Phone, () => { foreach (var m in p.Phone.FindAllByTag(OfflineMessageManager.MessageTag)) EngineObject.Destroy(m); });
            p.Party.Lockstep.Step();
        }

        // Nobody guesses: the whole 80 s run with its hints, then the next wait.
        p.WaitForDrawing();
        var last = p.Manager.currentWord!;
        p.Guess("typed before any hint");
        // The limit of 85 leaves five seconds of slack over the drawing's 80.
        p.Party.RunUntil("the drawing times out", () => p.Manager.state == 0, 85);
        // Half of the letters, rounded down by the cast: 2 for "ship", 3 for "headset" (3.5 cut to
        // 3). The count must still be readable after the drawing has ended.
        Assert.Equal((int)(0.5f * last.Length), p.Manager.hintsRevealed);
        Assert.Equal(0, p.Strokes);
        Assert.Empty(p.Party.Errors(p.Phone));
    }

    [Fact]
    public void A_guess_while_no_word_is_drawn_is_kept_in_the_field()
    {
        using var p = new Practice();
        // Sent during the first wait, in state 0, so even a word from the list is not judged and
        // no message appears.
        p.Guess("pistol");
        Assert.Equal("pistol", p.Feed.messageField!.text);
        Assert.Equal(0, p.WorldMessages);
    }

    /// <summary>
    /// Each character takes two places, itself or an underscore and then a space. The space in "ice
    /// cream" is written the same way, giving three spaces in a row, and it has its own mask entry,
    /// hence nine values for nine characters.
    /// </summary>
    [Theory]
    [InlineData("ship", new[] { false, false, false, false }, "_ _ _ _ ")]
    [InlineData("ship", new[] { false, true, false, true }, "_ h _ p ")]
    [InlineData("ice cream", new[] { true, false, false, false, false, false, false, false, false }, "i _ _   _ _ _ _ _ ")]
    public void Blanks_show_the_revealed_letters_and_double_spaces(string word, bool[] mask, string shown) =>
        Assert.Equal(shown, OfflinePictionaryManager.convertWordToBlanks(word, mask));

    [Fact]
    public void The_exit_button_leaves_for_the_opening_scene_without_the_session_manager()
    {
        using var p = new Practice();
        // Leaving in mid-drawing also covers an exit while strokes are being replayed.
        p.WaitForDrawing();
        Do(p.Phone, () => Find<ExitLocalPlay>(p.Phone)!.Exit());
        p.Party.RunUntil("back in the lobby", () => SceneOf(p.Phone) == "Launcher", 10);
        Assert.Null(Find<OfflinePictionaryManager>(p.Phone));
        Assert.False(Do(p.Phone, () => Network.InRoom));
    }
}
