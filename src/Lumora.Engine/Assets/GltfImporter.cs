/*
 * Turns the bytes of a .glb into engine objects in two stages. GltfImporter.Import checks and
 * parses the data, and Convert then fills a GltfModel: textures first, materials that refer to
 * them, the node hierarchy with the meshes it uses, then skins and clips. GltfModel.Instantiate
 * later builds scene objects from that result, as often as needed. The lists refer to each other
 * by index, so their order matters, while joints and animation tracks find their nodes by name.
 * Every position, rotation, normal and matrix is mirrored in X on the way in.
 */
using System.Numerics;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using EngineMaterial = Lumora.Engine.Rendering.Material;
using EngineMesh = Lumora.Engine.Rendering.Mesh;
using EngineTexture = Lumora.Engine.Rendering.Texture;
using EngineColor = Lumora.Engine.Rendering.Color;
using EngineScene = Lumora.Engine.Scene;

namespace Lumora.Engine.Assets;

/// <summary>One node of an imported model: its place in the hierarchy and what it carries.</summary>
public sealed class GltfNode
{
    public required string Name { get; init; }
    /// <summary>
    /// Index into GltfModel.Nodes, less than this node's own index; -1 puts the node directly under
    /// the model's root object.
    /// </summary>
    public int Parent { get; init; } = -1;
    public Vector3 Position { get; init; }
    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is no rotation; Scale starts
    /// at one for the like reason, as zero would flatten the node.
    /// </summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    /// <summary>Index into <see cref="GltfModel.Meshes"/>, or -1.</summary>
    public int Mesh { get; init; } = -1;
    /// <summary>Index into <see cref="GltfModel.Skins"/>, or -1.</summary>
    public int Skin { get; init; } = -1;
}

/// <summary>The joints of a skin by name, in the order of the mesh's bone indices.</summary>
public sealed record GltfSkin(string Name, string[] JointNames, Skeleton Skeleton);

/// <summary>A model read from a .glb, in engine space, and a template that builds it as objects.</summary>
public sealed class GltfModel : ITemplate
{
    public string Name { get; init; } = "Model";
    /// <summary>
    /// Runs parallel to MeshMaterials: entry i of both belongs to the same mesh, so the two must be
    /// added to together.
    /// </summary>
    public List<EngineMesh> Meshes { get; } = new();
    /// <summary>Materials of each mesh, one per sub-mesh.</summary>
    public List<EngineMaterial[]> MeshMaterials { get; } = new();
    /// <summary>
    /// Materials and Textures follow the logical order of the glTF data, so a glTF material or
    /// image index is valid here unchanged.
    /// </summary>
    public List<EngineMaterial> Materials { get; } = new();
    public List<EngineTexture> Textures { get; } = new();
    public List<GltfSkin> Skins { get; } = new();
    public List<AnimationClip> Clips { get; } = new();
    /// <summary>Parents before children.</summary>
    public List<GltfNode> Nodes { get; } = new();

    /// <summary>The first skin's skeleton, if any.</summary>
    public Skeleton? Skeleton => Skins.Count > 0 ? Skins[0].Skeleton : null;

    /// <summary>
    /// Compares names exactly, including case, and gives the first match, or null when there is
    /// none.
    /// </summary>
    public AnimationClip? FindClip(string name) => Clips.Find(c => c.Name == name);

