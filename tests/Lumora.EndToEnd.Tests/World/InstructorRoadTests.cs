/*
 * Drives an instructor's trades and a quest hand-in through the NPC menu, and checks the results
 * on both the client's character and the server's stored items. The constructor registers a
 * preparation step that gives the character its cards and picks a scroll to trade for, so the
 * tests read those fields only after entering the world. Helpers open the sage's menu, press an
 * option by its caption and confirm the question. Refusals are provoked by sending messages
 * directly, past the menu.
 */
using System.Numerics;
using InGame;
using Lumora.ContentBuilder;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using Xunit;

namespace Lumora.EndToEnd.Tests.World;

/// <summary>The class instructor's trades and a quest's item reward against the stand-in, through the NPC menu.</summary>
public sealed class InstructorRoadTests : IDisposable
{
    /// <summary>
    /// These are equipment ids, the kind of item. The int fields filled during preparation hold the
    /// ids of the owned items, which is what the trade messages carry.
    /// </summary>
    private const short SkillCard = 45, OblivionE = 46, OblivionB = 21;
    // Beside Sage Mira (map-local (-5, 0, 5)), the instructor of class 2; the player is of class 1.
    private readonly WorldHarness _h = new() { StartAt = new Vector3(-4f, 0f, 4f) };
    private int _card, _oblivion, _rankTwo, _kindB, _rank;
    private Equipment? _scroll;

