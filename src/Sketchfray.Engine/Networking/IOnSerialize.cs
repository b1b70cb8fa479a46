namespace Sketchfray.Engine.Networking;

/// <summary>
/// A component streamed on its object's view at the serialisation rate: the owner writes, every other copy
/// reads the same values in the same order.
/// </summary>
public interface IOnSerialize
{
    void OnSerialize(NetStream stream, NetMessageInfo info);
}
