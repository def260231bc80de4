using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>
/// Skin matrices of the scene's skinned renderers, worked out at most once per frame each, however
/// many cameras draw them. The pose itself is written to the bones earlier in the frame.
/// </summary>
public sealed class SkinningCache
{
    private sealed class Entry
    {
        public Matrix4x4[] Palette = [];
        public int Count;
        public long Frame = long.MinValue;
        public int MeshVersion = int.MinValue;
        public Mesh? Mesh;
        public Bounds WorldBounds;
        public BoneBox[] Boxes = [];
    }

    private readonly Dictionary<SkinnedMeshRenderer, Entry> _entries = new();
    private readonly List<SkinnedMeshRenderer> _dead = new();

    /// <summary>Palettes worked out so far (for checks that cameras share them).</summary>
    public long Computations { get; private set; }

    /// <summary>
    /// The renderer's palette for <paramref name="frame"/>, and a box around the skinned mesh. It holds the
    /// slots some vertex uses only, in slot order (<see cref="SkinPalette.UsedIndex"/> maps a slot to its
    /// place): a piece bound to one bone carries one matrix, not its whole skeleton's.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> Get(SkinnedMeshRenderer r, Mesh mesh, long frame, out Bounds worldBounds)
    {
        if (!_entries.TryGetValue(r, out var e)) _entries[r] = e = new Entry();
        if (e.Frame != frame || !ReferenceEquals(e.Mesh, mesh) || e.MeshVersion != mesh.Version)
        {
            if (!ReferenceEquals(e.Mesh, mesh) || e.MeshVersion != mesh.Version) e.Boxes = SkinPalette.BoneBoxes(mesh);
            if (e.Palette.Length < e.Boxes.Length) e.Palette = new Matrix4x4[e.Boxes.Length];
            e.Count = SkinPalette.ComputeUsed(r, mesh, e.Boxes, e.Palette);
            e.WorldBounds = SkinPalette.WorldBounds(e.Boxes, e.Palette.AsSpan(0, e.Count), used: true);
            e.Frame = frame;
            e.Mesh = mesh;
            e.MeshVersion = mesh.Version;
            Computations++;
        }
        worldBounds = e.WorldBounds;
        return e.Palette.AsSpan(0, e.Count);
    }

    /// <summary>Forgets renderers that were destroyed.</summary>
    public void Sweep()
    {
        // Not through Keys: the first read of it makes the key collection, 24 B in the frame of the first sweep.
        foreach (var (r, _) in _entries) if (!r.IsAlive) _dead.Add(r);
        foreach (var r in _dead) _entries.Remove(r);
        _dead.Clear();
    }

    public int Count => _entries.Count;
}
