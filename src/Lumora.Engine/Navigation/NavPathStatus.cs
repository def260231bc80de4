namespace Lumora.Engine.Navigation;

/// <summary>The outcome of a path search; everything but <see cref="Complete"/> means "no path".</summary>
public enum NavPathStatus
{
    /// <summary>No search has been made, or the path was reset.</summary>
    None,
    Complete,
    /// <summary>The start is not near any mesh.</summary>
    StartOffMesh,
    /// <summary>The end is not near any mesh.</summary>
    EndOffMesh,
    /// <summary>Start and end lie on parts of the mesh that no corridor joins.</summary>
    Unreachable,
    /// <summary>The search needed more nodes than its pool holds.</summary>
    OutOfNodes,
}
