/*
 * Runs the menu a player sees when talking to an NPC. Show stores the record and its placement
 * number, clears the last visit's buttons, and then turns on the buttons that fit the NPC's type,
 * its class, and the player's level, cards, guild and merit status. Services with a choice replace
 * or extend these with entries copied from a template, which HideButtons removes again. Choices
 * that change the player's school, place, class or cards are confirmed on the shared dialog before
 * a message is sent. Later steps read the stored record, and Leave compares against it to decide
 * whether walking away concerns this menu.
 */
using System.Globalization;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;
using NPCRecord = Lumora.Game.NPC;

namespace InGame;

/// <summary>
/// The NPC dialogue menu: a greeting and one button per service the NPC offers (save point, shop, locker,
/// student organization, school transfer, bus, the instructor's skill-card trade and class change, and
/// the hand-in of talk objectives). Each service ends in a request to the server; the server decides.
/// </summary>
public class NPCManager : Component
{
    public const string NotOpenYet = "This service is not open yet.";
    public const string InventoryFull = "Unable to proceed quest, Inventory is full.";

    /// <summary>
    /// Built once when the type is initialized, from local data only, so it does not depend on the
    /// order of the static fields. Both the creation page and the upgrade page show it.
    /// </summary>
    public static readonly string dialougTextUpgrade = UpgradeText();

    public LumoraLabel? text;
    /// <summary>
    /// Each may be unset: SetUp and Caption skip a null button, so that service is simply missing
    /// from the menu. HideButtons switches the menu's buttons off, and a page brings back the ones
    /// it needs through SetUp.
    /// </summary>
    public Button? savePoint, tradeItemsPrefab, storeItemsPrefab, studentCouncil, createStudentCouncil,
        rideBus, skillCard, transferCard, changeClass, complete;
    public Transform? contents;
    /// <summary>How many children of <see cref="contents"/> are the menu's own buttons; the rest are made per visit.</summary>
    public int fixedCount = 11;
    public Text? dialouge;
    public OrganizationForm? organizationForm;
    public NPCTalk? npcTalk;
    /// <summary>A hand-in button of a quest's talk objective.</summary>
    public ITemplate? quest;
    /// <summary>One entry of a sub-list (schools, stops, cards, scrolls).</summary>
    public ITemplate? option;
    /// <summary>The NPCs' overhead name tags and the layer they are drawn in.</summary>
    public ITemplate? nameTag;
    public Transform? nameTags;
    /// <summary>Takes the loading screen of a bus ride down when the server never answers.</summary>
    public AnswerWait? answerWait;
    /// <summary>The window that would show an NPC's store or the locker; not built yet.</summary>
    public Action<NPCRecord>? openStore;
    /// <summary>Closes the equipment window when it shows a store or the locker; the item windows set it.</summary>
    public Action? closeStore;

    /// <summary>
    /// Stays set after the menu closes, until the next Show. The scroll list and the class change
    /// read their instructor from it.
    /// </summary>
    private NPCRecord? _npc;
    /// <summary>
    /// The NPC's placement number on its map, which the save-point request sends instead of the
    /// record's id.
    /// </summary>
    private byte _index;
    // A question this menu asked on the shared dialog, so that walking away closes that one only.
    private bool _asked;

    /// <summary>The NPC the menu was last opened for.</summary>
    public NPCRecord? Current => _npc;

    /// <summary>
    /// Turns each row into one line of rich text. The first row, for example, reads as Rank D, 40
    /// Orvel, up to 15 members, President at Level 45.
    /// </summary>
    private static string UpgradeText()
    {
        (string Rank, int Fee, int Members, int Level)[] ranks = [("D", 40, 15, 45), ("C", 80, 20, 60), ("B", 120, 25, 75), ("A", 160, 30, 90), ("S", 200, 35, 115)];
        var inv = CultureInfo.InvariantCulture;
        var s = "\nYou can upgrade your organization in order to expand for more members. This will cost fee:";
        foreach (var r in ranks)
            s += "\n * Rank " + r.Rank + ": <color=\"red\">" + r.Fee.ToString(inv) + " Orvel</color> (up to " + r.Members.ToString(inv)
                + " members) (President needs to be <color=\"red\">Level " + r.Level.ToString(inv) + "</color>)";
        return s;
    }

