using System.Runtime.InteropServices;

namespace Lumora.Engine.Raylib;

/// <summary>
/// glBlitFramebuffer with a linear filter, which raylib does not offer (its own blit takes the nearest pixel). Under X the
/// window's GL comes from libGL; where the entry points cannot be found <see cref="CanBlit"/> is false.
/// </summary>
internal static unsafe class GlFramebuffers
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint ColorBit = 0x4000, Linear = 0x2601;

    private static readonly delegate* unmanaged<uint, uint, void> BindFramebuffer;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

    static GlFramebuffers()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glBindFramebuffer", out var bind) || !NativeLibrary.TryGetExport(gl, "glBlitFramebuffer", out var blit)) return;
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)bind;
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
    }

    public static bool CanBlit => BlitFramebuffer != null;

    /// <summary>
    /// Copies the colour of framebuffer <paramref name="from"/> (0: the window) into <paramref name="to"/>, scaled with
    /// a linear filter, and leaves the window's framebuffer bound. Halving a picture this way averages each 2 x 2 pixels; a quarter of
    /// the size reads the middle 2 x 2 of each 4 x 4.
    /// </summary>
    public static void BlitLinear(uint from, int fromWidth, int fromHeight, uint to, int toWidth, int toHeight)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, ColorBit, Linear);
        BindFramebuffer(Framebuffer, 0);
    }
}
