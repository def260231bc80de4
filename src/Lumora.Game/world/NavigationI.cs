using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>
/// A fighter's navigation agent: where it is going, when it has arrived, and the step that moves it
/// there. The fighter's own tick drives it with the hub's frame delta.
/// </summary>
public abstract class NavigationI : Component
{
    /// <summary>How close to the destination counts as arrived.</summary>
    public float stoppingDistance;
    /// <summary>Real time of the last movement order.</summary>
    public float lastUpdate;
    /// <summary>Tolerance added to every reach test.</summary>
    public float threshold;
    /// <summary>The path corner being walked toward.</summary>
    public int index = 1;
    public Vector3 destination;
    public int stopCtr;
    public float stoppage;

    /// <summary>Orders older than this may count as reached; a fresh one must get its mover going first.</summary>
    public const float ReachGrace = 0.2f;
    /// <summary>Slerp factor per second of the turn toward the move.</summary>
    public const float TurnRate = 5f;

    private bool _isRun;
    private Character? _character;

    public bool isRun
    {
        get => _isRun;
        set
        {
            _isRun = value;
            lastUpdate = Now;
        }
    }

    public Character? character
    {
        get => _character;
        set
        {
            SetCharacter();
            _character = value;
        }
    }

    protected float Now => (float)Scene.Clock.UnscaledTime;

    public bool hasPath => HashPath();

    public Vector3 pathEndPosition => PathEndPosition();

    // Only the local player's agent keeps a calculated path; everybody else answers "none" rather than fail.
    protected virtual bool HashPath() => false;

    protected virtual void SetCharacter() { }

    protected virtual Vector3 PathEndPosition() => destination;

    protected virtual void OnAgentEnabled() { }

    public virtual void ResetPath() { }

    public virtual void Reached()
    {
        character?.Reached();
        ResetPath();
        index = 0;
    }

    /// <summary>Takes the point as destination; the fighter walks or runs unless it is already there.</summary>
    public virtual void SetDestination(Vector3 point)
    {
        var c = character;
        if (c != null)
        {
            if (Distance(point, Transform.Position) > 0.1f)
                c.animationState = isRun ? AnimationStates.Running : AnimationStates.Walk;
            else if (c.animationState is AnimationStates.Walk or AnimationStates.Running)
                c.animationState = AnimationStates.Idle;
        }
        destination = point;
    }

    public virtual void UpdatePlayer(float deltaTime) { }

    /// <summary>Puts the fighter at the point with nothing left to walk.</summary>
    public virtual void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
        destination = position;
    }

    protected override void OnEnable()
    {
        OnAgentEnabled();
        destination = Transform.Position;
        stopCtr = 0;
        stoppage = 0f;
    }

    /// <summary>Moves to the computed point, turns toward the move and tests arrival.</summary>
    protected void UpdatePlayer(float deltaTime, Vector3 nextPosition, bool canControl)
    {
        MoveAndTurn(deltaTime, nextPosition);
        if (canControl)
        {
            if (IsStop((stopCtr & 1) == 1, Distance(nextPosition, destination)))
            {
                Reached();
                stopCtr = 0;
                stoppage = 1f;
            }
        }
        else if (Now - lastUpdate >= ReachGrace)
        {
            float dx = nextPosition.X - destination.X, dz = nextPosition.Z - destination.Z;
            if (MathF.Sqrt(dx * dx + dz * dz) <= stoppingDistance + threshold) Reached();
        }
    }

    /// <summary>Puts the fighter at the point, turning it about the vertical axis toward the move.</summary>
    protected void MoveAndTurn(float deltaTime, Vector3 nextPosition)
    {
        var t = Transform;
        var move = nextPosition - t.Position;
        move.Y = 0f;
        if (move.LengthSquared() < 1e-10f)
        {
            t.Position = nextPosition;
            return;
        }
        var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(move.X, move.Z));
        t.SetPositionAndRotation(nextPosition, Quaternion.Slerp(t.Rotation, look, Math.Clamp(deltaTime * TurnRate, 0f, 1f)));
    }

    /// <summary>Arrival only once the player is close and has stopped making progress: odd calls compare, even ones record.</summary>
    public bool IsStop(bool doStop, float distance)
    {
        stopCtr++;
        if (!doStop)
        {
            stoppage = distance;
            return false;
        }
        return MathF.Abs(distance - stoppage) < 0.01f && stoppage <= stoppingDistance + threshold;
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public bool IsReached(Vector3 a, Vector3 b, float distance) => Distance(a, b) <= threshold + distance;

    /// <summary>The point one step from <paramref name="from"/> toward <paramref name="to"/>, or <paramref name="to"/> when closer.</summary>
    public static Vector3 StepToward(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= step || length <= 0f) return to;
        return from + d * (step / length);
    }
}
