namespace Lumora.Engine.Navigation;

/// <summary>What a corner of a straightened path is.</summary>
[Flags]
public enum StraightPathFlags : byte
{
    None = 0,
    Start = 1,
    End = 2,
    /// <summary>The corner enters a polygon of the off-mesh link type.</summary>
    OffMeshConnection = 4,
}
