/*
 * Covers the camera's screen mapping and the choice of `Camera.main`, along with material colours,
 * per-renderer material copies and primitive winding. The camera tests build a bare world with no
 * stepping and get their cameras from `MakeCamera`. Tests that read `Camera.main` or create
 * primitives stay inside an entered world, since both depend on the current one.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;
using Sketchfray.Engine.Rendering;

namespace Sketchfray.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The camera is moved off the origin and turned on two axes, so a projection that ignored
    /// position or rotation would fail. Repeated calls give cameras with the same pose, differing
    /// only in tag and creation order.
    /// </summary>
    static Camera MakeCamera(World world, bool tagged = true)
    {
        using var _ = world.Enter();
        var go = new GameObject(world, "Cam") { tag = tagged ? "MainCamera" : "Untagged" };
        go.transform.position = new Vector3(1, 2, -3);
        go.transform.rotation = VectorMath.Euler(10, 20, 0);
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(640f, 360f)]
    [InlineData(1200f, 100f)]
    [InlineData(17f, 700f)]
    public void A_screen_point_ray_lands_back_on_the_same_pixel(float x, float y)
    {
        var world = new World("w", new VirtualClock());
        InputState.Of(world).SetScreen(1280, 720);
        var cam = MakeCamera(world);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // Each point along the ray should project to the pixel it came from; the distance of 5 is
        // simply one in front of the camera.
        var p = cam.WorldToScreenPoint(ray.GetPoint(5f));
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
    }

    [Fact]
    public void The_top_of_the_screen_is_up_in_the_world()
    {
        var world = new World("w", new VirtualClock());
        InputState.Of(world).SetScreen(1280, 720);
        var cam = MakeCamera(world);
        var above = cam.transform.position + cam.transform.up * 0.5f + cam.transform.forward * 3f;
        // 360 is half the screen height, so screen Y must grow upwards, not downwards as in many
        // window systems.
        Assert.True(cam.WorldToScreenPoint(above).Y > 360f);
        var right = cam.transform.position + cam.transform.right * 0.5f + cam.transform.forward * 3f;
        Assert.True(cam.WorldToScreenPoint(right).X > 640f);
    }

    [Fact]
    public void Main_is_the_tagged_enabled_camera_else_the_first()
    {
        var world = new World("w", new VirtualClock());
        var plain = MakeCamera(world, tagged: false);
        var tagged = MakeCamera(world, tagged: true);
        using var _ = world.Enter();
        // The tagged camera was made second, so creation order alone would pick the wrong one.
        // Once it is disabled, the untagged camera is the fallback.
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
    }

    [Fact]
    public void Of_several_main_cameras_the_deepest_shows_and_the_earliest_on_a_tie()
    {
        var world = new World("w", new VirtualClock());
        var head = MakeCamera(world);
        var later = MakeCamera(world);
        var spectator = MakeCamera(world);
        using var _ = world.Enter();
        Assert.Same(head, Camera.main);
        // Depth outranks creation order, but an inactive object takes its camera out of the choice
        // altogether.
        spectator.depth = 1f;
        Assert.Same(spectator, Camera.main);
        spectator.gameObject.SetActive(false);
        Assert.Same(head, Camera.main);
        later.depth = -1f;
        head.enabled = false;
        // With the other two out of the running, a depth below zero still wins: depth only ranks
        // the candidates.
        Assert.Same(later, Camera.main);
    }

    [Fact]
    public void Material_colour_properties_are_one_drawn_colour()
    {
        var m = new Material();
        m.SetColor("Color_CDFF93A0", Color.red);
        // Setting the colour under one property name must be visible under the others and through
        // `color`.
        Assert.Equal(Color.red, m.GetColor("_BaseColor"));
        Assert.Equal(Color.red, m.color);
        m.SetColor("_Color", Color.blue);
        Assert.Equal(Color.blue, m.GetColor("Color_CDFF93A0"));
        Assert.True(m.HasProperty("_BaseColor"));
        Assert.False(m.HasProperty("_Glossiness"));
    }

    [Fact]
    public void A_renderer_material_is_its_own_copy()
    {
        var world = new World("w", new VirtualClock());
        using var _ = world.Enter();
        var shared = new Material { color = Color.white };
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading `material` gives this renderer its own copy, so the green does not reach the
        // shared material that b still draws with.
        a.material.color = Color.green;
        Assert.Equal(Color.white, b.drawColor);
        Assert.Equal(Color.green, a.drawColor);
        // The copy is made once and then kept; a new one per read would lose earlier edits.
        Assert.Same(a.material, a.material);

        b.sharedMaterials = [shared, shared];
        var own = b.materials;
        Assert.NotSame(shared, own[1]);
        Assert.Same(own[1], b.materials[1]);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Primitive_triangles_face_outwards(PrimitiveType type)
    {
        // These shapes are convex and centred on the origin, so the vector to a triangle's centre
        // points outwards and can be compared with its normal.
        var mesh = Primitives.Build(type);
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        Assert.True(t.Length > 0);
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Zero is allowed so that a triangle without area, whose cross product vanishes, does
            // not fail.
            Assert.True(Vector3.Dot(face, centre) >= 0, $"{type} triangle {i / 3} faces inwards");
        }
    }
}
