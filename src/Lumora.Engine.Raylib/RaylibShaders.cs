/*
 * The vertex stage passes on the mirrored world position and normal, and the fragment stage
 * multiplies texture, material and vertex colour, drops pixels whose alpha is below the cutoff,
 * then returns that colour or lights it. raylib's DrawMesh fills the matrices, texture0 and
 * colDiffuse by their standard names; the scene renderer looks up the other uniforms by name, so a
 * renamed one must change there too.
 */
namespace Lumora.Engine.Raylib;

/// <summary>GLSL 330 programs of the 3D view: one surface shader, lit or unlit by a uniform.</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// Sizes the renderer's light arrays and has to agree with the literal 4 in the fragment
    /// shader's uniform arrays. Type 0 shines along lightVec; any other type treats it as a
    /// position and fades with distance: at range 10 and distance 5, att is 0.5 and the light is
    /// scaled by 0.25, reaching zero at the range itself.
    /// </summary>
    public const int MaxLights = 4;

    // GL render targets hold their rows bottom up; flipV samples them upright.
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform int flipV;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = flipV != 0 ? vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) : vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Engine front faces reach GL as back faces (the picture is mirrored), hence the flipped test.
    public const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform float cutoff;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightVec[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < cutoff) discard;
            if (lit == 0) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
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
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;
}
