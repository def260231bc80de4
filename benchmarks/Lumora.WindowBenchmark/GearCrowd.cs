/*
 * Gives each fighter of a crowd a character record with equipment and a MoveController that holds
 * it. The database and the gear bundle are set up on the first call and serve later crowds in the
 * same process, while the controller that carries the crowded flag is made anew in each crowd's
 * scene, before its fighters are dressed.
 */
using Lumora.ContentBuilder;
using Lumora.Engine;
using Lumora.Engine.Assets;
using Lumora.Game;
using Model;

namespace Lumora.WindowBenchmark;

/// <summary>Dresses the benchmark crowd in the sample gear: outfit, weapon, hat and wings on every fighter, half of them glowing.</summary>
internal static class GearCrowd
{
    private static BundleArchive? _gear;

    /// <param name="crowded">Dressed as other players are in crowded mode: one whole-outfit piece, no shoes or trousers.</param>
    public static void Dress(CrowdScene crowd, bool crowded)
    {
        if (crowded)
        {
            var hub = new SceneObject(crowd.Camera.Scene, "InGame").AddComponent<InGame.InGameController>();
            hub.crowded = true;
        }
        // The field also tells that the database is set and the bundle registered, so neither is
        // done twice.
        if (_gear == null)
        {
            Database.Set(Database.Read(DatabaseDocument.Build()));
            _gear = BundleArchive.Open(SampleGear.Bundle(), SampleGear.BundleName);
            AssetBundles.Register(_gear);
        }
        for (int i = 0; i < crowd.Fighters.Count; i++)
        {
            var body = crowd.Fighters[i];
            byte level = (byte)(i % 2 == 0 ? 2 : 0);
            // The looks repeat every six fighters: number 0 has level 2, gender 0, school 1 and
            // item 6; number 1 has level 0, gender 1, school 2 and item 7; number 3 has level 0,
            // gender 1, school 1 and item 6.
            var record = new Model.Character
            {
                id = i + 1, hero_id = 1, gender_id = (byte)(i % 2), school_id = (byte)(1 + i % 3),
                equipments =
                [
                    new CharacterEquipmentArmor { equipment_id = 2, isEquiped = true, level = level },
                    new CharacterEquipmentArmor { equipment_id = 3, isEquiped = true },
                    new CharacterEquipmentArmor { equipment_id = 4, isEquiped = true },
                    new CharacterEquipmentArmor { equipment_id = (short)(i % 3 == 0 ? 6 : 7), isEquiped = true },
                    new CharacterEquipmentWeapon { equipment_id = 1, isEquiped = true, level = level },
                ],
            };
            InGame.DefaultItem.AddTo(body);
            var fighter = body.AddComponent<InGame.MoveController>();
            fighter.character = record;
        }
    }
}
