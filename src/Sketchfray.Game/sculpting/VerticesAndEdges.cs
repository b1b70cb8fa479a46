using System.Numerics;
using System.Runtime.InteropServices;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Networking;
using Sketchfray.Engine.Physics;
using Sketchfray.Engine.Rendering;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Sculpting;

/// <summary>
/// A shape's handle generator: reads the shape's mesh once, puts an arrow on each flat side it finds, and while an
/// arrow (or a vertex ball) is dragged moves that side's vertices in place, every frame.
/// </summary>
public abstract class VerticesAndEdges : Behaviour, IShapeHandles
{
    /// <summary>The "no previous frame" value of <see cref="oldEdgePos"/>.</summary>
    public static readonly Vector3 NoEdgePos = new(1000f, 1000f, 1000f);

    /// <summary>A peer's mesh is refused past these: the largest table shape stays well within them.</summary>
    public const int MaxNetVertices = 4096, MaxNetTriangles = 8192;

    public bool lateStart;
    public EdgeInteraction[] edgesInParent = [];
    public string sphereVertex = SculptTemplates.VertexHandle;
    public string sphereEdge = SculptTemplates.EdgeHandle;
    public bool vModify, eModify;
    public VertexInteraction? vertexChanging;
    public EdgeInteraction? edgeChanging;
    public Mesh? mesh;
    public MeshCollider? meshCollider;
    public bool oculusInter;
    public Interactable? interactable;
    public XRBaseInteractable? throwable;
    public Transform? verticesParent, edgesParent;
    public List<EdgeInteraction> verticesOfEdges = [];
    public List<Transform> hands = [];
    public bool spawned { get; set; }
    public float distToActive = 0.1f;
    public float limitOfAxis = 0.5f;
    public Vector3 oldEdgePos = NoEdgePos;

    readonly MeshNormals _normals = new();
    readonly List<int> _moved = [];
    int _appliedFrame = -1;
    bool _started;

    public override void Start() => StartUp();

    public override void OnEnable()
    {
        if (lateStart && _started) StartUp();
    }

    /// <summary>Takes the shape's parts and mesh, generates the handles and hides them.</summary>
    void StartUp()
    {
        _started = true;
        interactable = GetComponent<Interactable>();
        throwable = GetComponent<XRBaseInteractable>();
        edgesParent ??= Container("Edges");
        edgesParent.SetParent(transform, false);
        edgesParent.localPosition = Vector3.Zero;
        edgesParent.localRotation = Quaternion.Identity;
        edgesParent.localScale = Vector3.One;
        verticesParent ??= Container("Vertices");
        mesh = GetComponent<MeshFilter>()?.mesh;
        meshCollider = GetComponent<MeshCollider>();
        verticesOfEdges = [];
        hands = [];
        _handleScales.Clear();
        if (mesh != null)
        {
            mesh.isDynamic = true;
            if (mesh.NormalSpan.Length != mesh.vertexCount) mesh.RecalculateNormals();
            _normals.Build(mesh, mesh.vertexCount, mesh.TriangleSpan.Length);
            _moved.EnsureCapacity(mesh.vertexCount);
            GenerateEdgesAndVertices();
        }
        ShowEdgesAndVertices(false);
        edgesInParent = edgesParent.GetComponentsInChildren<EdgeInteraction>(true);
        lateStart = false;
        // The collider reads this shape's own mesh from now on, so it follows the edits made in place.
        UpdateCollider();
    }

