/*
 * Checks how a pet moves between its idle, moving and skill states by placing pets around an owner
 * in a CombatWorld and stepping frames. The constructor fills the database with one hero, four
 * kinds of item and three pet skills; Owner, PetOf and Drop then build the scene. Pets act in two
 * ways here: by themselves during a step, or when a test calls CurrentSkill or Skill directly.
 * Loot tests compare the pet's TargetID with the id given to Drop, which is also the key in the
 * client's loots.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Gameplay;

/// <summary>The pet beside its owner: when it follows and at what gait, when it jumps, what loot it fetches, and its skills.</summary>
public sealed class PetTests : IDisposable
{
    private const short Sword = 41, Potion = 42, Chest = 43, Coins = 44;
    private const short Fetch = 1, Bite = 2, Cheer = 3;

    private readonly CombatWorld _w = new();

    public PetTests()
    {
        var db = _w.Db;
        db.heroes.Add(new Hero { id = 1, name = "Knight", walkSpeed = 2.5f, runningSpeed = 6f });
        db.equipments.Add(new Equipment { id = Sword, name = "Sword", equipmentType = EquipmentType.Equipable });
        db.equipments.Add(new Equipment { id = Potion, name = "Potion", equipmentType = EquipmentType.Pots });
        db.equipments.Add(new Equipment { id = Chest, name = "Chest", equipmentType = EquipmentType.Box });
        db.equipments.Add(new Equipment { id = Coins, name = "Coins", equipmentType = EquipmentType.Gold });
        db.petSkills.Add(new PetSkill { id = Fetch, name = "Fetch", skillType = PetSkillType.Loot });
        db.petSkills.Add(new PetSkill { id = Bite, name = "Bite", skillType = PetSkillType.Damage, coolDown = 4f });
        db.petSkills.Add(new PetSkill { id = Cheer, name = "Cheer", skillType = PetSkillType.Buff, coolDown = 6f });
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a pet record with all three skills, and with freeSkills in the order given. That
    /// order counts, since a pet searches for loot by itself only with a loot skill in first place.
    /// OnLoaded is called by hand because the record is made in code and not read from a database.
    /// </summary>
    private static Lumora.Game.Pet Record(params short[] free)
    {
        var r = new Lumora.Game.Pet { id = 1, name = "Pup", skills = { Fetch, Bite, Cheer }, freeSkills = free.ToList() };
        r.OnLoaded();
        return r;
    }

    private MoveController Owner()
    {
        var me = _w.Me(weapon: 0);
        me.Character!.hero_id = 1;
        return me;
    }

    /// <summary>
    /// Sets the record and the owner before the first frame, since the pet works from both. The
    /// frame run here means that the returned pet has already chosen a state: one put 5 units away
    /// is moving.
    /// </summary>
    private InGame.Pet PetOf(InGame.Character owner, Vector3 offset, params short[] free)
    {
        var o = new SceneObject(_w.Scene, "Pup", _w.Client.worldManager!.Transform);
        o.Transform.Position = owner.Transform.Position + offset;
        var pet = o.AddComponent<InGame.Pet>();
        pet.pet = Record(free);
        pet.character = owner;
        _w.Step();
        return pet;
    }

    private void Place(InGame.Pet pet, InGame.Character owner, float distance) =>
        pet.Transform.Position = owner.Transform.Position + new Vector3(distance, 0f, 0f);

    private float Distance(InGame.Pet pet, InGame.Character owner) => Vector3.Distance(pet.Transform.Position, owner.Transform.Position);

    /// <summary>
    /// Puts a drop on the ground and into the client's loots, where the pet looks. An age sets
    /// created back from the present clock, and owner 0 makes the drop nobody's.
    /// </summary>
    private InGame.Loot Drop(int id, short item, int owner, float age = 0f, Vector3? at = null)
    {
        var o = new SceneObject(_w.Scene, "Loot " + id, _w.Client.worldManager!.Transform);
        var loot = o.AddComponent<InGame.Loot>();
        loot.dropMessage = new DropMessage
        {
            owner = owner,
            characterEquipment = new CharacterEquipment { id = id, equipment_id = item, quantity = 1 },
            characterPosition = new CharacterPosition(at ?? new Vector3(3f, 0f, 3f)),
            created = (float)_w.Scene.Clock.RealtimeSinceStartup - age,
        };
        _w.Client.loots[id] = loot;
        return loot;
    }

    /// <summary>
    /// Adds swords from the present count up to the backpack size, so items the character already
    /// has stay and no slot is left free.
    /// </summary>
    private static void FillBackpack(Model.Character record)
    {
        for (int i = record.equipments.Count; i < record.GetBackPackSize(); i++)
            record.equipments.Add(new CharacterEquipment { id = 20000 + i, equipment_id = Sword, quantity = 1, index = i });
    }

    [Fact]
    public void The_pet_starts_and_stops_following_and_keeps_its_gait_between_the_walk_and_run_distances()
    {
        var me = Owner();
        // The owner's speeds are zeroed so that the pet stays where each case puts it.
        me.Character!.hero_id = 0;
        var pet = PetOf(me, Vector3.Zero);

        // (distance, state after one frame, walking after that frame)
        (float At, PetState State, bool Walk)[] road =
        {
            (2.2f, PetState.Idle, false),   // within 2.5: an idle pet stays
            (2.6f, PetState.Moving, false), // beyond 2.5: it starts
            (2.6f, PetState.Moving, false), // between 2.5 and 3.5 the first gait (running) holds
            (2.4f, PetState.Moving, true),  // below 2.5 it walks
            (3.2f, PetState.Moving, true),  // a walking pet keeps walking at 3.2
            (3.6f, PetState.Moving, false), // above 3.5 it runs
            (3.2f, PetState.Moving, false), // a running pet keeps running at 3.2
            (1.9f, PetState.Idle, false),   // below 2 it stops
        };
        // The rows run on one pet and in order, as the expected gait at 2.6 or 3.2 depends on what
        // the row before left behind.
        foreach (var (at, state, walk) in road)
        {
            Place(pet, me, at);
            _w.Step();
            Assert.True(state == pet.State, $"at {at}: {pet.State}, expected {state}");
            if (state == PetState.Moving) Assert.True(walk == pet.IsWalk, $"at {at}: walking {pet.IsWalk}");
        }
        // Gait is called directly for the exact limits: walking at 3.5 stays walking and running
        // at 2.5 stays running, so only a distance beyond a limit changes it.
        Assert.True(InGame.Pet.Gait(true, 3.5f, 3f) && !InGame.Pet.Gait(false, 2.5f, 3f), "the walk and run distances themselves keep the gait");
    }

    [Fact]
    public void A_moving_pet_steps_at_its_owners_speed_and_jumps_to_an_owner_ten_or_more_away()
    {
        var me = Owner();
        var pet = PetOf(me, new Vector3(5f, 0f, 0f));
        Assert.Equal(PetState.Moving, pet.State);
        float before = Distance(pet, me);
        _w.Step();
        float run = me.Character!.GetRunningSpeed() * me.Character.movementSpeed;
        Assert.True(run > 0f);
        Assert.InRange(before - Distance(pet, me), run * 0.5f / 60f, run * 2f / 60f);

        // Just under ten units the pet must still cover the distance step by step; a jump would
        // leave it near 0 instead of above 9.
        Place(pet, me, 9.9f);
        _w.Step();
        Assert.InRange(Distance(pet, me), 9f, 9.9f);

        me.Transform.Position += new Vector3(0f, 0f, 12f);
        _w.Step();
        Assert.Equal(0f, Distance(pet, me), 3);
        _w.Step();
        Assert.Equal(PetState.Idle, pet.State);
    }

    [Fact]
    public void With_a_full_backpack_the_pet_only_fetches_gold_boxes_and_potions_that_the_backpack_takes()
    {
        var me = Owner();
        var pet = PetOf(me, Vector3.Zero, Fetch);
        Drop(1, Sword, 0);
        Drop(2, Potion, 0);
        Drop(3, Coins, 0);

        // All three drops lie on the same point, so distance cannot decide; the first that is
        // allowed is expected, here the sword with id 1.
        pet.CurrentSkill();
        Assert.Equal((PetState.Skill, 1), (pet.State, pet.TargetID));

        var fresh = PetOf(me, Vector3.Zero, Fetch);
        FillBackpack(me.Character!);
        // The sword is left; so is a potion that no stack takes, since the pick-up would refuse it.
        fresh.CurrentSkill();
        Assert.Equal((PetState.Skill, 3), (fresh.State, fresh.TargetID));
        Assert.Equal(PetSkillType.Loot, fresh.CurrentPetSkill!.skillType);

        var third = PetOf(me, Vector3.Zero, Fetch);
        // Swapping one sword for three potions keeps the backpack full but gives the dropped
        // potion a stack to join, so id 2 now comes before the coins.
        me.Character!.equipments[0] = new CharacterEquipment { id = 20000, equipment_id = Potion, quantity = 3 };
        third.CurrentSkill();
        Assert.Equal(2, third.TargetID);
    }

    [Fact]
    public void Another_players_young_loot_is_left_while_our_own_ownerless_and_old_loot_is_fetched()
    {
        var me = Owner();
        int mine = me.CharacterId;
        (int Owner, float Age, bool Fetched)[] cases =
        {
            (4242, 0f, false), (4242, 9.5f, false), (4242, 10f, true), (0, 0f, true), (mine, 0f, true),
        };
        int id = 100;
        foreach (var (owner, age, fetched) in cases)
        {
            // Only this case's drop may be a candidate. The limit for a stranger's drop lies at
            // ten seconds: 9.5 is refused, 10 accepted.
            _w.Client.loots.Clear();
            Drop(++id, Sword, owner, age);
            var pet = PetOf(me, Vector3.Zero, Fetch);
            pet.CurrentSkill();
            Assert.True(fetched == (pet.State == PetState.Skill), $"owner {owner}, {age} s old: {pet.State}");
        }
    }

    [Fact]
    public void Only_the_local_players_pet_with_a_loot_skill_first_searches_and_fetches_on_its_own_every_two_seconds()
    {
        var me = Owner();
        var other = _w.Other(7, new Vector3(1f, 0f, 1f));
        Drop(1, Coins, 0, at: me.Transform.Position + new Vector3(1.5f, 0f, 0f));
        var theirs = PetOf(other, Vector3.Zero, Fetch);
        // Fetch is in second place, so this pet must not search although it has the skill.
        var biter = PetOf(me, Vector3.Zero, Bite, Fetch);
        var own = PetOf(me, Vector3.Zero, Fetch);

        // Sixty frames are one second, short of the first search. The next hundred bring it to
        // about 2.7 s, enough for the search at two seconds and the short way to the coins.
        _w.Step(60);
        Assert.Equal(PetState.Idle, own.State);
        _w.Step(100);
        // Gone for the coins, reached them, asked for them and stands again.
        Assert.Equal(1, own.TargetID);
        Assert.Equal(PetState.Idle, own.State);
        Assert.True(Vector3.Distance(own.Transform.Position, _w.Client.loots[1].dropMessage!.characterPosition.ToVector3()) <= InGame.Pet.LootTouch);
        Assert.Equal(PetState.Idle, theirs.State);
        Assert.Equal(0, theirs.TargetID);
        Assert.Equal(0, biter.TargetID);
    }

    [Fact]
    public void A_pet_that_used_a_damage_or_buff_skill_leaves_the_skill_state_and_follows_again()
    {
        var me = Owner();
        var mob = _w.Monster(-3, new Vector3(2f, 0f, 0f));
        var pet = PetOf(me, Vector3.Zero, Fetch);
        foreach (var (skill, target) in new[] { (Bite, mob.multiplayerId), (Cheer, me.CharacterId) })
        {
            pet.Skill(_w.Db.petSkills.Item(skill), target);
            Assert.Equal(PetState.Skill, pet.State);
            // The skill state outlasts 30 frames and is over by 70, long before the cooldowns of 4
            // and 6 s, so it does not wait for them.
            _w.Step(30);
            Assert.Equal(PetState.Skill, pet.State);
            _w.Step(40);
            Assert.True(pet.State == PetState.Idle, $"pet skill {skill} left the pet in {pet.State}");
        }
        me.Transform.Position += new Vector3(0f, 0f, 4f);
        _w.Step();
        Assert.Equal(PetState.Moving, pet.State);

        // A loot skill the server orders for a drop that is gone ends at once.
        pet.Skill(_w.Db.petSkills.Item(Fetch), 999);
        _w.Step();
        Assert.NotEqual(PetState.Skill, pet.State);
    }

    [Fact]
    public void The_pet_goes_with_its_owner_and_hides_while_the_owner_is_hidden()
    {
        var me = Owner();
        var pet = PetOf(me, Vector3.Zero);
        me.SceneObject.SetActive(false);
        _w.Step();
        Assert.False(pet.SceneObject.ActiveSelf);
        me.SceneObject.SetActive(true);
        pet.SceneObject.SetActive(true);
        // The pet's life hangs on the owner's agent: with that destroyed, the pet must be gone
        // within two frames.
        Component.Destroy(me.agent!);
        _w.Step(2);
        Assert.False(pet.IsAlive);
    }
}
