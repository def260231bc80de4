using Lumora.Game;
using Model;

namespace InGame;

/// <summary>The vehicle panel: charging a ride's battery, and the ride button that mounts and dismounts with a cooldown.</summary>
public class VehicleManager : EnergyPanel
{
    /// <summary>Real time (seconds) before which mounting and dismounting are refused.</summary>
    public double timer;

    public VehicleManager() => panelType = EquipmentPanelType.Vehicle;

    protected override EquipableType Slot => EquipableType.Vehicle;

    protected override bool Feeds(Food food) => food.IsVehicle();

    public override LocalEquipment? Selection => character?.Character?.localVehicleEquipment;

    private double Now => Scene.Clock.UnscaledTime;

    protected override void Awake()
    {
        base.Awake();
        timer = Now;
    }

    /// <summary>Refuses ride toggles for <paramref name="seconds"/> from now (after an attack).</summary>
    public void AddCanRide(float seconds) => timer = Now + seconds;

    /// <summary>Whether a toggle may go now: after the cooldown and not while attacking or playing a generic clip.</summary>
    public static bool MayToggle(double now, double timer, AnimationStates state, AttackState attackRunning)
        => now >= timer && state is not (AnimationStates.Generic or AnimationStates.Attack) && attackRunning == AttackState.None;

    /// <summary>
    /// Getting on a ride: a player standing (neither walking nor running) stops in the idle pose with the ride's
    /// stance (the equip flag set); a moving one keeps moving.
    /// </summary>
    public static void Pose(Character player)
    {
        if (player.animationState is AnimationStates.Walk or AnimationStates.Running) return;
        player.Idle();
        if (player.defaultAnimation != null) player.defaultAnimation.IsEquip = true;
    }

    /// <summary>The server put a ride on a player: its idle clip plays once; a ride without one plays nothing.</summary>
    public static void Equipped(Equipable? equipable, Character? player)
    {
        var clip = equipable?.Vehicle?.animationOverride?.Idle_Selection;
        if (clip == null || player == null) return;
        player.GenericAnimation(clip);
    }

    /// <summary>Mounts or dismounts the selected ride.</summary>
    public void Toggle()
    {
        var p = character;
        if (p == null || Selection?.equipment == null) return;
        if (!MayToggle(Now, timer, p.animationState, p.attackAnimFinish)) return;
        timer = Now + 1;
        ToggleSelection();
    }
}
