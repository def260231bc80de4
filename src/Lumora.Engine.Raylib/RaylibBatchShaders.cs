namespace Lumora.Engine.Raylib;

/// <summary>
/// GLSL 330 programs of the batched 3D path: every draw is instanced; a per-instance data texture holds
/// each instance's colour and, for skinned meshes, its skin matrices (affine, three texels each: the
/// first three columns of the engine's row-vector matrix, which are the rows GL wants). Plus the sky
/// and the bloom passes.
/// </summary>
internal static class RaylibBatchShaders
{
    public const int DataWidth = 1024;

    /// <summary>How a batch's vertices are placed. Rigid: skinned with each vertex on its strongest bone alone.</summary>
    public enum VertexKind { Static, Skinned, Animated, Rigid }

    /// <summary>
    /// The vertex program. Animated: each vertex carries its source index in the second texture coordinate,
    /// and its position is read from the clip texture (high bytes in one layer, low bytes in the next
    /// layer's rows); per instance: colour; (row of frame A, row of frame B, blend, rows per layer); bounds
    /// size; bounds corner. With <paramref name="pixelLighting"/> the surface gets the position and the
    /// normal and lights each pixel itself.
    /// </summary>
    public static string Vertex(VertexKind kind, bool pixelLighting) => "#version 330\n"
        + (kind == VertexKind.Skinned ? "#define SKINNED\n" : kind == VertexKind.Rigid ? "#define SKINNED\n#define RIGID\n" : kind == VertexKind.Animated ? "#define VANIM\n" : "")
        + (pixelLighting ? "#define PIXEL_LIGHTING\n" : "") + VertexBody;

    public const int AnimatedStride = 4;

