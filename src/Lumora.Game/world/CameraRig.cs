using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using UI;

namespace InGame;

/// <summary>
/// The world camera rig: it stands at the local player, turns with the camera wheel, and its camera
/// slides along the rig's depth axis to zoom. The hub's main camera is taken in while the world is shown.
/// </summary>
public sealed class CameraRig : Component
{
    public static CameraRig? Instance => Lumora.Game.GameContext.Current?.Get<CameraRig>();

    public const float NearestZoom = -1.5f, FarthestZoom = -15f, StartZoom = -8f;
    /// <summary>Pitch of the rig when the world is entered, degrees.</summary>
    public const float StartPitch = 25f;

    private Camera? _camera;
    private Transform? _menuParent;

    public Camera? activeCamera => _camera;

    protected override void Awake() => Lumora.Game.GameContext.Of(Scene).Set(this);

    protected override void OnEnable() => Lumora.Game.GameContext.Of(Scene).Set(this);

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }

    /// <summary>Takes the camera under the rig, behind <paramref name="yaw"/> at the start distance.</summary>
    public void Take(Camera camera, float yaw)
    {
        if (_camera != camera) _menuParent = camera.Transform.Parent;
        _camera = camera;
        camera.Transform.SetParent(Transform, false);
        camera.Transform.LocalPosition = new Vector3(0f, 0f, StartZoom);
        camera.Transform.LocalRotation = Quaternion.Identity;
        Transform.EulerAngles = new Vector3(StartPitch, yaw, 0f);
    }

    /// <summary>Gives the camera back to where the menus keep it.</summary>
    public void Release()
    {
        var c = _camera;
        _camera = null;
        if (c != null && c.IsAlive) c.Transform.SetParent(_menuParent, true);
    }

    /// <summary>Half a unit per step, kept between the nearest and the farthest zoom.</summary>
    public void ChangeCameraZoom(float distance)
    {
        var c = _camera;
        if (c == null) return;
        var p = c.Transform.LocalPosition;
        c.Transform.LocalPosition = new Vector3(p.X, p.Y, Zoomed(p.Z, distance));
    }

    public static float Zoomed(float z, float distance) => Math.Clamp(z + distance * 0.5f, FarthestZoom, NearestZoom);

    /// <summary>Turns the rig by a drag of the camera wheel: pitch clamped to [0, 75], yaw free.</summary>
    public void Rotate(Vector2 wheel) => Transform.LocalEulerAngles = StaticItems.RotateByDrag(Transform.LocalEulerAngles, wheel.X, wheel.Y);
}
