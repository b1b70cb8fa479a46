using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.XR;

namespace Sketchfray.Game.Tutorial;

/// <summary>
/// An arrow on an edge of the tutorial cube: held with the grip, it drags the cube's vertices of that edge with
/// the hand. Grabbing one finishes the deform step.
/// </summary>
public sealed class TutorialEdgeHandle : Behaviour
{
    public const float Reach = 0.06f;
    public const float EdgeRadius = 0.05f;

    public XRController? heldBy;
    public SimpleAttachNewTutorial? cube;
    public Vector3 restLocal;
    Vector3 _grabLocal;
    int[] _vertices = [];
    Vector3[] _original = [];
    Vector3[] _work = [];

    public override void Start() => restLocal = transform.localPosition;

    public void Grab(XRController hand, SimpleAttachNewTutorial owner)
    {
        heldBy = hand;
        cube = owner;
        hand.SendHapticImpulse(1.5f, 0.75f);
        var mesh = owner.mesh;
        if (mesh != null)
        {
            // The cube's vertices on this edge (in the cube's own space) move with the handle.
            var verts = mesh.vertices;
            var picked = new List<int>();
            for (var i = 0; i < verts.Length; i++)
                if (Vector3.Distance(verts[i], restLocal) <= 0.5f + EdgeRadius && OnEdge(verts[i])) picked.Add(i);
            _vertices = [.. picked];
            _work = verts;
            _original = new Vector3[_vertices.Length];
            for (var i = 0; i < _vertices.Length; i++) _original[i] = verts[_vertices[i]];
        }
        _grabLocal = owner.transform.InverseTransformPoint(hand.transform.position);
        if (owner.tutorial is { currStep: 6 } t)
        {
            t.MarkDone(6);
            t.currStep = 7;
            t.NextStep(7);
        }
    }

    /// <summary>A vertex lies on this handle's edge when it shares the edge's two fixed coordinates.</summary>
    bool OnEdge(Vector3 v)
    {
        var shared = 0;
        if (MathF.Abs(restLocal.X) > 0.4f && MathF.Abs(v.X - MathF.Sign(restLocal.X) * 0.5f) < 0.01f) shared++;
        if (MathF.Abs(restLocal.Y) > 0.4f && MathF.Abs(v.Y - MathF.Sign(restLocal.Y) * 0.5f) < 0.01f) shared++;
        if (MathF.Abs(restLocal.Z) > 0.4f && MathF.Abs(v.Z - MathF.Sign(restLocal.Z) * 0.5f) < 0.01f) shared++;
        return shared >= 2;
    }

    public override void Update()
    {
        if (heldBy == null || cube == null) return;
        if (heldBy.IsDestroyed || heldBy.inputDevice.grip <= SimpleAttachNewTutorial.GripPoint)
        {
            heldBy = null;
            return;
        }
        var now = cube.transform.InverseTransformPoint(heldBy.transform.position);
        var delta = now - _grabLocal;
        transform.localPosition = restLocal + delta;
        var mesh = cube.mesh;
        if (mesh == null || _vertices.Length == 0) return;
        // Our own buffer: the mesh's getter hands out a fresh copy each call.
        if (_work.Length != mesh.vertexCount) _work = mesh.vertices;
        for (var i = 0; i < _vertices.Length; i++) _work[_vertices[i]] = _original[i] + delta;
        mesh.vertices = _work;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    public void ResetHandle()
    {
        heldBy = null;
        transform.localPosition = restLocal;
    }
}
