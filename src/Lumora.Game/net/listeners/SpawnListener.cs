using System.Collections;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>Entities entering and leaving the world: players, monsters and stalls.</summary>
public sealed class SpawnListener : MessageListener
{
    public static SpawnListener? Instance => Lumora.Game.GameContext.Current?.Get<SpawnListener>();

    /// <summary>
    /// Players (the local one included) and monsters the client holds a body for at most. Each body costs
    /// its build and a share of every frame after it, so a server that announces more is refused the rest:
    /// one flood of spawns cannot queue more work than this, and what follows it is still read in time.
    /// </summary>
    public const int MaxPlayers = 1024, MaxMonsters = 1024;

    public const string PlayersFull = "Spawn refused: the world holds as many players as the client shows";
    public const string MonstersFull = "Spawn refused: the world holds as many monsters as the client shows";
    public const string OwnDestroyRefused = "The server removed the local player from the world; refused";
    public const string OwnRebuildRefused = "The server gave the local player another body in a spawn; refused";
    public const string OwnSpawnRefused = "The server spawned the local player as another player; refused";

    protected override void Start()
    {
        Lumora.Game.GameContext.Of(Scene).Set(this);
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
        MoveController? shown;
        if (Known(client.players, message.id) is { } player && player.Character != null)
        {
            // A whole other player's record would put its short item list and its body over the local player's own.
            if (player.IsMyPlayer())
            {
                Lumora.Game.Debug.LogError(OwnSpawnRefused);
                return;
            }
            var c = player.Character;
            var old = Looks.Of(c);
            c.Generate(message);
            BuildReinit(client, player);
            shown = BuildGeneral(client, player, old);
            if (shown == null) return;
            RemoveBuffs(shown);
        }
        else
        {
            var character = new Model.Character();
            character.Generate(message);
            shown = InitPlayer(client, message.id, character);
            if (shown == null) return;
        }
        ApplyBuffs(shown, message.initBuffMessage.buffs, message.initBuffMessage.time);
        BuildEquip(shown, message.initEquipMessage);
        ComputeStats(shown);
    }

    /// <summary>The parts of a player that decide its body and what shows on it.</summary>
    private readonly record struct Looks(byte Gender, byte School, byte Hero, byte Face, byte Hair)
    {
        public static Looks Of(Model.Character c) => new(c.gender_id, c.school_id, c.hero_id, c.faceId, c.hairStyleId);
    }

    /// <summary>A live registry entry; one whose object was destroyed counts as absent.</summary>
    private static T? Known<T>(Dictionary<int, T> registry, int id) where T : Component
        => registry.TryGetValue(id, out var c) && c != null && c.IsAlive ? c : null;

