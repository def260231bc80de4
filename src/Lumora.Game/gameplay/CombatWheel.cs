using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using UI;

namespace InGame;

/// <summary>
/// What the three combat buttons share: the wheel whose press, drag and release they take over, the
/// cancel zone, the aim direction from the camera, and ending the gesture on any interruption.
/// </summary>
public abstract class CombatWheel : Component
{
    public MovementWheel? movementWheel;
    /// <summary>The cancel zone: a release inside it ends the gesture without acting.</summary>
    public RectTransform? skillCancelIndicator;
    /// <summary>The knob, shown while the aim is dragged.</summary>
    public SceneObject? knob;

    protected static InGameController? Hub => InGameController.Instance;
    protected static SkillAim? Aim => InGameController.Instance?.skillAim;
    protected static MoveController? Mc => InGameController.Instance?.moveController;

    /// <summary>Takes over the wheel's callbacks, replacing any there were.</summary>
    public void BindWheel()
    {
        var w = movementWheel;
        if (w == null) return;
        w.InitVirtual = Press;
        w.StartVirtual = Drag;
        w.EndVirtual = pointer => Release(InCancelZone(pointer));
    }

    public abstract void Press();

    /// <summary>A drag with the knob's position, length one at the rim.</summary>
    public abstract void Drag(Vector2 knob);

    public abstract void Release(bool cancelled);

    /// <summary>Ends the gesture without acting.</summary>
    public abstract void UIEnded();

    protected override void OnDisable() => UIEnded();

    /// <summary>Whether a screen point lies on the cancel zone: within half its size of its centre, edges included.</summary>
    public bool InCancelZone(Vector2 screen)
    {
        var zone = skillCancelIndicator;
        if (zone == null) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        zone.GetWorldCorners(corners);
        var scene = zone.SceneObject.Scene;
        var low = RectTransformUtility.WorldToScreenPoint(scene, corners[0]);
        var high = RectTransformUtility.WorldToScreenPoint(scene, corners[2]);
        var centre = (low + high) * 0.5f;
        var half = Vector2.Abs(high - low) * 0.5f;
        return MathF.Abs(screen.X - centre.X) <= half.X && MathF.Abs(screen.Y - centre.Y) <= half.Y;
    }

    protected void ShowCancel(bool on)
    {
        if (skillCancelIndicator != null && skillCancelIndicator.SceneObject.ActiveSelf != on) skillCancelIndicator.SceneObject.SetActive(on);
    }

    protected void ShowKnob(bool on)
    {
        if (knob != null && knob.ActiveSelf != on) knob.SetActive(on);
    }

    protected void Pressed(bool isPress) => Transform.LocalScale = isPress ? new Vector3(1.1f, 1.1f, 1.1f) : Vector3.One;

    /// <summary>The knob's push turned into a ground direction relative to the camera.</summary>
    public static Vector3 AimDirection(Vector2 v, Transform? camera)
    {
        if (camera == null) return new Vector3(v.X, 0f, v.Y);
        var f = camera.Forward;
        f.Y = 0f;
        f = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
        return v.Y * f + v.X * camera.Right;
    }

    protected static Transform? CameraTransform()
    {
        var hub = Hub;
        return hub?.cameraRig?.activeCamera?.Transform ?? StaticItems.Instance?.mainCamera?.Transform;
    }

    /// <summary>The first entry of a collection; an empty entry counts as no target.</summary>
    public static Character? FirstTarget(List<Character?> targets) =>
        targets.Count > 0 && targets[0] is { } c && c.IsAlive ? c : null;

    /// <summary>The local player rides when it wears an item in the vehicle slot.</summary>
    public static bool IsRiding(Model.Character? model) => Worn(model, EquipableType.Vehicle) != null;

    /// <summary>The worn item of a slot, with its catalogue record.</summary>
    public static Equipment? Worn(Model.Character? model, EquipableType slot)
    {
        var db = Database.Instance;
        if (model?.equipments == null || db == null) return null;
        foreach (var e in model.equipments)
        {
            if (e == null || !e.isEquiped) continue;
            var record = db.equipments.Item(e.equipment_id);
            if (record != null && record.equipmentType == EquipmentType.Equipable && record.equipable?.type == slot) return record;
        }
        return null;
    }

    /// <summary>A zero attack speed means no attack clip can play.</summary>
    protected static bool AttackSpeedIsZero(MoveController mc) => mc.character == null || mc.character.attackSpeed == 0f;

    protected float Now => (float)Scene.Clock.UnscaledTime;
}
