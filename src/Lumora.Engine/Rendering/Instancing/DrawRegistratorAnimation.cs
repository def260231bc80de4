using System.Numerics;
using Lumora.Engine.Animation;

namespace Lumora.Engine.Rendering.Instancing;

/// <summary>
/// A drawing asset animated in the vertex shader from baked vertex-animation textures. Every instance has its
/// own time vector (start frame, frame count, start time, end time of one pass); the clips' textures are packed
/// once into one texture array, and the per-instance vectors travel in the asset's property block, indexed by
/// the instance's place in the registry's list.
/// </summary>
public sealed class DrawRegistratorAnimation : DrawerData
{
    public const string TimeInfoProperty = "_AnimTimeInfo";
    public const string InfoProperty = "_AnimInfo";
    public const string ScalarProperty = "_AnimScalar";
    public const string TexturesProperty = "_AnimTextures";
    public const string TextureIndexProperty = "_AnimTextureIndex";
    /// <summary>Our layout also needs the corner the positions are quantised from (see <see cref="BakedVertexAnimation"/>).</summary>
    public const string BoundsMinProperty = "_AnimBoundsMin";

    private MaterialPropertyBlock? _mpb;
    private readonly List<Vector4> _animTimeList = new();
    private readonly List<Vector4> _scalars = new(), _infos = new(), _textureIndexes = new();
    private bool _isStaticPropsCalled;

    /// <summary>How many instances the per-instance arrays hold.</summary>
    public int MaxInstance { get; set; }
    public BakedVertexAnimation? DefaultMeshAnimation { get; set; }
    public BakedVertexAnimation[] MeshAnimations { get; set; } = [];

    public MaterialPropertyBlock Block => _mpb ??= new MaterialPropertyBlock();
    /// <summary>The clips' textures, packed on the first <see cref="Add"/> or <see cref="Convert"/>; null before, or without clips.</summary>
    public TextureArray? AnimTextures { get; private set; }
    /// <summary>The first layer of the default clip in <see cref="AnimTextures"/>.</summary>
    public int DefaultStartIndex { get; private set; }
    public IReadOnlyList<Vector4> TimeInfo => _animTimeList;

    public override void Add(int index, DrawerRegistrator registrator)
    {
        PrepareStaticProperties();
        if (index < 0) return;
        // Beyond the planned size the arrays grow, so an extra instance animates like the rest instead of
        // reading past the end.
        while (_animTimeList.Count <= index) AppendInstance();
        float t = (float)(registrator?.SceneObject?.Scene?.Clock.Time ?? 0);
        var clip = DefaultMeshAnimation;
        float frames = clip?.TotalFrames ?? 0;
        float pass = clip == null ? 0 : clip.Length / clip.PlaybackSpeed;
        _animTimeList[index] = new Vector4(0, frames, t, t + pass);
        WriteInstanceArrays();
    }

    public override void Remove(int index)
    {
        if ((uint)index >= (uint)_animTimeList.Count) return;
        _animTimeList.RemoveAt(index);
        _animTimeList.Add(Vector4.Zero);
        Block.SetVectorArray(TimeInfoProperty, _animTimeList);
    }

    /// <summary>Like the base, with the asset's property block and no shadows.</summary>
    public override void Draw(in DrawerBatch batch)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.IsDestroyed) return;
        var mats = Materials;
        for (int i = 0; i < mats.Length && i < mesh.SubMeshCount; i++)
            if (mats[i] != null)
                batch.Rendering.SubmitInstanced(batch.Frame,
                    new InstancedDraw(mesh, i, mats[i], Block, batch.Matrices, batch.Offset, batch.Count, batch.Layer, CastShadows: false));
    }

    public override void Convert(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        PrepareStaticProperties();
        renderer.SetPropertyBlock(Block);
    }

    /// <summary>
    /// The frame an instance shows at <paramref name="time"/> (seconds of the scene clock), between frames as a
    /// fraction: the pass from start to end time repeats, frame 0 at its start and the last frame at its end.
    /// What the vertex shader works out from <see cref="TimeInfoProperty"/>; 0 for an empty vector.
    /// </summary>
    public static float FrameAt(Vector4 timeInfo, float time)
    {
        float frames = timeInfo.Y, pass = timeInfo.W - timeInfo.Z;
        if (frames <= 1 || !(pass > 0)) return timeInfo.X;
        float phase = (time - timeInfo.Z) / pass;
        phase -= MathF.Floor(phase);
        return timeInfo.X + phase * (frames - 1);
    }

    private void PrepareStaticProperties()
    {
        if (_isStaticPropsCalled) return;
        _isStaticPropsCalled = true;
        int width = 0, height = 0, depth = 0;
        foreach (var clip in MeshAnimations)
        {
            if (clip == null) continue;
            foreach (var tex in clip.Textures)
            {
                width = Math.Max(width, tex.Width);
                height = Math.Max(height, tex.Height);
            }
            depth += clip.TextureCount;
        }
        if (depth > 0)
        {
            var array = new TextureArray(width, height, depth) { Name = Name + ".anim", FilterMode = FilterMode.Point, MipMaps = false };
            int layer = 0;
            foreach (var clip in MeshAnimations)
            {
                if (clip == null) continue;
                foreach (var tex in clip.Textures) array.CopyIn(layer++, tex);
            }
            AnimTextures = array;
            foreach (var m in Materials) m?.SetTexture(TexturesProperty, array);
            // The instanced material copies are shared by every asset with the same source material; the
            // block's own copy keeps two such assets from drawing with each other's clips.
            Block.SetTexture(TexturesProperty, array);
        }

        // The last place the default clip stands in the list decides its first layer.
        DefaultStartIndex = 0;
        int start = 0;
        foreach (var clip in MeshAnimations)
        {
            if (clip == null) continue;
            if (ReferenceEquals(clip, DefaultMeshAnimation)) DefaultStartIndex = start;
            start += clip.TextureCount;
        }

        _animTimeList.Clear();
        _scalars.Clear();
        _infos.Clear();
        _textureIndexes.Clear();
        for (int i = 0; i < MaxInstance; i++) AppendInstance();
        var d = DefaultMeshAnimation;
        Block.SetVector(BoundsMinProperty, d == null ? Vector4.Zero : new Vector4(d.BoundsMin, 0));
        WriteInstanceArrays();
    }

    private void AppendInstance()
    {
        var d = DefaultMeshAnimation;
        _scalars.Add(d == null ? Vector4.Zero : new Vector4(d.AnimationScalar, 0));
        _infos.Add(d == null ? Vector4.Zero : new Vector4(DefaultStartIndex, d.VertexCount, d.TextureWidth, d.TextureHeight));
        _textureIndexes.Add(new Vector4(DefaultStartIndex, 0, 0, 0));
        _animTimeList.Add(Vector4.Zero);
    }

    private void WriteInstanceArrays()
    {
        Block.SetVectorArray(ScalarProperty, _scalars);
        Block.SetVectorArray(InfoProperty, _infos);
        Block.SetVectorArray(TextureIndexProperty, _textureIndexes);
        Block.SetVectorArray(TimeInfoProperty, _animTimeList);
    }
}
