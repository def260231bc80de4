using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Input;
using Lumora.Engine.Physics;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// The desktop's combat keys: Space holds the attack wheel, the number keys the skill buttons of the
/// shown page, K the hostile-mode wheel; while one is held the mouse aims its area once it moves (until
/// then the area stays on the nearest foe in reach), the key's release acts, and Escape or the right
/// button cancels. A left click on a fighter attacks it. Losing or regaining the window's focus ends a
/// held wheel.
/// </summary>
public sealed class CombatKeys : Component
{
    public const string HelpLine = "Space: attack    Click: target    1-4: skill (mouse aims)    Tab: skill page    Esc / right mouse: cancel    K: hostile";

    public static readonly Key[] SkillKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8 };

    public InGameController? hub;

    private CombatWheel? _held;
    private Key _heldKey;
    private bool _focused = true;
    private Vector2 _pressedAt;
    private bool _following;

    public CombatWheel? Held => _held;

    protected override void Update()
    {
        var h = hub;
        if (h == null) return;
        var input = Input.Current;
        if (input.Focused != _focused)
        {
            _focused = input.Focused;
            _held = null;
            h.EndCombatWheels();
            return;
        }
        if (_held != null)
        {
            if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(PointerButton.Right))
            {
                var w = _held;
                _held = null;
                w.Release(true);
                return;
            }
            if (input.GetKeyUp(_heldKey) || !input.GetKey(_heldKey))
            {
                var w = _held;
                _held = null;
                w.Release(false);
                return;
            }
            // A key pressed with the mouse resting anywhere (on the HUD, say) must not aim away from the foe the
            // area started on: the mouse aims only once it moves.
            if (!_following && input.PointerPosition == _pressedAt) return;
            _following = true;
            if (MouseAim(h, input.PointerPosition) is { } v) _held.Drag(v);
            return;
        }
        if (input.GetKeyDown(Key.Space) && h.attackHandler != null) Hold(h.attackHandler, Key.Space);
        else if (input.GetKeyDown(Key.K) && HostileHandler.Instance is { } hostile && hostile.SceneObject.ActiveInHierarchy) Hold(hostile, Key.K);
        // Tab also moves between text fields: a field being typed in keeps it.
        else if (input.GetKeyDown(Key.Tab) && h.skillManager != null && EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is not { IsFocused: true })
            h.skillManager.ChangePage();
        else
            for (int i = 0; i < SkillKeys.Length && i < h.skillConsoles.Count; i++)
            {
                // With a hot-bar the keys are the shown page's buttons.
                var console = h.skillManager != null ? h.skillManager.ShownConsole(i) : h.skillConsoles[i];
                if (console != null && input.GetKeyDown(SkillKeys[i]) && console.characterSkill != null)
                {
                    Hold(console, SkillKeys[i]);
                    break;
                }
            }
        if (_held == null && input.GetButtonUp(PointerButton.Left) && EventSystem.Current?.IsPointerOverUi != true) ClickAttack(h, input.PointerPosition);
    }

    private void Hold(CombatWheel wheel, Key key)
    {
        _held = wheel;
        _heldKey = key;
        _pressedAt = Input.Current.PointerPosition;
        _following = false;
        wheel.Press();
    }

    /// <summary>The wheel's push that puts the aim's area under the mouse: length one is twice the reach.</summary>
    public static Vector2? MouseAim(InGameController h, Vector2 screen)
    {
        var me = h.moveController;
        var camera = h.cameraRig?.activeCamera ?? UI.StaticItems.Instance?.mainCamera;
        var aim = h.skillAim;
        if (me == null || camera == null || aim == null || !aim.IsShown) return null;
        var ray = camera.ScreenPointToRay(screen);
        float y = me.Transform.Position.Y;
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return null;
        float t = (y - ray.Origin.Y) / ray.Direction.Y;
        if (t < 0f) return null;
        var d = (ray.GetPoint(t) - me.Transform.Position) / MathF.Max(aim.Transform.LocalScale.X, 1e-3f);
        var cam = camera.Transform;
        var f = cam.Forward;
        f.Y = 0f;
        f = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
        var r = cam.Right;
        var v = new Vector2(Vector3.Dot(d, r), Vector3.Dot(d, f));
        return v.Length() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>A click on a fighter the player may attack starts an attack on it, or queues it during one.</summary>
    private static void ClickAttack(InGameController h, Vector2 screen)
    {
        var me = h.moveController;
        var camera = h.cameraRig?.activeCamera ?? UI.StaticItems.Instance?.mainCamera;
        if (me?.character == null || camera == null || me.character.currentHealth == 0) return;
        if (!h.Scene.Physics().Raycast(camera.ScreenPointToRay(screen), out var hit, InGameController.TapDistance, new LayerMask(h.layerMask))) return;
        var fighter = hit.Collider.SceneObject.GetComponent<Character>();
        if (fighter == null || ReferenceEquals(fighter, me) || !fighter.CanAttack()) return;
        if (me.attackAnimFinish == AttackState.None) me.InitAttack(fighter);
        else if (!ReferenceEquals(fighter, me.attackTarget)) me.NextTarget(fighter);
    }
}
