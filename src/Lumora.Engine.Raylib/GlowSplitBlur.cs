namespace Lumora.Engine.Raylib;

/// <summary>
/// The first blur of the glow taken from the screen, split in its two one-way halves, the bright pass folded into
/// the first: the across half reads the quarter-size copy texel by texel, cuts each at the threshold and weighs it
/// as the blur's five linear reads would (their weights spread on the texels they fall between); the down half
/// is the blur's five linear reads one way. Ten exact reads and five filtered ones a texel instead of one and
/// twenty-five filtered ones, in as many passes (so as many waits) as the bright pass and the blur.
/// </summary>
internal static class GlowSplitBlur
{
    /// <summary>Texels the across half reads each side of its own.</summary>
    public const int Reach = 5;

    /// <summary>Weights the across half takes, one per texel from <c>-Reach</c> to <c>+Reach</c>.</summary>
    public const int Taps = 2 * Reach + 1;

    // The one-way kernel of the blur (RaylibBatchShaders.BlurFragment): linear reads at these offsets in steps.
    private static readonly float[] Offsets = [-3.230769f, -1.384615f, 0f, 1.384615f, 3.230769f];
    private static readonly float[] Weights = [0.070270f, 0.316216f, 0.227027f, 0.316216f, 0.070270f];

    /// <summary>The widest step (in texels) whose outer reads stay within <see cref="Reach"/>.</summary>
    public static readonly float MaxStep = (Reach - 0.001f) / Offsets[^1];

    /// <summary>Fills <paramref name="into"/> (<see cref="Taps"/> long) with the weight of each texel along a
    /// row that the five linear reads at <paramref name="stepTexels"/> give it; false when the step is too wide.</summary>
    public static bool Across(float stepTexels, float[] into)
    {
        Array.Clear(into);
        if (!(stepTexels >= 0f && stepTexels <= MaxStep)) return false;
        for (int j = 0; j < Offsets.Length; j++)
        {
            // A linear read at u texels from a texel's centre blends the texels at floor(u) and floor(u) + 1.
            float u = Offsets[j] * stepTexels;
            float lower = MathF.Floor(u), f = u - lower;
            int at = (int)lower + Reach;
            into[at] += Weights[j] * (1f - f);
            if (f > 0f) into[at + 1] += Weights[j] * f;
        }
        return true;
    }

    // The render targets repeat at their edges, as the filtered reads of the blur do: the exact reads wrap alike
    // (the picture is wider than the reach).
    public const string AcrossFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform float threshold;
        uniform float weights[11];
        out vec4 finalColor;
        void main() {
            ivec2 size = textureSize(texture0, 0);
            ivec2 at = ivec2(gl_FragCoord.xy);
            vec3 sum = vec3(0.0);
            // A division per read would be dear for a software GL's vector code: the row wraps by selects.
            for (int k = 0; k < 11; k++) {
                int x = at.x + k - 5;
                x += x < 0 ? size.x : 0;
                x -= x >= size.x ? size.x : 0;
                vec3 c = texelFetch(texture0, ivec2(x, at.y), 0).rgb;
                float m = max(c.r, max(c.g, c.b));
                sum += c * (clamp((m - threshold) / max(1.0 - threshold, 0.0001), 0.0, 1.0) * weights[k]);
            }
            finalColor = vec4(sum, 1.0);
        }
        """;

    public const string DownFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        const float offsets[5] = float[5](-3.230769, -1.384615, 0.0, 1.384615, 3.230769);
        const float weights[5] = float[5](0.070270, 0.316216, 0.227027, 0.316216, 0.070270);
        void main() {
            vec3 c = vec3(0.0);
            for (int y = 0; y < 5; y++)
                c += texture(texture0, fragTexCoord + vec2(0.0, offsets[y]) * step).rgb * weights[y];
            finalColor = vec4(c, 1.0);
        }
        """;
}
