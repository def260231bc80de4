using System.Numerics;
using Lumora.Game;

namespace InGame;

/// <summary>The attack button: press to show the attack aim, drag to choose, release to attack.</summary>
public class AttackHandler : CombatWheel
{
    public const string RidingRefusal = "Unable to attack while riding a vehicle.";

    public bool isAttack
    {
        get => Aim?.isAttack ?? false;
        set { if (Aim is { } a) a.isAttack = value; }
    }

    public Skill? skillClicked => Aim?.skillClicked;

    public MoveController? mc => Mc;

    protected override void Start() => BindWheel();

    /// <summary>No skill button held and the attack button not already held.</summary>
    public bool IsAvailable() => skillClicked == null && !isAttack;

    public override void Press()
    {
        var player = mc;
        if (!IsAvailable() || player?.character == null) return;
        if (IsRiding(player.Character))
        {
            InGameController.SystemError(RidingRefusal);
            return;
        }
        Pressed(true);
        isAttack = true;
        Aim?.InitAttackUI(player.character.Range);
    }

    public override void Drag(Vector2 v)
    {
        if (!isAttack || skillClicked != null || IsRiding(mc?.Character)) return;
        ShowCancel(true);
        ShowKnob(true);
        Aim?.UpdateUI(AimDirection(v, CameraTransform()));
    }

    public override void Release(bool cancelled)
    {
        Pressed(false);
        if (!isAttack || skillClicked != null) return;
        var targets = Aim?.EndUI() ?? new List<Character?>();
        ShowCancel(false);
        ShowKnob(false);
        isAttack = false;
        var player = mc;
        if (player == null || targets.Count == 0 || cancelled || AttackSpeedIsZero(player)) return;
        // An empty entry (the disc held nobody) lets the attack pick the nearest foe itself.
        var first = FirstTarget(targets);
        if (player.attackAnimFinish == AttackState.None) player.InitAttack(first);
        else if (first != null && !ReferenceEquals(first, player.attackTarget)) player.NextTarget(first);
    }

    public override void UIEnded()
    {
        ShowCancel(false);
        ShowKnob(false);
        if (isAttack) Aim?.EndUI();
        isAttack = false;
        Pressed(false);
    }
}
