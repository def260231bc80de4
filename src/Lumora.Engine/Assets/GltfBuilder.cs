using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using EngineColor = Lumora.Engine.Rendering.Color;
using GltfAnimation = SharpGLTF.Schema2.Animation;

namespace Lumora.Engine.Assets;

/// <summary>Vertex and index data of one glTF mesh primitive, in glTF's own (right-handed, counter-clockwise) space.</summary>
public sealed class GltfMeshData
{
    public required Vector3[] Positions { get; init; }
    public Vector3[]? Normals { get; init; }
    public Vector2[]? Uvs { get; init; }
    public required int[] Indices { get; init; }
    /// <summary>Up to four joint slots per vertex (indices into the skin's joints).</summary>
    public Vector4[]? Joints { get; init; }
    public Vector4[]? Weights { get; init; }
    public int Material { get; init; } = -1;
}

/// <summary>Writes a binary glTF (.glb) in memory: nodes, meshes, materials, a skin, animations. Used to make models in code.</summary>
public sealed class GltfBuilder
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly SharpGLTF.Schema2.Scene _scene;
    private readonly List<Node> _nodes = new();
    private readonly List<SharpGLTF.Schema2.Material> _materials = new();
    private readonly List<SharpGLTF.Schema2.Mesh> _meshes = new();
    private readonly Dictionary<string, GltfAnimation> _animations = new();

    public GltfBuilder() { _scene = _model.UseScene("Scene"); }

    /// <summary>Adds a node under <paramref name="parent"/> (-1: scene root); returns its index.</summary>
    public int AddNode(string name, int parent = -1, Vector3? translation = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        var n = parent < 0 ? _scene.CreateNode(name) : _nodes[parent].CreateNode(name);
        if (translation is { } t) n.LocalTransform = n.LocalTransform.WithTranslation(t);
        if (rotation is { } r) n.LocalTransform = n.LocalTransform.WithRotation(r);
        if (scale is { } s) n.LocalTransform = n.LocalTransform.WithScale(s);
        _nodes.Add(n);
        return _nodes.Count - 1;
    }

    /// <summary>
    /// Adds a material; a PNG makes it textured (<paramref name="mipmaps"/>: sampled through mip levels, for
    /// surfaces that repeat into the distance). A <paramref name="cutoff"/> above 0 cuts out texels whose alpha
    /// is below it. Returns its index.
    /// </summary>
    public int AddMaterial(string name, EngineColor baseColor, byte[]? png = null, bool unlit = false, bool mipmaps = false, float cutoff = 0f, bool doubleSided = false)
    {
        var m = _model.CreateMaterial(name);
        if (unlit) m.InitializeUnlit(); else m.InitializePBRMetallicRoughness();
        if (cutoff > 0f) { m.Alpha = AlphaMode.MASK; m.AlphaCutoff = cutoff; }
        m.DoubleSided = doubleSided;
        var ch = m.FindChannel("BaseColor")!.Value;
        ch.Color = new Vector4(baseColor.R, baseColor.G, baseColor.B, baseColor.A);
        if (png != null)
        {
            var img = _model.UseImage(new MemoryImage(png));
            ch.SetTexture(0, img, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                mipmaps ? TextureMipMapFilter.LINEAR_MIPMAP_LINEAR : TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
        }
        _materials.Add(m);
        return _materials.Count - 1;
    }

    /// <summary>Gives a node a mesh made of the primitives; returns the mesh's index for <see cref="UseMesh"/>.</summary>
    public int AddMesh(int node, string name, params GltfMeshData[] primitives)
    {
        var mesh = _model.CreateMesh(name);
        foreach (var d in primitives)
        {
            var p = mesh.CreatePrimitive();
            p.SetVertexAccessor("POSITION", Accessor(d.Positions, DimensionType.VEC3));
            if (d.Normals != null) p.SetVertexAccessor("NORMAL", Accessor(d.Normals, DimensionType.VEC3));
            if (d.Uvs != null) p.SetVertexAccessor("TEXCOORD_0", Accessor(d.Uvs, DimensionType.VEC2));
            if (d.Joints != null)
            {
                var j = new ushort[d.Joints.Length * 4];
                for (int i = 0; i < d.Joints.Length; i++)
                {
                    j[i * 4] = (ushort)d.Joints[i].X; j[i * 4 + 1] = (ushort)d.Joints[i].Y;
                    j[i * 4 + 2] = (ushort)d.Joints[i].Z; j[i * 4 + 3] = (ushort)d.Joints[i].W;
                }
                var bv = _model.UseBufferView(MemoryMarshal.AsBytes(j.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
                var acc = _model.CreateAccessor();
                acc.SetVertexData(bv, 0, d.Joints.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
                p.SetVertexAccessor("JOINTS_0", acc);
            }
            if (d.Weights != null) p.SetVertexAccessor("WEIGHTS_0", Accessor(d.Weights, DimensionType.VEC4));
            var idx = _model.UseBufferView(MemoryMarshal.AsBytes(d.Indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = _model.CreateAccessor();
            ia.SetIndexData(idx, 0, d.Indices.Length, IndexEncodingType.UNSIGNED_INT);
            p.SetIndexAccessor(ia);
            if (d.Material >= 0) p.Material = _materials[d.Material];
        }
        _nodes[node].Mesh = mesh;
        _meshes.Add(mesh);
        return _meshes.Count - 1;
    }

    /// <summary>Gives a node a mesh already added: repeated props share one mesh, so they can be drawn as instances.</summary>
    public void UseMesh(int node, int mesh) => _nodes[node].Mesh = _meshes[mesh];

    /// <summary>Skins a mesh node with joints in their current (bind) placement.</summary>
    public void AddSkin(int meshNode, string name, params int[] joints)
    {
        var skin = _model.CreateSkin(name);
        skin.BindJoints(_nodes[meshNode].WorldMatrix, joints.Select(j => _nodes[j]).ToArray());
        _nodes[meshNode].Skin = skin;
    }

    public void AddTranslationKeys(string animation, int node, IReadOnlyDictionary<float, Vector3> keys, bool linear = true) =>
        Animation(animation).CreateTranslationChannel(_nodes[node], keys, linear);

    public void AddRotationKeys(string animation, int node, IReadOnlyDictionary<float, Quaternion> keys, bool linear = true) =>
        Animation(animation).CreateRotationChannel(_nodes[node], keys, linear);

    public void AddScaleKeys(string animation, int node, IReadOnlyDictionary<float, Vector3> keys, bool linear = true) =>
        Animation(animation).CreateScaleChannel(_nodes[node], keys, linear);

    public byte[] ToGlb() => _model.WriteGLB().ToArray();

    private GltfAnimation Animation(string name)
    {
        if (!_animations.TryGetValue(name, out var a)) _animations[name] = a = _model.CreateAnimation(name);
        return a;
    }

    private Accessor Accessor<T>(T[] data, DimensionType dims) where T : unmanaged
    {
        var bv = _model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = _model.CreateAccessor();
        acc.SetVertexData(bv, 0, data.Length, new AttributeFormat(dims, EncodingType.FLOAT, false));
        return acc;
    }
}
