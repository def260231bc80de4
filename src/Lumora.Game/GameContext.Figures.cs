using Lumora.Engine.Rendering;

namespace Lumora.Game;

// The world's figures: what is worked out once per mesh and shared by every figure that wears it.
public sealed partial class GameContext
{
    /// <summary>A worn piece's mesh to its blocks for the middle distance (null: it keeps its own there).</summary>
    public readonly Dictionary<Mesh, Mesh?> coarseMeshes = new();
    /// <summary>The farthest level's painted bodies, by coarse mesh and the colours of its parts (FarPaint).</summary>
    public readonly Dictionary<string, Mesh> paintedBodies = new();
    /// <summary>A picture's mean colour, what a far figure's part shows of it (null: it does not decode).</summary>
    public readonly Dictionary<Texture, Color?> textureMeans = new();
    /// <summary>The one plain material every painted body draws with.</summary>
    public Material? paintMaterial;
}
