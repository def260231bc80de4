using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The hub's markers and the local player's extras: the destination marker on the ground, the class icon on
/// the attack button, and the self-portrait camera that the emote and style panels switch on.
/// </summary>
public partial class InGameController
{
    /// <summary>The destination marker, made once from the database's template and hidden until a path needs it.</summary>
    public SceneObject? mapIndicator;
    /// <summary>The attack button's icon: the class of the local player.</summary>
    public Image? attackIcon;

    public const float SelfCameraSize = 1.3f;
    public static readonly Vector3 SelfCameraPosition = new(-0.5f, 0.75f, 5f);

    protected override void Start() => SpawnIndicators();

    /// <summary>Makes the destination marker when it is missing, and hides it.</summary>
    public void SpawnIndicators()
    {
        if (mapIndicator == null || !mapIndicator.IsAlive)
        {
            mapIndicator = null;
            if (Database.Instance?.dmapIndicator is { } template) mapIndicator = template.Instantiate(null);
        }
        if (mapIndicator != null && mapIndicator.ActiveSelf) mapIndicator.SetActive(false);
    }

    // While the player has no target to go for, the marker stands where its path ends.
    private void ShowDestination()
    {
        var marker = mapIndicator;
        if (marker == null || !marker.IsAlive) return;
        var player = moveController;
        bool show = player != null && player.IsAlive && player.IsAttackTargetNotAvailable() && player.agent is { IsAlive: true, hasPath: true };
        if (show) PlateMoves.Move(marker.Transform, player!.agent!.pathEndPosition);
        if (marker.ActiveSelf != show) marker.SetActive(show);
    }

    /// <summary>The attack button shows the class's icon: at world entry and after a class change.</summary>
    internal void ShowClassIcon(Model.Character character)
    {
        if (attackIcon == null) return;
        var icon = character.hero?.icon;
        attackIcon.Sprite = icon;
        attackIcon.Enabled = icon != null;
    }

    /// <summary>
    /// The self-portrait rig under the player: inactive until a panel shows the player; its camera films only
    /// the local player's layer, orthographic, into the hub's render texture.
    /// </summary>
    private void BuildSelfCamera(MoveController player)
    {
        var rig = new SceneObject(Scene, "selfCamera", player.Transform);
        rig.Transform.LocalPosition = Vector3.Zero;
        rig.SetActive(false);
        var holder = new SceneObject(Scene, "Camera", rig.Transform);
        holder.Transform.LocalPosition = SelfCameraPosition;
        holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var camera = holder.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.CullingMask = new LayerMask(1 << LocalPlayerLayer);
        camera.Orthographic = true;
        camera.OrthographicSize = SelfCameraSize;
        camera.NearClipPlane = 0f;
        camera.TargetTexture = UI.StaticItems.Instance?.renderTexture;
        player.selfCamera = rig;
    }
}
