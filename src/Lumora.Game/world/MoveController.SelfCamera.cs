using Lumora.Engine;
using Lumora.Engine.Rendering;

namespace InGame;

/// <summary>The local player's self-portrait camera, built by the hub when the world is entered.</summary>
public partial class MoveController
{
    /// <summary>The rig; its first child holds the camera.</summary>
    public SceneObject? selfCamera;

    /// <summary>Puts the portrait camera back where it starts, after a panel moved or zoomed it.</summary>
    public void ResetSelfCamPosition()
    {
        if (selfCamera == null || !selfCamera.IsAlive || selfCamera.Transform.ChildCount == 0) return;
        var holder = selfCamera.Transform.GetChild(0);
        holder.LocalPosition = InGameController.SelfCameraPosition;
        if (holder.SceneObject.GetComponent<Camera>() is { } camera) camera.OrthographicSize = InGameController.SelfCameraSize;
    }
}
