using System.Numerics;

namespace Lumora.Engine.Navigation;

/// <summary>
/// The corners of a calculated path, start first and end last. Reused between searches: the corner buffer
/// only grows, so a path kept by its owner costs no allocation per search once it is large enough.
/// </summary>
public sealed class NavPath
{
    private Vector3[] _corners;

    public NavPath(int capacity = 32) => _corners = new Vector3[Math.Max(2, capacity)];

    public NavPathStatus Status { get; internal set; }
    public bool Found => Status == NavPathStatus.Complete;
    public int Count { get; internal set; }
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, Count);
    public Vector3 this[int index] => (uint)index < (uint)Count ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public Vector3 End => Count > 0 ? _corners[Count - 1] : Vector3.Zero;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float d = 0;
            for (int i = 1; i < Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    public void Clear()
    {
        Count = 0;
        Status = NavPathStatus.None;
    }

    internal Span<Vector3> Buffer(int needed)
    {
        if (_corners.Length < needed) _corners = new Vector3[Math.Max(needed, _corners.Length * 2)];
        return _corners;
    }
}
