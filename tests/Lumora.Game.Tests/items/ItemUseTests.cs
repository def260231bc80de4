/*
 * Checks the path from using or dropping an item to the request on the wire. The table test calls
 * UseManager.Check directly with a prepared character and compares the step, the text and two
 * flags, without a window or a connection. The popup tests then press the real buttons, answer the
 * confirmation dialog and read the frames, which shows that nothing goes out before the answer or
 * after a refusal. The rest covers the rules for a new name and the lifetimes handed to drops that
 * follow each other quickly.
 */
using InGame;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.Game.Tests.Items;

/// <summary>
/// The one use check behind the popup and the quick-use slots: by kind, card type and state, what the player
/// sees and whether the server is asked; and the popup's USE and DROP buttons through their dialogs to the wire.
/// </summary>
public sealed class ItemUseTests : IDisposable
{
    private readonly ItemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each value names what is changed on the character before the check; Fresh changes nothing
    /// and leaves both bars full.
    /// </summary>
    public enum State { Fresh, Hurt, Drained, HurtAndDrained, Attacking, Learned, SpentPoints, Punished, FullBackpack }

    /// <summary>
    /// The bool column says whether the player is to be asked first. With it a hurt player's potion
    /// gives Confirm and a question; without it, as from a quick slot, the same potion gives Send
    /// and no text. A refusal with text is one that the player gets to read.
    /// </summary>
    public static TheoryData<string, short, State, bool, UseStep, string?> Cases => new()
    {
        { "health potion at full health, mana missing", ItemWorld.Potion, State.Drained, true, UseStep.Refused, null },
        { "health potion while hurt asks", ItemWorld.Potion, State.Hurt, true, UseStep.Confirm, "Do you want to use Potion?" },
        { "health potion from a quick slot sends", ItemWorld.Potion, State.Hurt, false, UseStep.Send, null },
        { "mana potion at full mana", ItemWorld.Ether, State.Hurt, true, UseStep.Refused, null },
        { "potion of both, one bar missing", ItemWorld.Elixir, State.Drained, false, UseStep.Send, null },
        { "potion of both, both full", ItemWorld.Elixir, State.Fresh, false, UseStep.Refused, null },
        { "nothing while an attack runs", ItemWorld.Potion, State.Attacking, false, UseStep.Refused, null },
        { "scroll asks to learn", ItemWorld.Scroll, State.Fresh, true, UseStep.ConfirmLearn, "Do you want to learn Strike?" },
        { "scroll of a learned skill", ItemWorld.Scroll, State.Learned, true, UseStep.Refused, null },
        { "scroll above the level says why", ItemWorld.BashScroll, State.Fresh, true, UseStep.RefusedWithLine, "Your level is too low to learn this skill." },
        { "scroll without the points", ItemWorld.BashScroll, State.SpentPoints, true, UseStep.RefusedWithLine, UseManager.NoSkillPoints },
        { "bundle with room", ItemWorld.Bundle, State.Fresh, true, UseStep.Confirm, "Do you want to use Bundle?" },
        { "bundle without room", ItemWorld.Bundle, State.FullBackpack, true, UseStep.BackpackFull, null },
        { "empty bundle", ItemWorld.EmptyBundle, State.Fresh, true, UseStep.BackpackFull, null },
        { "oblivion asks, resetting the bar on yes", ItemWorld.Oblivion, State.Fresh, true, UseStep.Confirm, "Do you want to use Oblivion?" },
        { "oblivion without room for the skills", ItemWorld.Oblivion, State.FullBackpack, true, UseStep.BackpackFull, null },
        { "name card prompts", ItemWorld.NameCard, State.Fresh, true, UseStep.Rename, UseManager.RenamePrompt },
        { "name card of a punished player", ItemWorld.NameCard, State.Punished, true, UseStep.RefusedWithLine, UseManager.Punished },
        { "face card shows its styles", ItemWorld.FaceCard, State.Fresh, true, UseStep.ShowDetails, null },
        { "ranked ticket shows its buttons", ItemWorld.Ticket, State.Fresh, false, UseStep.ShowDetails, null },
        { "travel card asks", ItemWorld.TravelCard, State.Fresh, true, UseStep.Confirm, "Do you want to use Travel Card?" },
        { "a stone is not used", ItemWorld.Stone, State.Fresh, true, UseStep.Nothing, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_use_check_decides_by_kind_card_and_state(string name, short equipmentId, State state, bool confirm, UseStep step, string? text)
    {
        _w.Enter(ItemWorld.Owned(50, equipmentId));
        var ch = _w.Record;
        (ch.extraHealth, ch.extraMana) = ((short)100, (short)50);
        // Health drops to 1 or is set to the character's full value, and mana to 0 or full. Both
        // are set for every row, so a bar is missing something only when the state says so.
        ch.current_health = state is State.Hurt or State.HurtAndDrained ? (ushort)1 : ch.health;
        ch.current_mp = state is State.Drained or State.HurtAndDrained ? (short)0 : ch.mana;
        // Strike is the skill the plain scroll teaches, so having it makes that scroll useless.
        if (state == State.Learned) ch.skills.Add(new CharacterSkill { skill_id = ItemWorld.Strike });
        // Holding Guard uses up the skill points. The level-5 character is also below the 30 that
        // Bash needs, yet this row expects the line about points, so the points are checked before
        // the level.
        if (state == State.SpentPoints) ch.skills.Add(new CharacterSkill { skill_id = ItemWorld.Guard });
        if (state == State.Punished) ch.life_points = 15;
        // Adds as many rings as the backpack has places, on top of the item under test. Their ids
        // start at 1000 and so never meet id 50.
        if (state == State.FullBackpack)
            for (int i = 0; i < ch.GetBackPackSize(); i++) ch.equipments.Add(ItemWorld.Owned(1000 + i, ItemWorld.Ring));
        var item = _w.Held(50);
        // The running attack is an argument and not part of the record, so the caller has to
        // supply it.
        var d = UseManager.Check(ch, state == State.Attacking, item, ItemRecords.Of(item)!, confirm);
        Assert.True((step, text) == (d.Step, d.Text), name + ": " + d);
        // Only an oblivion card that gets as far as its question may ask for the skill bar to be
        // reset; one refused for lack of room must not.
        Assert.Equal(equipmentId == ItemWorld.Oblivion && step == UseStep.Confirm, d.ResetSkillPages);
        // A refusal is never taken for a use that went ahead.
        Assert.Equal(step is not (UseStep.Refused or UseStep.RefusedWithLine or UseStep.BackpackFull or UseStep.Nothing), d.WentAhead);
    }

    /// <summary>
    /// The letters are all plain, so only the length can refuse these names: 1 is below the minimum
    /// of 2 and 20 is above the maximum of 16.
    /// </summary>
    [Theory]
    [InlineData(3, null)]
    [InlineData(1, "A name has 2 to 16 characters.")]
    [InlineData(20, "A name has 2 to 16 characters.")]
    public void A_new_name_is_held_to_its_length(int length, string? why) => Assert.Equal(why, UseManager.WhyNotName(new string('a', length)));

    /// <summary>
    /// The refused names have 8 and 9 characters, within the allowed length, so it is the character
    /// rule that stops them.
    /// </summary>
    [Theory]
    [InlineData("Nia_2", null)]
    [InlineData("<b>x</b>", "A name has only letters, digits and _.")]
    [InlineData("two words", "A name has only letters, digits and _.")]
    public void A_new_name_has_plain_characters(string name, string? why) => Assert.Equal(why, UseManager.WhyNotName(name));

    [Fact]
    public async Task The_popup_uses_a_potion_after_its_question_and_a_refused_scroll_says_why_and_sends_nothing()
    {
        await _w.Connect();
        // The four bytes of the potion's id all differ, so a wrong byte order would show in the
        // frame.
        _w.Enter(ItemWorld.Owned(0x0A0B0C0D, ItemWorld.Potion, quantity: 3), ItemWorld.Owned(31, ItemWorld.BashScroll));
        _w.OpenWindow();
        (_w.Record.extraHealth, _w.Record.extraMana) = ((short)100, (short)50);
        // The record exists only after Enter, and with health left full the potion would be
        // refused instead of asked about.
        _w.Record.current_health = 1;
        var details = _w.Window.Details;
        var main = _w.Equipment.backpack!;
        _w.Tap(main.slots[_w.Held(0x0A0B0C0D).index].SceneObject);
        Assert.Equal("USE", details.UseCaption);
        details.useButton!.OnClick.Invoke();
        Assert.Equal("Do you want to use Potion?", _w.Dialog.text!.Value);
        // The first dialog button is the one that agrees; the request leaves only through it.
        _w.Dialog.PressFirst();
        // 27: the catalogue id (int16) then the instance id (int32), little-endian.
        Assert.Equal([[8, MessageTypes.use, (byte)ItemWorld.Potion, 0, 0x0D, 0x0C, 0x0B, 0x0A]], _w.Sent());

        _w.Tap(main.slots[_w.Held(31).index].SceneObject);
        Assert.Equal("LEARN", details.UseCaption);
        details.useButton.OnClick.Invoke();
        // A refusal opens no dialog: its reason goes to the system chat, and the batch stays empty
        // because the potion's frame was already read above.
        Assert.False(_w.Dialog.IsOpen);
        Assert.Contains(_w.Chat.messages[ChatType.System], l => l.text == "Your level is too low to learn this skill.");
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public async Task The_drop_button_asks_then_sends_the_item_and_its_lifetime_and_a_worn_item_offers_none()
    {
        await _w.Connect();
        _w.Enter(ItemWorld.Owned(0x01020304, ItemWorld.Ring), ItemWorld.Owned(41, ItemWorld.Shirt, worn: true));
        _w.OpenWindow();
        var details = _w.Window.Details;
        var main = _w.Equipment.backpack!;
        _w.Tap(main.slots[_w.Held(0x01020304).index].SceneObject);
        details.dropButton!.OnClick.Invoke();
        Assert.False(details.IsShown);
        Assert.Equal("Do you want to drop Ring?", _w.Dialog.text!.Value);
        _w.Dialog.PressFirst();
        // Length 10 = 1 + 1 + 4 + 4: the id 0x01020304 with its lowest byte first, then the
        // lifetime of 30 as an int32.
        Assert.Equal([[10, MessageTypes.drop, 4, 3, 2, 1, 30, 0, 0, 0]], _w.Sent());
        // Sending the request does not remove the item; the record still holds it afterwards.
        Assert.Contains(_w.Record.equipments, e => e.id == 0x01020304);

        _w.Tap(main.slots[_w.Held(41).index].SceneObject);
        Assert.False(details.dropButton.SceneObject.ActiveSelf);
        // Asked directly (a drag onto the drop area), a worn item stays silently.
        _w.Equipment.dropManager!.Drop(41);
        Assert.False(_w.Dialog.IsOpen);
        Assert.Empty(_w.Sent());
    }

    [Fact]
    public void Drops_in_a_burst_ask_for_shorter_lifetimes_and_a_pause_starts_again()
    {
        long now = 0;
        var drops = _w.Equipment.dropManager!;
        // The replaced clock returns the local variable, so time moves only when the test adds to
        // it, in Stopwatch ticks.
        drops.clock = () => now;
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // The calls are 0.1 s apart and give 30, 7, 1, 2, 2. The extra second afterwards makes
            // the gap 1.1 s, and the value returns to 30.
            seen.Add(drops.GetLootTimer());
            now += System.Diagnostics.Stopwatch.Frequency / 10;
        }
        now += System.Diagnostics.Stopwatch.Frequency;
        seen.Add(drops.GetLootTimer());
        Assert.Equal([30, 7, 1, 2, 2, 30], seen);
    }
}
