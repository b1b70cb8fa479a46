using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;

namespace Sketchfray.Game.Recording;

/// <summary>
/// Streams the fake artist's head and hands from the master to the others, so the copies see the avatar move and
/// draw their stroke copies along the right hand's path.
/// </summary>
public sealed class FakeAvatarSync : Behaviour, IOnSerialize
{
    public Transform? leftHand, rightHand, vrHead;   // set in the scene

    public void OnSerialize(NetStream stream, NetMessageInfo info)
    {
        if (stream.IsWriting)
        {
            if (!Network.IsMasterClient) return;
            Write(stream, leftHand);
            Write(stream, rightHand);
            Write(stream, vrHead);
            return;
        }
        if (Network.IsMasterClient) return;
        if (!Read(stream, leftHand) || !Read(stream, rightHand) || !Read(stream, vrHead))
            Log.Error($"Fake artist pose stream from {info.Sender}: expected three positions and rotations");
    }

    static void Write(NetStream stream, Transform? t)
    {
        stream.SendNext(t?.position ?? Vector3.Zero);
        stream.SendNext(t?.rotation ?? Quaternion.Identity);
    }

    static bool Read(NetStream stream, Transform? t)
    {
        if (stream.ReceiveNext() is not Vector3 p || stream.ReceiveNext() is not Quaternion q) return false;
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) return false;
        if (t == null) return true;
        t.position = p;
        var len = q.Length();
        t.rotation = len > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        return true;
    }
}