    public InstructorRoadTests()
    {
        _h.Prepare = id =>
        {
            var items = _h.Stack.Accounts.Items;
            // A scroll the sage may trade: its skill of her class or of none (the stand-in's rules say which).
            var rules = _h.Stack.Game.World!.Catalogue.Rules;
            // Takes the first scroll that is not deleted, names a skill, and whose skill belongs
            // to class 2 or to none (0). Scrolls without a skill id are passed over.
            _scroll = Database.Instance!.equipments.All.FirstOrDefault(e => e is { isDeleted: false, equipmentType: EquipmentType.Scroll }
                && e.scroll?.skill_id is { } s && rules.Skill(s) is { HeroId: 0 or 2 });
            Assert.NotNull(_scroll);
            var taught = _scroll.scroll!.skill!;
            // Ten levels make a rank, rounded up: level 10 gives 1, level 11 gives 2.
            _rank = (int)Math.Ceiling(taught.firstRequiredLevel / 10.0);
            // A skill card's quantity stands for its rank, not for a number of cards. The later
            // card gets one more, so that it is a valid card that does not fit the scroll.
            _card = items.Give(id, SkillCard, quantity: (byte)_rank)!.Id;
            _oblivion = items.Give(id, OblivionE)!.Id;
            _rankTwo = items.Give(id, SkillCard, quantity: (byte)(_rank + 1))!.Id;
            _kindB = items.Give(id, OblivionB)!.Id;
        };
        // Added only when it is missing, so that equipment messages do not meet two listeners.
        if (_h.Client.listeners!.GetComponent<EquipmentListener>() == null) _h.Client.listeners.AddComponent<EquipmentListener>();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Finds a menu button by its exact caption. Inactive children are skipped, since they are not
    /// on offer, and the first match wins.
    /// </summary>
    private static Button Option(NPCManager menu, string caption)
    {
        var c = menu.contents!;
        for (int i = 0; i < c.ChildCount; i++)
        {
            var o = c.GetChild(i).SceneObject;
            if (o.ActiveSelf && o.GetComponentInChildren<Text>(true)?.Value == caption) return o.GetComponent<Button>()!;
        }
        // The failure lists the captions that were on offer, which shows whether the menu was on
        // another page.
        throw new InvalidOperationException("no button " + caption + " among " + string.Join(", ", Enumerable.Range(0, c.ChildCount)
            .Select(i => c.GetChild(i).SceneObject).Where(o => o.ActiveSelf).Select(o => o.GetComponentInChildren<Text>(true)?.Value)));
    }

    /// <summary>
    /// Waits for the talk button, which needs the player beside the sage, then opens the menu. The
    /// name check ties this helper to her, so the captain's test opens his menu itself.
    /// </summary>
    private NPCManager Talk()
    {
        var talk = _h.World.talk!;
        Assert.True(_h.Pump(() => talk.SceneObject.ActiveSelf, 5), "no talk button beside the sage");
        talk.OnClick.Invoke();
        var menu = _h.World.nPCManager!;
        Assert.Equal("Sage Mira", menu.text!.label!.Value);
        return menu;
    }

    /// <summary>
    /// Presses the confirmation's okay button once the dialog is open; the trade and the class
    /// change both wait for this answer.
    /// </summary>
    private void Yes()
    {
        var dialog = _h.Hub.confirmationPanel!;
        Assert.True(_h.Pump(() => dialog.IsOpen, 3), "no question");
        dialog.okay!.OnClick.Invoke();
    }

    [Fact]
    public void A_skill_card_buys_a_scroll_and_an_oblivion_card_changes_the_class()
    {
        _h.EnterWorld();
        var model = _h.Player!.Character!;
        var db = Database.Instance!;
        var world = _h.Stack.Game.World!;
        Assert.Contains(model.equipments, e => e.id == _card);

        // The card, then a scroll of its rank; the stand-in takes the card and hands over the scroll.
        var scroll = _scroll!;
        var menu = Talk();
        menu.skillCard!.OnClick.Invoke();
        Option(menu, "Skill Card(" + _rank + ")").OnClick.Invoke();
        Option(menu, scroll.name!).OnClick.Invoke();
        Yes();
        // Waits for both halves of the trade, the card gone and the scroll present, so a
        // half-applied result does not pass.
        Assert.True(_h.Pump(() => model.equipments.All(e => e.id != _card) && model.equipments.Any(e => e.equipment_id == scroll.id), 5),
            "the trade did not come back: " + string.Join(" | ", world.Refusals));
        Assert.DoesNotContain(_h.Stack.Accounts.Items.Of(_h.CharacterId), i => i.Id == _card);
        Assert.Contains(_h.Stack.Accounts.Items.Of(_h.CharacterId), i => i.EquipmentId == scroll.id);

        // A second trade with the card gone is refused there and changes nothing here.
        int decided = world.Decisions;
        // The menu no longer offers the spent card, so the message is sent directly. The decision
        // count was read beforehand, which lets the pump wait for the verdict on this very
        // request.
        _h.Client.Send(MessageTypes.tradeskill, new ShortIntMessage((short)scroll.id, _card), true);
        Assert.True(_h.Pump(() => world.Decisions > decided, 5));
        Assert.Contains(world.Refusals, r => r.EndsWith("no such skill card", StringComparison.Ordinal));
        Assert.Single(_h.Stack.Accounts.Items.Of(_h.CharacterId), i => i.EquipmentId == scroll.id);

        // What the stand-in refuses, whatever the client would let through.
        foreach (var (id, payload, why) in new (byte, ShortIntMessage, string)[]
        {
            (MessageTypes.tradeskill, new ShortIntMessage((short)scroll.id, _rankTwo), "a scroll of another rank"),
            (MessageTypes.tradeskill, new ShortIntMessage((short)scroll.id, _oblivion), "no such skill card"),
            (MessageTypes.changeclass, new ShortIntMessage(2, _kindB), "no oblivion card of kind D or E"),
            (MessageTypes.changeclass, new ShortIntMessage(2, _rankTwo), "no oblivion card of kind D or E"),
            (MessageTypes.changeclass, new ShortIntMessage(1, _oblivion), "no such instructor in reach"),   // the captain stands 9 units off
        })
        {
            // Read anew for each request and waited on before the next, so that the last refusal
            // belongs to the case being checked.
            decided = world.Decisions;
            _h.Client.Send(id, payload, true);
            Assert.True(_h.Pump(() => world.Decisions > decided, 5));
            Assert.EndsWith(why, world.Refusals[^1], StringComparison.Ordinal);
        }
        Assert.Equal(1, model.hero_id);
        Assert.Same(db.heroes.Item(1)!.icon, _h.World.attackIcon!.Sprite);
        var kept = _h.Stack.Accounts.Items.Of(_h.CharacterId).Select(i => i.Id).ToList();
        // The first argument is the expected superset: the stored items must still include the
        // three cards, as a refusal may not use one up.
        Assert.Subset(kept.ToHashSet(), new HashSet<int> { _oblivion, _rankTwo, _kindB });

        // The class change: the sage's class, the card used up, the stat points given back.
        model.strength = 3;
        menu = Talk();
        menu.changeClass!.OnClick.Invoke();
        Option(menu, "Oblivion Card E").OnClick.Invoke();
        Yes();
        Assert.True(_h.Pump(() => model.hero_id == 2, 5), "the class did not change: " + string.Join(" | ", world.Refusals));
        // The client's strength was set to 3 just before the change, so zero here shows that the
        // change reset it.
        Assert.Equal((short)0, model.strength);
        Assert.Empty(model.skills);
        Assert.Empty(world.SkillsOf(_h.CharacterId));
        Assert.DoesNotContain(model.equipments, e => e.id == _oblivion);
        // Reads the class from the stored character too, so a change held only in the running
        // world would fail.
        Assert.Equal(2, (int)_h.Stack.Accounts.CharactersOf(_h.Stack.Accounts.Login(2, "player-one", null, null).Id)[0]["hero_id"]!);
        // The profile's readout names the new class.
        var stats = _h.World.statsManager!;
        _h.World.characterManager!.OpenManager(nameof(InGame.ManagerPanelType.Stats));
        _h.Frames(2);
        Assert.Equal(db.heroes.Item(2)!.name, stats.Class!.Value);
        // The attack button wears the new class's icon.
        var icon = _h.World.attackIcon!;
        // The two classes must have different icons, or the check on the button would also pass
        // with the old one.
        Assert.NotNull(db.heroes.Item(2)!.icon);
        Assert.NotSame(db.heroes.Item(1)!.icon, db.heroes.Item(2)!.icon);
        Assert.Same(db.heroes.Item(2)!.icon, icon.Sprite);
        Assert.True(icon.Enabled);
    }

    [Fact]
    public void Handing_the_crab_hunt_in_puts_its_reward_potions_in_the_backpack()
    {
        var h = _h;
        // Replaces the sage's spot before the world is entered, which is when the player is
        // placed.
        h.StartAt = new Vector3(4f, 0f, 4f); // beside the captain
        h.EnterWorld();
        var client = Client.Instance!;
        var log = h.World.questManager!;
        var model = h.Player!.Character!;
        // The welcome quest is finished before the crab hunt is accepted. Each request waits for
        // its new state in the quest log, so that the next one does not overtake it.
        client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.Welcome), true);
        Assert.True(h.Pump(() => log.Find(SampleQuests.Welcome)?.characterQuestType == CharacterQuestType.OnGoing, 5));
        client.Send(MessageTypes.completequest, new ByteShortMessage(0, SampleQuests.Welcome), true);
        Assert.True(h.Pump(() => log.Find(SampleQuests.Welcome)?.characterQuestType == CharacterQuestType.Done, 5));
        client.Send(MessageTypes.acceptquest, new ShortMessage(SampleQuests.CrabTrouble), true);
        Assert.True(h.Pump(() => log.Find(SampleQuests.CrabTrouble)?.characterQuestType == CharacterQuestType.OnGoing, 5));
        // Kills are reported straight to the server's world without a fight; three of them bring
        // the quest to step 1.
        for (int i = 0; i < 3; i++) h.Stack.Game.World!.QuestKill(h.CharacterId, 1);
        Assert.True(h.Pump(() => log.Find(SampleQuests.CrabTrouble)?.step == 1, 5));
        // No potion may be there yet, so the ones found later must come from the hand-in.
        Assert.DoesNotContain(model.equipments, e => e.equipment_id == SampleQuests.RedPotion);

        // The hand-in at the captain, through his menu.
        var talk = h.World.talk!;
        Assert.True(h.Pump(() => talk.SceneObject.ActiveSelf, 5), "no talk button beside the captain");
        talk.OnClick.Invoke();
        var menu = h.World.nPCManager!;
        Option(menu, "Report to the captain").OnClick.Invoke();
        menu.complete!.OnClick.Invoke();
        Assert.True(h.Pump(() => log.Find(SampleQuests.CrabTrouble)?.characterQuestType == CharacterQuestType.Done, 5));
        Assert.True(h.Pump(() => model.equipments.Any(e => e.equipment_id == SampleQuests.RedPotion), 5), "no potions came");
        // The reward must be one stack of three, not three single items, on the client and in the
        // server's store alike.
        var potions = Assert.Single(model.equipments, e => e.equipment_id == SampleQuests.RedPotion);
        Assert.Equal(3, potions.quantity);
        Assert.Single(h.Stack.Accounts.Items.Of(h.CharacterId), i => i.EquipmentId == SampleQuests.RedPotion && i.Quantity == 3);
    }
}
