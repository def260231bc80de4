/*
 * Loads the built sample database and checks that its tables cover the enums and that links
 * between records resolve. It ends by building a level 1 character for each live class, school and
 * gender. The database is installed with Database.Set before the records are followed, and the
 * character is given nothing but ids.
 */
using Lumora.ContentBuilder;
using Model;
using Xunit;

namespace Lumora.Game.Tests.Records;

public class SampleWorldTests : RecordsTest
{
    [Fact]
    public void The_sample_world_has_every_kind_of_record_these_tables_read()
    {
        var db = Database.Read(DatabaseDocument.Build());
        Database.Set(db);

        // Comparing the sorted distinct types with the whole enum fails on a type without a record
        // as well as on a value the enum lacks.
        Assert.Equal(Enum.GetValues<EquipmentType>().OrderBy(t => t), db.equipment.Select(e => e.equipmentType).Distinct().OrderBy(t => t));
        Assert.Equal(Enum.GetValues<EquipableType>().OrderBy(t => t),
            db.equipment.Where(e => e.equipmentType == EquipmentType.Equipable).Select(e => e.equipable.type).Distinct().OrderBy(t => t));
        Assert.NotNull(db.gold);
        // An id that found no set would show as a null entry in the list.
        Assert.All(db.equipment.Where(e => e.IsEquipable() && e.equipable.isSchoolBase), e => Assert.DoesNotContain(null, e.equipable.equipmentSets));

        // Two live maps far apart, each with a portal to the other; every placement names a record.
        var town = db.maps.Item(1)!;
        var cave = db.maps.Item(2)!;
        Assert.True(System.Numerics.Vector3.Distance(town.position, cave.position) >= 1000);
        // The two portals must point at each other as the same instances, so a copy with equal
        // values would not do.
        Assert.Same(cave.portal[0], town.portal[0].next);
        Assert.Same(town.portal[0], cave.portal[0].next);
        Assert.All(db.map.SelectMany(m => m.npc), p => Assert.NotNull(p.npc));
        Assert.All(db.map.SelectMany(m => m.spawnMobs), s => Assert.NotNull(s.mob));
        Assert.All(db.mob.SelectMany(m => m.loots), l => Assert.NotNull(l.equipment));
        Assert.True(db.mobs.Item(4)!.loots.Count > 2);  // own drops plus the tables of its band
        Assert.All(db.mobSkill, s => Assert.NotNull(s.animation));
        Assert.NotNull(db.vendor?.npc);
        Assert.Equal("FF8000", db.equipmentLevel!.EquipmentLevelDatas[2].ColorStr);
        Assert.NotNull(db.presetAnimations!.Victory);

        // Every class and school can dress a new character, in both genders.
        foreach (var hero in db.hero.Where(h => !h.isDeleted))
            foreach (var school in db.school)
                for (byte gender = 0; gender < 2; gender++)
                {
                    Assert.All(hero.equipments, e => Assert.NotNull(e));
                    var c = new Character { level = 1, hero_id = (byte)hero.id, school_id = (byte)school.id, gender_id = gender, faceId = 1, hairStyleId = 1 };
                    // Build comes before the checks on worn equipment and animations, because the
                    // initialiser sets neither.
                    c.Build();
                    Assert.NotEmpty(c.equipments);
                    Assert.NotNull(c.animations.Idle);
                    Assert.NotNull(db.faceStyles.Item(c.faceId)!.GetByGender(c.gender).material.AssetPath);
                    // The class's first listed item must be wearable at level 1, so raising its
                    // requirements in the records fails here.
                    Assert.True(c.CanEquip(db.equipments.Item(hero.equipment_ids[0])!));
                }
    }
}
