namespace Sketchfray.Engine.Networking;

/// <summary>Who sent a remote call or stream update, and when on the room service's clock.</summary>
public readonly struct NetMessageInfo(Player? sender, double sentServerTime, NetworkView? view)
{
    /// <summary>The sender as the service stamped it; null only for calls made before joining a room.</summary>
    public Player? Sender { get; } = sender;
    /// <summary>Service clock seconds when the message was sent.</summary>
    public double SentServerTime { get; } = sentServerTime;
    /// <summary>Service clock milliseconds when sent, wrapping like <see cref="Network.ServerTimestamp"/>.</summary>
    public int SentServerTimestamp => unchecked((int)(long)(SentServerTime * 1000.0));
    public NetworkView? View { get; } = view;

    public override string ToString() => $"from {Sender?.ToString() ?? "nobody"} at {SentServerTime:0.000}";
}
