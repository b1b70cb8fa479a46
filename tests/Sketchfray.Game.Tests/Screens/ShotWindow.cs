using System.Reflection;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Tests.Harness;

namespace Sketchfray.Game.Tests.Screens;

/// <summary>
/// The real desktop window as one client of a headless party (the others stepped on its clock), scripted, for
/// screenshots of a match. Needs the front end built into the tests (-p:SketchfrayShots=1) and a display.
/// </summary>
static class ShotWindow
{
    public const double Dt = 1.0 / 30.0;

    /// <summary>docs/screenshots/ of the checkout, or SKETCHFRAY_SHOTS_DIR.</summary>
    public static string ShotsDir()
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

    /// <summary>
    /// Runs the window as the headset artist or as the phone "Ada" of a party of a headset and three phones;
    /// <paramref name="configure"/> sets the party's options before it starts, <paramref name="driver"/> plays it.
    /// </summary>
    public static void Run(bool phoneView, string title, string script, Action<MatchParty> configure,
        Func<MatchClient, MatchClient[], IFrameSystem> driver)
    {
        var desktop = Assembly.Load("sketchfray");
        var optionsType = desktop.GetType("Sketchfray.Desktop.FrontEndOptions", throwOnError: true)!;
        var frontEndType = desktop.GetType("Sketchfray.Desktop.FrontEnd", throwOnError: true)!;
        var scriptType = desktop.GetType("Sketchfray.Desktop.InputScript", throwOnError: true)!;
        var options = Activator.CreateInstance(optionsType, nonPublic: true)!;
        void Set(string field, object? value) => optionsType.GetField(field)!.SetValue(options, value);
        Set("headset", !phoneView);
        Set("width", phoneView ? 540 : 1280);
        Set("height", phoneView ? 960 : 720);
        Set("title", title);
        Set("fixedDt", (float)Dt);
        Set("mute", true);
        Set("script", scriptType.GetMethod("Parse")!.Invoke(null, [script]));
        MatchParty? party = null;
        Set("boot", (Action<World>)(w =>
        {
            party = MatchParty.InMemory();
            party.Lockstep.FrameSeconds = Dt;
            configure(party);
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
            w.AddSystem(FramePhase.Dispatch, driver(artist, [.. phones]));
        }));
        try
        {
            var frontEnd = Activator.CreateInstance(frontEndType, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, [options], null)!;
            Assert.Equal(0, (int)frontEndType.GetMethod("Run")!.Invoke(frontEnd, null)!);
        }
        finally { party?.Dispose(); }
    }

    public static void AssertPicture(string path) =>
        Assert.True(File.Exists(path) && new FileInfo(path).Length > 20_000, $"{path} was not written or looks empty");
}
