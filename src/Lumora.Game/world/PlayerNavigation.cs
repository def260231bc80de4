using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Navigation;
using Model;
using Multiplayer;

namespace InGame;

/// <summary>
/// The local player's agent: follows a calculated path or the joystick's two-point moves on the mesh,
/// drags the camera rig along and reports the position to the server every 0.1 s of movement.
/// </summary>
public sealed class PlayerNavigation : NavigationI
{
    /// <summary>
    /// Search nodes of the player's own path query. Our maps' meshes are finer than a budget of 100 polygons
    /// allows to cross: with 100, a tap or a guide order to the other end of the town found no path at all.
    /// </summary>
    public const int NodePool = 1024;
    /// <summary>A joystick order whose reachable point is this close is a push into a wall.</summary>
    public const float ManualMinimum = 0.3f;
    /// <summary>Movement time between two position reports.</summary>
    public const float ReportInterval = 0.1f;

    private static readonly Vector3 SearchBox = new(1f, 1f, 1f);

    private Vector3[] _corners = new Vector3[32];
    private int _cornerCount;
    private NavPath? _path;
    private NavMeshQuery? _query;
    public bool hasManualPath;

    /// <summary>Sends a position report: (message id, position); the client by default.</summary>
    public Action<byte, CharacterPosition>? report;

    public ReadOnlySpan<Vector3> corners => _corners.AsSpan(0, _cornerCount);

    protected override void SetCharacter() => threshold = 0.01f;

    protected override bool HashPath() => _path != null && _path.Count > 0;

    protected override Vector3 PathEndPosition() => HashPath() && _cornerCount > 0 ? _corners[_cornerCount - 1] : Vector3.Zero;

    protected override void OnAgentEnabled()
    {
        _path = new NavPath();
        _cornerCount = 0;
        _query = new NavMeshQuery(Scene.Navigation(), NodePool);
    }

    protected override void OnDisable() => _query = null;

    private NavMeshQuery Query => _query ??= new NavMeshQuery(Scene.Navigation(), NodePool);

    public override void ResetPath()
    {
        _cornerCount = 0;
        _path?.Clear();
    }

    public override void Reached()
    {
        base.Reached();
        destination = Transform.Position;
        hasManualPath = false;
    }

    public override void SetDestination(Vector3 point)
    {
        GuideOff();
        base.SetDestination(point);
        var q = Query;
        var start = Transform.Position;
        float half = stoppingDistance > 0f ? stoppingDistance : 1f;
        var end = point;
        // A point just off the walkable ground (a portal at the map's edge) is taken to the nearest ground.
        if (q.SamplePosition(point, new Vector3(half, half, half), out var mapped)
            || q.SamplePosition(point, PathFinding.PathUtils.SearchExtents, out mapped)) end = mapped.Position;
        hasManualPath = false;
        _path ??= new NavPath();
        q.CalculatePath(start, end, SearchBox, _path);
        var found = _path.Corners;
        EnsureCorners(found.Length);
        found.CopyTo(_corners);
        _cornerCount = found.Length;
        destination = end;
        index = 1;
    }

    /// <summary>The joystick's order: a straight move toward a point one unit away, kept on the mesh.</summary>
    public void ManualDestination(Vector3 point, bool run)
    {
        GuideOff();
        var here = Transform.Position;
        if (!Query.SamplePosition(here, SearchBox, out var start)) return;
        var reachable = Query.MoveAlongSurface(start, point).Position;
        if (Distance(reachable, here) <= ManualMinimum) return;
        stoppingDistance = 0f;
        if (character != null) character.animationState = run ? AnimationStates.Running : AnimationStates.Walk;
        isRun = run;
        index = 0;
        hasManualPath = true;
        ResetPath();
        EnsureCorners(2);
        _corners[0] = here;
        _corners[1] = reachable;
        _cornerCount = 2;
        destination = reachable;
    }

    // Any order of the player's own ends the quest guide; the guide sets itself on again after its order.
    private static void GuideOff()
    {
        if (InGameController.Instance?.questManager?.questPreview is { } tracker) tracker.questGuide.isGuide = false;
    }

    public override void UpdatePlayer(float deltaTime)
    {
        try
        {
            Step(deltaTime);
        }
        catch (Exception e)
        {
            Lumora.Game.Debug.LogError("Player movement failed: " + e.Message);
        }
    }

    private void Step(float deltaTime)
    {
        var c = character;
        if (c == null || c.animationState is not (AnimationStates.Walk or AnimationStates.Running)) return;
        var d = c.character;
        float speed = d == null ? 0f : (isRun ? d.GetRunningSpeed() : d.GetWalkingSpeed()) * d.movementSpeed;
        float step = speed * deltaTime;
        var here = Transform.Position;
        if (hasManualPath)
        {
            var target = StepToward(here, destination, step);
            if (!Query.SamplePosition(here, SearchBox, out var start)) return;
            UpdatePlayer(deltaTime, Query.MoveAlongSurface(start, target).Position, true);
        }
        else
        {
            if (Distance(here, destination) <= stoppingDistance + threshold || _cornerCount == 0)
            {
                Reached();
                return;
            }
            if (index >= _cornerCount) Reached();
            else if (Distance(here, _corners[index]) <= threshold) index++;
            else
            {
                var corner = _corners[index];
                var target = StepToward(here, corner, step);
                if (!Query.SamplePosition(here, SearchBox, out var start)) return;
                var next = Query.MoveAlongSurface(start, target).Position;
                MoveAndTurn(deltaTime, next);
                // Stuck on this corner: a step at a high frame rate may itself be shorter than the threshold.
                if (Distance(next, start.Position) <= MathF.Min(threshold, step * 0.1f)) index++;
            }
        }
        FollowCamera();
        Report(deltaTime);
    }

    private void FollowCamera()
    {
        var rig = CameraRig.Instance;
        if (rig != null && rig.IsAlive) rig.Transform.Position = Transform.Position + Vector3.UnitY;
    }

    private void Report(float deltaTime)
    {
        var d = character?.character;
        if (d == null) return;
        var p = d.position ??= new CharacterPosition();
        if (_warped) { _warped = false; return; }
        p.w += deltaTime;
        if (p.w < ReportInterval) return;
        p.SetVector(Transform.Position);
        byte id = character!.animationState == AnimationStates.Running ? MessageTypes.run : MessageTypes.walk;
        if (report != null) report(id, p);
        else Client.Instance?.Send(id, p, true);
        p.w = 0f;
    }

    /// <summary>A warp (a teleport or a correction) starts the movement time of the next report afresh.</summary>
    public override void Warp(Vector3 position)
    {
        base.Warp(position);
        if (character?.character?.position is { } p) p.w = 0f;
        _warped = true;
    }

    // The first frame after a warp may be longer than the time since the warp arrived: it counts no movement time.
    private bool _warped;

    private void EnsureCorners(int n)
    {
        if (_corners.Length < n) _corners = new Vector3[Math.Max(n, _corners.Length * 2)];
    }
}
