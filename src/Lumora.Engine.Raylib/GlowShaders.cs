namespace Lumora.Engine.Raylib;

/// <summary>
/// The glow taken from a picture already on the screen (or in the off-screen picture): the bright pass reads a
/// quarter-size copy, and the blurred glow is added only in the cells of the screen where some of it shows.
/// </summary>
internal static class GlowShaders
{
    /// <summary>Glow texels on a side of one cell of the composite.</summary>
    public const int CellTexels = 8;

    // Each glow texel is the bright part of its quarter-size copy's texel (the mean of the middle 2 x 2 of its
    // 4 x 4 picture pixels, which is what a linear copy at a quarter of the size reads).
    public static readonly string BrightFromCopyFragment = RaylibBatchShaders.BrightPass(1);

    // One quad a cell, its corners in clip space and its cell in the texture coordinate. A cell's pixels
    // sample its own 8 x 8 glow texels and one more all round (the linear filter reaches that far); the sum
    // of those 10 x 10, read as 5 x 5 linear reads each on the corner of four texels, is at least the
    // brightest of them, so a cell whose sum would not change a pixel folds to a point outside the view and
    // shades nothing. Worked out here rather than in a pass of its own: a software GL waits for a picture
    // to be done before another pass may read it.
    public const string AddVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform sampler2D texture0;
        uniform float visible;
        out vec2 fragTexCoord;
        void main() {
            vec2 size = vec2(textureSize(texture0, 0));
            vec2 corner = (floor(vertexTexCoord + 0.5) * 8.0) / size;
            vec3 sum = vec3(0.0);
            for (int y = 0; y < 5; y++)
                for (int x = 0; x < 5; x++)
                    sum += texture(texture0, corner + vec2(x * 2, y * 2) / size).rgb;
            float m = max(sum.r, max(sum.g, sum.b)) * 4.0;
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
