using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;
using Sketchfray.Game.Drawing;
using Sketchfray.Game.Recording;
using Vornix.XR.MiniGames;
using System.Numerics;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// The shape table and its hold on the creative space: it sets out the six shapes at their markers (the master,
/// once per room), makes a replacement when a shape first leaves it, tells whether a point is in the building
/// space, and clears the space for everyone through its networked object ("CleaningSpace"), destroying
/// whiteboard and pen strokes at once and handing the rest to the flush.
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

    /// <summary>Shape name → its marker's world position and local scale, from the table's child markers.</summary>
    public readonly Dictionary<string, (Vector3 Position, Vector3 Scale)> spawnLocations = new(StringComparer.Ordinal);
    public BoxCollider? buildingSpace;
    public VRPlayerRecord? vrRrd;
    public circularMotion? cM => flush;
    /// <summary>The local templates a phone that made the room sets out (no headset shares them).</summary>
    public string cube = "CubeLocal", sphere = "SphereLocal", capsule = "CapsuleLocal", cylinder = "CylinderLocal", torus = "TorusLocal", cone = "ConeLocal";
    /// <summary>Whether this client sets out the table's shapes at start (the scene says; a bare clearing table does not).</summary>
    public bool setsOutShapes;

    public static readonly string[] ShapeNames = ["Cube", "Sphere", "Capsule", "Cylinder", "Torus", "Cone"];

    public override void Awake() => pV ??= GetComponent<NetworkView>();

    public override void Start()
    {
        vrRrd ??= FindObjectOfType<VRPlayerRecord>();
        foreach (var pen in FindObjectsOfType<DrawingXR>(true))
        {
            pen.tableMan = this;
            pen.creativeSpace ??= creativeSpaceRoot;
        }
        foreach (var pen in FindObjectsOfType<Drawing.Drawing>(true))
        {
            pen.tableMan = this;
            pen.creativeSpace ??= creativeSpaceRoot;
        }
        var manager = FindObjectOfType<XRInteractionManager>();
        if (manager != null)
            foreach (var direct in FindObjectsOfType<XRDirectInteractor>(true)) direct.interactionManager ??= manager;
        buildingSpace ??= GetComponent<BoxCollider>();
        for (var i = 0; i < transform.childCount; i++)
        {
            var marker = transform.GetChild(i);
            spawnLocations[marker.name] = (marker.position, marker.localScale);
        }
        if (setsOutShapes) SetOutShapes();
    }

    /// <summary>
    /// The headset build's master puts the six networked shapes out, so a room has one set however many headsets
    /// join; a phone sets out local copies only when it made the room; outside a room a headset sets out local ones.
    /// </summary>
    void SetOutShapes()
    {
        var headset = GameManager.Instance?.newVRPlug ?? world.Get<GameBootOptions>()?.Headset ?? false;
        var inRoom = Network.InRoom && !Network.OfflineMode;
        if (headset && inRoom && !Network.IsMasterClient) return;
        if (!headset && !(inRoom && Network.IsMasterClient)) return;
        string[] local = [cube, sphere, capsule, cylinder, torus, cone];
        for (var i = 0; i < ShapeNames.Length; i++)
        {
            var shape = ShapeNames[i];
            if (!spawnLocations.TryGetValue(shape, out var at))
            {
                Log.Error($"The shape table has no marker for {shape}");
                continue;
            }
            if (headset && inRoom) Make(shape, at.Position, at.Scale, null);
            else MakeLocal(local[i], shape, at.Position, at.Scale);
        }
    }

    /// <summary>A networked shape at a marker; the colour travels with it, so late joiners see it too.</summary>
    GameObject? Make(string shape, Vector3 position, Vector3 scale, Color? colour)
    {
        object?[] data = colour is { } c ? [shape, scale, new Vector3(c.r, c.g, c.b)] : [shape, scale];
        var go = Network.Instantiate(shape, position, Quaternion.Identity, data);
        if (go == null) Log.Error($"The shape table could not make {shape}");
        go?.GetComponent<SimpleAttachNew>()?.PlayIdle();
        return go;
    }

    GameObject? MakeLocal(string template, string shape, Vector3 position, Vector3 scale)
    {
        if (!world.Templates.Contains(template)) { Log.Error($"The shape table has no template {template}"); return null; }
        var go = Instantiate(template, position, Quaternion.Identity);
        go.name = shape;
        go.transform.localScale = scale;
        if (go.GetComponent<SimpleAttachNew>() is { } attach)
        {
            attach.shapeName = shape;
            attach.PlayIdle();
        }
        return go;
    }

    /// <summary>Inside or on the building space's box (its closest point is the point itself).</summary>
    public bool IsInside(Vector3 point)
    {
        if (buildingSpace == null) return true;
        // Vectors equal as the engine compares them: within a hundred-thousandth of a unit.
        return Vector3.DistanceSquared(buildingSpace.ClosestPoint(point), point) < 1e-10f;
    }

    /// <summary>
    /// A shape left the table: a fresh one of the same kind and colour takes its marker, and the one taken gets the
    /// recorder's name for it. The kind comes from the shape itself, so a renamed shape still gets its replacement.
    /// </summary>
    public void SpawnNew(SimpleAttachNew goUsed)
    {
        if (goUsed.spawned) return;
        goUsed.spawned = true;
        var shape = goUsed.shapeName.Length > 0 ? goUsed.shapeName : SimpleAttachNew.PlainName(goUsed.name);
        if (!spawnLocations.TryGetValue(shape, out var at))
        {
            Log.Error($"The shape table has no marker for {shape}: no replacement");
            return;
        }
        var colour = goUsed.Colour;
        var networked = goUsed.pV != null && Network.InRoom && !Network.OfflineMode;
        GameObject? fresh = networked
            ? Make(shape, at.Position, at.Scale, colour)
            : MakeLocal(world.Templates.Contains(shape + "Local") ? shape + "Local" : shape, shape, at.Position, at.Scale);
        if (!networked && fresh?.GetComponent<SimpleAttachNew>() is { } local) local.ApplyColour(colour.r, colour.g, colour.b);
        if (vrRrd != null)
        {
            var key = shape + (char)('0' + vrRrd.numberOfGO % 10);
            vrRrd.numberOfGO++;
            vrRrd.objectsUsed[key] = goUsed.transform;
            vrRrd.gameObjectAttached = null;
            goUsed.name = key;
        }
        if (fresh != null) fresh.name = shape;
    }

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

    const string ClearRule = "only the master or the artist clears or erases the drawing";

    // Only the round engine and the artist's pulley and eraser clear or erase the drawing: both run on the
    // master, as the artist is the master of the room its headset hosts.
    [Rpc(From.Master, Reason = ClearRule)]
    public void CleaningSpace(NetMessageInfo info)
    {
        var replay = Network.Time - info.SentServerTime > ReplayAgeSeconds;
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
            else if (child.GetComponent<SimpleAttachNew>() is { IsHeld: true }) continue;   // stays in the hand, touchable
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

    // ---- erasing ---------------------------------------------------------------------------------------------

    public const float MaxEraseRadius = 0.5f;

    /// <summary>
    /// Removes the strokes that pass within <paramref name="radius"/> of the point, and tells the others when
    /// something went: they hold the same strokes (3D copies a little sparser), so each finds them by position.
    /// </summary>
    public void EraseForEveryone(Vector3 at, float radius)
    {
        if (EraseNear(at, radius) == 0) return;
        if (pV != null && Network.InRoom && !Network.OfflineMode) pV.RPC(nameof(EraseAt), RpcTarget.Others, at, radius);
    }

    [Rpc(From.Master, Reason = ClearRule)]
    public void EraseAt(Vector3 at, float radius, NetMessageInfo info)
    {
        if (!float.IsFinite(radius) || radius <= 0f || radius > MaxEraseRadius || !float.IsFinite(at.X + at.Y + at.Z))
        {
            Log.Error($"EraseAt {info}: impossible point {at} or radius {radius}");
            return;
        }
        EraseNear(at, radius);
    }

    /// <summary>Destroys every stroke of the space whose line passes within the radius; returns how many.</summary>
    public int EraseNear(Vector3 at, float radius)
    {
        var space = creativeSpaceRoot;
        if (space == null) return 0;
        var erased = 0;
        for (var i = space.childCount - 1; i >= 0; i--)
        {
            var child = space.GetChild(i);
            if (child.name == circularMotion.PenContainerName)
            {
                for (var j = child.childCount - 1; j >= 0; j--)
                    if (Touches(child.GetChild(j), at, radius)) { Destroy(child.GetChild(j).gameObject); erased++; }
            }
            else if (Touches(child, at, radius)) { Destroy(child.gameObject); erased++; }
        }
        return erased;
    }

    static bool Touches(Transform stroke, Vector3 at, float radius)
    {
        if (stroke.gameObject.IsDestroyed) return false;
        var line = stroke.GetComponent<LineRenderer>();
        if (line == null || line.positionCount == 0) return false;
        var points = line.Positions;
        var toWorld = line.pointToWorld;
        var reach = radius + line.startWidth * 0.5f;
        var r2 = reach * reach;
        var prev = Vector3.Transform(points[0], toWorld);
        if (Vector3.DistanceSquared(prev, at) <= r2) return true;
        for (var k = 1; k < points.Length; k++)
        {
            var p = Vector3.Transform(points[k], toWorld);
            if (SegmentDistanceSquared(at, prev, p) <= r2) return true;
            prev = p;
        }
        return false;
    }

    static float SegmentDistanceSquared(Vector3 q, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? Math.Clamp(Vector3.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(q, a + ab * t);
    }
}