    // Directional lights, the ambient term and how squarely a surface faces the eye may be worked out per
    // vertex: the software pixel stage is the dear one, and surfaces here are lit only diffusely. Point
    // lights, cutout surfaces (a few vertices under a detailed picture) and figures are lit per pixel.
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        #ifdef SKINNED
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        #endif
        #ifdef VANIM
        in vec2 vertexTexCoord2;
        uniform sampler2D animTex;
        #endif
        uniform mat4 mvp;
        uniform sampler2D instanceData;
        uniform int instanceStride;
        uniform int instanceColors;
        uniform int flipV;
        uniform int lit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightVec[4];
        uniform vec3 lightColor[4];
        uniform vec3 viewPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef PIXEL_LIGHTING
        out vec3 fragPosition;
        out vec3 fragNormal;
        #else
        // Light on the engine's front face and on its back (seen on double-sided surfaces only).
        out vec3 fragLight;
        out vec3 fragLightBack;
        out float fragFacing;
        #endif
        vec4 texel(int i) { return texelFetch(instanceData, ivec2(i % 1024, i / 1024), 0); }
        #ifdef SKINNED
        // The strongest bones of a vertex come first; with fewer than four the weights used are scaled to one.
        uniform int skinBones;
        // Texture reads are dear in a software vertex stage: the bones are blended into one matrix, read
        // once for the position and the normal, and bones without weight are not read.
        void skinMatrix(int base, vec4 ids, vec4 w, out vec4 r0, out vec4 r1, out vec4 r2) {
            r0 = vec4(0.0); r1 = vec4(0.0); r2 = vec4(0.0);
            float total = 0.0;
            for (int k = 0; k < skinBones; k++) {
                if (w[k] <= 0.0) continue;
                int t = base + 1 + int(ids[k] + 0.5) * 3;
                r0 += texel(t) * w[k]; r1 += texel(t + 1) * w[k]; r2 += texel(t + 2) * w[k];
                total += w[k];
            }
            if (skinBones < 4 && total > 0.0) { float s = 1.0 / total; r0 *= s; r1 *= s; r2 *= s; }
        }
        #endif
        #ifdef VANIM
        vec3 animated(int base) {
            int id = int(vertexTexCoord2.x + 0.5);
            vec4 info = texel(base + 1);
            int a = int(info.x + 0.5), b = int(info.y + 0.5), rows = int(info.w + 0.5);
            vec3 qa = texelFetch(animTex, ivec2(id, a), 0).rgb * 65280.0 + texelFetch(animTex, ivec2(id, a + rows), 0).rgb * 255.0;
            vec3 qb = texelFetch(animTex, ivec2(id, b), 0).rgb * 65280.0 + texelFetch(animTex, ivec2(id, b + rows), 0).rgb * 255.0;
            return texel(base + 3).xyz + mix(qa, qb, info.z) / 65535.0 * texel(base + 2).xyz;
        }
        #endif
        void main() {
            int base = gl_InstanceID * instanceStride;
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
        #ifdef SKINNED
            vec4 r0, r1, r2;
        #ifdef RIGID
            // One bone: its weight is one (weights come normalised, strongest first), so no loop and no blend.
            int t = base + 1 + int(vertexBoneIds.x + 0.5) * 3;
            r0 = texel(t); r1 = texel(t + 1); r2 = texel(t + 2);
        #else
            skinMatrix(base, vertexBoneIds, vertexBoneWeights, r0, r1, r2);
        #endif
            p = vec4(dot(r0, p), dot(r1, p), dot(r2, p), 1.0);
            n = vec4(dot(r0, n), dot(r1, n), dot(r2, n), 0.0);
        #endif
        #ifdef VANIM
            p = vec4(animated(base), 1.0);
        #endif
            vec4 world = instanceTransform * p;
            vec3 normal = normalize((instanceTransform * n).xyz);
            fragTexCoord = flipV != 0 ? vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) : vertexTexCoord;
            // A batch of one colour skips the fetch: texture reads are dear in a software vertex stage.
            fragColor = instanceColors != 0 ? vertexColor * texel(base) : vertexColor;
        #ifdef PIXEL_LIGHTING
            fragPosition = world.xyz;
            fragNormal = normal;
        #else
            fragFacing = clamp(abs(dot(normal, normalize(viewPos - world.xyz))), 0.0, 1.0);
            vec3 front = ambient, back = ambient;
            if (lit != 0) {
                for (int i = 0; i < lightCount; i++) {
                    float d = dot(normal, -lightVec[i]);
                    front += lightColor[i] * max(d, 0.0);
                    back += lightColor[i] * max(-d, 0.0);
                }
            }
            fragLight = front;
            fragLightBack = back;
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The surface program. Only cutout materials get the one that discards: a program that may
    /// discard has its depth test after shading, so opaque surfaces hidden behind nearer ones would still
    /// be shaded.</summary>
    /// <param name="pointLights">Whether the camera has point lights (else the program has only directional ones).</param>
    /// <param name="looks">Whether the surface has a look or takes the global looks (else the program has no code for them).</param>
    /// <param name="textured">Whether the surface has a main texture (else its colour alone: no texture read a pixel).</param>
    public static string Fragment(bool cutout, bool pixelLighting, bool pointLights = true, bool looks = true, bool textured = true) => "#version 330\n"
        + (cutout ? "#define CUTOUT\n" : "") + (pixelLighting ? "#define PIXEL_LIGHTING\n" : "")
        + (pointLights ? "#define POINT_LIGHTS\n" : "") + (looks ? "#define LOOKS\n" : "") + (textured ? "#define TEXTURED\n" : "") + FragmentBody;