    /// <summary>Builds the node hierarchy under a new object named after the model; meshes get renderers and skins are bound by bone name.</summary>
    public SceneObject Instantiate(Transform? parent)
    {
        // The parent decides the scene; the current scene counts only when there is no parent, and
        // having neither is an error.
        var scene = parent?.SceneObject.Scene ?? EngineScene.Current ?? throw new InvalidOperationException("No current scene.");
        var root = new SceneObject(scene, Name, parent);
        if (parent != null) root.Layer = parent.SceneObject.Layer;
        var made = new Transform[Nodes.Count];
        // One pass suffices to build the hierarchy because parents precede children:
        // made[n.Parent] is already filled when a child asks for it.
        for (int i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            var o = new SceneObject(scene, n.Name, n.Parent < 0 ? root.Transform : made[n.Parent]) { Layer = root.Layer };
            o.Transform.LocalPosition = n.Position;
            o.Transform.LocalRotation = n.Rotation;
            o.Transform.LocalScale = n.Scale;
            made[i] = o.Transform;
        }
        // Renderers wait for a second pass because Rebind looks for bones by name under the root,
        // and a joint may come later in Nodes than the mesh it moves.
        for (int i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            if (n.Mesh < 0) continue;
            // The array is copied so that replacing a slot on one instance leaves the template and
            // the other instances alone. The materials in it and the mesh are still shared.
            var mats = (EngineMaterial[])MeshMaterials[n.Mesh].Clone();
            if (n.Skin >= 0)
            {
                var smr = made[i].SceneObject.AddComponent<SkinnedMeshRenderer>();
                smr.SharedMesh = Meshes[n.Mesh];
                smr.Materials = mats;
                // The names stand in the joint order that the mesh's bone weights and bind poses
                // use, so they must be set before Rebind resolves them.
                smr.BoneNames = Skins[n.Skin].JointNames;
                smr.Rebind(root.Transform);
            }
            else
            {
                var mr = made[i].SceneObject.AddComponent<MeshRenderer>();
                mr.Mesh = Meshes[n.Mesh];
                mr.Materials = mats;
            }
        }
        return root;
    }
}

