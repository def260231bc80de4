using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;

namespace InGame;

/// <summary>
/// The local player's self-portrait in a panel: while the panel shows, the player's portrait rig films the
/// player into the picture, and holding the wheel turns the rig about the vertical axis.
/// </summary>
public sealed class SelfPortrait : Component
{
    /// <summary>How often the portrait's layers are brought in line while it shows: gear put on lately shows too.</summary>
    public const float LayersInterval = 0.5f;
    private const int InterfaceLayer = 5;

    /// <summary>Where the portrait shows.</summary>
    public RawImage? portrait;
    /// <summary>The wheel that turns the portrait.</summary>
    public MovementWheel? movementWheel;
    public Vector2 movement;
    public bool isMoving;
    /// <summary>The camera's orthographic size while this panel shows it; 0 keeps the rig's own.</summary>
    public float size;
    public MoveController? character;

    private float _layersTimer;
    private bool _wired;

    protected override void OnEnable()
    {
        if (!_wired && movementWheel != null)
        {
            _wired = true;
            movementWheel.StartVirtual = v =>
            {
                movement = v;
                isMoving = true;
            };
            movementWheel.EndVirtual = _ => isMoving = false;
        }
        Toggle(true);
    }

    // Nothing films the player while no panel shows the portrait.
    protected override void OnDisable()
    {
        isMoving = false;
        Toggle(false);
    }

    public void Toggle(bool enable)
    {
        var player = character;
        if (player == null || !player.IsAlive) return;
        var rig = player.selfCamera;
        if (rig == null || !rig.IsAlive) return;
        var camera = rig.GetComponentInChildren<Camera>(true);
        // A portrait camera with nowhere to film into would draw over the whole screen: it stays off then.
        if (enable && camera?.TargetTexture == null) return;
        if (rig.ActiveSelf != enable) rig.SetActive(enable);
        if (!enable) { if (size > 0f) player.ResetSelfCamPosition(); return; }
        if (size > 0f && camera != null)
        {
            player.ResetSelfCamPosition();
            camera.OrthographicSize = size;
        }
        if (portrait != null) portrait.Texture = StaticItems.Instance?.renderTexture;
        _layersTimer = LayersInterval;
        Layers(player.Transform);
    }

    /// <summary>Gear just put on shows on the portrait at the next frame.</summary>
    public void RefreshLayers() => _layersTimer = 0f;

    // The portrait films the player's own layer: the gear it wears now is brought onto it (the skeleton and interface aside).
    private static void Layers(Transform t)
    {
        var o = t.SceneObject;
        if (o.Layer != InterfaceLayer && o.Layer != InGameController.LocalPlayerLayer) o.Layer = InGameController.LocalPlayerLayer;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name != DefaultItem.ArmatureName) Layers(child);
        }
    }

    protected override void Update()
    {
        var rig = character?.selfCamera;
        if (rig == null || !rig.IsAlive || !rig.ActiveSelf) return;
        _layersTimer -= StaticItems.deltaTime;
        if (_layersTimer <= 0f)
        {
            _layersTimer = LayersInterval;
            Layers(character!.Transform);
        }
        // The turn a frame is the wheel's reading, whatever the frame's length.
        if (!isMoving || rig.Transform.ChildCount == 0) return;
        var angles = rig.Transform.EulerAngles;
        rig.Transform.EulerAngles = new Vector3(Positive(angles.X), Positive(angles.Y) + movement.X, Positive(angles.Z));
    }

    private static float Positive(float degrees) => degrees < 0f ? degrees + 360f : degrees;
}
