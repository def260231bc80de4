/*
 * Checks that an emote card and a dance card each teach one new move and are then used up. One
 * loop takes both cards through the same path: backpack slot, details popup, appearance panel,
 * confirmation and notice. Each round ends with the panel closed, so the next has to open it
 * again. The character's stored record is read at the end to show that the server kept both moves.
 */
using InGame;
using Lumora.EndToEnd.Tests.Lockstep;
using Lumora.Engine.Input;
using Lumora.LocalServer.World;
using Xunit;

namespace Lumora.EndToEnd.Tests.Items;

/// <summary>
/// A character made for play with the sample content lacks one emote and one dance; it learns each from its card
/// through the backpack, the details popup and the appearance panel of a real client, and the stand-in keeps them.
/// </summary>
public sealed class EmoteCardRoadTests : IDisposable
{
    /// <summary>
    /// Ids of the two moves the character lacks at the start: the emote card teaches the first and
    /// the dance card the second.
    /// </summary>
    private const short Bow = 6, Sway = 7;
    private readonly OnePlayer _p = new(email: "dancer@example.com", configure: o => o.SampleInventory = true);

    public void Dispose() => _p.Dispose();

    private bool Within(double seconds, Func<bool> until) => _p.Within(seconds, until);

    [Fact]
    public void The_emote_card_and_the_dance_card_each_teach_the_one_they_offer_and_are_used_up()
    {
        _p.Enter("Dancer");
        var a = _p.C;
        var mouse = new PlayerMouse(a.Host, (until, seconds) => Within(seconds, until));
        var world = a.World;
        var hub = world.equipmentManager!;
        var details = hub.details!;
        var dialog = a.Hub.confirmationPanel!;
        var model = a.Player!.Character!;
        var style = hub.window!.GetComponentInChildren<StyleManager>(true)!;
        var accounts = _p.Stack.Accounts;
        // The starting state the test depends on: if the character already had either move, the
        // wait for learning it would pass without the card doing anything.
        Assert.DoesNotContain(model.emotes, e => e.emote_id is Bow or Sway);
        Assert.Contains(model.emotes, e => e.emote_id == 1);

        mouse.Key(Key.I);
        Assert.True(hub.IsOpen, "I did not open the backpack");
        PlayerMouse.SkipTutorials(world, () => Within(0.1, () => false));

        // Each row holds the card, the panel's caption, the id to learn and an id of the same kind
        // already owned: 6 and 1 for EMOTE, 7 and 3 for DANCE.
        foreach (var (card, caption, learnt, owned) in new[] { (SampleInventory.EmoteCard, "EMOTE", Bow, (short)1), (SampleInventory.DanceCard, "DANCE", Sway, (short)3) })
        {
            var item = model.equipments.Single(e => e.equipment_id == card);
            // Gives a clear message where the slot lookup on the next line would otherwise throw
            // for an index beyond the slots.
            Assert.True(item.index < hub.backpack!.slots.Count, "the card is past the first page: " + item.index);
            mouse.Click(hub.backpack.slots[item.index].SceneObject);
            Assert.Equal("OPEN STYLES", details.UseCaption);
            mouse.Click(details.useButton!.SceneObject);
            Assert.True(style.IsOpen, "the appearance panel did not open for " + caption);
            Assert.Equal(caption, style.caption!.Value);
            // Only the card's kind is offered; what the character owns cannot be chosen.
            var offered = style.buttons.ToDictionary(b => b.Id, b => b.Button);
            // Both the new and the owned move are listed; they differ in whether their button can
            // be pressed.
            Assert.True(offered.ContainsKey(learnt) && offered.ContainsKey(owned), caption + " offers " + string.Join(",", offered.Keys));
            // The move taught by the other card must be absent: 7 while the emote card is open, 6
            // while the dance card is.
            Assert.DoesNotContain(caption == "EMOTE" ? Sway : Bow, offered.Keys);
            Assert.False(offered[owned].Interactable);
            mouse.Click(offered[learnt].SceneObject);
            Assert.Equal(learnt, style.selectedStyleId);
            mouse.Click(style.confirmButton!.SceneObject);
            // Confirming only raises the question. The card is spent after `okay`.
            Assert.Equal(StyleManager.AskEmote, dialog.text!.Value);
            mouse.Click(dialog.okay!.SceneObject);

            Assert.True(Within(3, () => model.emotes.Exists(e => e.emote_id == learnt)), caption + " not learnt: " + string.Join("; ", _p.Stack.Game.World!.Refusals));
            // Compares the item's own id, so it is this very card that has to go, not just one of
            // its kind.
            Assert.True(Within(3, () => model.equipments.All(e => e.id != item.id)), "the " + caption + " card was not used up");
            Assert.True(dialog.IsOpen);
            Assert.StartsWith("Obtaining emote ", dialog.text!.Value);
            // The open panel lists again: the new one is owned now.
            Assert.False(style.buttons.Single(b => b.Id == learnt).Button.Interactable);
            mouse.Click(dialog.info!.SceneObject);
            // Without closing, the `IsOpen` check of the next round would pass on a panel left
            // open by this one.
            mouse.Click(OnePlayer.Named(style.SceneObject, "Close"));
            Assert.False(style.IsOpen);
            // The client's list was checked above; this asks the server's store for the same item.
            Assert.Null(accounts.Items.Item(a.CharacterId, item.id));
        }

        // Read once after both rounds, so it also shows that learning the dance did not overwrite
        // the emote.
        var kept = accounts.Character(a.CharacterId)!["emotes"]!.Select(e => (short)e["emote_id"]!).ToList();
        Assert.Contains(Bow, kept);
        Assert.Contains(Sway, kept);
    }
}
