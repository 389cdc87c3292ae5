/*
 * Holds GLSL 3.30 source for three programs, each a vertex and fragment pair: lit surfaces, view
 * normals with depth, and depth alone. PlainLoop compiles them when its floor is Fair and runs
 * them in the reverse order: depth fills the shadow map, normals fill a texture with packed normal
 * and distance, and lit samples both. The stages are tied by name and encoding only, so an in/out
 * name must match within a pair, a uniform name must match the string the loop looks up, and the
 * packing in NormalsFragment must match decodeDepth in LitFragment.
 */
namespace MallowDash.Bench.Rendering;

/// <summary>
/// The lit shaders exactly as the renderer drew with them when the fair plain loop was set down:
/// four hardware-filtered shadow compares a lit pixel, the plain white texture skipped. The fair loop
/// keeps drawing with this copy, so later savings in the renderer's own shaders show in the ratio
/// instead of moving the floor with them.
/// </summary>
internal static class FairShaders
{
    /// <summary>
    /// The attribute names and mvp, matModel, matNormal and colDiffuse are the names raylib looks
    /// up when it loads a shader, so DrawMesh fills them by itself; lightVP is not one of them and
    /// has to be set by the caller. Casting matNormal to mat3 drops translation, and the normal
    /// matrix keeps normals perpendicular to the surface under uneven scale. fragLightPos leaves
    /// here undivided: the fragment stage divides by w and maps -1..1 to 0..1 before it reads the
    /// shadow map.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec2 vertexTexCoord; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 lightVP;
        out vec3 fragWorldPos; out vec3 fragNormal; out vec2 fragUV; out vec4 fragColor; out vec4 fragLightPos;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Builds albedo, then light, then outline, then fog, so fog also covers outlines. The effect
    /// number picks a branch: 1 outline from the normals texture, 2 water, 3 rim, 4 snow; other
    /// values give the plain surface. Points outside the light's box count as lit, and shadows fade
    /// over the outer 8% of the map so its border doesn't show. With shadowStrength 0.6, full
    /// shadow removes all sun (0.6 * 2 clamps to 1) and leaves 1 - 0.6 * 0.4 = 0.76 of the sky
    /// light. Effects 1 and 2 read depth only while normalsOn is 1.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorldPos; in vec3 fragNormal; in vec2 fragUV; in vec4 fragColor; in vec4 fragLightPos;
        uniform sampler2D texture0; uniform vec4 colDiffuse;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 ambientSky; uniform vec3 ambientGround;
        uniform vec3 viewPos; uniform vec3 viewForward; uniform vec3 fogColor; uniform vec2 fogRange;
        uniform float unlit; uniform float emission; uniform int effect; uniform vec4 effectColor; uniform float effectWidth;
        uniform vec4 texTransform; uniform int textured; uniform float timeSeconds;
        uniform sampler2DShadow shadowMap; uniform int shadowOn; uniform float shadowStrength; uniform float shadowTexel;
        uniform sampler2D normalsTex; uniform int normalsOn; uniform vec2 screenSize; uniform float normalsFar;
        out vec4 finalColor;

        float decodeDepth(vec4 s) { return (s.b * 255.0 * 256.0 + s.a * 255.0) / 65535.0 * normalsFar; }

        // One shadow-map compare, bilinearly weighted over its four texels by the sampler itself, so edges fade instead of stepping.
        float litTexel(vec2 uv, float z) { return texture(shadowMap, vec3(uv, z)); }

