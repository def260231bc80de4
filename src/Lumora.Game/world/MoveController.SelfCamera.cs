using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>
/// Minimal body of the local player's self-portrait rig, kept in a file of its own: the hub's own rig, built
/// when the world is entered, supersedes it; delete this file then. Here the rig is made on first use: inactive
/// under the player, its orthographic camera filming the player's layer into the hub's render texture.
/// </summary>
public partial class MoveController
{
    public static readonly Vector3 SelfCameraPosition = new(-0.5f, 0.75f, 5f);
    public const float SelfCameraSize = 1.3f;

    private SceneObject? _selfCamera;

    /// <summary>The rig; its first child holds the camera.</summary>
    public SceneObject? selfCamera
    {
        get
        {
            if (_selfCamera is { IsAlive: true } || !IsAlive) return _selfCamera;
            var hub = UI.StaticItems.Instance;
            if (hub != null) hub.renderTexture ??= new RenderTexture(256, 256);
            var rig = new SceneObject(Scene, "selfCamera", Transform);
            rig.Transform.LocalPosition = Vector3.Zero;
            rig.SetActive(false);
            var holder = new SceneObject(Scene, "Camera", rig.Transform);
            holder.Transform.LocalPosition = SelfCameraPosition;
            holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var camera = holder.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            camera.CullingMask = new LayerMask(1 << InGameController.LocalPlayerLayer);
            camera.Orthographic = true;
            camera.OrthographicSize = SelfCameraSize;
            camera.NearClipPlane = 0f;
            camera.TargetTexture = hub?.renderTexture;
            return _selfCamera = rig;
        }
        set => _selfCamera = value;
    }
}
