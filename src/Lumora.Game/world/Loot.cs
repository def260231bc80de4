using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// A drop lying on the ground, kept by its item id in the client's registry: a small picture floating
/// over the spot that offers its pick-up button while the local player is within reach.
/// </summary>
public class Loot : Component
{
    /// <summary>Raise of the picture over the drop's position.</summary>
    public const float Raise = 0.5f;

    private DropMessage? _dropMessage;
    /// <summary>Where the picture floats: the drop's position raised.</summary>
    public Vector3 position;
    public bool startAnimation;
    public bool isTrigger;
    private float _triggerCheck;
    private float _born;
    private bool _dying;

    /// <summary>The world picture (its first child); shows the item's logo.</summary>
    public Billboard? image;
    /// <summary>Length in seconds and height of the bob.</summary>
    public float curveLength = 2f, curveHeight = 0.15f;
    /// <summary>Who reaches the loot: the local player unless a test sets another.</summary>
    public Func<Character?> player = () => InGameController.Instance?.moveController;
    /// <summary>Where the pick-up button goes; the first loot manager unless set.</summary>
    public LootManager? manager;

    public DropMessage? dropMessage
    {
        get => _dropMessage;
        set
        {
            _dropMessage = value;
            if (value != null) SetPosition(value.characterPosition.ToVector3());
        }
    }

    /// <summary>The item's catalogue record.</summary>
    public Equipment? loot => _dropMessage == null ? null : Database.Instance?.equipments.Item(_dropMessage.characterEquipment.equipment_id);

    public int Id => _dropMessage?.characterEquipment.id ?? 0;

    private LootManager? Manager => manager ?? LootManager.Instance;

    public void SetPosition(Vector3 point)
    {
        if (!IsAlive) return;
        Transform.Position = point + new Vector3(0f, Raise, 0f);
        position = Transform.Position;
    }

    protected override void Start()
    {
        var logo = loot?.logo;
        if (image != null && logo != null)
        {
            var m = new Material("Unlit/Transparent Cutout") { MainTexture = logo.Texture };
            image.Material = m;
        }
        startAnimation = true;
        _born = (float)Scene.Clock.Time;
    }

    protected override void Update()
    {
        if (!startAnimation) return;
        float now = (float)Scene.Clock.Time;
        if (now - _born >= LootRules.Lifetime)
        {
            startAnimation = false;
            Destroy(SceneObject);
            return;
        }
        float t = curveLength > 0f ? now % curveLength / curveLength : 0f;
        Transform.Position = position + new Vector3(0f, curveHeight * MathF.Sin(t * MathF.Tau), 0f);
        _triggerCheck += StaticItems.deltaTime > 0f ? StaticItems.deltaTime : Scene.Clock.UnscaledDeltaTime;
        if (_triggerCheck >= LootRules.ReachCheckInterval)
        {
            _triggerCheck = 0f;
            CheckReach();
        }
    }

    /// <summary>Shows the button on coming within reach and takes it away on leaving.</summary>
    public void CheckReach()
    {
        var p = player();
        bool inside = p != null && p.IsAlive && Vector3.Distance(p.Transform.Position, position - new Vector3(0f, Raise, 0f)) <= LootRules.Reach;
        if (inside && !isTrigger)
        {
            Manager?.ShowLoot(this);
            isTrigger = true;
        }
        else if (!inside && isTrigger)
        {
            Manager?.HideLoot(this);
            isTrigger = false;
        }
    }

    /// <summary>The pick-up button's tap; taps on any loot button closer than 0.3 s apart count once.</summary>
    public void LootMe()
    {
        var m = Manager;
        float now = (float)Scene.Clock.RealtimeSinceStartup;
        if (m != null)
        {
            if (now - m.time < LootRules.TapInterval) return;
            m.time = now;
        }
        Looted();
    }

    /// <summary>Asks the server for the drop after the local checks; a refusal goes to the system chat.</summary>
    public bool Looted()
    {
        var drop = _dropMessage;
        var p = player() as MoveController;
        var record = p?.Character;
        if (drop == null || p == null || record == null) return false;
        var answer = LootRules.Check(drop, record, p.CharacterId, (float)Scene.Clock.RealtimeSinceStartup);
        if (answer != LootRules.Answer.Take)
        {
            ChatManager.Instance?.PushChat(ChatType.System, answer == LootRules.Answer.Full ? LootRules.InventoryFull : LootRules.NotAble, SubChatType.Error);
            return false;
        }
        Client.Instance?.Send(MessageTypes.loot, new IntMessage(drop.characterEquipment.id), true);
        return true;
    }

    protected override void OnDestroy()
    {
        if (_dying) return;
        _dying = true;
        Manager?.HideLoot(this);
        isTrigger = false;
        // A loot gone by itself leaves the registry too, so a later notice for the id makes a new one.
        var client = Client.Instance;
        if (client != null && _dropMessage != null && client.loots.TryGetValue(Id, out var kept) && kept == this)
            client.loots.Remove(Id);
    }
}