/// <summary>
/// Reads binary glTF into engine meshes, materials, textures, skins and clips. glTF is right-handed;
/// the engine is left-handed, so X is mirrored and triangles are re-wound (front faces clockwise).
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// This matrix is its own inverse, which lets MirrorMatrix use it on both sides.
    /// </summary>
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>
    /// Reads from the stream's current position to its end into memory, since the parser needs the
    /// whole file; the stream is left open for the caller.
    /// </summary>
    public static GltfModel Import(Stream stream, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return Import(ms.ToArray(), name);
    }

    /// <summary>Reads a .glb. Throws <see cref="InvalidDataException"/> when the data is not a valid binary glTF.</summary>
    public static GltfModel Import(byte[] glb, string name = "Model")
    {
        ArgumentNullException.ThrowIfNull(glb);
        // A binary glTF starts with a 12-byte header whose first four bytes spell glTF. Testing
        // this first gives text glTF and other formats a clear message instead of a parser error.
        if (glb.Length < 12 || glb[0] != (byte)'g' || glb[1] != (byte)'l' || glb[2] != (byte)'T' || glb[3] != (byte)'F')
            throw new InvalidDataException($"Model '{name}' is not a binary glTF file.");
        ModelRoot root;
        try
        {
            // TryFix asks the library to repair what it can, so slightly malformed models still
            // load.
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Model '{name}' could not be read: {e.Message}", e);
        }
        try
        {
            // Conversion failures are wrapped so that callers need to catch only one exception
            // type for bad data. An InvalidDataException raised inside keeps its more precise
            // message, and running out of memory is not reported as a bad model.
            return Convert(root, name);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"Model '{name}' holds data the engine cannot use: {e.Message}", e);
        }
    }

    private static GltfModel Convert(ModelRoot root, string name)
    {
        var model = new GltfModel { Name = name };
        // Each image yields exactly one texture, even when it can't be decoded, because
        // ConvertMaterial finds textures by the image's logical index. Materials come second as
        // they need the finished list.
        foreach (var img in root.LogicalImages) model.Textures.Add(ConvertImage(img, model.Textures.Count));
        foreach (var m in root.LogicalMaterials) model.Materials.Add(ConvertMaterial(m, model.Textures));

        // Nodes: the default scene's hierarchy, parents first.
        var nodeIndex = new Dictionary<Node, int>();
        // Without a default scene the first one is used. With no scene at all the model has no
        // nodes, meshes or skins, but still has its textures, materials and clips.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var pending = new Queue<(Node Node, int Parent)>();
        if (scene != null) foreach (var n in scene.VisualChildren) pending.Enqueue((n, -1));
        var meshIndex = new Dictionary<SharpGLTF.Schema2.Mesh, int>();
        var skinIndex = new Dictionary<Skin, int>();
        while (pending.Count > 0)
        {
            var (n, parent) = pending.Dequeue();
            if (nodeIndex.ContainsKey(n)) continue;
            int mesh = -1;
            if (n.Mesh != null)
            {
                // A mesh carries the bind poses of the skin it is first used with.
                if (!meshIndex.TryGetValue(n.Mesh, out mesh))
                {
                    mesh = model.Meshes.Count;
                    meshIndex[n.Mesh] = mesh;
                    var (em, mats) = ConvertMesh(n.Mesh, n.Skin, model.Materials);
                    model.Meshes.Add(em);
                    model.MeshMaterials.Add(mats);
                }
            }
            // A node may store its transform as a matrix; decomposing gives translation, rotation
            // and scale in either case.
            var t = n.LocalTransform.GetDecomposed();
            nodeIndex[n] = model.Nodes.Count;
            model.Nodes.Add(new GltfNode
            {
                Name = NodeName(n),
                Parent = parent,
                Position = new Vector3(-t.Translation.X, t.Translation.Y, t.Translation.Z),
                Rotation = MirrorRotation(t.Rotation),
                Scale = t.Scale,
                Mesh = mesh,
                Skin = n.Skin != null ? SkinSlot(n.Skin, skinIndex, model) : -1,
            });
            // The children are queued with this index as their parent. They are dequeued later and
            // so land at higher indices, which is the order Instantiate depends on.
            int me = model.Nodes.Count - 1;
            foreach (var c in n.VisualChildren) pending.Enqueue((c, me));
        }
        // Breadth-first order keeps parents before children.
        foreach (var (skin, i) in skinIndex)
            model.Skins[i] = ConvertSkin(skin);

        foreach (var a in root.LogicalAnimations) model.Clips.Add(ConvertAnimation(a));
        return model;
    }

    /// <summary>
    /// Gives a skin its index at first use and reserves the place with null, so nodes can refer to
    /// it at once. Convert replaces each reserved entry before it returns the model.
    /// </summary>
    private static int SkinSlot(Skin s, Dictionary<Skin, int> skins, GltfModel model)
    {
        if (skins.TryGetValue(s, out int i)) return i;
        i = model.Skins.Count;
        skins[s] = i;
        model.Skins.Add(null!); // converted once all nodes are known
        return i;
    }

    /// <summary>
    /// Nodes, skin joints and animation tracks all take their names from here. They are matched by
    /// name later, so an unnamed node must get the same fallback everywhere, such as Node7 for
    /// logical index 7.
    /// </summary>
    private static string NodeName(Node n) => string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name;

    /// <summary>
    /// Mirroring X keeps the X part of the rotation axis and flips the turn about Y and Z. A 90
    /// degree turn about Y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), which is -90
    /// degrees.
    /// </summary>
    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    /// <summary>
    /// Negates the first row and first column. M11 is negated twice and stays, so scale is kept
    /// while the X translation, M41, changes sign.
    /// </summary>
    private static Matrix4x4 MirrorMatrix(Matrix4x4 m) => MirrorX * m * MirrorX;

    /// <summary>
    /// Produces two orders for the same joints: jointNames keeps the skin's order, which vertex
    /// bone indices rely on, while the skeleton's bones are sorted parents first. An index from one
    /// must not be used in the other; the names link them.
    /// </summary>
    private static GltfSkin ConvertSkin(Skin skin)
    {
        var joints = skin.Joints;
        var jointNames = joints.Select(NodeName).ToArray();
        var index = new Dictionary<Node, int>();
        for (int i = 0; i < joints.Count; i++) index[joints[i]] = i;
        // Bones in an order with parents first; a bone's parent is its nearest ancestor that is a joint.
        var order = joints.OrderBy(Depth).ToList();
        var boneIndex = new Dictionary<Node, int>();
        var bones = new List<Skeleton.Bone>();
        foreach (var j in order)
        {
            Node? p = j.VisualParent;
            while (p != null && !index.ContainsKey(p)) p = p.VisualParent;
            // Sorting by depth guarantees that an ancestor joint already has its bone index here.
            int parent = p != null ? boneIndex[p] : -1;
            // Matrices act on row vectors, so world times the parent's inverse gives the local
            // placement. Nodes between two joints that are not joints themselves are folded into
            // it; a top joint takes its whole world matrix, including the nodes above it.
            var local = p == null ? j.WorldMatrix : j.WorldMatrix * Inverse(p.WorldMatrix);
            Matrix4x4.Decompose(MirrorMatrix(local), out var s, out var r, out var t);
            boneIndex[j] = bones.Count;
            bones.Add(new Skeleton.Bone { Name = NodeName(j), Parent = parent, Position = t, Rotation = Quaternion.Normalize(r), Scale = s });
        }
        return new GltfSkin(string.IsNullOrEmpty(skin.Name) ? "Skin" : skin.Name, jointNames, new Skeleton(bones));
    }

    /// <summary>
    /// Counts ancestors: 0 for a top-level node, 2 for a grandchild of one.
    /// </summary>
    private static int Depth(Node n) { int d = 0; for (var p = n.VisualParent; p != null; p = p.VisualParent) d++; return d; }

    /// <summary>
    /// A matrix that can't be inverted, for example one with a zero scale, gives identity, so no
    /// exception or NaN arises here.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Joins the primitives of a glTF mesh into one vertex buffer with one sub-mesh per primitive.
    /// The skin is the one of the first node that uses the mesh; it supplies the bind poses and may
    /// be null.
    /// </summary>
    private static (EngineMesh, EngineMaterial[]) ConvertMesh(SharpGLTF.Schema2.Mesh src, Skin? skin, List<EngineMaterial> materials)
    {
        // Strips and fans are kept because GetTriangleIndices expands them into separate
        // triangles; points, lines and primitives without positions are dropped.
        var prims = src.Primitives.Where(p => p.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN
                                              && p.GetVertexAccessor("POSITION") != null).ToList();
        if (prims.Count < src.Primitives.Count)
            EngineLog.Warning($"Mesh '{src.Name}': {src.Primitives.Count - prims.Count} primitive(s) without triangles skipped.");
        // An attribute is written for the whole mesh as soon as one primitive has it. Primitives
        // that lack it are padded with defaults, since each array must stay as long as the vertex
        // array: with 4 and 3 vertices and UVs only on the first, the list holds 7 entries, the
        // last 3 zero.
        bool hasNormals = prims.Any(p => p.GetVertexAccessor("NORMAL") != null);
        bool hasUv = prims.Any(p => p.GetVertexAccessor("TEXCOORD_0") != null);
        bool hasUv2 = prims.Any(p => p.GetVertexAccessor("TEXCOORD_1") != null);
        bool hasColors = prims.Any(p => p.GetVertexAccessor("COLOR_0") != null);
        bool hasSkin = skin != null && prims.Any(p => p.GetVertexAccessor("JOINTS_0") != null && p.GetVertexAccessor("WEIGHTS_0") != null);

        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var uv2 = new List<Vector2>();
        var col = new List<EngineColor>(); var bw = new List<BoneWeight>();
        var subs = new List<int[]>();
        var mats = new List<EngineMaterial>();
        foreach (var p in prims)
        {
            // Indices in glTF count from the primitive's own first vertex, so they are shifted by
            // the number of vertices already collected.
            int baseVertex = pos.Count;
            var positions = p.GetVertexAccessor("POSITION").AsVector3Array();
            int count = positions.Count;
            foreach (var v in positions) pos.Add(new Vector3(-v.X, v.Y, v.Z));
            if (hasNormals)
            {
                var a = p.GetVertexAccessor("NORMAL")?.AsVector3Array();
                for (int i = 0; i < count; i++) nrm.Add(a != null && i < a.Count ? new Vector3(-a[i].X, a[i].Y, a[i].Z) : Vector3.UnitY);
            }
            if (hasUv) AddUv(uv, p.GetVertexAccessor("TEXCOORD_0"), count);
            if (hasUv2) AddUv(uv2, p.GetVertexAccessor("TEXCOORD_1"), count);
            if (hasColors)
            {
                var a = p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
                for (int i = 0; i < count; i++)
                    col.Add(a != null && i < a.Count ? new EngineColor(a[i].X, a[i].Y, a[i].Z, a[i].W) : EngineColor.White);
            }
            if (hasSkin)
            {
                var j = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var w = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                for (int i = 0; i < count; i++)
                {
                    // Vertices without joint data get all-zero weights to keep the list aligned
                    // with the positions.
                    if (j == null || w == null || i >= j.Count || i >= w.Count) { bw.Add(default); continue; }
                    bw.Add(new BoneWeight
                    {
                        Index0 = (int)j[i].X, Index1 = (int)j[i].Y, Index2 = (int)j[i].Z, Index3 = (int)j[i].W,
                        Weight0 = w[i].X, Weight1 = w[i].Y, Weight2 = w[i].Z, Weight3 = w[i].W,
                    });
                }
            }
            // Mirroring reverses the winding: swap two corners so front faces stay front.
            var tris = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                // The cast to uint turns a negative index into a huge one, so a single comparison
                // covers both ends. The test must precede the shift, or a bad index could land
                // silently among another primitive's vertices.
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    throw new InvalidDataException($"Mesh '{src.Name}' has an index outside its {count} vertices.");
                // With 4 earlier vertices, triangle (0, 1, 2) is stored as 4, 6, 5.
                tris.Add(baseVertex + a); tris.Add(baseVertex + c); tris.Add(baseVertex + b);
            }
            subs.Add(tris.ToArray());
            mats.Add(p.Material != null && p.Material.LogicalIndex < materials.Count ? materials[p.Material.LogicalIndex] : DefaultMaterial());
        }

        var mesh = new EngineMesh { Name = string.IsNullOrEmpty(src.Name) ? $"Mesh{src.LogicalIndex}" : src.Name };
        mesh.Vertices = pos.ToArray();
        if (hasNormals) mesh.Normals = nrm.ToArray();
        if (hasUv) mesh.Uv = uv.ToArray();
        if (hasUv2) mesh.Uv2 = uv2.ToArray();
        if (hasColors) mesh.Colors = col.ToArray();
        // A mesh left without triangles still gets one sub-mesh, matched by the single default
        // material returned below.
        mesh.SubMeshCount = Math.Max(1, subs.Count);
        for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i], i);
        if (hasSkin)
        {
            mesh.BoneWeights = bw.ToArray();
            // The second item of a joint is its inverse bind matrix. The poses keep the skin's
            // joint order, the same as the bone indices and JointNames.
            mesh.BindPoses = Enumerable.Range(0, skin!.JointsCount).Select(i => MirrorMatrix(skin.GetJoint(i).Item2)).ToArray();
            int joints = skin.JointsCount;
            // Checks all four slots, even those with zero weight, so that no stored index can
            // reach past the bind poses.
            foreach (var w in mesh.BoneWeights)
                if (w.Index0 >= joints || w.Index1 >= joints || w.Index2 >= joints || w.Index3 >= joints)
                    throw new InvalidDataException($"Mesh '{src.Name}' names a joint beyond the {joints} of its skin.");
        }
        // Runs only when no primitive has normals; if some do, the others keep the upward filler
        // from above.
        if (!hasNormals) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return (mesh, mats.Count > 0 ? mats.ToArray() : [DefaultMaterial()]);
    }

    /// <summary>
    /// Appends exactly count entries, using zero where the accessor is missing or short. Values are
    /// copied as they are, without flipping V.
    /// </summary>
    private static void AddUv(List<Vector2> into, Accessor? a, int count)
    {
        var arr = a?.AsVector2Array();
        for (int i = 0; i < count; i++) into.Add(arr != null && i < arr.Count ? arr[i] : Vector2.Zero);
    }

    /// <summary>
    /// Makes a new material on each call, so changing one default does not affect another mesh.
    /// </summary>
    private static EngineMaterial DefaultMaterial() => new(ShaderRegistry.Standard) { Name = "Default" };

    private static EngineTexture ConvertImage(Image img, int index)
    {
        var name = string.IsNullOrEmpty(img.Name) ? $"Image{index}" : img.Name;
        // Only an InvalidDataException from decoding leads to the white substitute; other errors
        // go up to Import and fail the model.
        var bytes = img.Content.Content.ToArray();
        try { return EngineTexture.FromEncoded(bytes, name); }
        catch (InvalidDataException)
        {
            // An unknown picture format must not lose the model: draw it white instead.
            EngineLog.Warning($"Image '{name}' is not PNG or JPEG; using a white texture.");
            var t = new EngineTexture(1, 1) { Name = name };
            t.Fill(EngineColor.White);
            t.Apply();
            return t;
        }
    }

    private static EngineMaterial ConvertMaterial(SharpGLTF.Schema2.Material m, List<EngineTexture> textures)
    {
        var ch = m.FindChannel("BaseColor");
        // Without a base colour channel the material is plain white.
        var c = ch?.Color ?? Vector4.One;
        // Lighting and alpha mode together choose the shader; an unlit, masked material, for
        // example, gets Unlit/Transparent Cutout. Anything neither blended nor masked counts as
        // opaque.
        string shader = (m.Unlit, m.Alpha) switch
        {
            (false, AlphaMode.BLEND) => "Standard (Transparent)",
            (false, AlphaMode.MASK) => "Standard (Cutout)",
            (false, _) => ShaderRegistry.Standard,
            (true, AlphaMode.BLEND) => "Unlit/Transparent",
            (true, AlphaMode.MASK) => "Unlit/Transparent Cutout",
            (true, _) => "Unlit/Texture",
        };
        var mat = new EngineMaterial(shader)
        {
            Name = string.IsNullOrEmpty(m.Name) ? $"Material{m.LogicalIndex}" : m.Name,
            DoubleSided = m.DoubleSided,
            Color = new EngineColor(c.X, c.Y, c.Z, c.W),
        };
        if (m.Alpha == AlphaMode.MASK) mat.SetFloat(EngineMaterial.CutoffProperty, m.AlphaCutoff);
        var tex = ch?.Texture;
        var img = tex?.PrimaryImage;
        if (img != null && img.LogicalIndex < textures.Count)
        {
            // In glTF the sampler belongs to the texture reference, but here its settings go onto
            // the texture object, which is shared by the materials that use the same image.
            var t = textures[img.LogicalIndex];
            var s = ch!.Value.TextureSampler;
            if (s != null)
            {
                t.FilterMode = s.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear;
                // A sampler that asks for mip levels gets them: repeated ground textures shimmer without.
                if (s.MinFilter is TextureMipMapFilter.LINEAR_MIPMAP_LINEAR or TextureMipMapFilter.NEAREST_MIPMAP_LINEAR
                    or TextureMipMapFilter.LINEAR_MIPMAP_NEAREST or TextureMipMapFilter.NEAREST_MIPMAP_NEAREST)
                {
                    t.MipMaps = true;
                    // Point filtering is kept even with mip levels, so pixel art stays sharp; only
                    // Bilinear is raised to Trilinear.
                    if (t.FilterMode == FilterMode.Bilinear) t.FilterMode = FilterMode.Trilinear;
                }
                // The single wrap mode is taken from the S axis. Repeat is the fallback, as it is
                // in glTF when no sampler is given.
                t.WrapMode = s.WrapS switch
                {
                    SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => Rendering.TextureWrapMode.Clamp,
                    SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => Rendering.TextureWrapMode.Mirror,
                    _ => Rendering.TextureWrapMode.Repeat,
                };
            }
            else t.WrapMode = Rendering.TextureWrapMode.Repeat;
            mat.MainTexture = t;
        }
        return mat;
    }

    private static AnimationClip ConvertAnimation(SharpGLTF.Schema2.Animation a)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(a.Name) ? $"Animation{a.LogicalIndex}" : a.Name);
        foreach (var ch in a.Channels)
        {
            if (ch.TargetNode == null) continue;
            // Channels that target the same node share one track, so its translation, rotation and
            // scale keys end up together. Other paths, such as morph weights, match no case below
            // and add no keys.
            var track = clip.GetOrAddTrack(NodeName(ch.TargetNode));
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                    track.Translation = Keys(ch.GetTranslationSampler(), v => new Vector3(-v.X, v.Y, v.Z));
                    break;
                case PropertyPath.rotation:
                    // Keys are normalized first, because stored quaternions may be slightly off
                    // unit length, and then mirrored like the node rotations so that clip and rest
                    // pose agree.
                    track.Rotation = Keys(ch.GetRotationSampler(), q => MirrorRotation(Quaternion.Normalize(q)));
                    break;
                case PropertyPath.scale:
                    // Scale needs no mirroring: the two sign changes along X cancel out.
                    track.Scale = Keys(ch.GetScaleSampler(), v => v);
                    break;
            }
        }
        clip.Length = a.Duration;
        clip.UpdateLength();
        return clip;
    }

    /// <summary>
    /// Splits the sampler's keys into parallel arrays of times and values. Times are kept, and each
    /// value goes through convert, which moves it into engine space.
    /// </summary>
    private static KeyTrack<T> Keys<T>(IAnimationSampler<T> sampler, Func<T, T> convert) where T : struct
    {
        // Cubic splines keep their key values and are played linearly.
        IEnumerable<(float, T)> keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value))
            : sampler.GetLinearKeys();
        var list = keys.ToList();
        return new KeyTrack<T>(list.Select(k => k.Item1).ToArray(), list.Select(k => convert(k.Item2)).ToArray(),
            sampler.InterpolationMode == AnimationInterpolationMode.STEP ? KeyInterpolation.Step : KeyInterpolation.Linear);
    }
}
