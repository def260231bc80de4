namespace Lumora.Engine.Rendering.Instancing;

/// <summary>
/// A drawing asset: one mesh and its materials (sub-mesh i with material i), drawn instanced at the
/// matrices of every object registered with it.
/// </summary>
public class DrawerData
{
    // One instanced copy per source material, shared by every drawing asset.
    private static readonly Dictionary<Material, Material> InstancedMaterial = new(ReferenceEqualityComparer.Instance);
    private bool _materialsConverted;

    public string Name { get; set; } = "";
    /// <summary>Draw with the materials exactly as set.</summary>
    public bool RetainMaterial { get; set; }
    public Mesh? Mesh { get; set; }
    /// <summary>The materials as set, one per sub-mesh.</summary>
    public Material[] MaterialList { get; set; } = [];

    /// <summary>The materials to draw with: as set with <see cref="RetainMaterial"/>, else (from the first
    /// read on) each replaced by its instanced copy.</summary>
    public Material[] Materials
    {
        get
        {
            if (RetainMaterial || _materialsConverted) return MaterialList;
            var list = MaterialList;
            for (int i = 0; i < list.Length; i++) if (list[i] != null) list[i] = InstancedCopy(list[i]);
            _materialsConverted = true;
            return list;
        }
    }

    /// <summary>The shared instanced copy of a material: made once, with its shader looked up again by name.</summary>
    public static Material InstancedCopy(Material source)
    {
        lock (InstancedMaterial)
        {
            if (InstancedMaterial.TryGetValue(source, out var copy)) return copy;
            // A copy is already its own copy: asking again must not copy it once more.
            foreach (var made in InstancedMaterial.Values) if (ReferenceEquals(made, source)) return source;
            copy = new Material(source) { Shader = ShaderLibrary.Find(source.Shader.Name) ?? source.Shader };
            InstancedMaterial[source] = copy;
            return copy;
        }
    }

    public virtual void Add(int index, DrawerRegistrator registrator) { }
    public virtual void Remove(int index) { }

    /// <summary>Draws every sub-mesh that has a material at the batch's matrices.</summary>
    public virtual void Draw(in DrawerBatch batch)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.IsDestroyed) return;
        var mats = Materials;
        for (int i = 0; i < mats.Length && i < mesh.SubMeshCount; i++)
            if (mats[i] != null)
                batch.Rendering.SubmitInstanced(batch.Frame,
                    new InstancedDraw(mesh, i, mats[i], null, batch.Matrices, batch.Offset, batch.Count, batch.Layer));
    }

    /// <summary>Adjusts a renderer that replaces instanced drawing for one object.</summary>
    public virtual void Convert(MeshRenderer renderer) { }

    public override string ToString() => Name;
}
