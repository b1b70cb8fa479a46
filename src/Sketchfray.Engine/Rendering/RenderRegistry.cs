using Sketchfray.Engine.Core;

namespace Sketchfray.Engine.Rendering;

/// <summary>
/// The drawable parts of one world, listed as they are created and dropped as they are destroyed, so the
/// desktop renderer and <see cref="Camera.main"/> never search the scene.
/// </summary>
public sealed class RenderRegistry
{
    internal readonly List<Camera> cameras = [];
    internal readonly List<Light> lights = [];
    internal readonly List<Renderer> renderers = [];
    internal readonly List<ParticleSystem> particles = [];
    internal readonly List<Outline> outlines = [];

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;
    public IReadOnlyList<Outline> Outlines => outlines;

    public static RenderRegistry Of(World world) => world.GetOrAdd(static _ => new RenderRegistry());
}
