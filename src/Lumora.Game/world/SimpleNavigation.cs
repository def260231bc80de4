using System.Numerics;

namespace InGame;

/// <summary>The agent of other players and monsters: straight lines toward the positions the server reports.</summary>
public sealed class SimpleNavigation : NavigationI
{
    private Vector3 _lastDestination;
    private bool _hasDestination;

    protected override void SetCharacter() => threshold = 0.01f;

    protected override Vector3 PathEndPosition() => destination;

    /// <summary>Only remembers the point; a newer order replaces one not yet taken over.</summary>
    public override void SetDestination(Vector3 point)
    {
        _lastDestination = point;
        _hasDestination = true;
    }

    public override void Warp(Vector3 position)
    {
        _hasDestination = false;
        base.Warp(position);
    }

    public override void UpdatePlayer(float deltaTime)
    {
        var c = character;
        if (c == null) return;
        if (c.attackAnimFinish != AttackState.None) return;
        if (_hasDestination)
        {
            _hasDestination = false;
            base.SetDestination(_lastDestination);
        }
        if (c.animationState is not (AnimationStates.Walk or AnimationStates.Running)) return;
        float step = Speed(c) * deltaTime;
        UpdatePlayer(deltaTime, StepToward(Transform.Position, destination, step), false);
    }

    internal float Speed(Character c)
    {
        var d = c.character;
        if (d == null) return 0f;
        return (isRun ? d.GetRunningSpeed() : d.GetWalkingSpeed()) * d.movementSpeed;
    }
}
