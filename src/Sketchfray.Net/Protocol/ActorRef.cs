namespace Sketchfray.Net.Protocol;

/// <summary>A reference to a player of the room by actor number, as carried in payloads.</summary>
public readonly record struct ActorRef(int ActorNumber)
{
    public override string ToString() => $"#{ActorNumber}";
}
