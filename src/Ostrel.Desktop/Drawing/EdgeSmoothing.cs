using System.Numerics;
using Raylib_cs;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// Smooths the 3D scene's edges after it is drawn, instead of multisampling: the scene goes
/// into an off-screen picture of the window's size, which is then copied to the screen through
/// a fast approximate anti-aliasing pass (it finds edges by contrast and blends across them).
/// Under a software renderer four-times multisampling costs about a third of the frame; this
/// pass costs one read of the picture. The UI is drawn on top afterwards, sharp. Where the
/// pass does not compile or the picture cannot be made, the scene is drawn straight to the
/// screen.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.0312, lmax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * (0.25 * 0.125), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _target;
    private bool _hasTarget, _inTarget;

    public EdgeSmoothing()
    {
        _shader = Raylib.LoadShaderFromMemory(null, FRAGMENT);
        IsAvailable = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (IsAvailable) _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Whether the pass compiled (else the scene is drawn straight to the screen).</summary>
    public bool IsAvailable { get; }

    /// <summary>Starts the scene's picture (call before any drawing of the frame); false when it goes straight to the screen.</summary>
    public bool BeginScene(int width, int height)
    {
        if (!IsAvailable || width <= 0 || height <= 0) return false;
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _hasTarget = _target.Id != 0;
            if (!_hasTarget) return false;
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        _inTarget = true;
        return true;
    }

    /// <summary>Ends the scene's picture (before the frame's drawing to the screen begins).</summary>
    public void EndScene()
    {
        if (!_inTarget) return;
        Raylib.EndTextureMode();
        _inTarget = false;
    }

    /// <summary>Copies the scene's picture to the screen through the pass (inside the frame's drawing).</summary>
    public void Present()
    {
        if (!_hasTarget) return;
        var texture = _target.Texture;
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // Pictures rendered off screen are upside down: the source rectangle flips them.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        if (IsAvailable) Raylib.UnloadShader(_shader);
    }
}
