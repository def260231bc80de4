using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.Animation;

/// <summary>
/// Plays baked vertex animation on a mesh: each frame it writes the clip's vertices (blended between
/// frames, and between clips while a cross-fade runs) into a mesh of its own that shares the source's
/// triangles and texture coordinates. Allocates nothing per frame.
/// </summary>
public sealed class VertexAnimator : Component
{
    private VertexAnimationSet? _set;
    private Mesh? _mesh;
    private Vector3[] _positions = [], _normals = [];
    private VertexAnimationClip? _current, _from;
    private float _time, _fromTime, _fade = 1f, _fadeLength;

    /// <summary>The mesh written every frame; give it to a <see cref="MeshRenderer"/>.</summary>
    public Mesh? Mesh => _mesh;
    public VertexAnimationSet? Set => _set;
    public VertexAnimationClip? Current => _current;
    /// <summary>The clip being faded out, or null.</summary>
    public VertexAnimationClip? FadingOut => _fade < 1f ? _from : null;
    /// <summary>The current clip's share of the pose: 1 unless a cross-fade runs.</summary>
    public float FadeWeight => _fade;
    /// <summary>Play time of the current clip in seconds, not wrapped.</summary>
    public float Time => _time;
    public float Speed { get; set; } = 1f;
    /// <summary>Played when the component starts with nothing playing.</summary>
    public VertexAnimationClip? DefaultClip { get; set; }

    public bool IsPlaying => _current != null && (_current.WrapMode != WrapMode.Once || _time < _current.Length);

    /// <summary>
    /// Takes the clips and the mesh they animate (its vertex count must match) and makes the mesh this
    /// animator writes; the renderer, when given, draws it.
    /// </summary>
    public void Bind(VertexAnimationSet set, Mesh source, MeshRenderer? renderer = null)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(source);
        if (source.VertexCount != set.VertexCount)
            throw new InvalidDataException($"Mesh '{source.Name}' has {source.VertexCount} vertices; its animation has {set.VertexCount}.");
        _set = set;
        _positions = (Vector3[])source.Vertices.Clone();
        _normals = source.Normals is { } n && n.Length == _positions.Length ? (Vector3[])n.Clone() : new Vector3[_positions.Length];
        var m = new Mesh { Name = source.Name + " (animated)" };
        m.Vertices = _positions;
        m.Normals = _normals;
        m.Uv = source.Uv;
        m.Colors = source.Colors;
        m.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) m.SetTriangles(source.GetTriangles(s), s);
        m.Bounds = Bounds.FromMinMax(set.BoundsMin, set.BoundsMax);
        _mesh = m;
        _current = _from = null;
        _fade = 1f;
        if (renderer != null) renderer.Mesh = m;
    }

    /// <summary>Plays a clip from its start. False when the set has no clip of that name.</summary>
    public bool Play(string name)
    {
        var clip = _set?.Find(name);
        if (clip == null) return false;
        _current = clip;
        _time = 0f;
        _from = null;
        _fade = 1f;
        Write();
        return true;
    }

    /// <summary>Fades from what plays now to a clip, from its start, over <paramref name="seconds"/>.</summary>
    public bool CrossFade(string name, float seconds)
    {
        var clip = _set?.Find(name);
        if (clip == null) return false;
        if (_current == null || !(seconds > 0f)) return Play(name);
        if (_fade < 0.5f && _from != null) { _current = _from; _time = _fromTime; } // the side that shows more now fades out
        _from = _current;
        _fromTime = _time;
        _current = clip;
        _time = 0f;
        _fade = 0f;
        _fadeLength = seconds;
        return true;
    }

    public void Stop() { _current = _from = null; _fade = 1f; }

    protected internal override void Start()
    {
        if (_current == null && DefaultClip != null && _set != null) Play(DefaultClip.Name);
    }

    protected internal override void LateUpdate() => Advance(Scene.Clock.DeltaTime);

    public void Advance(float deltaTime)
    {
        if (_current == null) return;
        float dt = deltaTime > 0f && float.IsFinite(deltaTime * Speed) ? deltaTime * MathF.Max(0f, Speed) : 0f;
        _time += dt;
        if (_fade < 1f)
        {
            _fromTime += dt;
            _fade = MathF.Min(1f, _fade + dt / _fadeLength);
            if (_fade >= 1f) _from = null;
        }
        Write();
    }

    private void Write()
    {
        if (_mesh == null || _current == null) return;
        Sample(_current, _time, 1f, overwrite: true);
        if (_fade < 1f && _from != null) Sample(_from, _fromTime, 1f - _fade, overwrite: false);
        // Between two frames the normals stay close to unit length; a mix of two clips may not.
        if (_fade < 1f && _from != null && _set!.HasNormals)
            for (int i = 0; i < _normals.Length; i++) _normals[i] = Vector3.Normalize(_normals[i]);
        _mesh.MarkChanged();
    }

    /// <summary>Writes (or, with a weight below 1, blends in) one clip's vertices at a time.</summary>
    private void Sample(VertexAnimationClip clip, float time, float weight, bool overwrite)
    {
        var set = _set!;
        float local = PoseSampling.WrapTime(time, clip.Length, clip.WrapMode);
        float f = local * clip.FrameRate;
        int a = Math.Clamp((int)f, 0, clip.FrameCount - 1);
        int b = Math.Min(a + 1, clip.FrameCount - 1);
        float u = Math.Clamp(f - a, 0f, 1f);
        int n = set.VertexCount;
        // Decoded as min + (qa + (qb - qa) u) * scale, folded into one multiply-add per frame.
        var scale = (set.BoundsMax - set.BoundsMin) / 65535f;
        var sa = scale * (1f - u);
        var sb = scale * u;
        var min = set.BoundsMin;
        var q = clip.Positions.AsSpan();
        var qa = q.Slice(a * n * 3, n * 3);
        var qb = q.Slice(b * n * 3, n * 3);
        var pos = _positions.AsSpan(0, n);
        float keep = overwrite ? 0f : 1f - weight;
        for (int i = 0, k = 0; i < pos.Length; i++, k += 3)
        {
            var p = min + new Vector3(qa[k], qa[k + 1], qa[k + 2]) * sa + new Vector3(qb[k], qb[k + 1], qb[k + 2]) * sb;
            pos[i] = overwrite ? p : pos[i] * keep + p * weight;
        }
        if (clip.Normals is not { } normals) return;
        var na = normals.AsSpan(a * n * 3, n * 3);
        var nb = normals.AsSpan(b * n * 3, n * 3);
        var nrm = _normals.AsSpan(0, n);
        float ua = (1f - u) / 127f, ub = u / 127f;
        for (int i = 0, k = 0; i < nrm.Length; i++, k += 3)
        {
            var v = new Vector3(na[k], na[k + 1], na[k + 2]) * ua + new Vector3(nb[k], nb[k + 1], nb[k + 2]) * ub;
            nrm[i] = overwrite ? v : nrm[i] * keep + v * weight;
        }
    }
}
