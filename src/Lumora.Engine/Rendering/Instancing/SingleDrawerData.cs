using System.Numerics;

namespace Lumora.Engine.Rendering.Instancing;

/// <summary>One mesh drawn at fixed matrices.</summary>
public sealed class SingleDrawerDatum
{
    public Mesh? Mesh { get; set; }
    public Material[] Materials { get; set; } = [];
    public List<Matrix4x4> Matrix { get; set; } = new();
    /// <summary>Set after a failed draw: the entry is never drawn again.</summary>
    public bool CantDraw { get; set; }
    internal Matrix4x4[] Placed = [];
    internal bool EmptyLogged;
}

/// <summary>A standalone list of meshes with fixed matrices, placed once and drawn by a direct call.</summary>
public sealed class SingleDrawerData
{
    public SingleDrawerDatum[] Drawers { get; set; } = [];
    private SingleDrawerDatum[] _drawers = [];

    public IReadOnlyList<SingleDrawerDatum> Placed => _drawers;

    /// <summary>Places copies of the entries: each matrix moved by <paramref name="position"/> and turned
    /// by <paramref name="rotation"/> (applied before the matrix's own turn), keeping its scale.</summary>
    public void SetUp(Vector3 position, Quaternion rotation, int count)
    {
        _drawers = new SingleDrawerDatum[Drawers.Length];
        for (int i = 0; i < Drawers.Length; i++)
        {
            var src = Drawers[i];
            var placed = new SingleDrawerDatum { Mesh = src.Mesh, Materials = src.Materials };
            foreach (var m in src.Matrix)
            {
                Matrix4x4.Decompose(m, out var s, out var r, out var t);
                placed.Matrix.Add(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r * rotation) * Matrix4x4.CreateTranslation(t + position));
            }
            placed.Placed = placed.Matrix.ToArray();
            _drawers[i] = placed;
        }
    }

    /// <summary>Submits every placed entry for <paramref name="frame"/>. An entry whose mesh or materials
    /// cannot be drawn is marked and skipped from then on, with an error logged once.</summary>
    public void Draw(SceneRendering rendering, long frame, int layer = 0)
    {
        for (int e = 0; e < _drawers.Length; e++)
        {
            var d = _drawers[e];
            if (d.Placed.Length == 0)
            {
                if (!d.EmptyLogged) EngineLog.Info($"Standalone drawing entry {e} has no matrices.");
                d.EmptyLogged = true;
                continue;
            }
            if (d.CantDraw) continue;
            if (d.Mesh == null || d.Mesh.IsDestroyed || d.Materials.Length == 0)
            {
                d.CantDraw = true;
                EngineLog.Error($"Standalone drawing entry {e} cannot be drawn (mesh '{d.Mesh?.Name ?? "none"}'): no mesh or no materials.");
                continue;
            }
            int batches = InstanceBatches.Count(d.Placed.Length);
            for (int s = 0; s < d.Mesh.SubMeshCount && s < d.Materials.Length; s++)
            {
                if (d.Materials[s] == null) continue;
                for (int b = 0; b < batches; b++)
                {
                    var (offset, count) = InstanceBatches.Slice(d.Placed.Length, b);
                    rendering.SubmitInstanced(frame, new InstancedDraw(d.Mesh, s, d.Materials[s], null, d.Placed, offset, count, layer));
                }
            }
        }
    }
}
