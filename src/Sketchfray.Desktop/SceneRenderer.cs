using System.Numerics;
using Raylib_cs;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Rendering;
using EngineCamera = Sketchfray.Engine.Rendering.Camera;
using EngineColor = Sketchfray.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Sketchfray.Desktop;

/// <summary>
/// Draws a world's scene graph as data: the main camera's view with a sky, every visible mesh, polyline tube
/// with round caps, particles and outline, lit by the first directional light (or a pleasant default).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    readonly LitShader _shader;
    Material _material;
    readonly GpuMeshes _meshes = new();
    readonly GpuLines _lines = new();
    Texture2D _particleTexture;
    readonly Sketchfray.Engine.Rendering.Mesh _capSphere = Primitives.SharedMesh(PrimitiveType.Sphere);
    readonly List<(Renderer Renderer, float Distance)> _transparent = [];
    readonly List<Renderer> _outlined = [];
    static readonly Comparison<(Renderer Renderer, float Distance)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>Where a renderer stands for sorting: a mesh's box centre, a line's first point (a line's box costs its length).</summary>
    static Vector3 SortPoint(Renderer r) => r switch
    {
        LineRenderer { positionCount: > 0 } l => Vector3.Transform(l.GetPosition(0), l.pointToWorld),
        MeshRenderer m => m.bounds.center,
        _ => r.transform.position,
    };

    /// <summary>Collects the renderers of an object and its active children without allocating.</summary>
    static void CollectRenderers(Sketchfray.Engine.Core.Transform t, List<Renderer> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++) if (comps[i] is Renderer r && !r.IsDestroyed) into.Add(r);
        for (var i = 0; i < t.childCount; i++) CollectRenderers(t.GetChild(i), into);
    }
    readonly Dictionary<Sketchfray.Engine.Rendering.Texture2D, (Texture2D Texture, int Version)> _textures = [];
    Texture2D _white;

    public SceneRenderer()
    {
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        if (_shader.IsValid) _material.Shader = _shader.shader;
        else Log.Error("The lit shader did not compile; drawing with Raylib's default shader");
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        var img = Raylib.GenImageGradientRadial(32, 32, 0.3f, RlColor.White, new RlColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public GpuMeshes Meshes => _meshes;
    public GpuLines Lines => _lines;

    /// <summary>The Raylib camera of the last drawn frame (the overlays draw with it).</summary>
    public Camera3D camera { get; private set; }
    public EngineCamera? engineCamera { get; private set; }

    /// <summary>Draws the world; the caller is between BeginDrawing and EndDrawing. Returns whether a 3D view is open.</summary>
    public bool Begin(World world, int width, int height)
    {
        _meshes.BeginFrame();
        _lines.BeginFrame();
        var cam = EngineCamera.MainOf(world);
        engineCamera = cam;
        // Clearing also clears the depth buffer, which the 2D sky below does not touch.
        Raylib.ClearBackground(Coordinates.ToRaylib(cam?.backgroundColor ?? new EngineColor(0.2f, 0.24f, 0.3f)));
        if (cam != null && cam.clearFlags is CameraClearFlags.Skybox)
        {
            // A sky: deep blue at the top to a warm haze at the horizon.
            Raylib.DrawRectangleGradientV(0, 0, width, height / 2 + 1, new RlColor(92, 148, 224, 255), new RlColor(196, 220, 242, 255));
            Raylib.DrawRectangleGradientV(0, height / 2, width, height - height / 2, new RlColor(230, 222, 206, 255), new RlColor(170, 160, 150, 255));
        }
        if (cam == null) return false;

        var t = cam.transform;
        var pos = t.position;
        var rl = new Camera3D
        {
            Position = Coordinates.ToRaylib(pos),
            Target = Coordinates.ToRaylib(pos + t.forward),
            Up = Coordinates.ToRaylib(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        camera = rl;
        // The camera's own clip planes (Raylib's default near plane of 1 cm would clip less, its far plane more).
        Rlgl.SetClipPlanes(Math.Max(0.001f, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.01f, cam.farClipPlane));
        Raylib.BeginMode3D(rl);
        SetLights(world, rl.Position);
        return true;
    }

    void SetLights(World world, Vector3 viewPos)
    {
        var dir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        var color = new Vector3(1f, 0.96f, 0.9f) * 0.85f;
        var lights = RenderRegistry.Of(world).Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled || l.type != LightType.Directional) continue;
            dir = l.transform.forward;
            color = l.color.ToVector3() * l.intensity * 0.85f;
            break;
        }
        _shader.SetLights(Coordinates.ToRaylib(dir), color, new Vector3(0.55f, 0.6f, 0.72f), new Vector3(0.32f, 0.28f, 0.26f), viewPos);
    }

    public void DrawScene(World world)
    {
        var cam = engineCamera;
        if (cam == null) return;
        var reg = RenderRegistry.Of(world);
        var mask = cam.cullingMask;
        _transparent.Clear();
        DrawOutlines(reg, cam);
        var renderers = reg.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isVisible || (mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r.drawColor.a < 0.999f) { _transparent.Add((r, Vector3.DistanceSquared(cam.transform.position, SortPoint(r)))); continue; }
            Draw(r, null, 0f);
        }
        DrawParticles(reg);
        if (_transparent.Count > 0)
        {
            // Back to front, so glass and fades blend over what lies behind them.
            _transparent.Sort(FarFirst);
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in _transparent) Draw(r, null, 0f);
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>Draws one renderer, in its own colour or (for outlines) in a flat colour pushed out by extrude.</summary>
    void Draw(Renderer r, EngineColor? flat, float extrude)
    {
        var mat = r.sharedMaterial;
        var color = flat ?? r.drawColor;
        var unlit = flat != null || (mat?.unlit ?? false);
        _shader.SetLook(unlit, Vector3.Zero, extrude);
        switch (r)
        {
            case MeshRenderer mr:
                var mesh = mr.filter?.sharedMesh;
                if (mesh == null) return;
                var pieces = _meshes.Get(mesh);
                if (pieces == null) return;
                var m = Coordinates.ToRaylib(r.transform.localToWorldMatrix);
                SetColor(color);
                var texture = flat == null ? mat?.mainTexture : null;
                if (texture != null) _material.Maps[(int)MaterialMapIndex.Albedo].Texture = Upload(texture);
                var wire = flat == null && mat != null && mat.GetFloat(Sketchfray.Engine.Rendering.Material.Wireframe) > 0;
                if (wire) Rlgl.EnableWireMode();
                foreach (var p in pieces) Raylib.DrawMesh(p, _material, m);
                if (wire) Rlgl.DisableWireMode();
                if (texture != null) _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
                break;
            case LineRenderer lr:
                DrawLine(lr, color, extrude);
                break;
        }
    }

    void DrawLine(LineRenderer lr, EngineColor color, float extrude)
    {
        if (lr.positionCount == 0) return;
        var entry = _lines.Get(lr);
        var toWorld = lr.pointToWorld;
        SetColor(color);
        if (lr.positionCount >= 2)
        {
            var m = Coordinates.ToRaylib(toWorld);
            for (var k = 0; k < entry.gpu.Count; k++)
                if (entry.gpu[k].TriangleCount > 0) Raylib.DrawMesh(entry.gpu[k], _material, m);
        }
        // Round caps: a sphere of the line's width at both ends, in the end points' colours; a loop has no ends.
        if (lr.loop && lr.positionCount >= 3) return;
        var caps = _meshes.Get(_capSphere);
        if (caps == null) return;
        var last = lr.positionCount - 1;
        // Caps are placed in the points' space, so a scaled parent scales them as it scales the tube.
        DrawCap(caps, lr.GetPosition(0), toWorld, lr.WidthAt(0), color, lr.ColorAt(0));
        if (last > 0) DrawCap(caps, lr.GetPosition(last), toWorld, lr.WidthAt(last), color, lr.ColorAt(last));
    }

    void DrawCap(List<Raylib_cs.Mesh> sphere, Vector3 at, Matrix4x4 toWorld, float width, EngineColor material, EngineColor vertex)
    {
        var m = Coordinates.ToRaylib(Matrix4x4.CreateScale(width) * Matrix4x4.CreateTranslation(at) * toWorld);
        SetColor(new EngineColor(material.r * vertex.r, material.g * vertex.g, material.b * vertex.b, material.a * vertex.a));
        foreach (var p in sphere) Raylib.DrawMesh(p, _material, m);
    }

    /// <summary>The GPU copy of an engine texture, uploaded again after each Apply.</summary>
    Texture2D Upload(Sketchfray.Engine.Rendering.Texture2D tex)
    {
        if (_textures.TryGetValue(tex, out var have) && have.Version == tex.version) return have.Texture;
        if (have.Texture.Id != 0) Raylib.UnloadTexture(have.Texture);
        var started = StartupTrace.UploadStarted();
        var w = tex.width;
        var h = tex.height;
        var pixels = new RlColor[w * h];
        var src = tex.Pixels;
        // Engine rows run bottom-up, Raylib's top-down.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                pixels[(h - 1 - y) * w + x] = Coordinates.ToRaylib(src[y * w + x]);
        Texture2D gpu;
        fixed (RlColor* p = pixels)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _textures[tex] = (gpu, tex.version);
        StartupTrace.UploadDone(started);
        return gpu;
    }

    void SetColor(EngineColor c) => _material.Maps[(int)MaterialMapIndex.Albedo].Color = Coordinates.ToRaylib(c);

    void DrawOutlines(RenderRegistry reg, EngineCamera cam)
    {
        var outlines = reg.Outlines;
        if (outlines.Count == 0) return;
        var eye = cam.transform.position;
        var pixelToWorld = 2f * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) / Math.Max(1, cam.pixelHeight);
        // The shell's back faces only: the object itself covers the middle, the rim shows around it.
        Rlgl.SetCullFace(0);
        for (var i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            if (!o.isActiveAndEnabled) continue;
            _outlined.Clear();
            CollectRenderers(o.transform, _outlined);
            foreach (var r in _outlined)
            {
                if (!r.isVisible || r is ParticleSystemRenderer) continue;
                var dist = MathF.Max(0.1f, Vector3.Distance(eye, SortPoint(r)));
                Draw(r, o.OutlineColor, o.OutlineWidth * pixelToWorld * dist);
            }
        }
        Rlgl.SetCullFace(1);
        _shader.SetLook(false, Vector3.Zero, 0f);
    }

    void DrawParticles(RenderRegistry reg)
    {
        // Soft sprites blend over the scene without hiding each other.
        Rlgl.DisableDepthMask();
        // Index loops: the registry's lists are read-only interfaces, whose foreach would allocate each frame.
        var systems = reg.ParticleSystems;
        for (var i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (!ps.gameObject.activeInHierarchy || ps.particleCount == 0) continue;
            var tint = ps.GetComponent<ParticleSystemRenderer>()?.drawColor ?? EngineColor.white;
            foreach (var p in ps.Particles)
            {
                var c = p.currentColor;
                var col = Coordinates.ToRaylib(new EngineColor(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a));
                Raylib.DrawBillboard(camera, _particleTexture, Coordinates.ToRaylib(p.position), p.size * 2f, col);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A marker drawn with the lit shader: a primitive mesh at a pose, in a colour, lit or glowing.</summary>
    public void DrawMarker(PrimitiveType type, Matrix4x4 localToWorld, EngineColor color, Vector3 glow, bool unlit = false)
    {
        var pieces = _meshes.Get(Primitives.SharedMesh(type));
        if (pieces == null) return;
        _shader.SetLook(unlit, glow, 0f);
        SetColor(color);
        var m = Coordinates.ToRaylib(localToWorld);
        foreach (var p in pieces) Raylib.DrawMesh(p, _material, m);
        _shader.SetLook(false, Vector3.Zero, 0f);
    }

    public void End() => Raylib.EndMode3D();

    public void Dispose()
    {
        _meshes.Dispose();
        _lines.Dispose();
        Raylib.UnloadTexture(_particleTexture);
        foreach (var (t, _) in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _shader.Dispose();
    }
}
