using System.Numerics;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// The scene's surface shader: one directional light with a soft wrap, hemisphere ambient
/// (sky above, ground below), a faint highlight and exponential fog towards the background
/// colour, all worked out per vertex. Where it does not compile, the drawer keeps the library's
/// plain shader.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // The light is worked out at the vertices and blended across each triangle: a software
    // renderer spends most of a frame shading pixels, and the shapes here are small and smooth
    // enough that per-vertex light looks the same. Fog is worked out per vertex too.
    private const string LIGHTING = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform float fogDensity;
        uniform float unlit;
        out vec4 fragColor;
        out float fragFog;
        void shade(vec3 position, vec3 normal, vec4 base)
        {
            vec3 toView = viewPosition - position;
            float distance = length(toView);
            vec3 color;
            if (unlit > 0.5)
            {
                color = base.rgb;
            }
            else
            {
                vec3 n = normalize(normal);
                vec3 l = normalize(-lightDirection);
                float wrap = max((dot(n, l) + 0.25) / 1.25, 0.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 h = normalize(l + toView / max(distance, 1e-4));
                float highlight = pow(max(dot(n, h), 0.0), 40.0) * 0.18 * step(0.0, dot(n, l));
                color = base.rgb * (ambient + lightColor * wrap) + lightColor * highlight;
            }
            float fog = 1.0 - exp(-(fogDensity * distance) * (fogDensity * distance));
            fragColor = vec4(color, base.a);
            fragFog = clamp(fog, 0.0, 1.0);
        }
        """;

    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + LIGHTING + """
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            shade(position, vec3(matNormal * vec4(vertexNormal, 0.0)), colDiffuse * vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Many copies of one mesh in one draw: each copy's transform comes as a per-instance matrix
    // whose fourth row (always 0 0 0 1 for an affine transform) carries the copy's colour.
    private const string VERTEX_INSTANCED = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + LIGHTING + """
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // The cofactor matrix is the inverse transpose times the determinant: normals
            // come out right under any scale, mirrored ones included.
            mat3 a = mat3(m);
            vec3 c0 = cross(a[1], a[2]);
            mat3 cofactor = mat3(c0, cross(a[2], a[0]), cross(a[0], a[1]));
            shade(world.xyz, cofactor * vertexNormal * sign(dot(a[0], c0)), colDiffuse * vertexColor * tint);
            gl_Position = mvp * world;
        }
        """;

    private const string FRAGMENT = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor, fragFog), fragColor.a);
        }
        """;

    private readonly int _lightDirection, _lightColor, _skyAmbient, _groundAmbient, _viewPosition, _fogColor, _fogDensity, _unlit;
    private float _currentUnlit = -1f;

    /// <summary>The shader for one draw per shape, or with <paramref name="instanced"/> the one for many copies of a mesh per draw.</summary>
    public unsafe LitShader(bool instanced = false)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? VERTEX_INSTANCED : VERTEX, FRAGMENT);
        IsLit = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit) return;
        // The library sends instance transforms to the attribute in the model matrix's slot.
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensity");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    /// <summary>The compiled shader (only when <see cref="IsLit"/>).</summary>
    public Shader Shader { get; }
    /// <summary>False when the lit shader did not compile; then the library's plain shader stands in.</summary>
    public bool IsLit { get; }

    /// <summary>Sets the light, fog and eye for this frame.</summary>
    public void SetScene(SceneLight light, Vec3 viewPosition, Color fogColor)
    {
        if (!IsLit) return;
        Vec3 d = light.direction.Normalized;
        if (d == Vec3.Zero) d = Vec3.Down;
        Set3(_lightDirection, d.x, d.y, d.z);
        float k = MathF.Max(light.intensity, 0f);
        Set3(_lightColor, light.color.r * k, light.color.g * k, light.color.b * k);
        Set3(_skyAmbient, light.ambient.r, light.ambient.g, light.ambient.b);
        Set3(_groundAmbient, light.groundAmbient.r, light.groundAmbient.g, light.groundAmbient.b);
        Set3(_viewPosition, viewPosition.x, viewPosition.y, viewPosition.z);
        Set3(_fogColor, fogColor.r, fogColor.g, fogColor.b);
        Raylib.SetShaderValue(Shader, _fogDensity, MathF.Max(light.fogDensity, 0f), ShaderUniformDataType.Float);
        _currentUnlit = -1f;
    }

    /// <summary>Switches lighting off or on for the next draws.</summary>
    public void SetUnlit(bool unlit)
    {
        if (!IsLit) return;
        float v = unlit ? 1f : 0f;
        if (v == _currentUnlit) return;
        _currentUnlit = v;
        Raylib.SetShaderValue(Shader, _unlit, v, ShaderUniformDataType.Float);
    }

    private void Set3(int location, float x, float y, float z) =>
        Raylib.SetShaderValue(Shader, location, new Vector3(x, y, z), ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