    Transform Container(string name)
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(transform, false);
        return go.transform;
    }

    public virtual void GenerateEdgesAndVertices() => EdgeGenerator();

    public abstract void RecenterPoints();

    public abstract void EdgeGenerator();

    public abstract void PostGenCleaning();

    public void ShowEdgesAndVertices(bool show)
    {
        edgesParent?.gameObject.SetActive(show);
        verticesParent?.gameObject.SetActive(show);
    }

    /// <summary>Throws the handles away and generates them again from the current mesh (the tutorial's reset).</summary>
    public void RestartEdges()
    {
        if (edgesParent != null)
        {
            ReleaseHeldHandles();
            DestroyImmediate(edgesParent.gameObject);
        }
        var edges = new GameObject(world, "Edges");
        edges.transform.position = Vector3.Zero;
        edges.transform.rotation = Quaternion.Identity;
        edges.transform.localScale = Vector3.One;
        edgesParent = edges.transform;
        verticesOfEdges = [];
        if (gameObject.activeInHierarchy) StartUp();
        else lateStart = true;
    }

    // ---- what the shape's grab logic asks ----------------------------------------------------------------------

    public bool HasHands => hands.Count > 0;

    public void SetHands(IReadOnlyList<Transform> list)
    {
        hands.Clear();
        hands.AddRange(list);
    }

    public void ShowHandles(bool visible) => ShowEdgesAndVertices(visible);

    readonly List<(Transform Handle, Vector3 StartScale)> _handleScales = [];

    public IReadOnlyList<(Transform Handle, Vector3 StartScale)> Handles
    {
        get
        {
            _handleScales.RemoveAll(h => h.Handle.IsDestroyed);
            return _handleScales;
        }
    }

    public bool ArrowBusy(Transform? holdingHand, Transform? otherHand, bool holdingHandGrips)
    {
        if (AnyHandleHeld) return true;
        // A grip that lands on an arrow takes the arrow, whichever of the two updates first; only a hand already
        // holding the shape keeps it while it passes an arrow.
        var shapeHeld = GetComponent<SimpleAttachNew>()?.attached ?? false;
        if (holdingHand?.GetComponent<HandArrowMarks>() is { } mine && (mine.holdingArrow || (mine.hoveringArrow && (!holdingHandGrips || !shapeHeld)))) return true;
        return otherHand?.GetComponent<HandArrowMarks>() is { holdingArrow: true };
    }

    /// <summary>Whether one of this shape's handles is held by a hand.</summary>
    public bool AnyHandleHeld
    {
        get
        {
            foreach (var e in verticesOfEdges) if (e is { attached: true }) return true;
            return false;
        }
    }

    /// <summary>Lets go of every held handle, so no hand keeps a mark for a handle that is gone.</summary>
    public void ReleaseHeldHandles()
    {
        foreach (var e in verticesOfEdges) if (e is { attached: true }) e.ForceRelease();
    }

    public override void OnDestroy() => ReleaseHeldHandles();

    // ---- generation ---------------------------------------------------------------------------------------------

    /// <summary>A side's middle point and axis name for two vertices sharing a coordinate; none through the centre.</summary>
    public static (Vector3, string?) posEdge(Vector3 fVertex, Vector3 sVertex)
    {
        if (fVertex.X - sVertex.X == 0) return (new Vector3(fVertex.X, 0, 0), "x");
        if (fVertex.Y - sVertex.Y == 0) return (new Vector3(0, fVertex.Y, 0), "y");
        if (fVertex.Z - sVertex.Z == 0) return (new Vector3(0, 0, fVertex.Z), "z");
        return (Vector3.Zero, null);
    }

    /// <summary>The side scan: walks the vertices two at a time and makes a handle for each flat side it meets.</summary>
    protected void SideScan(Func<EdgeInteraction, bool>? keep = null)
    {
        var v = mesh!.VertexSpan;
        var n = v.Length;
        var middlePoint = Vector3.Zero;
        string? name = null;
        for (var a = 0; a < n - 3; a += 2)
        {
            for (var i = a; i <= a + 1; i++)
            {
                var best = 0f;
                var pair = -1;
                for (var j = i + 1; j <= i + 2; j++)
                {
                    var d = Vector3.Distance(v[i], v[j]);
                    if (d > best) { best = d; pair = j; }
                }
                if (pair >= 0) (middlePoint, name) = posEdge(v[i], v[pair]);
            }
            if (middlePoint == Vector3.Zero || name == null) continue;
            var edge = CreateEdge(middlePoint, name);
            if (edge != null && keep != null && !keep(edge)) DestroyImmediate(edge.gameObject);
        }
    }

    /// <summary>A handle on the side through <paramref name="at"/>, bound to every vertex on that side; null when none is.</summary>
    protected EdgeInteraction? CreateEdge(Vector3 at, string name)
    {
        var edge = NewEdge(at, name);
        var axis = AxisIndex(name);
        var coordinate = Coordinate(at, axis);
        var v = mesh!.VertexSpan;
        for (var i = 0; i < v.Length; i++)
            if (Coordinate(v[i], axis) == coordinate) edge.verticesAffected.Add(i);
        if (edge.verticesAffected.Count > 0) return edge;
        DestroyImmediate(edge.gameObject);
        return null;
    }

    /// <summary>A handle at a point bound to exactly the vertices there (the cone's apex).</summary>
    protected EdgeInteraction CreatePointEdge(Vector3 at, string name)
    {
        var edge = NewEdge(at, name);
        var v = mesh!.VertexSpan;
        for (var i = 0; i < v.Length; i++)
            if (Same(v[i], at)) edge.verticesAffected.Add(i);
        return edge;
    }

    EdgeInteraction NewEdge(Vector3 at, string name)
    {
        var go = Instantiate(sphereEdge, edgesParent);
        go.transform.localPosition = at;
        var edge = go.GetComponent<EdgeInteraction>() ?? go.AddComponent<EdgeInteraction>();
        edge.identifier = name;
        edge.edgeMov = Axis(name);
        edge.verticesAffected.Clear();
        _handleScales.Add((go.transform, go.transform.localScale));
        return edge;
    }

    public static Vector3 Axis(string name) => name switch { "x" => Vector3.UnitX, "y" => Vector3.UnitY, _ => Vector3.UnitZ };

    public static int AxisIndex(string name) => name switch { "x" => 0, "y" => 1, _ => 2 };

    public static float Coordinate(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>The engine's vector equality: nearer than 1e-5.</summary>
    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>The live children of the edge container that carry a handle, in order.</summary>
    protected List<EdgeInteraction> EdgeChildren()
    {
        var list = new List<EdgeInteraction>();
        if (edgesParent == null) return list;
        for (var i = 0; i < edgesParent.childCount; i++)
            if (edgesParent.GetChild(i).GetComponent<EdgeInteraction>() is { } e && !e.IsDestroyed) list.Add(e);
        return list;
    }

    /// <summary>Drops duplicates, pairs mirrored handles as opposites, and lists what stays.</summary>
    protected List<EdgeInteraction> DropDuplicatesAndPair()
    {
        var kept = new List<EdgeInteraction>();
        foreach (var child in EdgeChildren())
        {
            var p = child.transform.localPosition;
            var duplicate = false;
            foreach (var k in kept) if (Same(k.transform.localPosition, p)) { duplicate = true; break; }
            if (duplicate) { DestroyImmediate(child.gameObject); continue; }
            foreach (var k in kept)
                if (Same(k.transform.localPosition, -p))
                {
                    k.oppositeEdge = child.transform;
                    child.oppositeEdge = k.transform;
                }
            kept.Add(child);
        }
        return kept;
    }

    /// <summary>Vertex balls on every distinct vertex position, each told to the arrows that share its vertices.</summary>
    public void VertexGenerator()
    {
        if (mesh == null || verticesParent == null) return;
        var v = mesh.VertexSpan.ToArray();
        var done = new bool[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            if (done[i]) continue;
            var go = Instantiate(sphereVertex, verticesParent);
            go.transform.localPosition = v[i];
            var ball = go.GetComponent<VertexInteraction>() ?? go.AddComponent<VertexInteraction>();
            for (var k = i; k < v.Length; k++)
                if (Same(v[k], v[i])) { ball.verticesAffected.Add(k); done[k] = true; }
            foreach (var e in verticesOfEdges)
                foreach (var index in ball.verticesAffected)
                    if (e.verticesAffected.Contains(index)) { e.verticesSpheres.Add(go.transform); break; }
        }
    }

    // ---- recentring -------------------------------------------------------------------------------------------

    /// <summary>Each handle at the mean of its vertices.</summary>
    protected void RecenterOnMeans()
    {
        if (mesh == null) return;
        var v = mesh.VertexSpan;
        foreach (var e in verticesOfEdges)
        {
            if (e == null || e.verticesAffected.Count == 0) continue;
            var sum = Vector3.Zero;
            foreach (var i in e.verticesAffected) sum += v[i];
            e.transform.localPosition = sum / e.verticesAffected.Count;
        }
    }

    // ---- the drag ---------------------------------------------------------------------------------------------

    public override void Update()
    {
        if (vModify || eModify) ApplyModification();
    }

    /// <summary>
    /// Moves the dragged side's (or ball's) vertices to the handle, once a frame, in place. A handle is read in the
    /// shape's space from its world position, whichever parent it has while held.
    /// </summary>
    public void ApplyModification()
    {
        if (mesh == null || _appliedFrame == Time.frameCount) return;
        _appliedFrame = Time.frameCount;
        if (!vModify && !eModify) return;
        _moved.Clear();
        var v = mesh.VertexSpan;
        if (vModify && vertexChanging != null)
        {
            var at = transform.InverseTransformPoint(vertexChanging.transform.position);
            foreach (var i in vertexChanging.verticesAffected) Move(i, at);
        }
        if (eModify && edgeChanging != null)
        {
            var h = transform.InverseTransformPoint(edgeChanging.transform.position);
            switch (edgeChanging.identifier)
            {
                case "x":
                    foreach (var i in edgeChanging.verticesAffected) Move(i, v[i] with { X = h.X });
                    foreach (var s in edgeChanging.verticesSpheres) s.localPosition = s.localPosition with { X = h.X };
                    break;
                case "y":
                    if (oldEdgePos != NoEdgePos)
                    {
                        var dy = h.Y - oldEdgePos.Y;
                        foreach (var i in edgeChanging.verticesAffected) Move(i, v[i] with { Y = v[i].Y + dy });
                    }
                    foreach (var s in edgeChanging.verticesSpheres) s.localPosition = s.localPosition with { Y = h.Y };
                    break;
                case "z":
                    foreach (var i in edgeChanging.verticesAffected) Move(i, v[i] with { Z = h.Z });
                    foreach (var s in edgeChanging.verticesSpheres) s.localPosition = s.localPosition with { Z = h.Z };
                    break;
            }
            oldEdgePos = h;
        }
        else oldEdgePos = NoEdgePos;
        if (_moved.Count == 0) return;
        // Normals follow the moved sides, so a raised apex or a stretched face shades as it now stands.
        _normals.Recompute(mesh, CollectionsMarshal.AsSpan(_moved));
        mesh.ApplyEdits();
    }

    void Move(int index, Vector3 to)
    {
        if (mesh!.VertexSpan[index] == to) return;
        mesh.SetVertex(index, to);
        _moved.Add(index);
    }

    /// <summary>Hands the mesh to the collider after a change.</summary>
    public void UpdateCollider()
    {
        if (meshCollider != null && mesh != null && meshCollider.sharedMesh != mesh) meshCollider.sharedMesh = mesh;
    }

    /// <summary>
    /// The smallest coordinate on an axis (or the largest, for a negative side) over the vertices a handle does
    /// not move: the limit for a handle without an opposite.
    /// </summary>
    public bool FarExtent(EdgeInteraction edge, out float extent)
    {
        extent = 0f;
        if (mesh == null) return false;
        var axis = AxisIndex(edge.identifier);
        var v = mesh.VertexSpan;
        var found = false;
        for (var i = 0; i < v.Length; i++)
        {
            if (edge.verticesAffected.Contains(i)) continue;
            var c = Coordinate(v[i], axis);
            if (!found || (edge.positive ? c < extent : c > extent)) extent = c;
            found = true;
        }
        return found;
    }

    // ---- the network ------------------------------------------------------------------------------------------

    /// <summary>Sends the whole mesh to the other players after a release; a mesh past the bound is not sent.</summary>
    public void SendMesh()
    {
        var view = GetComponent<NetworkView>();
        if (view == null || mesh == null) return;
        if (mesh.vertexCount > MaxNetVertices || mesh.TriangleSpan.Length > MaxNetTriangles * 3)
        {
            Log.Warning($"{gameObject.name}: mesh of {mesh.vertexCount} vertices is too large to send; the others keep the last one");
            return;
        }
        view.RPC(nameof(UpdateMeshCollider), RpcTarget.Others, mesh.vertices, mesh.triangles, mesh.uv, mesh.normals);
        meshesSent++;
    }

    /// <summary>Meshes this shape has sent, for the tests and the log.</summary>
    public int meshesSent { get; private set; }

    /// <summary>A peer's sculpted mesh: checked whole before anything changes, then written and the handles recentred.</summary>
    [Rpc(From.OwnerOrMaster, Reason = "only the shape's owner or the master sculpts it")]
    public void UpdateMeshCollider(Vector3[] vertices, int[] triangles, Vector2[] uv, Vector3[] normals, NetMessageInfo info)
    {
        var problem = MeshProblem(vertices, triangles, uv, normals);
        if (problem != null)
        {
            Log.Warning($"{nameof(UpdateMeshCollider)} from {info.Sender} for {gameObject.name} ignored: {problem}");
            return;
        }
        mesh!.vertices = vertices;
        mesh.normals = normals;
        mesh.uv = uv;
        if (!mesh.TriangleSpan.SequenceEqual(triangles))
        {
            mesh.triangles = triangles;
            _normals.Build(mesh, mesh.vertexCount, triangles.Length);
        }
        UpdateCollider();
        RecenterPoints();
        meshesReceived++;
    }

    /// <summary>Meshes accepted from peers.</summary>
    public int meshesReceived { get; private set; }

    /// <summary>What is wrong with a peer's mesh, or null when it fits this shape.</summary>
    public string? MeshProblem(Vector3[]? vertices, int[]? triangles, Vector2[]? uv, Vector3[]? normals)
    {
        if (mesh == null) return "the shape has no mesh";
        if (vertices == null || triangles == null || uv == null || normals == null) return "an array is missing";
        if (vertices.Length > MaxNetVertices || triangles.Length > MaxNetTriangles * 3) return $"{vertices.Length} vertices and {triangles.Length / 3} triangles is over the bound";
        // The handles hold vertex indices, so the count must stay.
        if (vertices.Length != mesh.vertexCount) return $"{vertices.Length} vertices, the shape has {mesh.vertexCount}";
        if (uv.Length != vertices.Length || normals.Length != vertices.Length) return "uv and normals must be one per vertex";
        if (triangles.Length % 3 != 0) return $"{triangles.Length} triangle indices is not a multiple of 3";
        foreach (var t in triangles) if ((uint)t >= (uint)vertices.Length) return $"triangle index {t} is out of range";
        foreach (var p in vertices) if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return "a vertex is not a finite number";
        foreach (var p in normals) if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return "a normal is not a finite number";
        foreach (var p in uv) if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return "a uv is not a finite number";
        return null;
    }
}
