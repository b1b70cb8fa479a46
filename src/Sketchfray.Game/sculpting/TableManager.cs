using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Drawing;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// The table's hold on the creative space: it clears the space for everyone through its networked object
/// ("CleaningSpace"), destroying whiteboard and pen strokes at once and handing the rest to the flush.
/// </summary>
public sealed class TableManager : Behaviour, ICreativeSpaceHolder
{
    public const string WhiteboardStrokeName = DrawingTemplates.WhiteboardLine + "(Clone)";
    public const string WhiteboardStrokeAliasName = DrawingTemplates.WhiteboardLineAlias + "(Clone)";

    /// <summary>
    /// A clear older than this is over on every client that saw it live: replayed from the room's buffer to a
    /// late joiner it removes at once what the strokes replayed before it rebuilt.
    /// </summary>
    public const double ReplayAgeSeconds = circularMotion.SwirlSeconds + circularMotion.LastPhaseSeconds;

    public Transform? creativeSpaceRoot;          // set in the scene
    public circularMotion? flush;                 // set in the scene
    public NetworkView? pV;

    public Transform? creativeSpace => creativeSpaceRoot;

    public override void Awake() => pV ??= GetComponent<NetworkView>();

    /// <summary>
    /// Clears the space on every client. Each client's round engine asks for it at the end of a drawing, so in a
    /// room only the master sends it (one clear, not one per player). It is kept in the room's buffer after the
    /// stroke calls it clears: a late joiner replays both in order and ends with an empty space.
    /// </summary>
    public void ClearForEveryone(bool onlyMasterSends)
    {
        if (pV == null || !Network.InRoom || Network.OfflineMode)
        {
            CleaningSpace();
            return;
        }
        if (onlyMasterSends && !Network.IsMasterClient) return;
        pV.RPC(nameof(CleaningSpace), RpcTarget.AllBuffered);
    }

    [Rpc]
    public void CleaningSpace(NetMessageInfo info)
    {
        var replay = info.Sender != null && !info.Sender.IsLocal && Network.Time - info.SentServerTime > ReplayAgeSeconds;
        if (replay) ClearNow();
        else CleaningSpace();
    }

    /// <summary>Whiteboard and pen strokes go at once; 3D strokes and shapes lose their colliders and swirl away.</summary>
    public void CleaningSpace()
    {
        var space = creativeSpaceRoot;
        if (space == null) return;
        AdoptStrayStrokes(space);
        for (var i = space.childCount - 1; i >= 0; i--)
        {
            var child = space.GetChild(i);
            if (IsWhiteboardStroke(child)) Destroy(child.gameObject);
            else if (child.name == circularMotion.PenContainerName) DestroyChildren(child);
            else foreach (var c in child.GetComponentsInChildren<Collider>(includeInactive: true)) Destroy(c);
        }
        if (flush == null)
        {
            ClearNow();
            return;
        }
        flush.objectParent = space;
        flush.ResetSpeedAndMod();
        if (flush.playedOnce) flush.TakeThings();
        flush.go = true;
    }

    /// <summary>Everything but held objects goes at once, without the swirl (the laboratory table's way).</summary>
    public void ClearNow()
    {
        var space = creativeSpaceRoot;
        if (space == null) return;
        AdoptStrayStrokes(space);
        for (var i = space.childCount - 1; i >= 0; i--)
        {
            var child = space.GetChild(i);
            if (child.name == circularMotion.PenContainerName) DestroyChildren(child);
            else if (IsWhiteboardStroke(child) || flush == null) Destroy(child.gameObject);
        }
        if (flush == null) return;
        flush.objectParent = space;
        flush.RemoveAllNow();
    }

    static bool IsWhiteboardStroke(Transform t) => t.name is WhiteboardStrokeName or WhiteboardStrokeAliasName;

    static void DestroyChildren(Transform container)
    {
        for (var i = container.childCount - 1; i >= 0; i--) Destroy(container.GetChild(i).gameObject);
    }

    /// <summary>
    /// A stroke opened before its pen knew the creative space (a late joiner's replay right after the hands
    /// arrive) sits at the scene's top level; it is the space's all the same.
    /// </summary>
    void AdoptStrayStrokes(Transform space)
    {
        foreach (var root in world.FindAllByTag("Drawing"))
        {
            if (root.transform.parent != null) continue;
            if (root.GetComponent<LineRenderer>() == null && root.GetComponent<MeshFilter>() == null) continue;
            root.transform.SetParent(space, true);
        }
    }
}
