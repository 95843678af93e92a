/*
 * Holds GLSL 330 sources as strings for two passes that work together. The depth pair draws
 * geometry as seen from the light; the lit pair then projects each point with lightVP and compares
 * its depth with shadowMap, so both passes need the same light matrix. Both read a per-instance
 * world matrix from attribute location 10, and code that feeds them must match these uniform and
 * attribute names.
 */
namespace Loom;

/// <summary>The engine's one lit shader (sun, hemisphere ambient, shadow map, linear fog) and the shadow-depth shader.</summary>
internal static class Shaders
{
    /// <summary>
    /// The instance matrix already takes the vertex to world space, so mvp must hold view and
    /// projection only, or the model transform applies twice. As a mat4 it fills locations 10 to
    /// 13. The normal leaves here unnormalised: a scale of (2, 1, 1) turns (1, 1, 0) into (1, 2,
    /// 0), and the fragment shader restores its length.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;

        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 tint;
        out vec4 lightClip;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            worldPos = world.xyz;
            // The cofactor matrix is the inverse-transpose up to scale: normals stay upright under non-uniform
            // scale, at a fraction of the cost of inverse() (vertex shading is the software renderer's bottleneck).
            mat3 m = mat3(instanceTransform);
            worldNormal = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal;
            uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            tint = vertexColor;
            lightClip = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Sun visibility runs from 0 (shadowed) to 1, and points outside the shadow map count as lit.
    /// With facing 1, strength 0.8 and three of four taps clear, visibility is 0.75 and the sun
    /// term 1 - 0.8 * 0.25 = 0.8. sunDirection must have unit length, since it is used as given.
    /// Emission is added even when unlit, and before fog, so fog hides it too. Fog from 40 to 160
    /// leaves half the colour at distance 100; an end not beyond the start becomes a hard step,
    /// avoiding division by zero.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;
        in vec4 lightClip;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform float lit;
        uniform float receiveShadows;
        uniform vec3 cameraPos;
        uniform vec4 fog;            // on, start, end
        uniform vec3 fogColor;
        uniform vec4 shadow;         // mode (0 off, 1 hard, 2 soft), strength, bias, texel size

        out vec4 finalColor;

        float sunVisibility(float facing)
        {
            vec3 p = lightClip.xyz / lightClip.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 1.0;
            // Surfaces at a grazing angle to the sun need more bias against acne.
            float bias = shadow.z * (1.0 + 3.0 * (1.0 - facing));
            float depth = p.z - bias;
            if (shadow.x < 1.5)
                return depth > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            // Four taps on a rotated grid: soft edges for little cost.
            float seen = 0.0;
            float r = shadow.w * 1.5;
            seen += depth > texture(shadowMap, p.xy + vec2(-0.4, -1.0) * r).r ? 0.0 : 1.0;
            seen += depth > texture(shadowMap, p.xy + vec2(1.0, -0.4) * r).r ? 0.0 : 1.0;
            seen += depth > texture(shadowMap, p.xy + vec2(0.4, 1.0) * r).r ? 0.0 : 1.0;
            seen += depth > texture(shadowMap, p.xy + vec2(-1.0, 0.4) * r).r ? 0.0 : 1.0;
            // Fade the map's edge into full light instead of a hard border.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 20.0, 0.0, 1.0);
            return mix(1.0, seen * 0.25, fade);
        }

        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse * tint;
            vec3 color = base.rgb;
            if (lit > 0.5)
            {
                vec3 n = normalize(worldNormal);
                float facing = max(dot(n, -sunDirection), 0.0);
                float visible = 1.0;
                if (shadow.x > 0.5 && receiveShadows > 0.5 && facing > 0.0)
                    visible = sunVisibility(facing);
                float sun = facing * (1.0 - shadow.y * (1.0 - visible));
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient + sunColor * sun);
            }
            color += emission;
            if (fog.x > 0.5)
            {
                float d = length(worldPos - cameraPos);
                float clear = fog.z > fog.y ? clamp((fog.z - d) / (fog.z - fog.y), 0.0, 1.0) : (d < fog.y ? 1.0 : 0.0);
                color = mix(fogColor, color, clear);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Here mvp is the light's view and projection; positions alone are enough, as only depth is
    /// wanted.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Empty because the rasteriser writes depth by itself; nothing is discarded, so transparent
    /// texels still cast shadows.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;
}
