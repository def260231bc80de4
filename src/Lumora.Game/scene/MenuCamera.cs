using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

/// <summary>
/// Puts the menu camera back where the menus frame the scenery whenever its screen shows: the
/// character selection moves the camera to its own stage and leaves it there when the player goes
/// back to the server list.
/// </summary>
public sealed class MenuCamera : Component
{
    private Camera? _camera;
    private Vector3 _position;
    private Quaternion _rotation;

    /// <summary>Keeps the camera's present pose as the pose for <paramref name="screen"/>.</summary>
    public static MenuCamera Keep(SceneObject screen, Camera camera)
    {
        var keeper = screen.AddComponent<MenuCamera>();
        keeper._camera = camera;
        keeper._position = camera.Transform.Position;
        keeper._rotation = camera.Transform.Rotation;
        return keeper;
    }

    protected override void OnEnable()
    {
        if (_camera == null || !_camera.IsAlive) return;
        _camera.Transform.Position = _position;
        _camera.Transform.Rotation = _rotation;
    }
}
