using System.Reflection;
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
    const double Dt = 1.0 / 30.0;
    static readonly string[] Names = ["Ada", "Bo", "Cy"];

    /// <summary>One round of one drawing: Bo guesses first and wins the match.</summary>
    sealed class Driver(MatchClient artist, MatchClient[] phones) : IFrameSystem
    {
        readonly HashSet<string> _done = [];

        bool At(double now, double t, string what) => now >= t && _done.Add(what);

        public void Step(World world, FramePhase phase)
        {
            var now = world.Clock.Now;
            if (At(now, 1, "mascots"))
                foreach (var c in new[] { artist }.Concat(phones))
                    c.Net(() =>
                    {
                        for (var i = 0; i < phones.Length; i++) GrumboSpawner.pS?.updateAvatar(phones[i].Name, i, -1);
                    });
            if (phones.All(p => p.Has<PMPromptEnterState>()) && At(now, 6, "prompts"))
                for (var i = 0; i < phones.Length; i++) phones[i].Type(new[] { "lighthouse", "penguin", "teapot" }[i]);
            if (At(now, 12, "ready")) foreach (var p in phones) p.Ready();
            if (artist.Has<PictionaryManagerChoosingState>() && At(now, 18, "pick")) artist.ChoosePrompt(1);
            if (!phones.All(p => p.State is PictionaryManagerDrawingState)) return;
            var word = artist.Manager.currentWord;
            if (At(now, 30, "right1")) phones[1].Type(word);
            if (At(now, 31, "right0")) phones[0].Type(word);
            if (At(now, 32, "right2")) phones[2].Type(word);
        }
    }

    static string ShotsDir()
    {
        var dir = Environment.GetEnvironmentVariable("SKETCHFRAY_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir))
        {
            var here = AppContext.BaseDirectory;
            while (here != null && !File.Exists(Path.Combine(here, "Sketchfray.sln"))) here = Path.GetDirectoryName(here);
            dir = Path.Combine(here ?? ".", "docs", "screenshots");
        }
        Directory.CreateDirectory(dir);
        return dir;
    }

    static void RunWindow(bool phoneView, string script)
    {
        var desktop = WindowFactAttribute.Desktop()!;
        var optionsType = desktop.GetType("Sketchfray.Desktop.FrontEndOptions", throwOnError: true)!;
        var frontEndType = desktop.GetType("Sketchfray.Desktop.FrontEnd", throwOnError: true)!;
        var scriptType = desktop.GetType("Sketchfray.Desktop.InputScript", throwOnError: true)!;
        var options = Activator.CreateInstance(optionsType, nonPublic: true)!;
        void Set(string field, object? value) => optionsType.GetField(field)!.SetValue(options, value);
        Set("headset", !phoneView);
        Set("width", phoneView ? 540 : 1280);
        Set("height", phoneView ? 960 : 720);
        Set("title", "Sketchfray - celebration screenshots");
        Set("fixedDt", (float)Dt);
        Set("mute", true);
        Set("script", scriptType.GetMethod("Parse")!.Invoke(null, [script]));
        MatchParty? party = null;
        Set("boot", (Action<World>)(w =>
        {
            party = MatchParty.InMemory();
            party.Lockstep.FrameSeconds = Dt;
            party.Options.drawingNum = 1;
            party.BeforeSceneLoad = c =>
            {
                ResultsScreenshots.LeaveLobbyMascots(c.World, Names);
                if (!c.IsHeadset) return;
                EngineObject.DontDestroyOnLoad(EngineObject.Instantiate(Sketchfray.Game.Drawing.DrawingTemplates.Rig));
            };
            MatchClient artist;
            var phones = new List<MatchClient>();
            if (phoneView)
            {
                artist = party.AddHeadset();
                phones.Add(party.AddWindowClient(w, "Ada", headset: false));
                phones.AddRange(party.AddPhones(2));
            }
            else
            {
                artist = party.AddWindowClient(w, "The Artist", headset: true);
                phones.AddRange(party.AddPhones(3));
            }
            party.Start();
            w.AddSystem(FramePhase.Dispatch, party.HandOverClock());
            w.AddSystem(FramePhase.Dispatch, new Driver(artist, [.. phones]));
        }));
        try
        {
            var frontEnd = Activator.CreateInstance(frontEndType, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, [options], null)!;
            Assert.Equal(0, (int)frontEndType.GetMethod("Run")!.Invoke(frontEnd, null)!);
        }
        finally { party?.Dispose(); }
    }

    static void AssertPicture(string path) =>
        Assert.True(File.Exists(path) && new FileInfo(path).Length > 20_000, $"{path} was not written or looks empty");

    [WindowFact]
    public void Sketch_pad_and_match_result_pictures_on_both_builds()
    {
        var dir = ShotsDir();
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
        RunWindow(phoneView: false, $"""
            0.5 key F1
            58 screenshot {F("match-result-headset.png")}
            59 quit
            """);
        foreach (var n in new[] { "phone-sketch-pad.png", "match-result-phone.png", "match-result-headset.png" }) AssertPicture(F(n));
    }
}
