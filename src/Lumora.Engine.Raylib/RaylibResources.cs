using Lumora.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Lumora.Engine.Rendering.Texture;

namespace Lumora.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use. A copy is freed when its engine object
/// is destroyed explicitly (drained each frame) or has been collected (weak references, checked every
/// second or so). Main thread only.
/// </summary>
internal sealed unsafe partial class RaylibResources : IDisposable
{
    private sealed class TextureEntry(EngineTexture owner)
    {
        public readonly WeakReference<EngineTexture> Owner = new(owner);
        public Texture2D Gpu;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version = int.MinValue;
        public int Width, Height;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        /// <summary>Every pixel has full alpha: drawn opaque, the picture needs no blending.</summary>
        public bool Opaque;
    }

    private readonly Dictionary<int, TextureEntry> _textures = new();
    private readonly List<int> _released = new();
    private readonly List<int> _dead = new();
    private Texture2D _white;
    private long _frames;
    private bool _disposed;

    private Raylib_cs.Shader _uiShader;
    private int _uiOutline = -1;
    private int _uiOutlineColor = -1;
    /// <summary>The interface's program (<see cref="UiProgram"/>), loaded on first use.</summary>
    public Raylib_cs.Shader UiShader
    {
        get
        {
            if (_uiShader.Id == 0)
            {
                _uiShader = UiProgram.Load();
                _uiOutline = Raylib_cs.Raylib.GetShaderLocation(_uiShader, "outline");
                _uiOutlineColor = Raylib_cs.Raylib.GetShaderLocation(_uiShader, "outlineColor");
            }
            return _uiShader;
        }
    }

    /// <summary>The interface program's outline offset uniform.</summary>
    public int UiOutlineLocation => _uiOutline;

    /// <summary>The interface program's outline colour uniform (for outlines drawn with their run).</summary>
    public int UiOutlineColorLocation => _uiOutlineColor;

    /// <summary>A 1x1 white texture, for untextured materials and broken pictures.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id == 0)
            {
                uint px = 0xFFFFFFFF;
                var img = new Image { Data = &px, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _white = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
            return _white;
        }
    }

    /// <summary>The GPU texture of an engine texture (a render texture's colour buffer too), uploaded on first use
    /// and again when its pixels or size changed. A destroyed texture draws as white.</summary>
    public Texture2D GetTexture(EngineTexture t)
    {
        if (t.IsDestroyed) return White;
        if (t is RenderTexture rt) return GetRenderTarget(rt).Texture;
        if (!_textures.TryGetValue(t.Id, out var e))
        {
            e = new TextureEntry(t);
            _textures[t.Id] = e;
        }
        if (e.Version != t.Version)
        {
            Upload(t, e);
            e.Version = t.Version;
        }
        if (e.Filter != t.FilterMode || e.Wrap != t.WrapMode) ApplySampler(e, t);
        return e.Gpu.Id == 0 ? White : e.Gpu;
    }

    /// <summary>Whether every pixel of the texture (uploaded by <see cref="GetTexture"/>) has full alpha; a missing
    /// texture draws white, which has. Render textures may hold any alpha.</summary>
    public bool IsOpaque(EngineTexture? t)
    {
        if (t == null || t.IsDestroyed) return true;
        return _textures.TryGetValue(t.Id, out var e) && !e.IsTarget && e.Gpu.Id != 0 && e.Opaque;
    }

    private static bool FullAlpha(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
        return true;
    }

    private static bool FullAlpha(in Image img) => img.Format switch
    {
        PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR5G6B5
            or PixelFormat.UncompressedR32G32B32 => true,
        PixelFormat.UncompressedR8G8B8A8 => FullAlpha(new ReadOnlySpan<byte>(img.Data, checked(img.Width * img.Height * 4))),
        _ => false,
    };