    // Engine front faces reach GL as back faces (the picture is mirrored), hence the flipped test.
    private const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #ifdef PIXEL_LIGHTING
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightVec[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        uniform vec3 viewPos;
        #else
        in vec3 fragLight;
        in vec3 fragLightBack;
        in float fragFacing;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform float cutoff;
        uniform vec3 ambient;
        uniform int look;
        uniform int features;
        uniform vec4 tint;
        uniform vec4 tint2;
        uniform float time;
        out vec4 finalColor;
        void main() {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            // A plain colour: the white texel a read would give costs a filtered fetch on every pixel.
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef CUTOUT
            if (base.a < cutoff) discard;
        #endif
            vec3 rgb = base.rgb;
        #ifdef PIXEL_LIGHTING
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
            if (lit != 0) {
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++) {
        #ifdef POINT_LIGHTS
                    if (lightType[i] == 0) {
                        light += lightColor[i] * max(dot(n, -lightVec[i]), 0.0);
                    } else {
                        vec3 d = lightVec[i] - fragPosition;
                        float dist = length(d);
                        float att = clamp(1.0 - dist / max(lightRange[i], 0.0001), 0.0, 1.0);
                        light += lightColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                    }
        #else
                    light += lightColor[i] * max(dot(n, -lightVec[i]), 0.0);
        #endif
                }
                rgb *= light;
            }
        #ifdef LOOKS
            float facing = features != 0 || look != 0 ? clamp(abs(dot(n, normalize(viewPos - fragPosition))), 0.0, 1.0) : 1.0;
        #endif
        #else
            if (lit != 0) rgb *= gl_FrontFacing ? fragLightBack : fragLight;
            float facing = fragFacing;
        #endif
        #ifdef LOOKS
            float away = 1.0 - facing;
            if (features != 0) {
                if ((features & 1) != 0) rgb *= 0.7 + 0.5 * facing;
                if ((features & 2) != 0) rgb += ambient * (away * away * away * 0.6);
            }
            if (look != 0) {
                float rim = away * away;
                if (look == 3) {
                    rgb = mix(rgb, tint.rgb, clamp(rim * 1.5, 0.0, 1.0) * tint.a);
                } else {
                    vec3 g = texture(texture1, fragTexCoord + vec2(time * 0.25, time * 0.1)).rgb;
                    rgb += (g * 0.6 + rim) * tint.rgb * tint.a;
                    if (look == 2) {
                        vec3 g2 = texture(texture2, fragTexCoord * 1.7 - vec2(time * 0.2, time * 0.3)).rgb;
                        rgb += (g2 * 0.6 + rim) * tint2.rgb * tint2.a;
                    }
                }
            }
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    public const string FullscreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sky at the far plane, a quad given in clip space: drawn after the opaque surfaces with the depth
    // test, only the pixels they left uncovered are shaded.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    // The sky's colour depends on the view ray's height only, which the picture's mirroring leaves alone.
    public const string SkyFragment = """
        #version 330
        uniform vec2 viewport;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 halfExtent;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform float exponent;
        out vec4 finalColor;
        void main() {
            vec2 ndc = gl_FragCoord.xy / viewport * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * halfExtent.x * camRight + ndc.y * halfExtent.y * camUp);
            vec3 c = dir.y >= 0.0 ? mix(horizon, zenith, pow(dir.y, 1.0 / max(exponent, 0.01)))
                                  : mix(horizon, ground, clamp(-dir.y * 6.0, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>How many picture pixels, each way, one glow texel stands for.</summary>
    public const int GlowDownsample = 4;

    // Each glow texel is the mean of the bright parts of its 4 x 4 picture pixels, each pixel cut at the
    // threshold before the mean, as a full-size glow would take it.
    public static readonly string BrightFragment = BrightPass(GlowDownsample);

    /// <summary>A bright pass whose texels each take the mean of a <paramref name="block"/> x <paramref name="block"/> square of the source, each source texel cut at the threshold first.</summary>
    public static string BrightPass(int block) => """
        #version 330
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main() {
            ivec2 size = textureSize(texture0, 0) - 1;
            ivec2 at = ivec2(gl_FragCoord.xy) * BLOCK;
            vec3 sum = vec3(0.0);
            for (int y = 0; y < BLOCK; y++)
                for (int x = 0; x < BLOCK; x++) {
                    vec3 c = texelFetch(texture0, min(at + ivec2(x, y), size), 0).rgb;
                    float m = max(c.r, max(c.g, c.b));
                    sum += c * clamp((m - threshold) / max(1.0 - threshold, 0.0001), 0.0, 1.0);
                }
            finalColor = vec4(sum / float(BLOCK * BLOCK), 1.0);
        }
        """.Replace("BLOCK", block.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public const string CompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloom;
        uniform float intensity;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb + texture(bloom, fragTexCoord).rgb * intensity, 1.0);
        }
        """;

    // Both ways in one pass: the 5 x 5 product of the one-way kernel's linear taps. A linear read is
    // separable, so this is the same blur as a pass each way, without the second pass's wait for the
    // first (a software GL stops everything until a picture that is to be read is done).
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        const float offsets[5] = float[5](-3.230769, -1.384615, 0.0, 1.384615, 3.230769);
        const float weights[5] = float[5](0.070270, 0.316216, 0.227027, 0.316216, 0.070270);
        void main() {
            vec3 c = vec3(0.0);
            for (int y = 0; y < 5; y++) {
                vec3 row = vec3(0.0);
                for (int x = 0; x < 5; x++)
                    row += texture(texture0, fragTexCoord + vec2(offsets[x], offsets[y]) * step).rgb * weights[x];
                c += row * weights[y];
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
