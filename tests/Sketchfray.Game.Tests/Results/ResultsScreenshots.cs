/*
 * Produces a picture of a phone's round result by running a whole scripted match inside the real
 * desktop window. WindowFactAttribute skips the test when the desktop assembly cannot be loaded;
 * otherwise the test reaches the front end by reflection, sets its options and lets it run to the
 * end of its input script. The boot callback creates the party with one phone living in the
 * window's world, and Driver, stepped with that world, plays all clients by the clock. The times
 * in Driver and in the input script must fit together, since the picture is taken at a fixed
 * moment.
 */
using System.Numerics;
using System.Reflection;
using Sketchfray.Engine.Core;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scoring;
using Sketchfray.Game.Tests.Harness;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Tests.Results;

/// <summary>Runs only when the desktop front end is built into the tests (-p:SketchfrayShots=1) and a display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so the test is reported as skipped and its
    /// body never runs without the assembly.
    /// </summary>
    public WindowFactAttribute()
    {
        if (Desktop() == null) Skip = "needs the desktop front end: dotnet test -p:SketchfrayShots=1 under xvfb-run";
    }

    /// <summary>
    /// A missing or unloadable file raises an exception derived from IOException and gives null.
    /// Other failures, such as a bad image format, pass through and are not taken for a missing
    /// front end.
    /// </summary>
    internal static Assembly? Desktop()
    {
        try { return Assembly.Load("sketchfray"); }
        catch (IOException) { return null; }
    }
}

/// <summary>
/// A picture of the phone's round result with the winner's and the worst player's cards and a floating emote:
/// <c>xvfb-run -a dotnet test tests/Sketchfray.Game.Tests -p:SketchfrayShots=1 --filter ResultsScreenshots</c>.
/// </summary>
public sealed class ResultsScreenshots
{
    /// <summary>
    /// One frame length for both the window's fixedDt and the party's lockstep, so that the two
    /// clocks advance together.
    /// </summary>
    const double Dt = 1.0 / 30.0;

    /// <summary>
    /// The scripted road into the first drawing shared by the picture drivers: mascots, three prompts, ready, the
    /// artist's pick. <paramref name="at"/> says once whether a step's time has come.
    /// </summary>
    internal static void ToTheDrawing(MatchClient artist, MatchClient[] phones, double now, Func<double, double, string, bool> at)
    {
        if (at(now, 1, "mascots"))
            foreach (var c in new[] { artist }.Concat(phones))
                c.Net(() =>
                {
                    for (var i = 0; i < phones.Length; i++) GrumboSpawner.pS?.updateAvatar(phones[i].Name, i, -1);
                });
        // The state is tested before at, because at uses up its key when it returns true. The
        // other way round, phones not yet at prompt entry would lose their only chance to type.
        // The word list has three entries, so this road takes at most three phones.
        if (phones.All(p => p.Has<PMPromptEnterState>()) && at(now, 6, "prompts"))
            for (var i = 0; i < phones.Length; i++) phones[i].Type(new[] { "lighthouse", "penguin", "teapot" }[i]);
        if (at(now, 12, "ready")) foreach (var p in phones) p.Ready();
        if (artist.Has<PictionaryManagerChoosingState>() && at(now, 18, "pick")) artist.ChoosePrompt(1);
    }

    sealed class Driver(MatchClient artist, MatchClient[] phones) : IFrameSystem
    {
        readonly HashSet<string> _done = [];
        /// <summary>
        /// Starts well in the past so that the first emote goes out as soon as the result appears:
        /// even at time 0 the gap is 10, above 1.2.
        /// </summary>
        double _lastEmote = -10;

        /// <summary>
        /// True once per key, at the first step at or after t. For t = 25, a step at 24.9 returns
        /// false without recording the key, the next one past 25 returns true, and later ones fail
        /// because Add finds the key present.
        /// </summary>
        bool At(double now, double t, string what) => now >= t && _done.Add(what);

        public void Step(World world, FramePhase phase)
        {
            var now = world.Clock.Now;
            ToTheDrawing(artist, phones, now, At);
            // The guesses wait for all phones to be drawing. Should that happen late, at 28 say,
            // the guesses due at 25 and 27 are both sent in the same step, still in this order.
            if (phones.All(p => p.State is PictionaryManagerDrawingState))
            {
                var word = artist.Manager.currentWord;
                // The third phone misses first and is also the last to get it right, which gives
                // the result a clear worst player.
                if (At(now, 25, "wrong")) phones[2].Type("a kettle?");
                if (At(now, 27, "right0")) phones[0].Type(word);
                if (At(now, 29, "right1")) phones[1].Type(word);
                if (At(now, 31, "right2")) phones[2].Type(word);
            }
            // Keep a sticker pair in the air over the result cards.
            if (phones[0].Has<PictionaryManagerVictoryState>() && now - _lastEmote > 1.2)
            {
                _lastEmote = now;
                phones[0].Net(() => phones[0].Find<EmoteButton>()?.doEmote2());
            }
        }
    }

