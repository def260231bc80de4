using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>What a scene draws: its enabled cameras, lights and renderers, and its ambient light.
/// Components register themselves while enabled, so the back-end walks no hierarchy per frame.</summary>
public sealed class SceneRendering
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Renderer> _renderers = new();
    private bool _camerasSorted = true;

    public static SceneRendering Of(Scene scene)
    {
        var r = scene.GetService<SceneRendering>();
        if (r == null) { r = new SceneRendering(); scene.SetService(r); }
        return r;
    }

    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);
    public SkySettings Sky { get; } = new();
    public BloomSettings Bloom { get; } = new();

    private float _renderScale = 1f;
    /// <summary>Share of the screen size the cameras that draw to the screen draw at (0.25..1); the
    /// picture is stretched to the screen. The interface is always drawn at full size.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    private int _skinWeights = 4;
    /// <summary>The most bones that move one vertex of a skinned mesh (1 to 4); the strongest are kept.</summary>
    public int SkinWeights
    {
        get => _skinWeights;
        set => _skinWeights = Math.Clamp(value, 1, 4);
    }

    private float _rigidSkinBelow = 0.05f;
    /// <summary>
    /// Share of the view height below which a skinned mesh (its box's largest side) is moved by its
    /// strongest bone per vertex only: far away the difference does not show, and every bone read costs.
    /// 0 turns it off.
    /// </summary>
    public float RigidSkinBelow
    {
        get => _rigidSkinBelow;
        set => _rigidSkinBelow = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Global shader keywords switched on for the whole scene. The equipment looks start on, as
    /// the graphics settings' defaults have them, so a scene without settings still shows them.</summary>
    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal)
        { ShaderRegistry.KeywordMatCap, ShaderRegistry.KeywordReflective, ShaderRegistry.KeywordLevel };
    /// <summary>Skin matrices, once per renderer and frame for every camera.</summary>
    public SkinningCache Skinning { get; } = new();

    private Mesh? _billboardQuad;
    /// <summary>The unit quad billboards and particles are drawn with (facing -Z, towards a camera behind it).</summary>
    public Mesh BillboardQuad => _billboardQuad ??= MakeQuad();

    private readonly List<InstancedDraw> _instanced = new();
    private long _instancedFrame = -1;

    /// <summary>Instanced draws submitted for the frame being drawn.</summary>
    public IReadOnlyList<InstancedDraw> InstancedDraws => _instanced;

    /// <summary>Adds an instanced draw to this frame's list (cut into slices of at most 1023, each keeping
    /// its offset); the first submission of a new frame drops the last frame's. A range outside the
    /// matrices is refused.</summary>
    public void SubmitInstanced(long frame, in InstancedDraw draw)
    {
        if (frame != _instancedFrame) { _instanced.Clear(); _instancedFrame = frame; }
        if (draw.Count <= 0 || draw.Mesh == null || draw.Material == null || draw.Matrices == null) return;
        if (draw.Offset < 0 || draw.Offset > draw.Matrices.Length - draw.Count)
            throw new ArgumentOutOfRangeException(nameof(draw), $"Instances {draw.Offset}..{draw.Offset + draw.Count - 1} are outside the {draw.Matrices.Length} matrices.");
        for (int done = 0; done < draw.Count; done += InstanceBatches.MaxPerBatch)
            _instanced.Add(draw with { Offset = draw.Offset + done, Count = Math.Min(InstanceBatches.MaxPerBatch, draw.Count - done) });
    }

    /// <summary>The submissions, when they belong to <paramref name="frame"/>; none otherwise.</summary>
    public int InstancedCountFor(long frame) => frame == _instancedFrame ? _instanced.Count : 0;

    private static Mesh MakeQuad()
    {
        var m = new Mesh { Name = "Billboard" };
        m.Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        m.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m.Uv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Enabled cameras, lowest <see cref="Camera.Depth"/> first (drawn first).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!_camerasSorted)
            {
                // Stable: equal depths keep the order they were enabled in.
                for (int i = 1; i < _cameras.Count; i++)
                {
                    var c = _cameras[i]; int j = i - 1;
                    while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
                    _cameras[j + 1] = c;
                }
                _camerasSorted = true;
            }
            return _cameras;
        }
    }

    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    internal void Add(Camera c) { if (!_cameras.Contains(c)) { _cameras.Add(c); _camerasSorted = false; } }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void DepthChanged() => _camerasSorted = false;
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
}
