using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.Physics;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using UI;

namespace InGame;

/// <summary>
/// The Character step: a pointer over another player's head, and a camera-wheel copy above the tutorial's
/// overlay whose tap on any other player opens the actions on that player and moves the tutorial on.
/// </summary>
public class NarratorCharacterAiming : Component
{
    /// <summary>The pointer hangs this far above the aimed player's feet.</summary>
    public const float HeadLift = 1.5f;
    /// <summary>The rectangle the pointer is placed against, about a name tag's size.</summary>
    public static readonly Vector2 TagSize = new(200f, 40f);

    public NarratorManager? manager;
    public MoveController? moveController;
    public LookMovement? cameraWheel;
    public SceneObject? pointer;
    public RectTransform? pointerImg;
    public readonly Vector2[] lastZoomPositions = new Vector2[2];
    public bool wasZoomingLastFrame;

    private SceneObject? _anchor;

    /// <summary>What a tap during the step hit, and whether it completes the step.</summary>
    public enum TapVerdict { Ignored, Accepted }

    /// <summary>
    /// The tap rule: nothing hit, an aimed player dying, attacking or without health, anything but exactly a
    /// player, and the local player are ignored; any other player completes the step.
    /// </summary>
    public static TapVerdict Judge(Character? hit, MoveController? local, MoveController? aimed)
    {
        if (hit == null) return TapVerdict.Ignored;
        if (aimed != null && (aimed.animationState == AnimationStates.Dying || aimed.attackAnimFinish != AttackState.None
            || aimed.character == null || aimed.character.currentHealth == 0)) return TapVerdict.Ignored;
        if (hit.GetType() != typeof(MoveController) || hit == local) return TapVerdict.Ignored;
        return TapVerdict.Accepted;
    }

    /// <summary>
    /// Where the pointer's target goes on the canvas for a projected head point (screen pixels, y down, z the
    /// depth): y turned up, divided by the canvas scale and raised by the pointer image's height. Null behind the camera.
    /// </summary>
    public static Vector2? Place(Vector3 screen, float pixelHeight, float scale, float imageHeight)
    {
        if (screen.Z <= 0f) return null;
        if (scale <= 0f) scale = 1f;
        return new Vector2(screen.X, pixelHeight - screen.Y) / scale + new Vector2(0f, imageHeight);
    }

    /// <summary>One pinch callback: +1 when the touches moved apart, −1 together, 0 unchanged or on the pinch's first callback.</summary>
    public int Pinch(int touches, Vector2 a, Vector2 b)
    {
        if (touches != 2)
        {
            wasZoomingLastFrame = false;
            return 0;
        }
        int step = 0;
        if (wasZoomingLastFrame)
        {
            float before = Vector2.Distance(lastZoomPositions[0], lastZoomPositions[1]);
            float now = Vector2.Distance(a, b);
            step = now > before ? 1 : now < before ? -1 : 0;
        }
        lastZoomPositions[0] = a;
        lastZoomPositions[1] = b;
        wasZoomingLastFrame = true;
        return step;
    }

    public void Aim(MoveController? aimed, SceneObject pointerObject)
    {
        moveController = aimed;
        pointer = pointerObject;
        var layer = manager?.pointerLayer;
        if (layer != null)
        {
            var copy = new SceneObject("CameraWheelCopy", layer, ui: true);
            var rt = (RectTransform)copy.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
            copy.Transform.SetAsFirstSibling();
            // Invisible, but it takes the pointer above the overlay.
            copy.AddComponent<Image>().Color = Color.Clear;
            cameraWheel = copy.AddComponent<LookMovement>();
            cameraWheel.MovementRange = 0;
            copy.AddComponent<NarratorTapArea>().wheel = cameraWheel;
            cameraWheel.StartVirtual = OnWheelDrag;
            cameraWheel.EndVirtual = OnWheelRelease;

            _anchor = new SceneObject("PointerTarget", layer, ui: true);
            var a = (RectTransform)_anchor.Transform;
            a.AnchorMin = a.AnchorMax = Vector2.Zero;
            a.Pivot = new Vector2(0.5f, 0f);
            a.SizeDelta = TagSize;
            a.AnchoredPosition = new Vector2(-1000f, -1000f);
            pointerObject.Transform.SetParent(_anchor.Transform, false);
        }
        pointerObject.SetActive(true);
        pointerObject.Transform.LocalScale = Vector3.One;
        pointerImg = pointerObject.Transform.ChildCount > 0 ? pointerObject.Transform.GetChild(0) as RectTransform : null;
        if (_anchor != null) pointerObject.GetComponent<PointerPosition>()?.SetPosition(PositionEnum.Top, (RectTransform)_anchor.Transform);
    }

    protected override void OnEnable() => Scene.FindObjectOfType<CanvasManager>()?.disableAllPopupCanvases();

    protected override void LateUpdate()
    {
        // The runner watches for the aimed player leaving; this only follows it.
        var aimed = moveController;
        if (aimed == null || !aimed.IsAlive) return;
        if (_anchor == null || pointer == null || !pointer.IsAlive) return;
        var cam = Camera();
        var canvas = _anchor.GetComponentInParent<Canvas>();
        if (cam == null || canvas == null) return;
        var screen = cam.WorldToScreenPoint(aimed.Transform.Position + new Vector3(0f, HeadLift, 0f));
        float lift = pointerImg != null ? pointerImg.Rect.Height : 0f;
        var at = Place(screen, cam.PixelHeight, canvas.ScaleFactor, lift) ?? new Vector2(-1000f, -1000f);
        var a = (RectTransform)_anchor.Transform;
        if (Vector2.DistanceSquared(a.AnchoredPosition, at) > 0.25f) a.AnchoredPosition = at;
    }

    private static Camera? Camera()
        => InGameController.Instance?.cameraRig?.activeCamera ?? StaticItems.Instance?.mainCamera;

    private void OnWheelDrag(Vector2 push)
    {
        // The desktop has one pointer: a drag there is never a pinch. The wheel zooms through the desktop controls.
        if (Pinch(Input.TouchCount, Vector2.Zero, Vector2.Zero) is var step && step != 0) StaticItems.Instance?.ChangeCameraZoom(step);
    }

    private void OnWheelRelease(Vector2 screen)
    {
        if (cameraWheel != null && cameraWheel.dragging) return;
        var cam = Camera();
        var hub = InGameController.Instance;
        if (cam == null || hub == null) return;
        var ray = cam.ScreenPointToRay(screen);
        Character? fighter = null;
        if (Scene.Physics().Raycast(ray, out var hit, InGameController.TapDistance, new LayerMask(hub.layerMask)))
            fighter = hit.Collider.SceneObject.GetComponent<Character>();
        if (Judge(fighter, hub.moveController, moveController) != TapVerdict.Accepted) return;
        // The actions on the player belong to the hub's wheel, which outlives this step.
        (hub.cameraWheel ?? cameraWheel)?.ShowInvitation((MoveController)fighter!);
        manager?.OnNext();
        manager?.UnlockNext();
    }

    protected override void OnDestroy()
    {
        if (cameraWheel != null && cameraWheel.IsAlive) Destroy(cameraWheel.SceneObject);
        if (_anchor != null && _anchor.IsAlive) Destroy(_anchor);
        cameraWheel = null;
        _anchor = null;
    }
}
