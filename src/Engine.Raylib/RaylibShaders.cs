/*
 * Holds the GLSL text for drawing instanced meshes with shadows in front of a procedural sky. The
 * depth pair draws the meshes as the light sees them; the scene pair projects each surface through
 * the same lightViewProj and compares its depth with shadowMap, so that map has to be filled
 * before a scene draw with shadowsOn at 1. The sky shader stands apart and rebuilds a view ray per
 * pixel through invViewProj. Scene colours are lit and fogged as squares and square-rooted on
 * output, while sky colours are written as they are, so a fogColor of 0.49 fades to the same shade
 * as a skyHorizon of 0.7.
 */
namespace Brawlfield.Engine.Raylib;

/// <summary>GLSL 330 sources of the scene, shadow and sky passes. Vertex layout: position 0, uv 1, normal 2, colour 3;
/// per instance: model matrix 4..7, colour 8, emission 9.</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// A mat4 attribute fills four consecutive locations, one per column, so the model matrix at 4
    /// also takes 5, 6 and 7, and 8 is the next free slot. The shader strings repeat these numbers
    /// as literals, so a change here has to be made in the scene and depth vertex shaders too, or
    /// instance data lands in the wrong inputs.
    /// </summary>
    public const int AttribInstanceModel = 4, AttribInstanceColor = 8, AttribInstanceEmission = 9;

    /// <summary>
    /// The cofactor matrix equals the inverse transpose times the determinant, so it needs no
    /// division, but a mirroring matrix flips its sign and det puts that right. With scale (-1, 1,
    /// 1) the cofactor diagonal is (1, -1, -1) and det is -1, so normal (1, 0, 0) becomes (-1, 0,
    /// 0), as the mirrored face needs. Vertex and instance colour are multiplied before squaring,
    /// and alpha stays unsquared because it is coverage, not light. Fog grows with distance from
    /// the camera: density 0.01 at 100 units gives 1 - exp(-1), about 0.63.
    /// </summary>
    public const string SceneVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in vec4 instanceColor;
        layout(location = 9) in vec4 instanceEmission;

        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float normalOffset;
        uniform vec3 cameraPos;
        uniform float fogDensity;

        out vec3 vNormal;
        out vec4 vColor;
        out vec3 vEmission;
        out vec2 vUV;
        out vec4 vLight;
        out float vFog;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceModel);
            // The cofactor matrix keeps normals perpendicular under non-uniform scale (boxes stretched into limbs).
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float det = dot(m[0], cross(m[1], m[2]));
            vec3 n = normalize(cof * vertexNormal) * (det < 0.0 ? -1.0 : 1.0);
            vNormal = n;
            // Colours are authored for display (gamma about 2); lighting adds up in linear light. Squaring here is cheap
            // per vertex and saves the per-pixel work that a software rasteriser feels most.
            vec4 c = vertexColor * instanceColor;
            vColor = vec4(c.rgb * c.rgb, c.a);
            vEmission = instanceEmission.rgb * instanceEmission.rgb;
            vFog = fogDensity > 0.0 ? 1.0 - exp(-fogDensity * length(world.xyz - cameraPos)) : 0.0;
            vUV = vertexTexCoord;
            // Looking the shadow up a little off the surface avoids self-shadowing stripes.
            vLight = lightViewProj * vec4(world.xyz + n * normalOffset, 1.0);
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence the minus in the dot product. Points
    /// outside the shadow map count as lit, so ground beyond its edge doesn't turn dark. Each tap
    /// that passes adds a quarter: three of four give 0.75, and a shadowStrength of 0.8 turns that
    /// into 1 - 0.8 * 0.25 = 0.8 of the direct light; ambient and hemisphere light are never
    /// shadowed. softDisc compares squared radius, so alpha is full out to about 0.55 of the disc's
    /// radius and reaches zero at the rim. Emission is added before fog, so glowing objects fade
    /// with distance too, even when unlit.
    /// </summary>
    public const string SceneFragment = """
        #version 330
        in vec3 vNormal;
        in vec4 vColor;
        in vec3 vEmission;
        in vec2 vUV;
        in vec4 vLight;
        in float vFog;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 hemiSky;
        uniform vec3 hemiGround;
        uniform vec3 fogColor;
        uniform int unlit;
        uniform int softDisc;
        uniform int shadowsOn;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform float shadowStrength;

        out vec4 finalColor;

        float lightVisible()
        {
            vec3 p = vLight.xyz / vLight.w;
            vec2 uv = p.xy * 0.5 + 0.5;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowBias;
            float lit = 0.0;
            // Four taps half a texel apart: a small box filter that softens the stair steps.
            lit += z > texture(shadowMap, uv + vec2(-0.5, -0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, uv + vec2( 0.5, -0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, uv + vec2(-0.5,  0.5) * shadowTexel).r ? 0.0 : 1.0;
            lit += z > texture(shadowMap, uv + vec2( 0.5,  0.5) * shadowTexel).r ? 0.0 : 1.0;
            return lit * 0.25;
        }

        void main()
        {
            vec4 base = vColor;
            if (softDisc == 1)
            {
                vec2 q = vUV * 2.0 - 1.0;
                float r2 = dot(q, q);
                if (r2 > 1.0) discard;
                base.a *= 1.0 - smoothstep(0.3, 1.0, r2);
            }
            vec3 albedo = base.rgb;
            vec3 col = albedo;
            if (unlit == 0)
            {
                vec3 n = normalize(vNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -lightDir), 0.0);
                float vis = 1.0;
                if (shadowsOn == 1 && ndl > 0.0) vis = mix(1.0, lightVisible(), shadowStrength);
                vec3 hemi = mix(hemiGround, hemiSky, n.y * 0.5 + 0.5);
                col = albedo * (lightColor * (ndl * vis) + ambient + hemi);
            }
            col = mix(col + vEmission, fogColor, vFog);
            finalColor = vec4(sqrt(max(col, vec3(0.0))), base.a);
        }
        """;

    /// <summary>
    /// The position goes through the same matrices as vLight in the scene vertex shader, but
    /// without the normal offset, which belongs to the lookup only. A change to how vertices are
    /// placed has to be made in both shaders, or shadows come loose from their objects.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 4) in mat4 instanceModel;
        uniform mat4 lightViewProj;
        void main() { gl_Position = lightViewProj * (instanceModel * vec4(vertexPosition, 1.0)); }
        """;

    /// <summary>
    /// The colour is a constant because the useful result is the depth that rasterisation derives
    /// from gl_Position. Nothing is discarded here, so a quad that softDisc rounds off in the scene
    /// pass would cast its full square shadow if drawn with this pair.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Runs on a full-window rectangle drawn with raylib's own vertex shader; the view direction comes from the pixel.
    /// Above the gradient: a sun disc with its glow, a star field and a cloud layer, each switched off at zero.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform mat4 invViewProj;
        uniform vec2 viewport;
        uniform vec3 cameraPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float sunCos;
        uniform float stars;
        uniform float clouds;
        uniform vec3 cloudColor;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / viewport * 2.0 - 1.0;
            vec4 p = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(p.xyz / p.w - cameraPos);
            vec3 c = dir.y >= 0.0 ? mix(skyHorizon, skyTop, pow(dir.y, 0.6)) : mix(skyHorizon, skyGround, min(1.0, -dir.y * 4.0));
            if (dir.y > 0.0)
            {
                if (stars > 0.0)
                {
                    // One possible star per cell of about a degree, a small dot at a random spot in it, fading toward the horizon.
                    vec2 g = vec2(atan(dir.z, dir.x), asin(dir.y)) * 57.3;
                    vec2 cell = floor(g);
                    float h = hash(cell);
                    vec2 at = vec2(hash(cell + 3.1), hash(cell + 5.7)) * 0.7 + 0.15;
                    float dot = smoothstep(0.14, 0.02, length(fract(g) - at));
                    float star = step(1.0 - 0.22 * stars, h) * dot * (0.45 + 0.55 * hash(cell + 7.0));
                    c += vec3(star) * smoothstep(0.03, 0.3, dir.y);
                }
                if (clouds > 0.0)
                {
                    // A flat layer high up, seen through the direction: wide soft shapes thinning toward the horizon.
                    vec2 uv = dir.xz / (dir.y + 0.08) * 1.6;
                    float n = 0.65 * noise(uv) + 0.35 * noise(uv * 2.7 + 3.0);
                    float cover = smoothstep(1.0 - clouds * 0.75, 1.05 - clouds * 0.35, n) * smoothstep(0.0, 0.25, dir.y);
                    c = mix(c, cloudColor, cover * 0.85);
                }
            }
            float s = dot(dir, sunDir);
            if (sunCos < 1.0)
            {
                float disc = smoothstep(sunCos - 0.0004, sunCos + 0.0002, s);
                float glow = pow(max(s, 0.0), 24.0) * 0.35 + pow(max(s, 0.0), 4.0) * 0.12;
                c = mix(c, sunColor, disc) + sunColor * glow;
            }
            finalColor = vec4(min(c, vec3(1.0)), 1.0);
        }
        """;
}
