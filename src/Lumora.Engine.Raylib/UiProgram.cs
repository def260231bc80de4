using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>
/// The program of one-pass outlines (everything else in the interface draws with raylib's own, texture
/// times colour). An outline quad carries its texture coordinates moved by <see cref="OutlineMark"/> in u; the program
/// reads its glyph at the four copies' places, the first copy's screen offset o (the <c>outline</c>
/// uniform, one for the frame) and then (o.x, -o.y), (-o.x, o.y), -o, turned into texture offsets by the
/// quad's own slope, and composes the copies in that order, the result blended once. A quad moved by
/// <see cref="FilledMark"/> also carries the run itself: its colour is the run's, the copies take the
/// frame's <c>outlineColor</c> (alpha: that times the run's), and the glyph is composed over them.
/// </summary>
internal static class UiProgram
{
    /// <summary>Whole texture widths added to an outline quad's u: exact in floating point, and far from any real coordinate.</summary>
    public const float OutlineMark = 2f;
    /// <summary>Added to u instead of <see cref="OutlineMark"/> for an outline drawn with its run in the same quad.</summary>
    public const float FilledMark = 4f;

    // Texture and colour handed on as raylib's own: the same as the full-screen passes' vertex program.
    private const string Vertex = RaylibBatchShaders.FullscreenVertex;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 outline;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main() {
            // 1 where the quad carries its run too (no branch: a software GL would run both sides anyway).
            float filled = step(3.0, fragTexCoord.x);
            vec2 uv = vec2(fragTexCoord.x - 2.0 - 2.0 * filled, fragTexCoord.y);
            // Texture units per screen pixel right and down (window rows count upwards).
            vec2 right = dFdx(uv), down = -dFdy(uv);
            vec4 line = mix(fragColor, vec4(outlineColor.rgb, min(1.0, outlineColor.a * fragColor.a)), filled);
            vec2 s[4] = vec2[4](outline, vec2(outline.x, -outline.y), vec2(-outline.x, outline.y), -outline);
            // Each copy over the ones before: colour times alpha plus what was there times what it lets through.
            vec3 sum = vec3(0.0);
            float through = 1.0;
            for (int k = 0; k < 4; k++) {
                vec4 c = texture(texture0, uv - s[k].x * right - s[k].y * down) * colDiffuse * line;
                sum = c.rgb * c.a + sum * (1.0 - c.a);
                through *= 1.0 - c.a;
            }
            // The run over its outline, as its own blend after the copies' would put it.
            vec4 g = texture(texture0, uv) * colDiffuse * fragColor * filled;
            sum = g.rgb * g.a + sum * (1.0 - g.a);
            through *= 1.0 - g.a;
            float a = 1.0 - through;
            finalColor = a > 0.0 ? vec4(sum / a, a) : vec4(0.0);
        }
        """;

    public static Shader Load() => Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Fragment);
}