    /// <summary>
    /// Looked up at each use rather than kept. Without a running hub, Player and Me are null too,
    /// so callers have to cope with a missing character.
    /// </summary>
    private static InGameController? Hub => InGameController.Instance;
    private static MoveController? Player => Hub?.moveController;
    private static Model.Character? Me => Player?.Character;

    // Typed and server-given names go into rich text: markup in them is shown, not obeyed.
    private static string Plain(string? s) => (s ?? "").Replace("<", "<\u200B", StringComparison.Ordinal);

    /// <summary>
    /// Without a client the message is dropped and the caller is not told.
    /// </summary>
    private static void Send(byte id, GenericClass message) => Client.Instance?.Send(id, message, true);

    /// <summary>
    /// Works without a character as well: the name is then empty, the punished test is false, and
    /// the organization and hand-in buttons are left out.
    /// </summary>
    public void Show(NPCRecord npc, byte index)
    {
        _npc = npc;
        _index = index;
        var me = Me;
        if (dialouge != null)
            dialouge.Value = "Hello <color=" + NameColour + ">" + Plain(me?.name) + "</color>!";
        SceneObject.SetActive(true);
        if (text?.label != null) text.label.Value = npc.name ?? "";
        // Has to come before the first SetUp or AddOption, because it hides every fixed button and
        // deletes every added one.
        HideButtons();
        if (npc.stories is { Count: > 0 }) Hub?.narratorManager?.OpenStory(npc.stories);
        // Punishment closes the save point, the store and the bus only. Organization, transfer,
        // locker, instructor and hand-in buttons do not look at it.
        bool punished = me?.GetMeritStatus() == MeritStatus.Punished;
        var type = npc.npcType;

        if (type == NPCType.SavePoint && !punished)
            SetUp(savePoint, () => { Send(MessageTypes.changesavepoint, new ByteMessage(_index)); npcTalk?.OnOff(); });
        // An instructor or a Gm gets the trade button even with an empty equipment list.
        if (!punished && (npc.equipments.Count > 0 || npc.hero != null || type == NPCType.Gm))
        {
            SetUp(tradeItemsPrefab, () => { OpenStore(npc); npcTalk?.OnOff(); });
            TutorialTriggers.Fire(TutorialTriggers.Npc);
        }
        if (type == NPCType.Guild && me != null && me.level >= 30)
        {
            // Three outcomes: no guild offers the creation page, a president below the top rank
            // gets the upgrade page, and everyone else sees no organization button.
            var g = me.guildSettings;
            if (g == null) { SetUp(studentCouncil, CreateStudentCouncil); Caption(studentCouncil, "Ask about Student Organization."); }
            else if (g.guildPosition == GuildPosition.President && !GuildAtTopRank(g))
            {
                SetUp(studentCouncil, UpgradeStudentCouncil);
                Caption(studentCouncil, "Upgrade Student Organization.");
            }
        }
        if (type == NPCType.Guild)
        {
            // This button does not depend on the level 30 check above. Without a transfer card it
            // is still shown, but greyed out and with no action.
            bool card = Cards(CardType.Transfer).Count > 0;
            SetUp(transferCard, card ? ListSchools : null);
            // Must follow SetUp, which switches Interactable back on. The bus, skill card and
            // class buttons below rely on the same order.
            if (transferCard != null) transferCard.Interactable = card;
        }
        if (type == NPCType.Bus && !punished)
        {
            bool card = Cards(CardType.Bus).Count > 0;
            SetUp(rideBus, card ? ListStops : null);
            if (rideBus != null) rideBus.Interactable = card;
            Caption(rideBus, card ? "Ride Bus" : "You need Bus Card!");
        }
        if (type == NPCType.Locker) SetUp(storeItemsPrefab, () => { OpenStore(npc); npcTalk?.OnOff(); });
        if (npc.hero != null)
        {
            // As the bus button does, a button the player cannot use yet says what it needs.
            bool cards = SkillCards().Count > 0;
            SetUp(skillCard, TradeSkillCard);
            if (skillCard != null) skillCard.Interactable = cards;
            Caption(skillCard, cards ? "Trade Skill Card" : NeedSkillCard);
            // A player without a class is compared as -1, so the instructor's class does not count
            // as their own. The caption names the own-class reason first, even when the card is
            // missing too.
            bool ownClass = npc.hero.id == (me?.hero?.id ?? -1), oblivion = OblivionDE().Count > 0;
            SetUp(changeClass, ChangeClass);
            if (changeClass != null) changeClass.Interactable = oblivion && !ownClass;
            Caption(changeClass, ownClass ? AlreadyThisClass : oblivion ? "Change Class" : NeedOblivionCard);
        }
        // Comes last, so quest entries are added below whatever services were set up, for any type
        // of NPC.
        AddHandIns(npc);
    }

