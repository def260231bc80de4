using System.Globalization;
using System.Text;
using Lumora.Engine.Raylib;

namespace Lumora.WindowBenchmark;

/// <summary>One line of the parts of a frame: mean time, share of the measured frame and draw calls of each.</summary>
internal static class PassTable
{
    /// <param name="gl">Per part, the GL threads' CPU summed over the frames (null: not measured).</param>
    public static string Format(double[] sum, int[] calls, int frames, double total, double[]? gl = null)
    {
        var sb = new StringBuilder();
        for (int k = 0; k < sum.Length; k++)
        {
            if (sum[k] <= 0 && calls[k] == 0) continue;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{((RenderPass)k).ToString().ToLowerInvariant()} {sum[k] / frames:F2} ms {100 * sum[k] / Math.Max(total, 1e-9):F0}%"));
            if (calls[k] > 0) sb.Append(string.Create(CultureInfo.InvariantCulture, $" ({calls[k]} calls)"));
            if (gl != null && double.IsFinite(gl[k])) sb.Append(string.Create(CultureInfo.InvariantCulture, $" [GL {gl[k] / frames:F1}]"));
        }
        return sb.ToString();
    }
}
