using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using UI;

namespace InGame;

/// <summary>The overhead panel of an NPC: its name, following it on the screen, hidden when far or behind.</summary>
public class NPCCanvas : Component
{
    public const float ShowDistance = 40f;

    public Text? npcName;
    public Image? icon;
    public SceneObject? toHide;
    public NPCThumbnail? thumbnails;
    public NPC? npc;
    public float distance;
    private float _showMe = 1f;

    public void SetCanvas(NPC target)
    {
        npc = target;
        SetName(target.SceneObject.Name);
        thumbnails?.ShowThumbnail(target.GetCanvasType());
    }

    public void SetName(string text)
    {
        if (npcName != null) npcName.Value = text;
    }

    protected override void OnEnable()
    {
        if (npc?.npc != null) SetName(npc.npc.name ?? "");
    }

    protected override void LateUpdate()
    {
        if (npc == null || !npc.IsAlive || npc.npc == null) { Destroy(SceneObject); return; }
        var head = npc.animator?.GetBoneTransform(HumanoidBone.Head);
        // Without a head bone, over the head of our figures, as the player's own tag.
        var anchor = head != null ? head.Position + new Vector3(0f, 0.25f, 0f) : npc.Transform.Position + new Vector3(0f, NameTagFollow.HeadHeight, 0f);
        var camera = InGameController.Instance?.cameraRig?.activeCamera ?? StaticItems.Instance?.mainCamera;
        var canvas = GetComponentInParent<Canvas>();
        if (camera != null && canvas != null && Transform is RectTransform rt)
        {
            var p = camera.WorldToScreenPoint(anchor);
            bool shown = p.Z > 0f && distance <= ShowDistance;
            if (toHide != null) PlateMoves.Show(toHide, shown);
            else if (npcName != null && npcName.Enabled != shown) npcName.Enabled = shown;
            float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
            // As the player's own tag: the panel's foot on the anchor, in the canvas's units.
            var at = new Vector2(p.X, camera.PixelHeight - p.Y) / scale;
            if (shown && Vector2.DistanceSquared(rt.AnchoredPosition, at) > 0.25f) rt.AnchoredPosition = at;
        }
        _showMe += StaticItems.deltaTime;
        if (_showMe >= 1f)
        {
            _showMe = 0f;
            if (InGameController.Instance?.moveController is { IsAlive: true } player)
                distance = Vector3.Distance(npc.Transform.Position, player.Transform.Position);
        }
    }
}