    // The local player's name in the colour its own tag shows.
    private static string NameColour => CharacterCanvas.HtmlColor(ClientState.Normal, Me?.GetMeritStatus() ?? Lumora.Game.MeritStatus.Normal);

    public const string NeedSkillCard = "You need Skill Card!";
    public const string NeedOblivionCard = "You need Oblivion Card D or E!";
    public const string AlreadyThisClass = "This is your class already";

    // Guild ranks are not modelled on the client yet: only a known rank S blocks the upgrade.
    // A guild the answer did not describe is left to the server to judge.
    private static bool GuildAtTopRank(GuildSettings g) => g.guild?.ranking >= GuildRank.S;

    /// <summary>
    /// The windows plug in through the openStore delegate. While none is set, the player gets a
    /// notice instead, for stores and lockers alike.
    /// </summary>
    private void OpenStore(NPCRecord npc)
    {
        if (openStore != null) { openStore(npc); return; }
        StaticItems.Instance?.confirmationPanel?.ShowSingle(NotOpenYet, "Okay", null, ConfirmationType.None);
    }

    private static void Caption(Button? b, string caption)
    {
        var t = b?.GetComponentInChildren<Text>(true);
        if (t != null) t.Value = caption;
    }

    private static void SetUp(Button? b, Action? action)
    {
        if (b == null) return;
        b.SceneObject.SetActive(true);
        b.Interactable = true;
        // The same button is set up again on every visit. Without this, one click would also run
        // the actions of earlier visits, with their old NPC.
        b.OnClick.RemoveAllListeners();
        // A null action leaves a visible button that does nothing when clicked; callers use that
        // for a service whose card is missing.
        if (action != null) b.OnClick.AddListener(action);
    }

    /// <summary>Hides the menu, and the store or locker it opened.</summary>
    public void Close()
    {
        SceneObject.SetActive(false);
        closeStore?.Invoke();
    }

    /// <summary>The player walked away from <paramref name="npc"/>: its menu and its own question close, nothing else.</summary>
    public void Leave(NPCRecord npc)
    {
        // NPCs in range can overlap. Leaving one whose menu is not the current one must not close
        // the menu of another.
        if (_npc != npc) return;
        npcTalk?.OffNPC();
        var dialog = StaticItems.Instance?.confirmationPanel;
        // The dialog is shared with other code, so it is hidden only if the open question was
        // asked from here.
        if (_asked && dialog != null && dialog.IsOpen) dialog.SceneObject.SetActive(false);
        // The dialog's two answers normally clear this flag. Here neither was chosen, so it is
        // cleared by hand.
        _asked = false;
    }

    /// <summary>
    /// With no dialog available the method returns without running the action, so nothing is sent
    /// unconfirmed.
    /// </summary>
    private void Ask(string question, Action yes)
    {
        var dialog = StaticItems.Instance?.confirmationPanel;
        if (dialog == null) return;
        _asked = true;
        // The flag is cleared before the action runs, so a second question asked from inside that
        // action would keep its own flag.
        dialog.Show(question, "Yes", () => { _asked = false; yes(); }, "Cancel", () => _asked = false, ConfirmationType.None);
    }

    public void HideButtons()
    {
        if (contents == null) return;
        // Goes from the end, since taking a child out shifts the indexes after it. With 11 fixed
        // buttons and 14 children it removes 13, 12 and 11.
        for (int i = contents.ChildCount - 1; i >= fixedCount; i--)
        {
            var child = contents.GetChild(i).SceneObject;
            // Detaching takes the entry out of the child count right away, whenever Destroy takes
            // effect, so the loop below and any new entries start from the fixed buttons alone.
            child.Transform.SetParent(null);
            Destroy(child);
        }
        for (int i = 0; i < contents.ChildCount; i++) contents.GetChild(i).SceneObject.SetActive(false);
    }

    private Button? AddOption(ITemplate? template, string caption, Action action)
    {
        if (template == null || contents == null) return null;
        // The copy joins the children after the fixed buttons, and that position is how
        // HideButtons later knows to delete it.
        var o = template.Instantiate(contents);
        var b = o.GetComponent<Button>() ?? o.GetComponentInChildren<Button>(true);
        if (b == null) return null;
        o.SetActive(true);
        Caption(b, caption);
        b.OnClick.AddListener(action);
        return b;
    }

