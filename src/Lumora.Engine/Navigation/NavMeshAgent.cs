using System.Numerics;

namespace Lumora.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's navigation meshes. It has no frame hook of its own: the world's movement
/// code sets a destination and calls <see cref="Move"/> with its frame time. Every step walks the surface, so
/// the agent stays on the mesh and walls stop it. A destination that no path reaches leaves the agent standing
/// with <see cref="PathStatus"/> saying why.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly NavPath _path = new(16);
    private float[] _suffix = new float[16]; // length from corner i to the end
    private int _next;
    private NavLocation _location;
    private int _worldVersion = -1;

    /// <summary>Units a second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>How near to the end of the path counts as arrived.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Half-size of the box in which points are mapped onto the mesh.</summary>
    public Vector3 SampleExtents { get; set; } = NavMeshQuery.DefaultExtents;
    /// <summary>Where the agent is going: the destination mapped onto the mesh, or as given when it could not be.</summary>
    public Vector3 Destination { get; private set; }
    public NavPathStatus PathStatus => _path.Status;
    public bool HasPath => _path.Found && _path.Count > 0;
    /// <summary>The corners of the current path (start first); empty without one.</summary>
    public ReadOnlySpan<Vector3> Corners => HasPath ? _path.Corners : ReadOnlySpan<Vector3>.Empty;
    /// <summary>Index of the corner being walked to.</summary>
    public int NextCornerIndex => _next;
    public bool IsOnNavMesh => Location.IsValid;
    /// <summary>True from the step that reached the path's end (or came within the stopping distance) until the next order.</summary>
    public bool Arrived { get; private set; }

    /// <summary>The polygon under the agent, mapped again when the meshes of the world have changed.</summary>
    public NavLocation Location
    {
        get
        {
            var world = Scene.Navigation();
            // Mapped again after the meshes changed or when something else moved the object.
            if (_worldVersion != world.Version || !world.IsValid(_location.Polygon) || Vector3.DistanceSquared(_location.Position, Transform.Position) > 1e-6f)
            {
                _worldVersion = world.Version;
                world.Query.SamplePosition(Transform.Position, SampleExtents, out _location);
            }
            return _location;
        }
    }

    /// <summary>Along the path from the agent to its end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            return RemainingFrom(Transform.Position);
        }
    }

    private float RemainingFrom(Vector3 position)
        => !HasPath || _next >= _path.Count ? 0 : Vector3.Distance(position, _path[_next]) + _suffix[_next];

    /// <summary>Calculates a path to <paramref name="point"/>; false (and no path) when there is none.</summary>
    public bool SetDestination(Vector3 point)
    {
        Arrived = false;
        var world = Scene.Navigation();
        var query = world.Query;
        var start = Location;
        _next = 0;
        Destination = point;
        if (!start.IsValid)
        {
            _path.Clear();
            _path.Status = NavPathStatus.StartOffMesh;
            return false;
        }
        if (!query.SamplePosition(point, SampleExtents, out var end))
        {
            _path.Clear();
            _path.Status = NavPathStatus.EndOffMesh;
            return false;
        }
        Destination = end.Position;
        if (query.CalculatePath(start, end, _path) != NavPathStatus.Complete) return false;
        if (_suffix.Length < _path.Count) _suffix = new float[Math.Max(_path.Count, _suffix.Length * 2)];
        _suffix[_path.Count - 1] = 0;
        for (int i = _path.Count - 2; i >= 0; i--) _suffix[i] = _suffix[i + 1] + Vector3.Distance(_path[i], _path[i + 1]);
        _next = _path.Count > 1 ? 1 : 0;
        return true;
    }

    /// <summary>Drops the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _next = 0;
    }

    /// <summary>
    /// Puts the agent at <paramref name="position"/> (mapped onto the mesh when a polygon is near) and drops its path.
    /// False when no mesh is near: the object is put there all the same, off the mesh.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        Arrived = false;
        var world = Scene.Navigation();
        _worldVersion = world.Version;
        bool on = world.Query.SamplePosition(position, SampleExtents, out _location);
        Transform.Position = on ? _location.Position : position;
        Destination = Transform.Position;
        return on;
    }

    /// <summary>One step of <paramref name="deltaTime"/> seconds along the path; true when the agent has arrived.</summary>
    public bool Move(float deltaTime)
    {
        if (!HasPath) return Arrived;
        float budget = Speed * MathF.Max(0, deltaTime);
        var query = Scene.Navigation().Query;
        var here = Location;
        if (!here.IsValid) { ResetPath(); return false; }
        // The last step stops on the stopping distance instead of stepping past it.
        budget = MathF.Min(budget, RemainingFrom(here.Position) - StoppingDistance);
        // Every leg ends on a corner or spends the budget, so the loop is bounded by the corners left.
        for (int guard = _path.Count + 1; guard > 0 && budget > 1e-6f && _next < _path.Count; guard--)
        {
            if (RemainingFrom(here.Position) <= StoppingDistance) break;
            var corner = _path[_next];
            float toCorner = Vector3.Distance(here.Position, corner);
            if (toCorner <= budget)
            {
                here = query.MoveAlongSurface(here, corner);
                budget -= toCorner;
                _next++;
            }
            else
            {
                var moved = query.MoveAlongSurface(here, here.Position + (corner - here.Position) * (budget / toCorner));
                // Held by a wall short of the corner: go on toward the next one.
                if (Vector3.DistanceSquared(moved.Position, here.Position) < 1e-10f) _next++;
                here = moved;
                budget = 0;
            }
        }
        _location = here;
        Transform.Position = here.Position;
        if (_next >= _path.Count || RemainingFrom(here.Position) <= StoppingDistance)
        {
            Arrived = true;
            ResetPath();
        }
        return Arrived;
    }
}
