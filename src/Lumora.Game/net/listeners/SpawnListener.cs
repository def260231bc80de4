using System.Collections;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Entities entering and leaving the world: players, monsters and stalls.</summary>
public sealed class SpawnListener : MessageListener
{
    public static SpawnListener? Instance { get; private set; }

    protected override void Start()
    {
        Instance = this;
        base.Start();
    }

    protected internal override void Register(ActionTable on)
    {
        on.On<InitReceivedMessage>(MessageTypes.init, Init);
        on.On<ByteIntMessage>(MessageTypes.destroy, Destroy);
        on.On<VendorMessage>(MessageTypes.initvendor, InitVendor);
        on.On<ReinitMessage>(MessageTypes.reinit, ReInit);
        on.On<IntMessage>(MessageTypes.reinitvendor, ReInitVendor);
        on.On<InitGeneralMessage>(MessageTypes.initgeneral, InitGeneral);
        on.On<InitGuildMessage>(MessageTypes.initguild, InitGuild);
        on.On<ByteIntMessage>(MessageTypes.authenticator, Authenticator);
        on.On<InitBuffMessage>(MessageTypes.initbuff, InitBuff);
        on.On<InitEquipMessage>(MessageTypes.initequip, InitEquip);
        on.On<InitMobMessage>(MessageTypes.initmob, InitMob);
        on.On<IntMessage>(MessageTypes.destroyvendor, DestroyVendor);
    }

    private static Client? Client => Client.Instance;

    private void Init(InitReceivedMessage message)
    {
        var client = Client;
        if (client == null) return;
        if (Known(client.players, message.id) is { } player && player.Character != null)
        {
            player.Character.Generate(message);
            BuildReinit(client, player);
            return;
        }
        var character = new Model.Character();
        character.Generate(message);
        InitPlayer(client, message.id, character);
    }

    /// <summary>A live registry entry; one whose object was destroyed counts as absent.</summary>
    private static T? Known<T>(Dictionary<int, T> registry, int id) where T : Component
        => registry.TryGetValue(id, out var c) && c != null && c.IsAlive ? c : null;

    /// <summary>Another player's body and controller; a failure is logged and gives none.</summary>
    public static MoveController? InitPlayer(Client client, int id, Model.Character character)
    {
        SceneObject? model = null;
        try
        {
            character.LoadFromOther();
            Lumora.Game.Debug.Log("InitPlayer " + id);
            model = character.Instantiate() ?? new SceneObject(client.Scene, "Player " + id);
            model.Transform.SetParent(InGameController.Instance?.moveController?.Transform.Parent ?? client.worldManager?.Transform, false);
            model.Transform.Position = character.position?.ToVector3() ?? Vector3.Zero;
            model.Transform.LocalScale = Vector3.One;
            var player = model.AddComponent<MoveController>();
            player.controllerType = MoveController.LocalPlayer;
            player.multiplayerId = id;
            player.WakeMe();
            // A dead entry under the same id is replaced, so that every live object stays reachable.
            client.players[id] = player;
            player.Character = character;
            player.OnStart = () => client.characters.Add(player);
            if (character.currentHealth == 0) player.Dying();
            return player;
        }
        catch (Exception e)
        {
            Lumora.Game.Debug.LogError("InitPlayer " + id + " failed: " + e.Message);
            if (model != null && model.IsAlive) Destroy(model);
            return null;
        }
    }

    private static void BuildReinit(Client client, MoveController player)
    {
        player.animationState = AnimationStates.Idle;
        player.attackAnimFinish = AttackState.None;
        var p = player.Character?.position?.ToVector3() ?? player.Transform.Position;
        player.Warp(p);
        player.SetActive(true);
        if (player.Character?.currentHealth == 0) player.Dying();
        client.characters.Add(player);
    }

    private void Destroy(ByteIntMessage message)
    {
        var client = Client;
        if (client == null) return;
        int id = message.int1;
        if (id > 0)
        {
            if (Known(client.players, id) is { } player)
            {
                client.characters.Remove(player);
                player.SetActive(false);
            }
            return;
        }
        if (Known(client.mobs, id) is { } mob)
        {
            client.characters.Remove(mob);
            client.mobs.Remove(id);
            if (message.byte1 == 0) Destroy(mob.SceneObject);
            else StartRoutine(DestroyLater(mob, message.byte1));
        }
        else client.mobs.Remove(id);
    }

    // Only the object goes: a newer monster registered under the same id meanwhile keeps its entry.
    private static IEnumerator DestroyLater(InGame.Mob mob, byte seconds)
    {
        yield return new WaitSecondsRealtime(seconds);
        if (mob.IsAlive) Destroy(mob.SceneObject);
    }

    private void InitVendor(VendorMessage message) { }

    private void ReInit(ReinitMessage message)
    {
        var client = Client;
        if (client == null || Known(client.players, message.id) is not { } player || player.Character == null) return;
        player.Character.Generate(message);
        BuildReinit(client, player);
    }

    private void ReInitVendor(IntMessage message) { }

    private void InitGeneral(InitGeneralMessage message) { }

    private void InitGuild(InitGuildMessage message) { }

    private void Authenticator(ByteIntMessage message) { }

    private void InitBuff(InitBuffMessage message) { }

    private void InitEquip(InitEquipMessage message) { }

    private void InitMob(InitMobMessage message)
    {
        var client = Client;
        if (client == null) return;
        var at = message.GetPosition();
        if (Known(client.mobs, message.id) is { } known)
        {
            known.Warp(at);
            known.animationState = AnimationStates.Idle;
            if (known.character != null)
            {
                known.character.isFakeHealth = true;
                known.character.current_health = message.hp;
            }
            return;
        }
        var record = Lumora.Game.Database.Instance?.mobs.Item(message.mob_id);
        if (record == null)
        {
            Lumora.Game.Debug.LogError("No monster record " + message.mob_id);
            return;
        }
        bool optimized = record.GetIsOptimized();
        var template = optimized ? record.optimizedGameObject : record.gameObject;
        var o = template?.Instantiate(client.worldManager?.Transform) ?? new SceneObject(client.Scene, record.name ?? "Mob", client.worldManager?.Transform);
        o.Name = record.name ?? "Mob";
        o.Transform.Position = at;
        var mob = InGame.Mob.AddTo(o);
        mob.controllerType = optimized ? 1 : 0;
        mob.mob = record;
        mob.multiplayerId = message.id;
        mob.WakeMe();
        if (mob.character != null) mob.character.isFakeHealth = true;
        client.mobs[message.id] = mob;
        client.characters.Add(mob);
    }

    private void DestroyVendor(IntMessage message) { }
}