    private void Say(string line) { if (dialouge != null) dialouge.Value = line; }

    /// <summary>
    /// Only the player's name is passed through Plain. The second part keeps its markup, so pass
    /// fixed text here or clean it first.
    /// </summary>
    private static string Hello(string then) => "Hello <color=\"green\">" + Plain(Me?.name) + "</color>! \n" + then;

    // ---------- student organization ----------

    public void CreateStudentCouncil()
    {
        HideButtons();
        studentCouncil?.SceneObject.SetActive(false);
        // This opens the form and sends nothing. OnDisable hides the form again together with the
        // menu.
        SetUp(createStudentCouncil, () => organizationForm?.SceneObject.SetActive(true));
        Caption(createStudentCouncil, "Request \"Start a New Student Organization\" Form.");
        Say("\nIf you would like to start a new student organization, please complete the Start a New Student Organization Form.\n\n"
            + "Here are the requirements to create new student organization:\n    - You needs to be <color=\"red\">Level 30 or higher</color>\n"
            + "    - The application fee is <color=\"red\">300 Orvel</color>\n\n" + dialougTextUpgrade);
    }

    public void UpgradeStudentCouncil()
    {
        HideButtons();
        studentCouncil?.SceneObject.SetActive(false);
        // The message has no content: the target rank appears only in the caption and is not part
        // of the request.
        SetUp(createStudentCouncil, () => { npcTalk?.OnOff(); Send(MessageTypes.upgradeguild, new GenericClass()); });
        var guild = Me?.guildSettings?.guild;
        Caption(createStudentCouncil, "Upgrade Student Organization to. " + (guild != null ? guild.nextRank.ToString() : ""));
        Say(dialougTextUpgrade);
    }

    // ---------- school transfer ----------

    private void ListSchools()
    {
        HideButtons();
        transferCard?.SceneObject.SetActive(false);
        Say(Hello("Select School you wanted."));
        var schools = Database.Instance?.school;
        if (schools == null) return;
        foreach (var school in schools)
        {
            // Without a character the comparison fails for every school, so none is left out.
            if (school == null || school.id == Me?.school_id) continue;
            var chosen = school;
            AddOption(option, school.name ?? "", () =>
            {
                npcTalk?.OnOff();
                // The id travels as one byte, so school ids have to stay within 0 to 255.
                Ask("You wanted to transfer to " + chosen.name + "?", () => Send(MessageTypes.transfer, new ByteMessage((byte)chosen.id)));
            });
        }
    }

    // ---------- bus ----------

    private void ListStops()
    {
        // HideButtons is not called here, so the NPC's other services stay on the menu beside the
        // stops.
        rideBus?.SceneObject.SetActive(false);
        Say(Hello("Select your destination."));
        var player = Player;
        var here = player?.map?.busStops;
        if (player == null || here == null) return;
        BusStop? current = null;
        // Takes the first stop in the map's list within 20 units of the player, which need not be
        // the nearest one.
        foreach (var stop in here)
            if (stop != null && Vector3.Distance(stop.worldPosition, player.Transform.Position) <= 20f) { current = stop; break; }
        // Away from any stop there is no place to depart from, so the prompt stays without
        // destinations.
        if (current == null) return;
        var all = Database.Instance?.busStops.All;
        if (all == null) return;
        foreach (var stop in all)
        {
            // The list covers the stops of all maps, less the deleted ones and the one the player
            // stands at.
            if (stop == null || stop.isDeleted || stop.id == current.id) continue;
            var to = stop;
            AddOption(option, stop.name ?? "", () =>
            {
                npcTalk?.OnOff();
                Ask("Ride a bus to " + to.name + "?", () =>
                {
                    var loading = StaticItems.Instance?.loading;
                    // The screen goes up before the request is sent, so the wait below can take
                    // its disappearance as the answer.
                    loading?.Load(to.map?.loadingImage);
                    Send(MessageTypes.bus, new ShortMessage((short)to.id));
                    // The ride ends in a teleport or a refusal; either takes the screen down.
                    if (loading != null && answerWait != null)
                        answerWait.Begin(() => !loading.IsShown, () =>
                        {
                            loading.Unload();
                            ChatManager.Instance?.PushChat(ChatType.System, AnswerWait.NoAnswer, SubChatType.Error);
                        });
                });
            });
        }
    }

