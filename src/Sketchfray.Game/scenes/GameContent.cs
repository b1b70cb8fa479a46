using System.Reflection;
using Sketchfray.Engine.Core;

namespace Sketchfray.Game.Scenes;

/// <summary>Marks a static method <c>void Build(Scene scene)</c> as the builder of a scene at a build index.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute(string name, int buildIndex) : Attribute
{
    public string Name { get; } = name;
    public int BuildIndex { get; } = buildIndex;
}

/// <summary>Marks a static method <c>void Register(World world)</c> that registers templates.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TemplateSourceAttribute : Attribute;

/// <summary>Registers the game's scenes (by build index; index 0 opens the app) and templates in a world.</summary>
public static class GameContent
{
    static readonly Lazy<(SceneBuilderAttribute Info, Action<Scene> Build)[]> _scenes = new(FindScenes);
    static readonly Lazy<Action<World>[]> _templates = new(FindTemplates);

    public static void Register(World world)
    {
        foreach (var (info, build) in _scenes.Value)
        {
            var index = world.Scenes.Register(info.Name, build);
            if (index != info.BuildIndex)
                Log.Error($"Scene {info.Name} registered at index {index}, expected {info.BuildIndex}");
        }
        using var _ = world.Enter();
        foreach (var register in _templates.Value) register(world);
        GameEvents.Attach(world);
    }

    static (SceneBuilderAttribute, Action<Scene>)[] FindScenes() =>
        [.. Methods<SceneBuilderAttribute>()
            .Select(m => (m.GetCustomAttribute<SceneBuilderAttribute>()!, m.CreateDelegate<Action<Scene>>()))
            .OrderBy(s => s.Item1.BuildIndex)];

    static Action<World>[] FindTemplates() =>
        [.. Methods<TemplateSourceAttribute>().OrderBy(m => m.DeclaringType!.FullName).Select(m => m.CreateDelegate<Action<World>>())];

    static IEnumerable<MethodInfo> Methods<T>() where T : Attribute =>
        typeof(GameContent).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.GetCustomAttribute<T>() != null);
}
