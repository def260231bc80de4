using System.Runtime.InteropServices;

namespace Lumora.Engine.Raylib;

/// <summary>
/// glFlush and glFinish, which raylib does not offer. Under X the window's GL comes from libGL; where it
/// cannot be reached both do nothing.
/// </summary>
internal static class GlQueue
{
    private static bool _missing = !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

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