    // ---------- class instructor ----------

    private static List<CharacterEquipment> Cards(CardType type)
    {
        // A new list on each call, so callers may sort it without touching the inventory. It is
        // empty when the character or the database is missing.
        var list = new List<CharacterEquipment>();
        var items = Me?.equipments;
        var db = Database.Instance;
        if (items == null || db == null) return list;
        foreach (var item in items)
        {
            var e = item == null ? null : db.equipments.Item(item.equipment_id);
            if (e != null && e.equipmentType == EquipmentType.Card && e.card?.cardType == type) list.Add(item!);
        }
        return list;
    }

    private static List<CharacterEquipment> SkillCards()
    {
        var cards = Cards(CardType.Skill);
        // Lowest quantity first. Cards with equal quantity have no guaranteed order, as this sort
        // is not stable.
        cards.Sort(static (a, b) => a.quantity.CompareTo(b.quantity));
        return cards;
    }

    private static List<CharacterEquipment> OblivionDE()
    {
        var list = new List<CharacterEquipment>();
        var db = Database.Instance;
        // A card with no oblivion data gives null, which matches neither type and is skipped.
        foreach (var c in Cards(CardType.Oblivion))
            if (db?.equipments.Item(c.equipment_id)?.card?.oblivion?.oblivionType is OblivionType.D or OblivionType.E) list.Add(c);
        return list;
    }

    private void TradeSkillCard()
    {
        skillCard?.SceneObject.SetActive(false);
        Say(Hello("Select your skill card to trade."));
        HideButtons();
        var db = Database.Instance;
        foreach (var card in SkillCards())
        {
            var chosen = card;
            var name = db?.equipments.Item(card.equipment_id)?.name ?? "";
            // The number in brackets is the quantity, which ChooseScroll then matches against a
            // scroll's rank.
            AddOption(option, name + "(" + card.quantity.ToString(CultureInfo.InvariantCulture) + ")", () => ChooseScroll(chosen));
        }
    }

    private void ChooseScroll(CharacterEquipment card)
    {
        Say(Hello("Select Scroll to trade."));
        HideButtons();
        var all = Database.Instance?.equipments.All;
        var instructor = _npc?.hero;
        if (all == null) return;
        foreach (var e in all)
        {
            if (e == null || e.isDeleted || e.equipmentType != EquipmentType.Scroll) continue;
            var skill = e.scroll?.skill;
            if (skill == null) continue;
            // Ten levels make one rank: level 10 gives 1, level 11 gives 2, and level 25 gives
            // 2.5, rounded up to 3.
            int rank = (int)MathF.Ceiling(skill.firstRequiredLevel / 10f);
            // The match is exact. A card with quantity 3 offers only skills first learned at
            // levels 21 to 30, not lower ones.
            if (rank != card.quantity) continue;
            var owner = SkillClass(skill);
            // Skills tied to another class are left out; those without a class are offered by
            // every instructor.
            if (owner != null && owner != instructor) continue;
            var scroll = e;
            AddOption(option, e.name ?? "", () =>
            {
                npcTalk?.OnOff();
                // The first id is the scroll's in the equipment table, the second is that of the
                // player's own inventory item.
                Ask("You want to trade your skill card to " + scroll.name + "?",
                    () => Send(MessageTypes.tradeskill, new ShortIntMessage((short)scroll.id, card.id)));
            });
        }
    }

    // The class a skill belongs to; none for a skill every class may learn.
    private static Hero? SkillClass(Skill skill) => skill.hero;

    private void ChangeClass()
    {
        changeClass?.SceneObject.SetActive(false);
        Say(Hello("Select Potion."));
        HideButtons();
        var db = Database.Instance;
        foreach (var card in OblivionDE())
        {
            var chosen = card;
            AddOption(option, db?.equipments.Item(card.equipment_id)?.name ?? "", () => UseOblivion(chosen));
        }
    }

    private void UseOblivion(CharacterEquipment card)
    {
        var me = Me;
        var dialog = StaticItems.Instance?.confirmationPanel;
        if (me == null) return;
        // Asks for room for as many items as the player has skills, and stops before the question
        // if there is not enough.
        if (me.IsBackPackFull(me.skills.Count))
        {
            dialog?.ShowSingle("Cannot use Oblivion Potion, make some slots in your inventory.", "Okay", null, ConfirmationType.None);
            return;
        }
        // Held in a local so that the class named in the question and the id sent on Yes belong to
        // the same NPC, even if the menu is opened for another one in between.
        var npc = _npc;
        Ask("Do you want to change your class to " + npc?.hero?.name + "?", () =>
        {
            // The skill pages are reset on Yes, without waiting for the server's answer. Unlike a
            // transfer or a bus ride, the menu closes only now, so Cancel leaves the card list
            // open.
            InGameController.Instance?.skillManager?.ResetPages();
            npcTalk?.OnOff();
            Send(MessageTypes.changeclass, new ShortIntMessage((short)(npc?.id ?? 0), card.id));
        });
    }

