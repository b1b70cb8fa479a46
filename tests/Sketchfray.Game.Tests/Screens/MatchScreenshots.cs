using System.Reflection;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Screens;

/// <summary>
/// Screenshots of a match in the real window: one client of a headless party is the desktop window's world,
/// the rest play on the same virtual clock. Built and run only on request, with a display:
/// <c>xvfb-run -a dotnet test tests/Sketchfray.Game.Tests -p:SketchfrayShots=1 --filter MatchScreenshots</c>.
/// The pictures go to docs/screenshots/ (or SKETCHFRAY_SHOTS_DIR).
/// </summary>
public sealed class MatchScreenshots
{
    /// <summary>Plays one drawing on a fixed timeline (absolute virtual seconds) so the pictures land on the phases.</summary>
    sealed class Driver(MatchClient artist, MatchClient[] phones) : IFrameSystem
    {
        public const double Prompts = 6, Ready = 12, Pick = 18, Wrong = 27, Right = 34;
        readonly HashSet<string> _done = [];

        bool At(double now, double t, string what) => now >= t && _done.Add(what);

        public void Step(World world, FramePhase phase)
        {
            var now = world.Clock.Now;
            if (phones.All(p => p.Has<PMPromptEnterState>()) && At(now, Prompts, "prompts"))
            {
                phones[1].Type("penguin");
                phones[2].Type("teapot");
            }
            // The window's own prompt shortly before its picture, so its green confirmation shows.
            if (phones[0].Has<PMPromptEnterState>() && At(now, Prompts + 3.2, "own prompt")) phones[0].Type("Lighthouse");
            if (At(now, Ready, "ready")) foreach (var p in phones) p.Ready();
            if (artist.Has<PictionaryManagerChoosingState>() && At(now, Pick, "pick")) artist.ChoosePrompt(1);
            if (!phones.All(p => p.State is PictionaryManagerDrawingState)) return;
            var word = artist.Manager.currentWord;
            if (At(now, Wrong, "wrong1")) phones[1].Type("lamp post");
            if (At(now, Wrong + 0.4, "wrong0")) phones[0].Type("tower?");
            if (At(now, Right, "right")) foreach (var p in phones) p.Type(word);
        }
    }

    static void RunWindow(bool phoneView, string script) =>
        ShotWindow.Run(phoneView, "Sketchfray - match screenshots", script, party =>
        {
            party.Options.drawingNum = 1;
            // A headset arrives from the lobby with its rig, which survives the scene load.
            party.BeforeSceneLoad = c =>
            {
                if (!c.IsHeadset) return;
                var rig = EngineObject.Instantiate(Sketchfray.Game.Drawing.DrawingTemplates.Rig);
                EngineObject.DontDestroyOnLoad(rig);
            };
        }, (artist, phones) => new Driver(artist, phones));

    static void AssertPicture(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        Assert.True(new FileInfo(path).Length > 20_000, $"{path} looks empty");
    }

    [Fact]
    public void Phone_and_headset_pictures_of_a_match()
    {
        var dir = ShotWindow.ShotsDir();
        string F(string n) => Path.Combine(dir, n);
        RunWindow(phoneView: true, $"""
            0.5 key F1
            10 screenshot {F("match-phone-prompt-entry.png")}
            28.5 screenshot {F("match-phone-drawing.png")}
            43 screenshot {F("match-phone-round-result.png")}
            44 quit
            """);
        RunWindow(phoneView: false, $"""
            0.5 key F1
            13 look 180 5
            16 screenshot {F("match-headset-prompt-choice.png")}
            17 quit
            """);
        foreach (var n in new[] { "match-phone-prompt-entry.png", "match-phone-drawing.png", "match-phone-round-result.png", "match-headset-prompt-choice.png" })
            AssertPicture(F(n));
    }
}
