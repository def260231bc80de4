/*
 * Computes a blurred row twice, once by five linearly filtered reads and once with the whole-texel
 * weights from GlowSplitBlur.Across, and expects equal results at each texel. A second test checks
 * that Across returns false for a step beyond its limit or NaN.
 */
using Lumora.Engine.Raylib;
using Xunit;

namespace Lumora.EndToEnd.Tests.Window;

/// <summary>The across half of the split glow blur weighs texels as the blur's five filtered reads would.</summary>
public class GlowSplitBlurTests
{
    /// <summary>
    /// Paired by index with Weights, in texels before scaling by the step. The weights add up to 1
    /// within rounding, so a flat row keeps its brightness.
    /// </summary>
    private static readonly float[] Offsets = [-3.230769f, -1.384615f, 0f, 1.384615f, 3.230769f];
    private static readonly float[] Weights = [0.070270f, 0.316216f, 0.227027f, 0.316216f, 0.070270f];

    [Theory]
    [InlineData(0.6f)]
    [InlineData(1f)]
    [InlineData(1.18f)]
    [InlineData(1.5f)]
    public void The_weights_give_what_the_filtered_reads_give_on_a_row(float step)
    {
        var w = new float[GlowSplitBlur.Taps];
        Assert.True(GlowSplitBlur.Across(step, w));
        // A fixed seed gives the same row on each run, so a failure can be repeated.
        var rng = new Random(7);
        var row = new float[23];
        for (int i = 0; i < row.Length; i++) row[i] = (float)rng.NextDouble();
        for (int x = 0; x < row.Length; x++)
        {
            // Five linear reads at texel centre + offset * step, repeating at the row's ends.
            float reads = 0f;
            for (int j = 0; j < 5; j++)
            {
                float p = x + Offsets[j] * step;
                int i0 = (int)MathF.Floor(p);
                float f = p - i0;
                // At x = 0 and step 1 the first read is at -3.23: i0 is -4, f is 0.77, and the
                // texels are 19 and 20 of 23.
                reads += Weights[j] * ((1f - f) * row[Wrap(i0, row.Length)] + f * row[Wrap(i0 + 1, row.Length)]);
            }
            float weighed = 0f;
            // The weight at index Reach belongs to the texel itself, with the others spread to
            // both sides.
            for (int k = 0; k < GlowSplitBlur.Taps; k++) weighed += w[k] * row[Wrap(x + k - GlowSplitBlur.Reach, row.Length)];
            Assert.Equal(reads, weighed, 4);
        }
    }

    [Fact]
    public void A_step_too_wide_for_the_reach_is_refused()
    {
        var w = new float[GlowSplitBlur.Taps];
        Assert.False(GlowSplitBlur.Across(GlowSplitBlur.MaxStep + 0.01f, w));
        Assert.False(GlowSplitBlur.Across(float.NaN, w));
    }

    /// <summary>
    /// C#'s remainder keeps the sign, so n is added: -4 in 23 gives 19.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
