using System.Collections.Concurrent;

namespace Sketchfray.Net.Server;

/// <summary>Where each room code lives: shared by the shards of a node, and by the nodes of a fleet, so that a code is
/// unique across all of them and a join that lands in the wrong place can be sent to the right one. Owners are the
/// addresses clients reach the owning shard at ("host:port", or ":port" on the host the client already uses).</summary>
public interface IRoomDirectory
{
    /// <summary>Claims the code for <paramref name="owner"/>; returns whoever holds it afterwards (the owner itself when
    /// the claim succeeded or it already held it).</summary>
    string Claim(string key, string owner);

    /// <summary>The owner holding the code, or null when nobody does.</summary>
    string? OwnerOf(string key);

    /// <summary>Frees a code, if <paramref name="owner"/> still holds it.</summary>
    void Release(string key, string owner);

    /// <summary>Tells the directory the owner still holds these codes (a directory whose entries expire keeps them).</summary>
    void Refresh(IReadOnlyCollection<string> keys, string owner);

    /// <summary>Seconds between two refreshes an owner must keep to, or 0 when entries never expire.</summary>
    double RefreshSeconds { get; }
}

/// <summary>The directory of one node's shards, in memory.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    readonly ConcurrentDictionary<string, string> _owners = new();

    public int Count => _owners.Count;

    public string Claim(string key, string owner) => _owners.GetOrAdd(key, owner);

    public string? OwnerOf(string key) => _owners.TryGetValue(key, out var owner) ? owner : null;

    public void Release(string key, string owner) => _owners.TryRemove(new KeyValuePair<string, string>(key, owner));

    public void Refresh(IReadOnlyCollection<string> keys, string owner) { }

    public double RefreshSeconds => 0;
}
