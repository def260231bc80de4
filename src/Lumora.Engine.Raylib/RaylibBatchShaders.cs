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

    public static string Vertex(bool skinned) => "#version 330\n" + (skinned ? "#define SKINNED\n" : "") + VertexBody;

    /// <summary>
    /// Vertex-animated instances: each vertex carries its source index in the second texture coordinate, and
    /// its position is read from the clip texture (high bytes in one layer, low bytes in the next layer's rows).
    /// Per instance: colour; (row of frame A, row of frame B, blend, rows per layer); bounds size; bounds corner.
    /// </summary>
    public static string VertexAnimated() => "#version 330\n#define VANIM\n" + VertexBody;

    public const int AnimatedStride = 4;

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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        vec4 texel(int i) { return texelFetch(instanceData, ivec2(i % 1024, i / 1024), 0); }
        #ifdef SKINNED
        // Texture reads are dear in a software vertex stage: bones without weight are not read.
        vec3 skinned(int base, vec4 v, vec4 ids, vec4 w) {
            vec3 r = vec3(0.0);
            for (int k = 0; k < 4; k++) {
                if (w[k] <= 0.0) continue;
                int t = base + 1 + int(ids[k] + 0.5) * 3;
                r += vec3(dot(texel(t), v), dot(texel(t + 1), v), dot(texel(t + 2), v)) * w[k];
            }
            return r;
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
            p = vec4(skinned(base, p, vertexBoneIds, vertexBoneWeights), 1.0);
            n = vec4(skinned(base, n, vertexBoneIds, vertexBoneWeights), 0.0);
        #endif
        #ifdef VANIM
            p = vec4(animated(base), 1.0);
        #endif
            vec4 world = instanceTransform * p;
            fragPosition = world.xyz;
            fragTexCoord = flipV != 0 ? vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) : vertexTexCoord;
            // A batch of one colour skips the fetch: texture reads are dear in a software vertex stage.
            fragColor = instanceColors != 0 ? vertexColor * texel(base) : vertexColor;
            fragNormal = normalize((instanceTransform * n).xyz);
            gl_Position = mvp * world;
        }
        """;

    // Engine front faces reach GL as back faces (the picture is mirrored), hence the flipped test.
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform float cutoff;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightVec[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        uniform int look;
        uniform int features;
        uniform vec4 tint;
        uniform vec4 tint2;
        uniform float time;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < cutoff) discard;
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
            vec3 rgb = base.rgb;
            if (lit != 0) {
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++) {
                    if (lightType[i] == 0) {
                        light += lightColor[i] * max(dot(n, -lightVec[i]), 0.0);
                    } else {
                        vec3 d = lightVec[i] - fragPosition;
                        float dist = length(d);
                        float att = clamp(1.0 - dist / max(lightRange[i], 0.0001), 0.0, 1.0);
                        light += lightColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                    }
                }
                rgb *= light;
            }
            if (features != 0) {
                float facing = clamp(abs(dot(n, normalize(viewPos - fragPosition))), 0.0, 1.0);
                if ((features & 1) != 0) rgb *= 0.7 + 0.5 * facing;
                if ((features & 2) != 0) rgb += ambient * pow(1.0 - facing, 3.0) * 0.6;
            }
            if (look != 0) {
                float rim = pow(1.0 - clamp(abs(dot(n, normalize(viewPos - fragPosition))), 0.0, 1.0), 2.0);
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

    public const string BrightFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float m = max(c.r, max(c.g, c.b));
            float k = clamp((m - threshold) / max(1.0 - threshold, 0.0001), 0.0, 1.0);
            finalColor = vec4(c * k, 1.0);
        }
        """;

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

    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.227027;
            c += texture(texture0, fragTexCoord + step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord - step * 1.384615).rgb * 0.316216;
            c += texture(texture0, fragTexCoord + step * 3.230769).rgb * 0.070270;
            c += texture(texture0, fragTexCoord - step * 3.230769).rgb * 0.070270;
            finalColor = vec4(c, 1.0);
        }
        """;
}