    // ---------- quest hand-ins ----------

    /// <summary>The talk objectives this NPC takes in: its own, or an instructor's for the player's class.</summary>
    public static bool TakesHandIn(NPCRecord npc, CharacterQuest cq, Model.Character me)
    {
        if (cq.characterQuestType != CharacterQuestType.OnGoing) return false;
        var objective = cq.questChild;
        if (objective == null || objective.questType != QuestType.Talk || objective.questTalk == null) return false;
        var target = objective.questTalk.npc;
        // An objective that names an NPC is taken by that one alone. One without a name goes to
        // any instructor of the player's class, and an NPC without a class never matches.
        bool here = target != null ? target.id == npc.id : npc.hero != null && npc.hero.id == me.hero?.id;
        if (!here) return false;
        var quest = cq.quest;
        // An event quest with no event or no schedule counts as outside its dates and is refused.
        if (quest is { isEvent: true } && !(quest.gameEvent?.schedule?.IsDateInside() ?? false)) return false;
        return true;
    }

    private void AddHandIns(NPCRecord npc)
    {
        var me = Me;
        if (me == null) return;
        // Loops over a copy, so a change to the quest list during the loop cannot break the
        // enumeration.
        foreach (var cq in me.quests.ToArray())
        {
            if (cq == null || !TakesHandIn(npc, cq, me)) continue;
            var held = cq;
            // The child cannot be null here, because TakesHandIn has already refused quests
            // without one.
            AddOption(quest, cq.questChild!.name ?? "", () => HandIn(npc, held));
        }
    }

    private void HandIn(NPCRecord npc, CharacterQuest cq)
    {
        var objective = cq.questChild;
        if (objective == null) return;
        var line = objective.questTalk?.dialouge ?? "";
        // The class placeholder is filled only by an instructor; from any other NPC it stays in
        // the line as written.
        if (npc.hero != null) line = line.Replace("{class}", npc.hero.name ?? "", StringComparison.Ordinal);
        line = line.Replace("{school}", Me?.school?.name ?? "", StringComparison.Ordinal);
        Say(line);
        HideButtons();
        SetUp(complete, () =>
        {
            npcTalk?.OnOff();
            // Checked on the click rather than when the line is shown, so it uses the backpack as
            // it is at that moment. The menu closes either way.
            if (!RewardFits(objective.reward, Me))
            {
                ChatManager.Instance?.PushChat(ChatType.System, InventoryFull, SubChatType.Error);
                return;
            }
            Send(MessageTypes.completequest, new ByteShortMessage((byte)cq.step, cq.quest_id));
        });
        Caption(complete, "Complete Quest");
    }

    /// <summary>Costume items must fit the costume backpack and the others the main one.</summary>
    public static bool RewardFits(Reward? reward, Model.Character? me)
    {
        if (reward == null || me == null) return true;
        // Counts reward entries, not their quantities. Two costumes, a scroll and gold give
        // costume 2 and other 1; gold takes no slot, and items unknown to the database are
        // skipped.
        int costume = 0, other = 0;
        var db = Database.Instance;
        foreach (var item in reward.equipments)
        {
            var e = item == null ? null : db?.equipments.Item(item.equipment_id);
            if (e == null) continue;
            if (e.equipmentType == EquipmentType.Costume) costume++;
            else if (e.equipmentType != EquipmentType.Gold) other++;
        }
        // A count of zero skips its check, so a full costume backpack does not block a reward
        // without costumes.
        return (costume == 0 || !me.IsCostumeBackpackFull(costume)) && (other == 0 || !me.IsBackPackFull(other));
    }

    /// <summary>
    /// Runs however the menu gets disabled, so neither the form nor the tutorial is left open
    /// without it.
    /// </summary>
    protected override void OnDisable()
    {
        organizationForm?.SceneObject.SetActive(false);
        Hub?.narratorManager?.CloseTutorial();
    }
}
