using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>
/// The program of one-pass outlines (everything else in the interface draws with raylib's own, texture
/// times colour). An outline quad carries its texture coordinates moved by <see cref="OutlineMark"/> in u; the program
/// reads its glyph at the four copies' places, the first copy's screen offset o (the <c>outline</c>
/// uniform, one for the frame) and then (o.x, -o.y), (-o.x, o.y), -o, turned into texture offsets by the
/// quad's own slope, and composes the copies in that order, the result blended once.
/// </summary>
internal static class UiProgram
{
    /// <summary>Whole texture widths added to an outline quad's u: exact in floating point, and far from any real coordinate.</summary>
    public const float OutlineMark = 2f;

    // Texture and colour handed on as raylib's own: the same as the full-screen passes' vertex program.
    private const string Vertex = RaylibBatchShaders.FullscreenVertex;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 outline;
        out vec4 finalColor;
        void main() {
            vec2 uv = vec2(fragTexCoord.x - 2.0, fragTexCoord.y);
            // Texture units per screen pixel right and down (window rows count upwards).
            vec2 right = dFdx(uv), down = -dFdy(uv);
            vec2 s[4] = vec2[4](outline, vec2(outline.x, -outline.y), vec2(-outline.x, outline.y), -outline);
            // Each copy over the ones before: colour times alpha plus what was there times what it lets through.
            vec3 sum = vec3(0.0);
            float through = 1.0;
            for (int k = 0; k < 4; k++) {
                vec4 c = texture(texture0, uv - s[k].x * right - s[k].y * down) * colDiffuse * fragColor;
                sum = c.rgb * c.a + sum * (1.0 - c.a);
                through *= 1.0 - c.a;
            }
            float a = 1.0 - through;
            finalColor = a > 0.0 ? vec4(sum / a, a) : vec4(0.0);
        }
        """;

    public static Shader Load() => Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Fragment);
}
