using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// Makes overhead plates of the three kinds (players, monsters, stalls) from a template and places them
/// after every frame's movement, from the last made to the first; a plate whose owner is gone goes in the
/// next pass. A plate's screen points are worked out again only when its owner or the camera moved, and a
/// plate whose owner stands outside the screen only hides its shown part (its timers still run).
/// </summary>
public class PlateManager : Component
{
    /// <summary>How far over its owner's feet a plate rides, in world units.</summary>
    public const float Above = 1.5f;
    /// <summary>Pixels past the screen's edges within which a plate still counts as on it: a plate's own size.</summary>
    public const float ScreenMargin = 200f;
    /// <summary>Depth in front of the camera beyond which another's plate hides: farther ones only stack into an unreadable wall.</summary>
    public const float Range = 18f;
    /// <summary>
    /// With a camera, frames a plate off the screen (or beyond <see cref="Range"/>) waits before it is looked
    /// at again, its timers then running by the time those frames took: the screen margin covers what an
    /// owner or the view moves in them.
    /// </summary>
    public const int HeldFrames = 4;

    public ITemplate? characterCanvas;
    /// <summary>World point to screen point (z: depth in front of the camera, not positive when behind); read at every pass.</summary>
    public Func<Vector3, Vector3>? worldToScreen;
    /// <summary>The camera that films the owners, when <see cref="worldToScreen"/> is not set; its screen points are kept while nothing moves.</summary>
    public Func<Camera?>? camera;
    /// <summary>How the local player sees a player; read every pass, a player plate recolours when it changes.</summary>
    public Func<MoveController, ClientState>? stateOf;

    private sealed class Slot(IOverheadPlate plate)
    {
        public readonly IOverheadPlate Plate = plate;
        public bool Known, Prepared;
        public int View;
        // The room its widgets hold in the canvas's lists.
        public int Room;
        public Vector3 At, P, F;
        // Off the screen: frames left to wait, and the time they took.
        public int Waiting;
        public float Held;
        public bool Off;
    }

    private readonly List<Slot> _slots = new();

    internal int PlateCount => _slots.Count;
    internal IOverheadPlate PlateAt(int i) => _slots[i].Plate;

    public CharacterCanvas? Create(MoveController player)
    {
        var plate = Make<CharacterCanvas>();
        if (plate == null) return null;
        if (stateOf != null) plate.clientState = stateOf(player);
        plate.SetCanvas(player);
        return Show(plate);
    }

    public MobCanvas? Create(IPlateOwner mob)
    {
        var plate = Make<MobCanvas>();
        if (plate == null) return null;
        plate.SetCanvas(mob);
        return Show(plate);
    }

    public VendorCanvas? Create(VendorController vendor, string title = "")
    {
        var plate = Make<VendorCanvas>();
        if (plate == null) return null;
        plate.title = title;
        plate.SetCanvas(vendor);
        return Show(plate);
    }

    private T? Make<T>() where T : Component, IOverheadPlate, new()
    {
        if (characterCanvas == null) return null;
        var o = characterCanvas.Instantiate(Transform);
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    private T Show<T>(T plate) where T : Component, IOverheadPlate
    {
        plate.SceneObject.SetActive(true);
        var slot = new Slot(plate);
        _slots.Add(slot);
        // Room for it to come into view in any later frame without growing the interface's lists then.
        var canvas = GetComponentInParent<Canvas>(includeInactive: true);
        if (canvas != null)
        {
            slot.Room = plate.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true).Count + 2;
            canvas.Reserve(slot.Room, slot.Room);
        }
        return plate;
    }

    // Once started, a plate is shown and laid out and its texts measured at once, so that coming into view
    // later (it may start hidden, far away or behind the camera) costs that frame nothing. The placement
    // that follows in the same pass hides it again where it must.
    private void Prepare(Slot slot)
    {
        slot.Prepared = true;
        (slot.Plate as CharacterCanvas)?.ForgetPlacement();
        var o = slot.Plate.SceneObject;
        PlateMoves.Show(o, true);
        PlateMoves.Show(slot.Plate.Shown, true);
        if (o.Transform is not RectTransform rt) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        foreach (var t in o.GetComponentsInChildren<Text>()) t.GetLayout();
    }

    protected override void LateUpdate()
    {
        var project = worldToScreen;
        var cam = project == null ? camera?.Invoke() : null;
        if (project == null && cam == null) return;
        float dt = Scene.Clock.UnscaledDeltaTime;
        var mine = InGameController.Instance?.moveController;
        int view = cam?.ViewVersion ?? 0;
        var projector = cam?.Projector ?? default;
        var screen = cam != null ? projector.ScreenSize : UiSystem.For(Scene).ScreenSize;
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            var slot = _slots[i];
            if (slot.Waiting > 0 && cam != null)
            {
                slot.Waiting--;
                slot.Held += dt;
                continue;
            }
            float slotDt = dt + slot.Held;
            slot.Held = 0f;
            var plate = slot.Plate;
            if (plate.OwnerGone || !plate.IsAlive)
            {
                _slots.RemoveAt(i);
                if (slot.Room > 0) GetComponentInParent<Canvas>(includeInactive: true)?.Reserve(-slot.Room, -slot.Room);
                if (plate.IsAlive) Destroy(plate.SceneObject);
                continue;
            }
            var player = plate as CharacterCanvas;
            var owner = player?.character;
            // A hidden stall keeps its object too.
            var ownerObject = owner?.SceneObject ?? (plate as VendorCanvas)?.character?.SceneObject;
            if (!slot.Prepared && plate.Ready) Prepare(slot);
            if (ownerObject != null)
            {
                // A player who left the area keeps its object (it may come back), so its plate only hides;
                // one not started yet keeps its object to start, and hides its shown part.
                bool here = ownerObject.ActiveInHierarchy;
                if (here || slot.Prepared) PlateMoves.Show(plate.SceneObject, here);
                else PlateMoves.Show(plate.Shown, false);
                if (!here) continue;
            }
            bool isLocal = owner != null && ReferenceEquals(owner, mine);
            var at = plate.OwnerPosition;
            if (cam == null || !slot.Known || slot.View != view || slot.At != at)
            {
                slot.P = cam != null ? projector.WorldToScreenPoint(at + new Vector3(0f, Above, 0f)) : project!(at + new Vector3(0f, Above, 0f));
                slot.F = cam != null ? projector.WorldToScreenPoint(at) : project!(at);
                slot.At = at;
                slot.View = view;
                slot.Known = true;
            }
            var p = slot.P;
            // The local player's plate glides after it, so it is placed wherever it is.
            if (!isLocal && (p.Z <= 0f || p.Z > Range || p.X < -ScreenMargin || p.Y < -ScreenMargin || p.X > screen.X + ScreenMargin || p.Y > screen.Y + ScreenMargin))
            {
                plate.Offscreen(p.Z, slotDt, isLocal);
                // Plates that leave the screen together take their later turns on different frames.
                if (cam != null) slot.Waiting = slot.Off ? HeldFrames - 1 : i % HeldFrames;
                slot.Off = true;
                continue;
            }
            slot.Off = false;
            // Out of sight the colour shows nowhere: it follows the owner's relation when the plate is placed.
            if (player != null && stateOf != null)
            {
                var state = stateOf(owner!);
                if (state != player.clientState) player.ChangeColor(state);
            }
            plate.Place(p, slot.F, slotDt, isLocal);
        }
    }
}
