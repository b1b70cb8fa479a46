/*
 * Drives the sculpting lab with a simulated mouse: hover over the ball, press, drag, release, then
 * wait for the rebuild that splits the stretched faces. The order matters, since the drag starts
 * only once the first rebuild pass has ended and the pointer is found over the ball.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Rendering;
using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Tests.Sculpting;

public sealed class DeformLabTests
{
    [Fact]
    public void A_mouse_drag_on_the_lab_ball_pulls_it_out_and_the_release_subdivides_the_stretched_faces()
    {
        var party = new Lockstep();
        var world = party.AddWorld("lab");
        var input = InputState.Of(world);
        input.SetScreen(1280, 720);
        DeformWithMouse mouse;
        using (world.Enter()) mouse = DeformLab.Build(world);
        var deformable = mouse.deformable!;
        var rebuilder = deformable.rebuilder ?? deformable.GetComponent<RebuildMesh>()!;
        var centre = new Vector2(640, 720 - 300);
        input.MoveMouse(centre);
        party.Run(1.0);
        Assert.False(rebuilder.inProgress, "the first pass over the ball never ended");
        Assert.True(mouse.hovering, "the pointer over the ball does not find it");
        var mesh = rebuilder.mesh!;
        // Both baselines are read after the first pass, so its own changes to the mesh do not
        // count as the drag's.
        var verticesBefore = mesh.vertexCount;
        var radiusBefore = MaxRadius(mesh);

        input.PressMouse();
        party.Step();
        Assert.True(deformable.dragging, "the press did not start a drag");
        // Twenty frames of small moves end 180 and 100 pixels from the start.
        for (var k = 1; k <= 20; k++)
        {
            input.MoveMouse(centre + new Vector2(9 * k, 5 * k));
            party.Step();
        }
        Assert.True(MaxRadius(mesh) > radiusBefore + 0.2f, $"the ball reaches {MaxRadius(mesh)}, was {radiusBefore}");
        input.ReleaseMouse();
        party.Step();
        Assert.False(deformable.dragging);
        party.RunUntil("the stretched faces are subdivided", () => !rebuilder.inProgress, seconds: 30);
        Assert.True(mesh.vertexCount > verticesBefore, "nothing was subdivided");
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        // The index (k + 1) % 3 wraps, so the corners are measured as 0-1, 1-2 and 2-0.
        for (var i = 0; i < t.Length; i += 3)
            for (var k = 0; k < 3; k++)
                Assert.True(Vector3.Distance(v[t[i + k]], v[t[i + (k + 1) % 3]]) <= DeformLab.MaxSide + 1e-5f);
    }

    /// <summary>
    /// Measured from the mesh's own origin, so a bulge in a single place is enough to raise it.
    /// </summary>
    static float MaxRadius(Mesh mesh)
    {
        var r = 0f;
        foreach (var p in mesh.VertexSpan) r = MathF.Max(r, p.Length());
        return r;
    }
}
