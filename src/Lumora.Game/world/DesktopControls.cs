using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.UI;
using UI;

namespace InGame;

/// <summary>
/// The desktop's mapping of the touch controls: WASD and the arrows push the joystick, Shift switches walk
/// and run, the right mouse button drags the camera wheel, the mouse wheel zooms and a left click is the
/// tap. Every path ends in the wheels' own methods, so the joystick's rules hold for keys too.
/// </summary>
public sealed class DesktopControls : Component
{
    public const string HelpLine = "WASD / arrows: move    Shift: walk / run    Right mouse: turn camera    Wheel: zoom    Click: select";

    public InGameController? hub;

    private bool _keysHeld;
    private bool _turning;
    private Vector2 _turnFrom;

    /// <summary>The joystick's push of the held keys: right and up are positive.</summary>
    public static Vector2 KeyPush(bool up, bool down, bool left, bool right)
        => new((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));

    protected override void Update()
    {
        var h = hub;
        if (h == null) return;
        var input = Input.Current;
        Keys(h, input);
        Mouse(h, input);
    }

    private void Keys(InGameController h, InputState input)
    {
        var wheel = h.movementWheel;
        if (input.GetKeyDown(Key.LeftShift) || input.GetKeyDown(Key.RightShift)) h.IsRun(!h.isRun);
        if (wheel == null) return;
        var push = KeyPush(input.GetKey(Key.W) || input.GetKey(Key.Up), input.GetKey(Key.S) || input.GetKey(Key.Down),
            input.GetKey(Key.A) || input.GetKey(Key.Left), input.GetKey(Key.D) || input.GetKey(Key.Right));
        if (push != Vector2.Zero)
        {
            wheel.Move(push.X, push.Y);
            _keysHeld = true;
        }
        else if (_keysHeld)
        {
            _keysHeld = false;
            wheel.End(Vector2.Zero);
        }
    }

    private void Mouse(InGameController h, InputState input)
    {
        var look = h.cameraWheel;
        if (input.Wheel > 0f) StaticItems.Instance?.ChangeCameraZoom(1f);
        else if (input.Wheel < 0f) StaticItems.Instance?.ChangeCameraZoom(-1f);
        if (look == null) return;
        var pointer = input.PointerPosition;
        if (input.GetButtonDown(PointerButton.Right))
        {
            _turning = true;
            _turnFrom = pointer;
            look.Press(Vector2.Zero);
        }
        else if (_turning && input.GetButton(PointerButton.Right))
        {
            var d = pointer - _turnFrom;
            // Screen y grows downwards; the wheel's up is positive.
            if (d != Vector2.Zero) look.Drag(new Vector2(d.X, -d.Y));
        }
        if (_turning && input.GetButtonUp(PointerButton.Right))
        {
            _turning = false;
            look.dragging = true; // a turn, never a tap
            look.End(pointer);
        }
        if (input.GetButtonUp(PointerButton.Left) && EventSystem.Current?.IsPointerOverUi != true)
        {
            look.Press(pointer);
            look.End(pointer);
        }
    }
}
