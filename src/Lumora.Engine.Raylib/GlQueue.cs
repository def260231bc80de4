using System.Runtime.InteropServices;

namespace Lumora.Engine.Raylib;

/// <summary>
/// glFlush, glFinish and a whole clear, which raylib does not offer. Under X the window's GL comes from libGL; where it
/// cannot be reached both do nothing.
/// </summary>
internal static class GlQueue
{
    private static bool _missing = !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    /// <summary>
    /// Clears colour (unless <paramref name="color"/> is false), depth and stencil. Nothing draws with the
    /// stencil, but a packed depth-and-stencil buffer cleared whole is one plain fill, while its depth alone
    /// has to keep every stencil byte (twice the work under software GL). Falls back to raylib's clear.
    /// </summary>
    public static void Clear(bool color)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (!_missing)
        {
            try { GlClear((color ? ColorBit : 0) | DepthBit | StencilBit); return; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
        }
        if (!color) Raylib_cs.Rlgl.ColorMask(false, false, false, false);
        Raylib_cs.Rlgl.ClearScreenBuffers();
        if (!color) Raylib_cs.Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Hands the commands so far to the GL to start on; returns at once.</summary>
    public static void Flush()
    {
        if (_missing) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }

    /// <summary>Waits until every command so far is done.</summary>
    public static void Finish()
    {
        if (_missing) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }
}
