using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Lumora.Engine.Raylib;

/// <summary>
/// A geometry stage in a program raylib loaded (raylib links a vertex and a fragment stage only): the program is
/// linked again from three stages. Under X the window's GL comes from libGL; where the entry points cannot be
/// found, or a stage does not compile or the three do not link, <see cref="TryRelink"/> says so.
/// </summary>
internal static unsafe class GlGeometryStage
{
    private const uint GeometryShader = 0x8DD9, CompileStatus = 0x8B81, LinkStatus = 0x8B82;

    private static readonly delegate* unmanaged<uint, uint> CreateShader;
    private static readonly delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    private static readonly delegate* unmanaged<uint, void> CompileShader;
    private static readonly delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    private static readonly delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    private static readonly delegate* unmanaged<uint, uint, void> AttachShader;
    private static readonly delegate* unmanaged<uint, uint, void> DetachShader;
    private static readonly delegate* unmanaged<uint, void> LinkProgram;
    private static readonly delegate* unmanaged<uint, void> DeleteShader;

    static GlGeometryStage()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glCreateShader", out var create)
            || !NativeLibrary.TryGetExport(gl, "glShaderSource", out var source)
            || !NativeLibrary.TryGetExport(gl, "glCompileShader", out var compile)
            || !NativeLibrary.TryGetExport(gl, "glGetShaderiv", out var shaderiv)
            || !NativeLibrary.TryGetExport(gl, "glGetProgramiv", out var programiv)
            || !NativeLibrary.TryGetExport(gl, "glAttachShader", out var attach)
            || !NativeLibrary.TryGetExport(gl, "glDetachShader", out var detach)
            || !NativeLibrary.TryGetExport(gl, "glLinkProgram", out var link)
            || !NativeLibrary.TryGetExport(gl, "glDeleteShader", out var delete)) return;
        CreateShader = (delegate* unmanaged<uint, uint>)create;
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)source;
        CompileShader = (delegate* unmanaged<uint, void>)compile;
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)shaderiv;
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)programiv;
        AttachShader = (delegate* unmanaged<uint, uint, void>)attach;
        DetachShader = (delegate* unmanaged<uint, uint, void>)detach;
        LinkProgram = (delegate* unmanaged<uint, void>)link;
        DeleteShader = (delegate* unmanaged<uint, void>)delete;
    }

    // The uniforms raylib looks up when it loads a program, by their place in its location table: after a new
    // link they may sit elsewhere, and raylib's batch sets some of them on every draw.
    private static readonly (ShaderLocationIndex At, string Name)[] RaylibUniforms =
    [
        (ShaderLocationIndex.MatrixMvp, "mvp"), (ShaderLocationIndex.MatrixView, "matView"),
        (ShaderLocationIndex.MatrixProjection, "matProjection"), (ShaderLocationIndex.MatrixModel, "matModel"),
        (ShaderLocationIndex.MatrixNormal, "matNormal"), (ShaderLocationIndex.ColorDiffuse, "colDiffuse"),
        (ShaderLocationIndex.MapAlbedo, "texture0"), (ShaderLocationIndex.MapMetalness, "texture1"),
        (ShaderLocationIndex.MapNormal, "texture2"),
    ];

    /// <summary>Links <paramref name="program"/> anew from the three stages (raylib lets go of its two once linked;
    /// the attribute places it bound stay); false when a stage does not compile or the program does not link,
    /// after which the program is to be unloaded.</summary>
    public static bool TryRelink(Shader program, string vertex, string geometry, string fragment)
    {
        if (CreateShader == null || program.Id == 0 || program.Locs == null) return false;
        uint vs = Compile(0x8B31, vertex), gs = Compile(GeometryShader, geometry), fs = Compile(0x8B30, fragment);
        try
        {
            if (vs == 0 || gs == 0 || fs == 0) return false;
            AttachShader(program.Id, vs);
            AttachShader(program.Id, gs);
            AttachShader(program.Id, fs);
            LinkProgram(program.Id);
            int ok = 0;
            GetProgramiv(program.Id, LinkStatus, &ok);
            DetachShader(program.Id, vs);
            DetachShader(program.Id, gs);
            DetachShader(program.Id, fs);
            if (ok == 0) return false;
            RefreshLocations(program);
            return true;
        }
        finally
        {
            if (vs != 0) DeleteShader(vs);
            if (gs != 0) DeleteShader(gs);
            if (fs != 0) DeleteShader(fs);
        }
    }

    private static uint Compile(uint kind, string source)
    {
        uint shader = CreateShader(kind);
        if (shader == 0) return 0;
        var bytes = Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes)
        {
            byte* one = p;
            ShaderSource(shader, 1, &one, null);
        }
        CompileShader(shader);
        int ok = 0;
        GetShaderiv(shader, CompileStatus, &ok);
        if (ok != 0) return shader;
        DeleteShader(shader);
        return 0;
    }

    private static void RefreshLocations(Shader program)
    {
        foreach (var (at, name) in RaylibUniforms) program.Locs[(int)at] = Raylib_cs.Raylib.GetShaderLocation(program, name);
    }
}
