/*
 * Loads every scene and template in three set-ups of the game, plus the deform lab, and collects
 * the types of the components found there. The first test compares them with the concrete
 * behaviours that reflection finds in the game assembly: one that was found nowhere needs an entry
 * in PlacedElsewhere or NotYetPlaced, and those entries are themselves checked for being out of
 * date. The second test is independent of this and scans the game's source text for partial
 * methods declared without an access modifier.
 */
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scenes;

namespace Sketchfray.Game.Tests.Scenes;

public sealed class PlacementTests
{
    const string HandKit = "the hand-interaction kit's rig: the desktop plays the XR-toolkit rig, whose twin is placed";

    /// <summary>Behaviours no scene or template places, each with the reason.</summary>
    static readonly Dictionary<string, string> PlacedElsewhere = new()
    {
        ["PhoneBot"] = "the party command's headless phones add it to a world of their own",
        ["LastGameBoard"] = "the lobby podium adds it when the room comes back from a match",
        ["ScoreboardTextAnims"] = "the scoreboard adds it to each player's points cell, and a room without players has no rows",
        ["Drawing"] = HandKit + " (DrawingXR)",
        ["NetworkSteamHands"] = HandKit + " (HandPresence)",
        ["RecenterStart"] = HandKit + " (ContinuousMovement)",
        ["VRPlayerMan"] = HandKit + " (the networked XR rig)",
        ["RndDrwBtn"] = HandKit + " (RDCanvasController)",
        ["ColorIndicator"] = HandKit + ": it hands its mix to the kit's pen only (Paint colours the XR pen)",
        ["HandArrowMarks"] = "a hand gets it the first time it hovers or takes a sculpting arrow",
        ["SimpleAttach"] = "the shapes lab ('sketchfray lab shapes') builds it into a world of its own",
        ["TableManagerLab"] = "the shapes lab ('sketchfray lab shapes') builds it into a world of its own",
        ["ObjectInfo"] = "it reacts to a named terrain object that no scene of the game has",
    };

    /// <summary>Known gaps: behaviours that should be placed and are not yet, with what is missing.</summary>
    static readonly Dictionary<string, string> NotYetPlaced = new()
    {
        ["BlackHoleEffect"] = "the black-hole powerup's vanishing group",
        ["ActivateIfMobile"] = "an object with a phone variant as its second child",
        ["ScrollPopup"] = "the pop-up template, which carries PopupMessage in its place",
    };

    /// <summary>Every behaviour type found in every scene (both builds) and on every template instance.</summary>
    static HashSet<Type> Placed()
    {
        var found = new HashSet<Type>();
        // The headset, the phone, and the phone build as an audience window.
        foreach (var (headset, watcher) in new[] { (true, false), (false, false), (false, true) })
        {
            var world = new World(headset ? "headset" : watcher ? "audience" : "phone", new VirtualClock());
            world.LogToConsole = false;
            world.LogSink = new MemoryLogSink();
            PackedAssets.AddAssembly(typeof(PictionaryManager).Assembly);
            // IsMobile follows the headset flag alone, so the audience window runs as a mobile
            // build too.
            world.Set(new AppInfo { IsMobile = !headset, DataPath = Path.GetTempPath() });
            var prefs = PreferencesStore.InMemory();
            prefs.Attach(world);
            world.Set(prefs);
            world.Set(new GameBootOptions { Headset = headset, Watcher = watcher });
            GameContent.Register(world);
            for (var index = 0; index < world.Scenes.Count; index++)
            {
                world.Scenes.LoadNow(index);
                // Collecting before the steps as well as after them keeps a component that removes
                // itself in its first frames.
                Collect(world, found);
                // Some parts are added by their owner's Start (a mascot's reactions, the podium's board).
                for (var frame = 0; frame < 3; frame++) world.Step();
                Collect(world, found);
            }
            // The names are copied to a list first, so a template registered while another is
            // instantiated cannot break the enumeration.
            using (world.Enter())
                foreach (var name in world.Templates.Names.ToList())
                    world.Templates.Instantiate(name, null, null, null);
            Collect(world, found);
        }
        // The tools the executable opens besides the game: the deform lab.
        var lab = new World("lab", new VirtualClock()) { LogToConsole = false, LogSink = new MemoryLogSink() };
        Sketchfray.Game.Sculpting.DeformLab.Register(lab);
        for (var frame = 0; frame < 3; frame++) lab.Step();
        Collect(lab, found);
        return found;
    }

    /// <summary>
    /// Adds the runtime type of each component, so finding a subclass does not count its base class
    /// as placed. The shared set drops repeats between scenes and set-ups.
    /// </summary>
    static void Collect(World world, HashSet<Type> found)
    {
        foreach (var go in world.AllObjects())
            foreach (var c in go.components)
                found.Add(c.GetType());
    }

    [Fact]
    public void Every_behaviour_of_the_game_is_placed_by_a_scene_or_template_or_listed_with_its_reason()
    {
        // Abstract classes and open generics cannot be instantiated as they stand, so only
        // concrete behaviours have to be placed.
        var behaviours = typeof(PictionaryManager).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .ToList();
        var placed = Placed();
        // Both tables are keyed by the simple type name, without the namespace. A new behaviour
        // fails here until a scene or template carries it or it gets an entry with a reason.
        var missing = behaviours.Where(t => !placed.Contains(t) && !PlacedElsewhere.ContainsKey(t.Name) && !NotYetPlaced.ContainsKey(t.Name))
            .Select(t => t.Name).Order().ToList();
        Assert.True(missing.Count == 0, "placed by no scene or template: " + string.Join(", ", missing));
        var listed = PlacedElsewhere.Keys.Concat(NotYetPlaced.Keys).ToList();
        // An entry runs out as soon as its behaviour turns up: placing BlackHoleEffect in a scene,
        // for example, fails here until its line is taken out of NotYetPlaced.
        var stale = listed.Where(n => placed.Any(t => t.Name == n)).ToList();
        Assert.True(stale.Count == 0, "listed as unplaced but a scene places it: " + string.Join(", ", stale));
        // Catches entries left behind when a behaviour is renamed or deleted. The stale check
        // cannot see them, because such a name is never among the placed types.
        var unknown = listed.Where(n => behaviours.All(t => t.Name != n)).ToList();
        Assert.True(unknown.Count == 0, "listed but no such behaviour: " + string.Join(", ", unknown));
    }

    [Fact]
    public void Every_hook_of_the_game_carries_an_access_modifier_so_a_missing_implementation_fails_the_build()
    {
        // Without a modifier a partial method may lack a body and every call to it compiles away.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Sketchfray.Game"));
        // The path climbs five levels from the test output, through framework, configuration, bin,
        // project and tests folders, to the checkout. Another output layout stops here with the
        // wrong path as the message.
        Assert.True(Directory.Exists(root), root);
        var silent = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Sources below obj are build products, not the game's own code.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            // The pattern is tied to the start of the line: "partial void OnHit();" and "static
            // partial void OnHit();" match, while "private partial void OnHit();" does not,
            // because the modifier comes first. The index is zero-based, hence i + 1 for the
            // reported line.
            for (var i = 0; i < lines.Length; i++)
                if (System.Text.RegularExpressions.Regex.IsMatch(lines[i], @"^\s*(static\s+)?partial\s+void\s"))
                    silent.Add($"{Path.GetFileName(file)}:{i + 1}");
        }
        Assert.True(silent.Count == 0, "hooks that compile away when unimplemented: " + string.Join(", ", silent));
    }
}