        float shadowAt(vec3 n) {
            if (shadowOn == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
            float z = p.z - bias;
            // Four filtered taps on a rotated square two texels out: a penumbra of about five texels
            // (a fifth tap in the middle made no difference a player could see).
            float lit = litTexel(p.xy + vec2(-0.8, -1.9) * shadowTexel, z) + litTexel(p.xy + vec2(1.9, -0.8) * shadowTexel, z)
                      + litTexel(p.xy + vec2(0.8, 1.9) * shadowTexel, z) + litTexel(p.xy + vec2(-1.9, 0.8) * shadowTexel, z);
            lit *= 0.25;
            // fade out towards the edge of the shadowed square
            vec2 e = smoothstep(vec2(0.0), vec2(0.08), p.xy) * smoothstep(vec2(0.0), vec2(0.08), 1.0 - p.xy);
            return mix(1.0, lit, e.x * e.y);
        }

        // A hash of a lattice point made of products and fractions only: no sine, which costs far more per pixel.
        float hash(vec2 p) {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        // x to the 80th by squaring: the same highlight as pow() for a few products.
        float pow80(float x) { float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8, x64 = x16 * x16 * x16 * x16; return x64 * x16; }
        float noise(vec2 p) {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0)), f.x), f.y);
        }

        void main() {
            // Most materials have no picture: their texture would be the plain white one, not worth a lookup per pixel.
            vec4 base = colDiffuse * fragColor;
            if (textured == 1) base *= texture(texture0, fragUV * texTransform.xy + texTransform.zw);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragWorldPos);
            float eyeDepth = dot(fragWorldPos - viewPos, viewForward);
            vec2 suv = gl_FragCoord.xy / screenSize;
            float alpha = base.a;
            vec3 albedo = base.rgb;

            if (effect == 2) {
                // water: ripples in brightness, a foam band where the scene behind is close
                float ripple = sin(fragWorldPos.x * 1.7 + timeSeconds * 1.3) * sin(fragWorldPos.z * 1.3 - timeSeconds * 1.1);
                albedo *= 1.0 + 0.05 * ripple;
                if (normalsOn == 1) {
                    float sceneDepth = decodeDepth(texture(normalsTex, suv));
                    float gap = sceneDepth - eyeDepth;
                    float foam = 1.0 - smoothstep(0.0, effectWidth, gap);
                    foam *= step(0.0, gap + 0.05);
                    float wobble = 0.5 + 0.5 * sin(gap * 18.0 - timeSeconds * 3.0);
                    foam = clamp(foam * (0.75 + 0.25 * wobble), 0.0, 1.0);
                    albedo = mix(albedo, effectColor.rgb, foam);
                    alpha = mix(alpha, 1.0, foam);
                }
            }

            if (effect == 4) {
                // snow: broad soft drifts of the shade colour, finer grain on top
                vec2 q = mat2(0.8, -0.6, 0.6, 0.8) * fragWorldPos.xz;
                float drift = noise(fragWorldPos.xz * 0.3) * 0.55 + noise(q * 0.9 + 7.0) * 0.3 + noise(q * 2.3) * 0.15;
                albedo = mix(albedo, effectColor.rgb, smoothstep(0.25, 0.9, drift) * effectColor.a);
            }

            vec3 color;
            if (unlit > 0.5) {
                color = albedo;
            } else {
                float d = max(dot(n, -sunDir), 0.0);
                float sh = shadowAt(n);
                vec3 hemi = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float facing = 1.0 - max(dot(n, v), 0.0);
                float rim = facing * facing * facing * 0.12;
                float inShadow = 1.0 - sh;
                vec3 light = hemi * (1.0 - inShadow * shadowStrength * 0.4)
                           + sunColor * d * (1.0 - inShadow * clamp(shadowStrength * 2.0, 0.0, 1.0));
                color = albedo * mix(light, vec3(1.0), emission) + ambientSky * rim;
                if (effect == 2) {
                    vec3 h = normalize(-sunDir + v);
                    color += sunColor * pow80(max(dot(n, h), 0.0)) * 0.35;
                }
                if (effect == 3) {
                    // rim: the silhouette darkens towards the edge colour, so the body reads on white
                    float edge = pow(1.0 - max(dot(n, v), 0.0), max(effectWidth, 0.5));
                    color = mix(color, effectColor.rgb, edge * effectColor.a);
                }
                if (effect == 4) {
                    // a few round glints, each in its own cell, only where the sun falls
                    vec2 cell = fragWorldPos.xz * 5.0;
                    float glint = step(0.97, hash(floor(cell))) * (1.0 - smoothstep(0.04, 0.12, length(fract(cell) - 0.5)));
                    color += vec3(0.3) * glint * sh;
                }
            }

            if (effect == 1 && normalsOn == 1) {
                vec4 c = texture(normalsTex, suv);
                float dc = decodeDepth(c);
                vec2 px = effectWidth / screenSize;
                float edge = 0.0;
                vec2 offs[4] = vec2[4](vec2(px.x, 0.0), vec2(-px.x, 0.0), vec2(0.0, px.y), vec2(0.0, -px.y));
                for (int i = 0; i < 4; i++) {
                    vec4 s = texture(normalsTex, suv + offs[i]);
                    float ds = decodeDepth(s);
                    float depthJump = smoothstep(0.02, 0.08, (ds - dc) / max(dc, 0.5));
                    float normalJump = smoothstep(0.25, 0.6, length(s.rg - c.rg)) * step(abs(ds - dc), 0.5 + dc * 0.05);
                    edge = max(edge, max(depthJump, normalJump));
                }
                color = mix(color, effectColor.rgb, edge * effectColor.a);
            }

            float f = clamp((length(viewPos - fragWorldPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>
    /// Puts the normal into view space and passes on the distance along the view axis. The camera
    /// looks down negative z there, so the sign is flipped to make points in front positive. That
    /// is the same measure as eyeDepth in LitFragment, which is what lets the water branch subtract
    /// one from the other to find how close the scene behind lies. A straight-line distance here
    /// would make the foam band change towards the screen edges.
    /// </summary>
    public const string NormalsVertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 matView;
        out vec3 viewNormal; out float eyeDepth;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec4 viewP = matView * world;
            eyeDepth = -viewP.z;
            viewNormal = normalize(mat3(matView) * normalize(mat3(matNormal) * vertexNormal));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Packs two things into four 8-bit channels: the normal's x and y in red and green, and 16-bit
    /// depth in blue (high byte) and alpha (low byte). With normalsFar 300, a point 30 away gives
    /// 0.1 * 65535 = 6553.5, so hi is 25 and the low part 153.5; decodeDepth turns 25 * 256 + 154
    /// back into about 30.002. Anything past normalsFar is clamped to it. Alpha carries data here,
    /// so the pass must be drawn with blending off, and the target needs 8 bits a channel.
    /// </summary>
    public const string NormalsFragment = """
        #version 330
        in vec3 viewNormal; in float eyeDepth;
        uniform float normalsFar;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(viewNormal);
            if (!gl_FrontFacing) n = -n;
            float d = clamp(eyeDepth / normalsFar, 0.0, 1.0) * 65535.0;
            float hi = floor(d / 256.0);
            finalColor = vec4(n.xy * 0.5 + 0.5, hi / 255.0, (d - hi * 256.0) / 255.0);
        }
        """;

    /// <summary>
    /// Needs position alone, since only the distance from the light matters in the shadow map. The
    /// light comes in through mvp, which raylib builds from whichever camera is active, so this
    /// must be drawn inside the light camera's 3D mode. That camera has to describe the same view
    /// and projection as the lightVP given to LitVertex, or the compares would look up the wrong
    /// texels.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a filler for the target's colour attachment, which the lit shader doesn't
    /// sample. What counts is the depth the GPU writes by itself: with no discard and no
    /// gl_FragDepth here, the interpolated depth goes straight into the depth texture that
    /// LitFragment compares against.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
