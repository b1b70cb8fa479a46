namespace Sketchfray.Net.Protocol;

/// <summary>
/// The audience role: a join whose player properties carry <see cref="WatcherProperty"/> = true makes its peer a
/// watcher of the room. A watcher receives what the players receive but is no player: it has no actor in the
/// room's list, counts towards neither the player count nor the room's limit, and may send nothing in the room
/// but its leave (the server drops anything else with a log line).
/// </summary>
public static class Watchers
{
    public const string WatcherProperty = "watcher";

    /// <summary>Watchers get numbers from here up, apart from every actor number a room hands out.</summary>
    public const int FirstWatcherNumber = 1_000_000;

    public static bool AsksToWatch(Dictionary<string, object?>? properties) =>
        properties != null && properties.TryGetValue(WatcherProperty, out var v) && v is true;
}