    /// <summary>Another player's body and controller; a failure is logged and gives none.</summary>
    public static MoveController? InitPlayer(Client client, int id, Model.Character character)
    {
        if (!RoomForPlayer(client, id))
        {
            Lumora.Game.Debug.LogError(PlayersFull);
            return null;
        }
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

    /// <summary>
    /// Whether a body may be made for <paramref name="id"/>: below the bound, or by letting go of a player
    /// out of sight (or an entry whose object is gone). The local player is never let go of.
    /// </summary>
    private static bool RoomForPlayer(Client client, int id)
    {
        var players = client.players;
        if (players.Count < MaxPlayers || players.ContainsKey(id)) return true;
        foreach (var (key, p) in players)
        {
            if (p != null && p.IsAlive && (p.SceneObject.ActiveSelf || p.IsMyPlayer())) continue;
            players.Remove(key);
            if (p != null && p.IsAlive)
            {
                client.characters.Remove(p);
                Destroy(p.SceneObject);
            }
            return true;
        }
        return false;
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
        if (player.Character is not { } c || !HasWornEquipable(c)) return;
        // A pet hid with its owner out of sight; it comes back with it.
        ShowPet(player);
        ComputeStats(player);
    }

    private static void ShowPet(MoveController player)
    {
        var shown = player.defaultItem?.equipItems;
        if (shown == null) return;
        foreach (var kind in shown.Values)
            if (kind.TryGetValue(Lumora.Game.EquipableType.Pet, out var pet))
                foreach (var o in pet.currentObject)
                    if (o != null && o.IsAlive) o.SetActive(true);
    }

    private static bool HasWornEquipable(Model.Character c)
    {
        var db = Lumora.Game.Database.Instance;
        foreach (var e in c.equipments)
            if (e != null && e.isEquiped && db?.equipments.Item(e.equipment_id)?.equipmentType == Lumora.Game.EquipmentType.Equipable) return true;
        return false;
    }

    /// <summary>
    /// Keeps the face, hair and body of a player in step with its general part. A new gender or class
    /// needs a new body: the old object goes and a new one is made under the same id, with the same
    /// character (so its buffs and items stay). Gives the controller that now stands for the player.
    /// </summary>
    private static MoveController? BuildGeneral(Client client, MoveController player, Looks old)
    {
        var c = player.Character!;
        if (c.gender_id == old.Gender && c.hero_id == old.Hero)
        {
            if (c.faceId != old.Face || c.hairStyleId != old.Hair) player.ChangeLooks();
            if (c.school_id != old.School) player.EquipAll(c.equipments);
            player.RedrawNameTag();
            ComputeStats(player);
            return player;
        }
        if (player.IsMyPlayer())
        {
            // The local player's body belongs to the hub; its class changes come with their own message.
            Lumora.Game.Debug.LogError(OwnRebuildRefused);
            c.gender_id = old.Gender;
            c.hero_id = old.Hero;
            player.RedrawNameTag();
            ComputeStats(player);
            return player;
        }
        int id = player.multiplayerId;
        client.characters.Remove(player);
        player.DestroyMe();
        var rebuilt = InitPlayer(client, id, c);
        if (rebuilt == null) return null;
        rebuilt.EquipAll(c.equipments);
        // The new body carries the buffs the character has, each with its own cast time.
        foreach (var b in c.buffs.ToArray())
            if (b?.buff != null) rebuilt.ApplyBuff(b.buff, b.level, b.ttl, b.timeCasted, false);
        return rebuilt;
    }

    /// <summary>The equipment part becomes what the player wears.</summary>
    private static void BuildEquip(MoveController player, InitEquipMessage message) => player.EquipAll(message.equipments);

    // Buffs and stats belong to the fighters' stats; until they are there, the spawn keeps the buff list
    // on the character (cast at the message's reception time) and recomputes nothing.
    private static void RemoveBuffs(MoveController player) => player.RemoveBuffs();

    /// <summary>Each buff the server names, cast at the reception time; a buff the player has is renewed in place.</summary>
    private static void ApplyBuffs(MoveController player, List<CharacterBuff> buffs, float receivedAt)
    {
        foreach (var b in buffs)
            if (b?.buff != null) player.ApplyBuff(b.buff, b.level, b.myTTl, receivedAt, false);
    }

    private static void ComputeStats(MoveController player) => player.ComputeStats();

    private void Destroy(ByteIntMessage message)
    {
        var client = Client;
        if (client == null) return;
        int id = message.int1;
        if (id > 0)
        {
            if (Known(client.players, id) is { } player)
            {
                // The local player cannot leave its own sight; the server goes on moving, hitting and
                // teleporting it, so the world is still there and only this message is wrong.
                if (player.IsMyPlayer())
                {
                    Lumora.Game.Debug.LogError(OwnDestroyRefused);
                    return;
                }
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


    private void ReInit(ReinitMessage message)
    {
        var client = Client;
        if (client == null || Known(client.players, message.id) is not { } player || player.Character == null) return;
        player.Character.Generate(message);
        BuildReinit(client, player);
    }

    private void InitGeneral(InitGeneralMessage message)
    {
        var client = Client;
        if (client == null || Known(client.players, message.id) is not { } player || player.Character == null) return;
        var old = Looks.Of(player.Character);
        player.Character.Generate(message);
        BuildGeneral(client, player, old);
    }

    private void InitGuild(InitGuildMessage message)
    {
        var client = Client;
        if (client == null || Known(client.players, message.id) is not { } player || player.Character == null) return;
        player.Character.Generate(message);
        player.RedrawNameTag();
    }

    private void Authenticator(ByteIntMessage message)
    {
        var client = Client;
        if (client == null || Known(client.players, message.int1) is not { } player || player.Character == null) return;
        player.Character.isAuthenticator = message.byte1 == 1;
        player.RedrawNameTag();
    }

    private void InitBuff(InitBuffMessage message)
    {
        var client = Client;
        if (client == null || Known(client.players, message.id) is not { } player || player.Character == null) return;
        if (message.buffs.Count > 0) ApplyBuffs(player, message.buffs, message.time);
        else RemoveBuffs(player);
        ComputeStats(player);
    }

    private void InitEquip(InitEquipMessage message)
    {
        var client = Client;
        if (client == null || Known(client.players, message.id) is not { } player || player.Character == null) return;
        if (player.IsActiveAndEnabled)
        {
            BuildEquip(player, message);
            ComputeStats(player);
        }
        else player.onEnable = () =>
        {
            BuildEquip(player, message);
            ComputeStats(player);
        };
    }

    /// <summary>Makes a monster the client no longer lists again, as a spawn does (the tower war's late start).</summary>
    public void Respawn(InitMobMessage message) => InitMob(message);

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
        if (client.mobs.Count >= MaxMonsters)
        {
            Lumora.Game.Debug.LogError(MonstersFull);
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
        if (optimized) InGame.MobVertexClips.Bind(o, record.vertexClips);
        var mob = InGame.Mob.AddTo(o);
        mob.controllerType = optimized ? 1 : 0;
        mob.mob = record;
        mob.multiplayerId = message.id;
        mob.WakeMe();
        if (mob.character != null) mob.character.isFakeHealth = true;
        client.mobs[message.id] = mob;
        client.characters.Add(mob);
        bool fresh = !message.isNotFirst;
        mob.OnStart = () =>
        {
            if (mob.character != null) mob.character.isFakeHealth = true;
            if (fresh) PlaceSpawnMarker(mob, record.isBoss);
        };
    }

    /// <summary>The marker of a monster that has just appeared, kept at its own size under the monster's scale.</summary>
    private static void PlaceSpawnMarker(InGame.Mob mob, bool boss)
    {
        var db = Lumora.Game.Database.Instance;
        var template = boss ? db?.dbossSpawnIndicator : db?.dspawnIndicator;
        if (template == null) return;
        var marker = template.Instantiate(mob.Transform);
        var s = mob.Transform.LocalScale;
        marker.Transform.LocalScale = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
    }

    private static float Inverse(float v) => v == 0f ? 1f : 1f / v;

    // ---------- stalls ----------

    private static MoveController? LocalPlayer => InGameController.Instance?.moveController;

    private void InitVendor(VendorMessage message)
    {
        var client = Client;
        if (client == null) return;
        var me = LocalPlayer;
        bool mine = me != null && me.CharacterId == message.playerId;
        if (Known(client.vendors, message.playerId) is { } known)
        {
            if (mine) return;
            known.UpdateTitle(message.vendorTitle);
            known.SceneObject.SetActive(true);
            return;
        }
        var vendor = new Model.Vendor(message, me?.Character);
        VendorController? stall;
        if (mine)
        {
            stall = me!.SceneObject.GetComponent<VendorController>() ?? me.SceneObject.AddComponent<VendorController>();
            stall.vendor = vendor;
            stall.ownerId = message.playerId;
        }
        else
        {
            stall = InitPlayerVendor(client, 0, vendor);
            if (stall == null) return;
            stall.UpdateTitle(message.vendorTitle);
            stall.SceneObject.SetActive(true);
            // Its title over it, as other players' names are.
            stall.nameTag = client.Scene.FindObjectOfType<VendorCanvasManager>(true)?.Create(stall, message.vendorTitle);
        }
        client.vendors[message.playerId] = stall;
    }

    /// <summary>Another player's stall object, left hidden; a failure is logged and gives none.</summary>
    public static VendorController? InitPlayerVendor(Client client, int id, Model.Vendor vendor)
    {
        SceneObject? o = null;
        try
        {
            var parent = LocalPlayer?.Transform.Parent ?? client.worldManager?.Transform;
            var template = Lumora.Game.Database.Instance?.vendor?.npc?.gameObject;
            o = template?.Instantiate(parent) ?? new SceneObject(client.Scene, "Stall", parent);
            InGame.FarBody.Attach(o);
            o.Tag = "Player";
            if (client.Scene.Layers().NameToLayer("Player") is var layer and >= 0) o.Layer = layer;
            if (o.GetComponent<Lumora.Engine.Physics.BoxCollider>() == null) VendorController.Pickable(o);
            var stall = o.AddComponent<VendorController>();
            stall.vendor = vendor;
            stall.ownerId = vendor.player_id;
            o.Transform.LocalPosition = stall.slot;
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.5707964f);
            o.SetActive(false);
            return stall;
        }
        catch (Exception e)
        {
            Lumora.Game.Debug.LogError("InitPlayerVendor " + vendor.player_id + " failed: " + e.Message);
            if (o != null && o.IsAlive) Destroy(o);
            return null;
        }
    }

    private void DestroyVendor(IntMessage message)
    {
        var client = Client;
        if (client == null || !client.vendors.TryGetValue(message.value, out var stall)) return;
        var me = LocalPlayer;
        if (me != null && me.CharacterId == message.value)
        {
            var own = me.SceneObject.GetComponent<VendorController>();
            if (own != null) client.vendors[message.value] = own;
            else client.vendors.Remove(message.value);
            return;
        }
        if (stall != null && stall.IsAlive) stall.SceneObject.SetActive(false);
    }

    private void ReInitVendor(IntMessage message)
    {
        var client = Client;
        if (client != null && Known(client.vendors, message.value) is { } stall) stall.ReActivate();
    }
}
