using System.Runtime.InteropServices;

namespace Lumora.Engine.Raylib;

/// <summary>
/// Occlusion queries (whether a draw passed any pixel), which raylib does not offer. Under X the window's GL comes
/// from libGL; where the entry points cannot be found <see cref="Available"/> is false.
/// </summary>
internal static unsafe class GlQueries
{
    private const uint AnySamplesPassed = 0x8C2F, QueryResult = 0x8866, QueryResultAvailable = 0x8867;

    private static readonly delegate* unmanaged<int, uint*, void> GenQueries;
    private static readonly delegate* unmanaged<int, uint*, void> DeleteQueries;
    private static readonly delegate* unmanaged<uint, uint, void> BeginQuery;
    private static readonly delegate* unmanaged<uint, void> EndQuery;
    private static readonly delegate* unmanaged<uint, uint, uint*, void> GetQueryObject;

    static GlQueries()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glGenQueries", out var gen) || !NativeLibrary.TryGetExport(gl, "glDeleteQueries", out var del)
            || !NativeLibrary.TryGetExport(gl, "glBeginQuery", out var begin) || !NativeLibrary.TryGetExport(gl, "glEndQuery", out var end)
            || !NativeLibrary.TryGetExport(gl, "glGetQueryObjectuiv", out var get)) return;
        GenQueries = (delegate* unmanaged<int, uint*, void>)gen;
        DeleteQueries = (delegate* unmanaged<int, uint*, void>)del;
        BeginQuery = (delegate* unmanaged<uint, uint, void>)begin;
        EndQuery = (delegate* unmanaged<uint, void>)end;
        GetQueryObject = (delegate* unmanaged<uint, uint, uint*, void>)get;
    }

    public static bool Available => GetQueryObject != null;

    public static uint Create()
    {
        uint id = 0;
        GenQueries(1, &id);
        return id;
    }

    public static void Delete(uint id) => DeleteQueries(1, &id);

    /// <summary>Counts whether the draws until <see cref="End"/> pass any pixel.</summary>
    public static void Begin(uint id) => BeginQuery(AnySamplesPassed, id);

    public static void End() => EndQuery(AnySamplesPassed);

    /// <summary>The count, if it is done; never waits.</summary>
    public static bool TryResult(uint id, out bool anyPassed)
    {
        uint ready = 0, value = 0;
        GetQueryObject(id, QueryResultAvailable, &ready);
        if (ready == 0) { anyPassed = true; return false; }
        GetQueryObject(id, QueryResult, &value);
        anyPassed = value != 0;
        return true;
    }
}
