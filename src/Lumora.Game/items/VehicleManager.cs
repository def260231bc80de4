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