    /// <summary>
    /// Leaves the same spawner and mascot table as its namesake in ResultsParty, but with camera
    /// points set for a picture: higher, closer to the mascots and tilted.
    /// </summary>
    internal static void LeaveLobbyMascots(World world, string[] names)
    {
        world.Build(() =>
        {
            var go = new GameObject(world, "GrumboSpawner");
            var spawner = go.Add<GrumboSpawner>();
            for (var i = 0; i < AvatarChoose.MascotCount; i++)
            {
                var point = new GameObject(world, "Spawn" + i);
                point.transform.SetParent(go.transform, false);
                point.transform.localPosition = new Vector3(-3.5f + i, 0f, 4f);
                spawner.spawnPoints[i] = point.transform;
                // Where a phone frames this mascot, as the lobby's camera points do: in front, a little above.
                var framing = new GameObject(world, "Camera" + i);
                framing.transform.SetParent(go.transform, false);
                framing.transform.localPosition = new Vector3(-3.5f + i, 0.9f, 1.6f);
                // The angles are in radians, so the pitch of 0.12 is a tilt of about 7 degrees.
                framing.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0f);
                spawner.cameraPoints[i] = framing.transform;
            }
            return spawner;
        });
        for (var i = 0; i < names.Length; i++) GameManager.Instance!.avatars[names[i]] = i;
    }

    [WindowFact]
    public void Phone_round_result_with_cards_and_an_emote()
    {
        // The front end is used only by reflection, which lets the tests compile when it is not
        // built in.
        var desktop = WindowFactAttribute.Desktop()!;
        var optionsType = desktop.GetType("Sketchfray.Desktop.FrontEndOptions", throwOnError: true)!;
        var frontEndType = desktop.GetType("Sketchfray.Desktop.FrontEnd", throwOnError: true)!;
        var scriptType = desktop.GetType("Sketchfray.Desktop.InputScript", throwOnError: true)!;
        var options = Activator.CreateInstance(optionsType, nonPublic: true)!;
        // Finds public fields by name. A renamed option makes GetField return null and the test
        // fail here at once, instead of running with a default.
        void Set(string field, object? value) => optionsType.GetField(field)!.SetValue(options, value);
        var dir = Environment.GetEnvironmentVariable("SKETCHFRAY_SHOTS_DIR") ?? Path.Combine(Path.GetTempPath(), "sketchfray-shots");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "results-phone-round-result.png");
        // Removes a picture from an earlier run, which would otherwise satisfy the final check.
        // The directory is created first because Delete accepts a missing file but not a missing
        // folder.
        File.Delete(shot);
        Set("headset", false);
        Set("width", 540);
        Set("height", 960);
        Set("title", "Sketchfray - results screenshot");
        Set("fixedDt", (float)Dt);
        Set("mute", true);
        // The shot at 39.5 leaves more than eight seconds after the last scripted guess at 31 for
        // the result to appear. Quitting at 40 is what ends Run.
        Set("script", scriptType.GetMethod("Parse")!.Invoke(null, [$"""
            0.5 key F1
            39.5 screenshot {shot}
            40 quit
            """]));
        // Declared outside the callback so that the finally block can dispose of it; it stays null
        // if the front end fails before boot.
        MatchParty? party = null;
        var names = new[] { "Ada", "Bo", "Cy" };
        Set("boot", (Action<World>)(w =>
        {
            party = MatchParty.InMemory();
            party.Lockstep.FrameSeconds = Dt;
            party.Options.roundNum = 2;
            party.Options.drawingNum = 1;
            party.BeforeSceneLoad = c => LeaveLobbyMascots(c.World, names);
            var artist = party.AddHeadset();
            // Ada plays in the window's own world and is phones[0], the one whose screen is
            // photographed. The order must match names, where the index is the mascot number.
            var phones = new List<MatchClient> { party.AddWindowClient(w, "Ada", headset: false) };
            phones.AddRange(party.AddPhones(2));
            party.Start();
            // No Party.Run is called in this test: the party is driven from the window's Dispatch
            // phase, and the driver is stepped in the same phase.
            w.AddSystem(FramePhase.Dispatch, party.HandOverClock());
            w.AddSystem(FramePhase.Dispatch, new Driver(artist, [.. phones]));
        }));
        try
        {
            var frontEnd = Activator.CreateInstance(frontEndType, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, null, [options], null)!;
            // Run returns only after the script quits, and its exit code must be 0 before the
            // picture is looked at.
            Assert.Equal(0, (int)frontEndType.GetMethod("Run")!.Invoke(frontEnd, null)!);
        }
        finally { party?.Dispose(); }
        // Existence alone would let a blank frame pass. A plain picture compresses to very little,
        // so a file above 20,000 bytes is taken as one with real content.
        Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 20_000, $"{shot} looks empty");
    }
}
