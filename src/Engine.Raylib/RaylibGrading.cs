/*
 * Draws the scene into an off-screen texture, then repaints it over the window through a fragment
 * shader that smooths edges and adjusts colour. Each frame calls Begin, draws the scene, and calls
 * End only if Begin returned true, since End relies on the texture mode opened there and on the
 * shader state filled by Load. The shader is compiled on the first Begin with a usable size, and
 * the texture is remade when the requested size changes. A failed shader or texture sets a flag
 * that makes later Begin calls return false at once.
 */
using System.Numerics;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using Rectangle = Raylib_cs.Rectangle;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Brawlfield.Engine.Raylib;

/// <summary>The colour-grading pass: the 3D scene is drawn into an off-screen picture of the window's size, which is then
/// painted over the window through the grading shader, before the interface (the interface is never graded).
/// The off-screen picture has one sample per pixel where the window has four, so the shader smooths edges itself (FXAA).</summary>
internal sealed class RaylibGrading : IDisposable
{
    RShader _shader;
    /// <summary>
    /// A location of -1 means the shader has no such active uniform; negative locations are skipped
    /// when values are set.
    /// </summary>
    int _contrast = -1, _saturation = -1, _warmth = -1, _vignette = -1, _texel = -1;
    RenderTexture2D _target;
    /// <summary>
    /// _loaded marks a shader that Dispose must unload. _broken is not reset, so a failure is
    /// logged once instead of every frame.
    /// </summary>
    bool _loaded, _broken;

    /// <summary>
    /// Zero until a Begin has made the texture, and may change when the size does, so read it after
    /// Begin rather than caching it.
    /// </summary>
    public uint Framebuffer => _target.Id;

    /// <summary>Binds the off-screen picture (made or resized as needed); false when this driver cannot grade, and the scene
    /// is then drawn straight to the window.</summary>
    public bool Begin(int width, int height)
    {
        // An empty size, such as 0 x 720, only skips this frame: _broken stays unset and grading
        // resumes with the next usable size.
        if (_broken || width < 1 || height < 1) return false;
        if (!_loaded && !Load()) return false;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
            _target = Rl.LoadRenderTexture(width, height);
            // A nonzero id only shows that a framebuffer object exists; it can still be incomplete
            // and unusable for drawing, so both are checked.
            if (_target.Id == 0 || !Rlgl.FramebufferComplete(_target.Id))
            {
                Log.Warning("Colour grading is off: this GPU driver cannot draw into an off-screen picture");
                if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
                // Clearing the struct zeroes the id, which keeps Dispose from unloading the same
                // texture again.
                _target = default;
                _broken = true;
                return false;
            }
            Rl.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        // Draw calls land in the texture from here until End closes this mode.
        Rl.BeginTextureMode(_target);
        return true;
    }

    /// <summary>
    /// The source rectangle comes from the texture's own size and the destination from these
    /// arguments, so differing sizes would stretch the picture.
    /// </summary>
    public void End(in ColorGrade grade, int width, int height)
    {
        // Drawing must return to the window first, because the texture cannot be sampled while it
        // is also the render target.
        Rl.EndTextureMode();
        Rl.BeginShaderMode(_shader);
        // Finite runs before Clamp because Math.Clamp passes NaN through. The fallbacks are
        // neutral: 1 leaves contrast and saturation unchanged, 0 switches warmth and vignette off.
        // A contrast of 5 becomes 3, but infinity becomes 1.
        SetFloat(_contrast, Math.Clamp(Finite(grade.Contrast, 1f), 0f, 3f));
        SetFloat(_saturation, Math.Clamp(Finite(grade.Saturation, 1f), 0f, 3f));
        SetFloat(_warmth, Math.Clamp(Finite(grade.Warmth, 0f), -0.5f, 0.5f));
        SetFloat(_vignette, Math.Clamp(Finite(grade.Vignette, 0f), 0f, 1f));
        // The size of one pixel in texture coordinates, about 0.00052 across for a width of 1920;
        // smoothEdges steps to neighbouring pixels with it.
        if (_texel >= 0) Rl.SetShaderValue(_shader, _texel, new Vector2(1f / _target.Texture.Width, 1f / _target.Texture.Height), UniformType.Vec2);
        // A render texture is stored bottom row first.
        var src = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Rl.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rl.EndShaderMode();
    }

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    void SetFloat(int loc, float v) { if (loc >= 0) Rl.SetShaderValue(_shader, loc, v, UniformType.Float); }

    bool Load()
    {
        _shader = Rl.LoadShaderFromMemory(null, Fragment);
        // When compilation fails raylib can hand back its default shader, so testing for zero
        // alone would miss the failure.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("Colour grading is off: its shader did not compile on this GPU driver");
            _broken = true;
            return false;
        }
        // These names must match the uniforms declared in Fragment; a mismatch raises no error,
        // the setting just stops having an effect.
        _contrast = Rl.GetShaderLocation(_shader, "contrast");
        _saturation = Rl.GetShaderLocation(_shader, "saturation");
        _warmth = Rl.GetShaderLocation(_shader, "warmth");
        _vignette = Rl.GetShaderLocation(_shader, "vignette");
        _texel = Rl.GetShaderLocation(_shader, "texel");
        _loaded = true;
        return true;
    }

    /// <summary>Runs on the window-sized picture drawn with raylib's own vertex shader.</summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float contrast;
        uniform float saturation;
        uniform float warmth;
        uniform float vignette;
        uniform vec2 texel;
        out vec4 finalColor;

        const vec3 lumaWeights = vec3(0.299, 0.587, 0.114);

        // Fast approximate anti-aliasing: find the edge direction from the luma of the four diagonal neighbours and
        // blend along it, unless that would reach past the local luma range.
        vec3 smoothEdges(vec2 uv)
        {
            vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2( 1.0, -1.0) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-1.0,  1.0) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2( 1.0,  1.0) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = dot(nw, lumaWeights), lNE = dot(ne, lumaWeights), lSW = dot(sw, lumaWeights), lSE = dot(se, lumaWeights);
            float lM = dot(m, lumaWeights);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) return m;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, lumaWeights);
            return (lB < lMin || lB > lMax) ? a : b;
        }

        void main()
        {
            vec3 c = smoothEdges(fragTexCoord);
            // Warm or cool balance: red and blue move against each other, green a little with red.
            c *= vec3(1.0 + warmth, 1.0 + warmth * 0.25, 1.0 - warmth);
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, saturation);
            c = (c - 0.5) * contrast + 0.5;
            // Corners only: the middle of the field keeps its brightness.
            vec2 q = fragTexCoord - 0.5;
            c *= 1.0 - vignette * smoothstep(0.18, 0.5, dot(q, q));
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>
    /// Needs the graphics context, so call it before the window closes. The ids and flag are reset,
    /// so a second call finds nothing to free.
    /// </summary>
    public void Dispose()
    {
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        _target = default;
        if (_loaded) Rl.UnloadShader(_shader);
        _loaded = false;
    }
}
