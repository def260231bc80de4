namespace Lumora.Engine.Navigation;

/// <summary>How a navigation mesh is made from geometry: the agent it is for and the grid it is sampled on.</summary>
public sealed record NavBuildSettings
{
    /// <summary>Side of a sampling cell in x and z; walls and ramps placed on multiples of it come out exact.</summary>
    public float CellSize { get; init; } = 0.5f;
    /// <summary>The walkable area keeps this far from walls and drops.</summary>
    public float AgentRadius { get; init; } = 0.5f;
    /// <summary>Room needed above a surface.</summary>
    public float AgentHeight { get; init; } = 2f;
    /// <summary>Largest height step between neighbouring cells that can be walked.</summary>
    public float MaxClimb { get; init; } = 0.4f;
    public float MaxSlopeDegrees { get; init; } = 45f;
}
