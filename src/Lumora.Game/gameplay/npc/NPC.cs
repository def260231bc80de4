using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.UI;
using UI;
using NPCRecord = Lumora.Game.NPC;
using NPCType = Lumora.Game.NPCType;

namespace InGame;

/// <summary>
/// An NPC standing on the map: wakes its animator when the player is near, turns its head toward a
/// player who stands close, and within 3 units shows the shared talk button that opens its menu.
/// </summary>
public class NPC : Component
{
    public const float TalkRange = 3f, WakeRange = 20f, LookRange = 5f, TriggerInterval = 0.25f, HeadYawLimit = 75f;

    public NPCRecord? npc;
    public Button? talk;
    public Animator? animator;
    public byte index;
    public SceneObject? cc;
    public bool isTrigger;
    private float _triggerCheck;
    private Action? _onTalk;

    /// <summary>The world the NPC stands in; the running hub when not set.</summary>
    public InGameController? hub;
    private InGameController? Hub => hub != null && hub.IsAlive ? hub : InGameController.Instance;

    public void SetNPC(NPCRecord record, byte placeIndex)
    {
        npc = record;
        index = placeIndex;
        SceneObject.Name = record.name ?? "NPC";
    }

    /// <summary>A player's stall: the record carries the stall's title as its name.</summary>
    public void SetNPC(NPCRecord record, string name)
    {
        npc = record;
        record.name = name;
        SceneObject.Name = name;
    }

    public NPCCanvasType GetCanvasType() => npc == null ? NPCCanvasType.Default : npc.npcType == NPCType.Vendor ? NPCCanvasType.Vendor : NPCCanvasType.Talk;

    protected override void Start() => AddCanvas();

    /// <summary>The name tag over the NPC; the player's own stall gets none.</summary>
    public void AddCanvas()
    {
        if (cc != null) return;
        if (this is VendorController stall && Hub?.moveController?.Character is { } me && stall.ownerId == me.id) return;
        var template = Hub?.nPCManager?.nameTag;
        var layer = Hub?.nPCManager?.nameTags;
        if (template != null && layer != null)
        {
            // The tag is drawn by the interface and follows the NPC on the screen.
            cc = template.Instantiate(layer);
            cc.SetActive(true);
            if (cc.GetComponent<NPCCanvas>() is { } tag)
            {
                tag.npc = this;
                tag.SetName(SceneObject.Name);
            }
        }
        // The model's animator may sit below the NPC's own object, with the figure's bones.
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
    }

    protected override void OnEnable() => cc?.SetActive(true);

    protected override void OnDestroy()
    {
        if (cc != null && cc.IsAlive) Destroy(cc);
    }

    protected override void OnDisable()
    {
        LetGoOfTalk();
        isTrigger = false;
        cc?.SetActive(false);
    }

    // The talk button is shared: leaving takes only this NPC's action off it, and the button stays up
    // while another NPC in range still offers one.
    private void LetGoOfTalk()
    {
        if (talk == null) return;
        if (_onTalk != null) talk.OnClick.RemoveListener(_onTalk);
        _onTalk = null;
        talk.SceneObject.SetActive(talk.OnClick.ListenerCount > 0 && npc?.npcType != NPCType.USB);
    }

    protected override void Update()
    {
        var player = Hub?.moveController;
        if (player != null && player.IsAlive && animator != null)
        {
            float d = Vector3.Distance(Transform.Position, player.Transform.Position);
            animator.Enabled = d <= WakeRange;
            if (d <= LookRange) LookAt(player.Transform.Position);
        }
        _triggerCheck += StaticItems.deltaTime;
        if (_triggerCheck >= TriggerInterval)
        {
            TriggerCheck();
            _triggerCheck = 0f;
        }
    }

    private void LookAt(Vector3 target)
    {
        var head = animator?.GetBoneTransform(HumanoidBone.Head);
        if (head == null) return;
        head.LookAt(new Vector3(target.X, head.Position.Y, target.Z));
        var e = head.LocalEulerAngles;
        float yaw = (e.Y + 540f) % 360f - 180f;
        if (MathF.Abs(yaw) > HeadYawLimit)
            head.LocalEulerAngles = new Vector3(e.X, yaw >= 0f ? HeadYawLimit : -HeadYawLimit, e.Z);
    }

    public void TriggerCheck()
    {
        var player = Hub?.moveController;
        if (player == null || !player.IsAlive) return;
        float d = Vector3.Distance(Transform.Position, player.Transform.Position);
        if (d <= TalkRange && !isTrigger)
        {
            TriggerEnter();
            isTrigger = true;
        }
        else if (d > TalkRange && isTrigger)
        {
            TriggerExit();
            isTrigger = false;
        }
    }

    public void TriggerEnter()
    {
        var record = npc;
        var h = Hub;
        if (record == null || h == null) return;
        talk ??= record.npcType == NPCType.USB ? h.usb : h.talk;
        if (talk == null) return;
        if (record.npcType == NPCType.USB)
        {
            // A capture terminal offers its button only to a guild that may take this war map now.
            var hackathon = Lumora.Game.Database.Instance?.InGameEventsDict.GetValueOrDefault(Lumora.Game.InGameEventType.Hackathon);
            bool can = Lumora.Game.UsbManager.CanCapture(h.moveController?.Character, h.mapManager?.map, Lumora.Game.InGameEventManager.Instance?.warManager, hackathon);
            talk.SceneObject.SetActive(can);
            if (!can) return;
            var button = talk;
            _onTalk = () =>
            {
                button.SceneObject.SetActive(false);
                Lumora.Game.UsbManager.Instance?.Capture();
            };
            talk.OnClick.AddListener(_onTalk);
            return;
        }
        bool vendor = record.npcType == NPCType.Vendor;
        talk.SceneObject.SetActive(!vendor);
        var placed = index;
        _onTalk = () =>
        {
            if (!vendor) h.nPCManager?.Show(record, placed);
            h.DoIdle();
        };
        talk.OnClick.AddListener(_onTalk);
    }

    public void TriggerExit()
    {
        if (npc?.npcType == NPCType.USB) Lumora.Game.UsbManager.Instance?.Stop();
        if (npc != null) Hub?.nPCManager?.Leave(npc);
        LetGoOfTalk();
    }
}
