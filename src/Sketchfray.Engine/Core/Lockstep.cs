namespace Sketchfray.Engine.Core;

/// <summary>
/// Several worlds stepped one after another on one thread and one virtual clock: a test party, the bots of
/// the party command, or a client with the room service pumped beside it.
/// </summary>
public sealed class Lockstep
{
    readonly List<World> _worlds = [];
    readonly List<Action> _pumps = [];

    public Lockstep(VirtualClock? clock = null) => Clock = clock ?? new VirtualClock();

    public VirtualClock Clock { get; }
    public IReadOnlyList<World> Worlds => _worlds;

    /// <summary>Seconds of virtual time per frame.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    public World AddWorld(string name, int seed = 0)
    {
        var w = new World(name, Clock, seed);
        _worlds.Add(w);
        return w;
    }

    public void Add(World world) => _worlds.Add(world);
    public void Remove(World world) => _worlds.Remove(world);

    /// <summary>Work that runs once per frame before the worlds step (a room service's dispatch, say).</summary>
    public void AddPump(Action pump) => _pumps.Add(pump);

    public void Step()
    {
        Clock.Advance(FrameSeconds);
        foreach (var pump in _pumps) pump();
        for (var i = 0; i < _worlds.Count; i++) _worlds[i].Step();
    }

    public void Run(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds; gives up after the virtual seconds, naming the condition.</summary>
    public void RunUntil(string what, Func<bool> condition, double seconds)
    {
        var end = Clock.Now + seconds;
        while (!condition())
        {
            if (Clock.Now >= end) throw new TimeoutException($"Gave up waiting for {what} after {seconds} virtual seconds");
            Step();
        }
    }
}
