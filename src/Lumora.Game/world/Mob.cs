using System.Numerics;
using Model;

namespace InGame;

/// <summary>A monster.</summary>
public class Mob : Character
{
    /// <summary>A monster reported farther than this from where it stands is put there at once.</summary>
    public const float WarpDistance = 5f;

    private Lumora.Game.Mob? _mob;

    /// <summary>The monster's static record; binding it gives the fighter a fresh description.</summary>
    public Lumora.Game.Mob? mob
    {
        get => _mob;
        set
        {
            _mob = value;
            if (value != null && character == null) character = value.Initialize();
        }
    }

    /// <summary>A monster with its record and health left, while no duel with enemies runs.</summary>
    public override bool CanAttack()
    {
        if (_mob == null || character is not { currentHealth: > 0 }) return false;
        var hub = InGameController.Instance;
        if (hub != null)
            foreach (var enemy in hub.duelEnemies.Values)
                if (enemy) return false;
        return true;
    }

    public override void AddMovement(MoveMessage objectMessage, bool isWalk)
    {
        var p = objectMessage.ToVector3();
        if (Vector3.Distance(p, Transform.Position) > WarpDistance) Warp(p);
        else AddMovement(p, !isWalk, 0f);
    }
}
