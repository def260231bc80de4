/*
 * Checks that a character's local arrangement outlives a pause and a restart of the client. One
 * test gives items to a new character, arranges them in the model, pauses to see the slots written
 * to the preferences, then restarts and compares the model loaded afresh. Both clients come from
 * the same OneClient, which ties the second run to the first one's account and stored preferences.
 */
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Model;
using Xunit;

namespace Lumora.EndToEnd.Tests.Wiring;

/// <summary>What of the character lives only on the device survives minimising the window and quitting the game.</summary>
public sealed class KeptOnDeviceTests : IDisposable
{
    private readonly OneClient _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Item kinds handed to Give. Lookups in the character use the Id that Give returns, not these
    /// numbers.
    /// </summary>
    private const short RedPotion = 14, BluePotion = 15, Scooter = 10, Pup = 11;

    /// <summary>
    /// Single throws when the id is missing or doubled, so a lost item fails the test here.
    /// </summary>
    private static CharacterEquipment Item(Character c, int id) => c.equipments.Single(e => e.id == id);

    [Fact]
    public void A_quit_and_a_restart_keep_the_backpack_slots_the_bar_the_potions_and_the_vehicle_and_pet_choices()
    {
        // Filled in by Prepare, so they are usable only once EnterWorld has returned.
        int red = 0, blue = 0, scooter = 0, pup = 0;
        var first = _t.Client;
        first.Prepare = id =>
        {
            var items = _t.Stack.Accounts.Items;
            red = items.Give(id, RedPotion, 5)!.Id;
            blue = items.Give(id, BluePotion, 3)!.Id;
            scooter = items.Give(id, Scooter)!.Id;
            pup = items.Give(id, Pup)!.Id;
        };
        first.EnterWorld(_t.Steps, "Kept", OneClient.Start);
        var model = first.Player!.Character!;
        var learned = model.skills.First(s => s.skill?.skillType != Lumora.Game.SkillType.Passive);
        first.Do(() =>
        {
            // As the backpack, the quick-use bar and the vehicle and pet panels leave them.
            Item(model, red).index = 20;
            Item(model, scooter).index = 21;
            Item(model, red).equipIndex = 1;
            Item(model, red).isEquiped = true;
            Item(model, blue).equipIndex = 0;
            Item(model, blue).isEquiped = true;
            model.localVehicleEquipment = new LocalEquipment { equipment = Item(model, scooter) };
            model.localPetEquipment = new LocalEquipment { equipment = Item(model, pup) };
            // The player drags the skill onto the bar's seventh button.
            first.World.skillListManager!.equipedSkills[6].SetGear(learned.skill_id);
        });
        first.Frame();

        // Minimised: the arrangement is on the device already.
        ((HeadlessBackend)first.Host.Backend).IsPaused = true;
        first.Frame();
        var kept = first.Read(() => Scene.Current!.Preferences().GetString("Equipments" + model.id));
        Assert.Contains("\"" + red + "\":20", kept);
        ((HeadlessBackend)first.Host.Backend).IsPaused = false;
        // Runs a frame unpaused before the next change, so slot 22 is not part of what the pause
        // stored.
        first.Frame();
        // A change after that is kept by the quit.
        first.Do(() => Item(model, scooter).index = 22);

        var again = _t.Restart();
        again.EnterWorld(_t.Steps, "Kept", OneClient.Start);
        var back = again.Player!.Character!;
        // Makes sure the checks below read a newly loaded character, not the object changed above.
        Assert.NotSame(model, back);
        Assert.Equal(20, Item(back, red).index);
        Assert.Equal(22, Item(back, scooter).index);
        Assert.Equal((true, 1), (Item(back, red).isEquiped, Item(back, red).equipIndex));
        Assert.Equal((true, 0), (Item(back, blue).isEquiped, Item(back, blue).equipIndex));
        // The choice must point to the very object in the equipment list, not to an equal copy.
        Assert.Same(Item(back, scooter), back.localVehicleEquipment?.equipment);
        Assert.Same(Item(back, pup), back.localPetEquipment?.equipment);
        var onBar = back.skills.Single(s => s.skill_id == learned.skill_id);
        // The seventh button has index 6, as in the equipedSkills[6] set above.
        Assert.Equal((true, 6), (onBar.isEquiped, onBar.index));
        Assert.Same(onBar, again.World.skillConsoles[6].characterSkill);
    }
}
