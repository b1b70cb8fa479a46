using Sketchfray.Net.Protocol;

namespace Sketchfray.Net.Client;

/// <summary>What a joining client learns at once: the room, its networked objects, its buffered calls and its scene.</summary>
public sealed class JoinedRoom
{
    internal JoinedRoom(RoomInfo room, bool created, IReadOnlyList<InstantiateData> instantiations,
        IReadOnlyList<RpcData> bufferedRpcs, IReadOnlyDictionary<int, int> ownership)
    {
        Room = room;
        Created = created;
        Instantiations = instantiations;
        BufferedRpcs = bufferedRpcs;
        Ownership = ownership;
    }

    /// <summary>The room, with its players and properties.</summary>
    public RoomInfo Room { get; }
    /// <summary>Whether this client created the room.</summary>
    public bool Created { get; }
    /// <summary>The master's current scene, to load before applying objects and calls; null when none was loaded through the service.</summary>
    public string? Scene => Room.Scene;
    /// <summary>Networked objects alive in the room, in creation order, with their current owners.</summary>
    public IReadOnlyList<InstantiateData> Instantiations { get; }
    /// <summary>Buffered remote calls in sending order, to apply after the objects exist.</summary>
    public IReadOnlyList<RpcData> BufferedRpcs { get; }
    /// <summary>Owners of views whose ownership was transferred (view id to actor number).</summary>
    public IReadOnlyDictionary<int, int> Ownership { get; }
}
