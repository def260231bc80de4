namespace Lumora.Engine.Raylib;

/// <summary>
/// The glow taken from a picture already on the screen (or in the off-screen picture): the bright pass reads a
/// half-size copy, and the blurred glow is added only in the cells of the screen where some of it shows.
/// </summary>
internal static class GlowShaders
{
    /// <summary>Glow texels on a side of one cell of the composite.</summary>
    public const int CellTexels = 8;

    // Each glow texel is the mean of the bright parts of its 2 x 2 half-size pixels (each the mean of 2 x 2
    // picture pixels), each cut at the threshold before the mean.
    public static readonly string BrightFromHalfFragment = RaylibBatchShaders.BrightPass(2);

    // The brightest glow texel a cell's pixels can sample: its own texels and one more all round (the
    // linear filter reaches that far).
    public const string CellsFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            ivec2 size = textureSize(texture0, 0) - 1;
            ivec2 at = ivec2(gl_FragCoord.xy) * 8 - 1;
            float m = 0.0;
            for (int y = 0; y < 10; y++)
                for (int x = 0; x < 10; x++) {
                    vec3 c = texelFetch(texture0, clamp(at + ivec2(x, y), ivec2(0), size), 0).rgb;
                    m = max(m, max(c.r, max(c.g, c.b)));
                }
            finalColor = vec4(m, m, m, 1.0);
        }
        """;

    // One quad a cell, its corners in clip space and its cell in the texture coordinate; a cell whose
    // brightest glow would not change a pixel folds to a point outside the view and shades nothing.
    public const string AddVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform sampler2D cells;
        uniform float visible;
        out vec2 fragTexCoord;
        void main() {
            float m = texelFetch(cells, ivec2(vertexTexCoord + 0.5), 0).r;
            fragTexCoord = vertexPosition.xy * 0.5 + 0.5;
            gl_Position = m >= visible ? vec4(vertexPosition.xy, 0.0, 1.0) : vec4(2.0, 2.0, 2.0, 1.0);
        }
        """;

    public const string AddFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float intensity;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb * intensity, 1.0);
        }
        """;
}
