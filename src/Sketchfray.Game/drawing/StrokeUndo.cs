using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Sculpting;
using Vornix.XR.MiniGames;

namespace Sketchfray.Game.Drawing;

/// <summary>
/// Takes back the artist's last finished stroke on every client. Strokes open on every client in the order the
/// artist's calls arrive, so "the newest stroke still there" names the same stroke everywhere; each undo goes
/// after the strokes it follows on the same ordered channel, so two undos in a row take the last two.
/// </summary>
/// <remarks>
/// Only the artist (the master of the room its headset hosts) may undo: a forged call is dropped with one log
/// line. Nothing is taken back while a stroke is being drawn (the others have not finished it yet) or while the
/// space is flushed (those strokes belong to the drawing that ended).
/// </remarks>
public sealed class StrokeUndo : Behaviour
{
    public TableManager? table;        // set in the scene: the creative space and its networked object
    public float penSearchSeconds = 1f;

    readonly List<DrawingXR> _pens = [];
    float _searchIn;
    bool _wasDown;

    /// <summary>How many strokes this client has taken back (the artist's presses and the others' calls).</summary>
    public int Undone { get; private set; }

    public override void Update()
    {
        _searchIn -= Time.deltaTime;
        if (_searchIn <= 0f)
        {
            _searchIn = penSearchSeconds;
            RefreshPens();
        }
        var down = false;
        for (var i = 0; i < _pens.Count; i++)
        {
            var device = _pens[i].input?.targetDev;
            if (device != null && device.TryGetFeatureValue(CommonUsages.secondaryButton, out var b) && b) down = true;
        }
        if (down && !_wasDown) TakeBackLastStroke();
        _wasDown = down;
    }

    void RefreshPens()
    {
        _pens.Clear();
        foreach (var pen in world.FindObjectsOfType<DrawingXR>())
            if (pen.pV == null || pen.pV.IsMine || !Network.InRoom) _pens.Add(pen);
    }

    /// <summary>The artist's press: removes the newest finished stroke here and tells the others.</summary>
    public bool TakeBackLastStroke()
    {
        if (!MayUndoNow()) return false;
        if (!RemoveNewest()) return false;
        var view = table?.pV;
        if (view != null && Network.InRoom && !Network.OfflineMode) view.RPC(nameof(UndoStroke), RpcTarget.Others);
        return true;
    }

    bool MayUndoNow()
    {
        if (CreativeSpaceFlushState.Running) return false;
        foreach (var pen in world.FindObjectsOfType<DrawingXR>())
            if (pen.Draw3dOngoing || pen.Draw2dOngoing) { if (pen.pV == null || pen.pV.IsMine) return false; }
        return true;
    }

    // The artist is the master of the room its headset hosts, so the engine's master rule is the artist's.
    [Rpc(From.Master, Reason = "only the artist takes back a stroke")]
    public void UndoStroke()
    {
        if (CreativeSpaceFlushState.Running) return;
        RemoveNewest();
    }

    bool RemoveNewest()
    {
        var stroke = NewestStroke(table?.creativeSpaceRoot, world);
        if (stroke == null) return false;
        // Out of the space at once, so a second undo in the same frame finds the stroke before it.
        stroke.transform.SetParent(null, true);
        stroke.SetActive(false);
        Destroy(stroke);
        Undone++;
        return true;
    }

    /// <summary>The most recently created stroke of the space (3D, whiteboard or pen), or null.</summary>
    public static GameObject? NewestStroke(Transform? space, World world)
    {
        GameObject? newest = null;
        if (space != null)
        {
            for (var i = 0; i < space.childCount; i++)
            {
                var child = space.GetChild(i);
                if (child.name == circularMotion.PenContainerName)
                {
                    for (var j = 0; j < child.childCount; j++) Newer(ref newest, child.GetChild(j).gameObject);
                }
                else if (IsStroke(child.gameObject)) Newer(ref newest, child.gameObject);
            }
        }
        // A stroke opened before its pen knew the space sits at the top level.
        foreach (var root in world.FindAllByTag("Drawing"))
            if (root.transform.parent == null && root.activeSelf && IsStroke(root)) Newer(ref newest, root);
        return newest;
    }

    static bool IsStroke(GameObject go) =>
        go.name is TableManager.WhiteboardStrokeName or TableManager.WhiteboardStrokeAliasName
        || (go.tag == "Drawing" && go.GetComponent<LineRenderer>() != null);

    static void Newer(ref GameObject? newest, GameObject candidate)
    {
        if (newest == null || candidate.GetInstanceID() > newest.GetInstanceID()) newest = candidate;
    }
}
