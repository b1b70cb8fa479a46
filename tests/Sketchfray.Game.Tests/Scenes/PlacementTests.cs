using Sketchfray.Engine.Core;
using Sketchfray.Engine.Storage;
using Sketchfray.Game.Round;
using Sketchfray.Game.Scenes;

namespace Sketchfray.Game.Tests.Scenes;

public sealed class PlacementTests
{
    /// <summary>Behaviours no scene or template places, each with the reason.</summary>
    static readonly Dictionary<string, string> PlacedElsewhere = new()
    {
        ["PhoneBot"] = "the party command's headless phones add it to a world of their own",
        ["Deformable"] = "the deform lab (sketchfray lab deform) builds it in a world of its own",
        ["DeformWithMouse"] = "the deform lab (sketchfray lab deform) builds it in a world of its own",
        ["DeformLabStatus"] = "the deform lab (sketchfray lab deform) builds it in a world of its own",
        ["LabOrbitCamera"] = "the deform lab (sketchfray lab deform) builds it in a world of its own",
        ["RebuildMesh"] = "the deform lab (sketchfray lab deform) builds it in a world of its own",
        ["HandArrowMarks"] = "a hand gets it the first time it hovers or takes a sculpting arrow",
        ["SimpleAttach"] = "the shapes lab ('sketchfray lab shapes') builds it into a world of its own",
        ["TableManagerLab"] = "the shapes lab ('sketchfray lab shapes') builds it into a world of its own",
        ["ObjectInfo"] = "it reacts to a named terrain object that no scene of the game has",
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
            world.Set(new AppInfo { IsMobile = !headset, DataPath = Path.GetTempPath() });
            var prefs = PreferencesStore.InMemory();
            prefs.Attach(world);
            world.Set(prefs);
            world.Set(new GameBootOptions { Headset = headset, Watcher = watcher });
            GameContent.Register(world);
            for (var index = 0; index < world.Scenes.Count; index++)
            {
                world.Scenes.LoadNow(index);
                Collect(world, found);
                // Some parts are added by their owner's Start (a mascot's reactions, the podium's board).
                for (var frame = 0; frame < 3; frame++) world.Step();
                Collect(world, found);
            }
            using (world.Enter())
                foreach (var name in world.Templates.Names.ToList())
                    world.Templates.Instantiate(name, null, null, null);
            Collect(world, found);
        }
        return found;
    }

    static void Collect(World world, HashSet<Type> found)
    {
        foreach (var go in world.AllObjects())
            foreach (var c in go.components)
                found.Add(c.GetType());
    }

    [Fact]
    public void Every_behaviour_of_the_game_is_placed_by_a_scene_or_template_or_listed_with_its_reason()
    {
        var behaviours = typeof(PictionaryManager).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .ToList();
        var placed = Placed();
        var missing = behaviours.Where(t => !placed.Contains(t) && !PlacedElsewhere.ContainsKey(t.Name)).Select(t => t.Name).Order().ToList();
        Assert.True(missing.Count == 0, "placed by no scene or template: " + string.Join(", ", missing));
        var stale = PlacedElsewhere.Keys.Where(n => placed.Any(t => t.Name == n)).ToList();
        Assert.True(stale.Count == 0, "listed as placed elsewhere but a scene places it: " + string.Join(", ", stale));
    }
}
