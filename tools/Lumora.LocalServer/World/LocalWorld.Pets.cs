using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Worn pets: a pet joins its owner's attacks with its damage and buff skills (126 to whoever sees the
/// owner, each skill on its own cooldown), and a pet that fetches loot lets its owner take drops farther away.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>A fetching pet runs up to its owner's reach of loot and past it: the client's pet jumps back only at 10 units.</summary>
    public const float PetLootReach = 12f;

    private readonly Dictionary<(int Player, short Skill), double> _petReady = new();

    /// <summary>The pet the player wears now, if any.</summary>
    private WorldPets.PetRules? PetOf(WorldFighter p)
    {
        foreach (var item in p.Worn)
            if (_catalogue.Pets.OfItem(item.equipment_id) is { } pet) return pet;
        return null;
    }

    /// <summary>How far from the player a drop may lie for it to be taken.</summary>
    private float PickUpReach(WorldFighter p) => PetOf(p)?.Fetches == true ? PetLootReach : LootRules.Reach;

    /// <summary>After a taken attack: the pet's first skill that is ready goes too, a damage skill at the target, a buff on the owner.</summary>
    private void PetJoins(WorldFighter owner, WorldFighter target)
    {
        var pet = PetOf(owner);
        if (pet == null) return;
        foreach (var skill in pet.Skills)
        {
            if (skill.Kind is not (WorldPets.Damage or WorldPets.Buff)) continue;
            if (_petReady.TryGetValue((owner.Id, skill.Id), out var ready) && _time < ready) continue;
            _petReady[(owner.Id, skill.Id)] = _time + skill.CoolDown;
            bool bite = skill.Kind == WorldPets.Damage;
            TellWatchers(owner, PetSkillFrame(owner.Id, bite ? target.Id : owner.Id, skill.Id));
            // The pet's bite is its owner's blow; a buff pet skill names no buff, so it only shows.
            if (bite) Later(SkillHitDelay, () => Blow(owner, target, 0, false));
            return;
        }
    }

    /// <summary>For test scripts: lays an item on the ground as a kill would (23 to the map); its drop id.</summary>
    public int PlaceDrop(int owner, short equipmentId, byte quantity, short mapId, System.Numerics.Vector3 at)
    {
        lock (_gate)
        {
            var loot = new GroundLoot { Id = ++_lootIds, Owner = owner, EquipmentId = equipmentId, Quantity = quantity, MapId = mapId, Position = at, DroppedAt = _time };
            _loots[loot.Id] = loot;
            Tell(loot.MapId, DropFrame(loot));
            return loot.Id;
        }
    }

    /// <summary>Message 126: the owner, the target, the pet skill.</summary>
    public static byte[] PetSkillFrame(int owner, int target, short petSkill)
    {
        var w = new DataStreamWriter(16);
        w.WriteByte(MessageTypes.skillpet);
        w.WriteInt(owner);
        w.WriteInt(target);
        w.WriteShort(petSkill);
        w.WriteLength();
        return w.ToArray();
    }
}
