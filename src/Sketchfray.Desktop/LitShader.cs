/*
 * Builds one GPU program from the two sources below and feeds its uniforms. The constructor
 * compiles it and looks up the uniform locations, so Raylib's window must be open by then.
 * SetLights sends the scene's values on every call, while SetLook compares with the values last
 * sent. Those remembered values are right only as long as unlit, emissive and extrude are written
 * through SetLook alone.
 */
using System.Numerics;
using Raylib_cs;

namespace Sketchfray.Desktop;

/// <summary>
/// The one shader of the 3D view: a sky-and-ground ambient, one directional light, a hint of rim light,
/// vertex colours times the material colour; "unlit" for markers and glows; "extrude" pushes vertices out
/// along their normals for outlines.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The vertex inputs and the model, view and projection matrices carry Raylib's default names,
    /// by which it binds them; a renamed one would no longer be filled. The push along the normal
    /// comes after the model matrix, so extrude is a world distance that the model's scale does not
    /// change.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform float extrude;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            world.xyz += n * extrude;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = n;
            gl_Position = matProjection * matView * world;
        }
        """;

    /// <summary>
    /// The ambient weight maps the normal's height to 0..1: straight up gives 1 (all sky), sideways
    /// 0.5, straight down 0 (all ground). Back faces flip their normal, so both sides of a surface
    /// are shaded. Rim light grows towards the silhouette: 0.22 where the surface is edge-on to the
    /// viewer, about 0.03 where the dot product is 0.5. Unlit pixels return early but keep texture,
    /// colours and emissive.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 emissive;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = vec4(base.rgb + emissive, base.a); return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 v = normalize(viewPos - fragPosition);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;
            vec3 c = base.rgb * (ambient + lightColor * diffuse) + vec3(rim) + emissive;
            finalColor = vec4(c, base.a);
        }
        """;

    public Shader shader;
    readonly int _lightDir, _lightColor, _ambientSky, _ambientGround, _viewPos, _emissive, _unlit, _extrude;

    public LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _emissive = Raylib.GetShaderLocation(shader, "emissive");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        _extrude = Raylib.GetShaderLocation(shader, "extrude");
        // Needs the locations read above, and gives all three look uniforms a known start.
        SetLook(unlit: false, emissive: Vector3.Zero, extrude: 0f);
    }

    public bool IsValid => shader.Id > 0;

    /// <summary>Light values in Raylib space.</summary>
    public void SetLights(Vector3 lightDirection, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPosition)
    {
        // The fragment shader uses this direction as it comes, so its length would scale the
        // diffuse light: (0, -2, 0) is sent as (0, -1, 0). It points from the light towards the
        // scene.
        Raylib.SetShaderValue(shader, _lightDir, Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambientSky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambientGround, ground, ShaderUniformDataType.Vec3);
        // The rim light depends on the viewer, so a moved camera needs a new SetLights call.
        Raylib.SetShaderValue(shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// These start values differ from the constructor's first look in all three fields, so that
    /// first call sends everything.
    /// </summary>
    bool _lastUnlit = true;
    Vector3 _lastEmissive = new(-1);
    float _lastExtrude = -1f;

    /// <summary>Per-draw values; only changed ones reach the GPU.</summary>
    public void SetLook(bool unlit, Vector3 emissive, float extrude)
    {
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float); _lastUnlit = unlit; }
        if (emissive != _lastEmissive) { Raylib.SetShaderValue(shader, _emissive, emissive, ShaderUniformDataType.Vec3); _lastEmissive = emissive; }
        if (extrude != _lastExtrude) { Raylib.SetShaderValue(shader, _extrude, extrude, ShaderUniformDataType.Float); _lastExtrude = extrude; }
    }

    public void Dispose()
    {
        if (shader.Id > 0) Raylib.UnloadShader(shader);
        // Clearing the handle makes IsValid false and a second Dispose harmless.
        shader = default;
    }
}
