using System.Diagnostics;
using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Time and draw calls of each part of the last frame, for benchmarks. Every part ends with the GL queue
/// drained (glFinish), so under software GL a part's time is its own rasterisation too; measuring makes the
/// frame slower than it would be.
/// </summary>
public sealed class FrameProfile
{
    public static readonly int PassCount = Enum.GetValues<RenderPass>().Length;

    private readonly double[] _ms = new double[PassCount];
    private readonly double[] _clock = new double[PassCount];
    private readonly int[] _calls = new int[PassCount];
    private long _mark;
    private int _callsMark;
    private double _clockMark;

    /// <summary>
    /// A second clock read at every part's end, its advance charged to the part, and its reading left out
    /// of the parts' times: the CPU the GL's own threads used, say, which a busy machine does not inflate.
    /// </summary>
    public Func<double>? Clock { get; set; }

    public double Milliseconds(RenderPass pass) => _ms[(int)pass];
    public int DrawCalls(RenderPass pass) => _calls[(int)pass];
    /// <summary>What <see cref="Clock"/> advanced by during the part.</summary>
    public double ClockAdvance(RenderPass pass) => _clock[(int)pass];

    public double TotalMilliseconds
    {
        get { double t = 0; foreach (var v in _ms) t += v; return t; }
    }

    internal void Begin(int drawCalls)
    {
        Array.Clear(_ms);
        Array.Clear(_clock);
        Array.Clear(_calls);
        Finish();
        _clockMark = Clock?.Invoke() ?? 0;
        _mark = Stopwatch.GetTimestamp();
        _callsMark = drawCalls;
    }

    /// <summary>Charges the time since the last lap, and the draw calls made since, to <paramref name="pass"/>.</summary>
    internal void Lap(RenderPass pass, int drawCalls)
    {
        Finish();
        long now = Stopwatch.GetTimestamp();
        _ms[(int)pass] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _calls[(int)pass] += drawCalls - _callsMark;
        _callsMark = drawCalls;
        if (Clock != null)
        {
            double c = Clock();
            _clock[(int)pass] += c - _clockMark;
            _clockMark = c;
            now = Stopwatch.GetTimestamp();
        }
        _mark = now;
    }

    private static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        GlQueue.Finish();
    }
}
