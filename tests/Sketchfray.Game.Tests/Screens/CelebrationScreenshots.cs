using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;
using Sketchfray.Game.Tests.Results;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Screens;

/// <summary>
/// Pictures of the phone's sketch pad and of the match-result celebration on both builds, in the real window:
/// <c>xvfb-run -a dotnet test tests/Sketchfray.Game.Tests -p:SketchfrayShots=1 --filter CelebrationScreenshots</c>.
/// The pictures go to docs/screenshots/ (or SKETCHFRAY_SHOTS_DIR).
/// </summary>
public sealed class CelebrationScreenshots
{
    static readonly string[] Names = ["Ada", "Bo", "Cy"];

    /// <summary>One round of one drawing: Bo guesses first and wins the match.</summary>
    sealed class Driver(MatchClient artist, MatchClient[] phones) : IFrameSystem
    {
        readonly HashSet<string> _done = [];

        bool At(double now, double t, string what) => now >= t && _done.Add(what);

        public void Step(World world, FramePhase phase)
        {
            var now = world.Clock.Now;
            ResultsScreenshots.ToTheDrawing(artist, phones, now, At);
            if (!phones.All(p => p.State is PictionaryManagerDrawingState)) return;
            var word = artist.Manager.currentWord;
            if (At(now, 30, "right1")) phones[1].Type(word);
            if (At(now, 31, "right0")) phones[0].Type(word);
            if (At(now, 32, "right2")) phones[2].Type(word);
        }
    }

    static void RunWindow(bool phoneView, string script) =>
        ShotWindow.Run(phoneView, "Sketchfray - celebration screenshots", script, party =>
        {
            party.Options.drawingNum = 1;
            party.BeforeSceneLoad = c =>
            {
                ResultsScreenshots.LeaveLobbyMascots(c.World, Names);
                if (!c.IsHeadset) return;
                EngineObject.DontDestroyOnLoad(EngineObject.Instantiate(Sketchfray.Game.Drawing.DrawingTemplates.Rig));
            };
        }, (artist, phones) => new Driver(artist, phones));

    [WindowFact]
    public void Phone_sketch_pad_and_match_result_pictures()
    {
        var dir = ShotWindow.ShotsDir();
        string F(string n) => Path.Combine(dir, n);
        // Window pixels, y from the top: the pad's button at the lower left, the pad between y 288 and 672.
        RunWindow(phoneView: true, $"""
            0.5 key F1
            23 click 100 707
            24 down 140 420
            24.1 move 180 380
            24.2 move 230 360
            24.3 move 280 380
            24.4 move 300 430
            24.5 move 280 480
            24.6 move 230 500
            24.7 move 180 480
            24.8 move 140 420
            24.9 up
            25.2 down 360 400
            25.3 move 380 460
            25.4 move 420 520
            25.5 move 450 560
            25.6 up
            26.5 screenshot {F("phone-sketch-pad.png")}
            27 click 100 707
            58 screenshot {F("match-result-phone.png")}
            59 quit
            """);
        foreach (var n in new[] { "phone-sketch-pad.png", "match-result-phone.png" }) ShotWindow.AssertPicture(F(n));
    }

    [WindowFact]
    public void Headset_match_result_picture()
    {
        var shot = Path.Combine(ShotWindow.ShotsDir(), "match-result-headset.png");
        RunWindow(phoneView: false, $"""
            0.5 key F1
            58 screenshot {shot}
            59 quit
            """);
        ShotWindow.AssertPicture(shot);
    }
}