    /// <summary>The GPU target of a render texture, made (again) when it is new or resized.</summary>
    public RenderTexture2D GetRenderTarget(RenderTexture rt)
    {
        if (!_textures.TryGetValue(rt.Id, out var e))
        {
            e = new TextureEntry(rt) { IsTarget = true };
            _textures[rt.Id] = e;
        }
        if (e.Version != rt.Version || e.Target.Id == 0)
        {
            if (e.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
            e.Version = rt.Version;
            e.Gpu = e.Target.Texture;
            e.Filter = (FilterMode)(-1);
        }
        if (e.Filter != rt.FilterMode || e.Wrap != rt.WrapMode) ApplySampler(e, rt);
        return e.Target;
    }

    private static void Upload(EngineTexture t, TextureEntry e)
    {
        if (t is Lumora.Engine.Rendering.TextureArray array)
        {
            // No array textures in raylib: the layers go one under the other in one tall picture.
            if (e.Gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
            int layer = array.Width * array.Height * 4;
            var all = new byte[layer * array.Depth];
            for (int l = 0; l < array.Depth; l++) array.LayerPixels(l).CopyTo(all.AsSpan(l * layer));
            e.Opaque = FullAlpha(all);
            fixed (byte* p = all)
            {
                var img = new Image { Data = p, Width = array.Width, Height = array.Height * array.Depth, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
            e.Width = array.Width;
            e.Height = array.Height * array.Depth;
            e.Filter = (FilterMode)(-1);
            return;
        }
        if (t.IsReadable)
        {
            var px = t.GetRawPixels();
            e.Opaque = FullAlpha(px);
            if (e.Gpu.Id != 0 && e.Width == t.Width && e.Height == t.Height && !t.MipMaps)
            {
                Raylib_cs.Raylib.UpdateTexture(e.Gpu, (ReadOnlySpan<byte>)px);
                return;
            }
            if (e.Gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
            fixed (byte* p = px)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
        }
        else
        {
            if (e.Gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
            e.Gpu = default;
            var img = Raylib_cs.Raylib.LoadImageFromMemory("." + t.EncodedFormat, t.EncodedData!);
            if (img.Data == null)
            {
                EngineLog.Warning($"Texture '{t.Name}' could not be decoded; drawing it white.");
                return;
            }
            e.Gpu = Raylib_cs.Raylib.LoadTextureFromImage(img);
            e.Opaque = FullAlpha(img);
            Raylib_cs.Raylib.UnloadImage(img);
        }
        if (t.MipMaps && e.Gpu.Id != 0) Raylib_cs.Raylib.GenTextureMipmaps(ref e.Gpu);
        e.Width = t.Width;
        e.Height = t.Height;
        e.Filter = (FilterMode)(-1);
    }

    private const int MinFilter = 0x2801, LinearMipmapNearest = 0x2701;

    private static void ApplySampler(TextureEntry e, EngineTexture t)
    {
        e.Filter = t.FilterMode;
        e.Wrap = t.WrapMode;
        if (e.Gpu.Id == 0) return;
        var filter = t.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when e.Gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        Raylib_cs.Raylib.SetTextureFilter(e.Gpu, filter);
        // Between mip levels the nearer one, filtered: a software GL pays a whole second filtered read a pixel
        // for the blend of two levels, and on the scenery's small repeated pictures the step between levels
        // does not show.
        if (filter == TextureFilter.Trilinear) Rlgl.TextureParameters(e.Gpu.Id, MinFilter, LinearMipmapNearest);
        Raylib_cs.Raylib.SetTextureWrap(e.Gpu, t.WrapMode switch
        {
            TextureWrapMode.Repeat => TextureWrap.Repeat,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Clamp,
        });
    }

    /// <summary>Once per frame: frees copies of destroyed resources at once, of collected ones now and then.</summary>
    public void Collect()
    {
        _frames++;
        GpuReleaseQueue.Drain(_released);
        foreach (int id in _released) Free(id);
        _released.Clear();
        if (_frames % 60 != 0) return;
        foreach (var (id, e) in _textures)
            if (!e.Owner.TryGetTarget(out _)) _dead.Add(id);
        CollectDeadMeshes(_dead);
        foreach (int id in _dead) Free(id);
        _dead.Clear();
    }

    private void Free(int id)
    {
        if (_textures.Remove(id, out var e)) FreeTexture(e);
        FreeMesh(id);
    }

    private static void FreeTexture(TextureEntry e)
    {
        if (e.IsTarget) { if (e.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(e.Target); }
        else if (e.Gpu.Id != 0) Raylib_cs.Raylib.UnloadTexture(e.Gpu);
    }

    /// <summary>Copies held (for checks that resources are freed).</summary>
    public int TextureCount => _textures.Count;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _textures.Values) FreeTexture(e);
        _textures.Clear();
        DisposeMeshes();
        if (_white.Id != 0) Raylib_cs.Raylib.UnloadTexture(_white);
        _white = default;
        if (_uiShader.Id != 0) Raylib_cs.Raylib.UnloadShader(_uiShader);
        _uiShader = default;
    }
}
