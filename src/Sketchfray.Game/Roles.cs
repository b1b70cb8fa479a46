using Sketchfray.Engine.Networking;

namespace Sketchfray.Game;

/// <summary>Rights that follow actors, never nicknames: a display name is every player's own to choose.</summary>
public static class Roles
{
    /// <summary>
    /// The master's client runs on a phone: its own "isMobile" property, which the room service lets only that
    /// player write.
    /// </summary>
    public static bool PhoneHosted =>
        Network.MasterClient?.CustomProperties.TryGetValue("isMobile", out var m) == true && m is true;

    /// <summary>The artist is the master client of a room its headset hosts; a phone-hosted room has none.</summary>
    public static bool IsArtist(Player? player) => player is { IsMasterClient: true } && !PhoneHosted;
}
