using System.Numerics;

namespace Lumora.Engine.Rendering.Instancing;

/// <summary>A text-background mesh drawn instanced with one offset vector per instance ("_OffSet").</summary>
public sealed class LumoraTextBg : DrawerData
{
    public const string OffsetProperty = "_OffSet";
    private readonly List<Vector4> _offSets = new();
    private MaterialPropertyBlock? _mpb;

    private MaterialPropertyBlock Block => _mpb ??= new MaterialPropertyBlock();
    public IReadOnlyList<Vector4> Offsets => _offSets;

    /// <summary>Appends that many zero offsets.</summary>
    public int MaxInstance
    {
        set
        {
            for (int i = 0; i < value; i++) _offSets.Add(Vector4.Zero);
            Block.SetVectorArray(OffsetProperty, _offSets);
        }
    }

    /// <summary>Sets the offset of an instance; an index beyond the list is ignored.</summary>
    public void Add(uint index, Vector4 offset)
    {
        if (index >= (uint)_offSets.Count) return;
        _offSets[(int)index] = offset;
        Block.SetVectorArray(OffsetProperty, _offSets);
    }

    /// <summary>Drops the instance's offset and appends a zero one, so the list keeps its length.
    /// An index beyond the list (no offsets were ever set) changes nothing.</summary>
    public override void Remove(int index)
    {
        if ((uint)index >= (uint)_offSets.Count) return;
        _offSets.RemoveAt(index);
        _offSets.Add(Vector4.Zero);
        Block.SetVectorArray(OffsetProperty, _offSets);
    }

    /// <summary>Draws with the materials as set (not the instanced copies) and the offsets, casting no shadows.</summary>
    public override void Draw(in DrawerBatch batch)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.IsDestroyed) return;
        for (int i = 0; i < MaterialList.Length && i < mesh.SubMeshCount; i++)
            if (MaterialList[i] != null)
                batch.Rendering.SubmitInstanced(batch.Frame,
                    new InstancedDraw(mesh, i, MaterialList[i], Block, batch.Matrices, batch.Offset, batch.Count, batch.Layer, CastShadows: false));
    }
}
