using Lumora.Engine.Rendering;

namespace Lumora.Game;

// The world's figures: what is worked out once per mesh and shared by every figure that wears it.
public sealed partial class GameContext
{
    /// <summary>A worn piece's mesh to its blocks for the middle distance (null: it keeps its own there).</summary>
    public readonly Dictionary<Mesh, Mesh?> coarseMeshes = new();
}
