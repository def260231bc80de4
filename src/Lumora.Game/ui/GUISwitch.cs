using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// Hides the whole HUD (for screenshots) and brings it back: either the main group or the switch
/// group shows, never both. The overhead plates go and come with it.
/// </summary>
public class GUISwitch : Component
{
    /// <summary>Switches the hide mode on (hides the HUD).</summary>
    public Button? on;
    /// <summary>Switches the hide mode off (shows the HUD).</summary>
    public Button? off;
    public CanvasGroup? mainGroup;
    public CanvasGroup? switchGroup;
    /// <summary>Shows or hides the overhead plates and name tags.</summary>
    public Action<bool>? nameTags;
    /// <summary>The camera wheel of the hidden HUD: the camera still turns and zooms while the HUD is away.</summary>
    public LookMovement? cameraWheel;
    public bool isCamWheel;
    public Vector2 camWheel;
    public readonly Vector2[] lastZoomPositions = new Vector2[2];
    public bool wasZoomingLastFrame;
    /// <summary>The joystick's state as the scene has it: a pinch zooms only while it is idle.</summary>
    public VirtualState state = VirtualState.Idle;

    public bool IsOn { get; private set; } = true;

    protected override void OnEnable()
    {
        if (cameraWheel != null)
        {
            cameraWheel.StartVirtual = WheelDrag;
            cameraWheel.EndVirtual = _ => isCamWheel = false;
        }
        if (off != null)
        {
            off.OnClick.RemoveAllListeners();
            off.OnClick.AddListener(() => Toggle(true));
        }
        if (on != null)
        {
            on.OnClick.RemoveAllListeners();
            on.OnClick.AddListener(() => Toggle(false));
        }
    }

    protected override void Update()
    {
        if (isCamWheel) InGameController.Instance?.cameraRig?.Rotate(camWheel);
    }

    // A drag of one finger turns the camera; two fingers with the joystick idle pinch.
    private void WheelDrag(Vector2 vector)
    {
        if (Lumora.Engine.Input.Input.TouchCount != 2 || state != VirtualState.Idle)
        {
            camWheel = vector;
            wasZoomingLastFrame = false;
            isCamWheel = true;
        }
    }

    /// <summary>
    /// One frame of a two-finger pinch: after the first frame, fingers moving apart zoom in a step, closer out a
    /// step (0 when unchanged). The pointer the desktop has is one finger: its zoom is the mouse wheel.
    /// </summary>
    public void PinchStep(Vector2 first, Vector2 second)
    {
        if (wasZoomingLastFrame)
        {
            float change = Vector2.Distance(first, second) - Vector2.Distance(lastZoomPositions[0], lastZoomPositions[1]);
            StaticItems.Instance?.ChangeCameraZoom(change > 0f ? 1f : change < 0f ? -1f : 0f);
        }
        lastZoomPositions[0] = first;
        lastZoomPositions[1] = second;
        wasZoomingLastFrame = true;
    }

    /// <summary>On: the main group fully opaque and taking input, the switch group hidden; off: the reverse.</summary>
    public void Toggle(bool isOn)
    {
        IsOn = isOn;
        nameTags?.Invoke(isOn);
        Set(mainGroup, isOn);
        Set(switchGroup, !isOn);
    }

    private static void Set(CanvasGroup? group, bool shown)
    {
        if (group == null) return;
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }
}
