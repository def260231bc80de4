using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The one item-use check behind the window's use area, the details popup's use button and the quick-use slots: it refuses early,
/// asks where it must, and sends the use (27: the catalogue id and the instance id). The server's echo of 27
/// carries out the effect (<see cref="InGameController.ItemUsed"/>); the changed stack comes as 26 or 28.
/// </summary>
public class UseManager : DraggedPanel
{
    public const string UseCaption = "Use";
    public const string LearnCaption = "Learn";

    public const string RenamePrompt = "Enter your new name.";
    public const string NoSkillPoints = "Insufficient Skill Points!";
    public const string Punished = "You cannot use this item., You need to do a community service.";
    public const string NotEventChannel = "You're not in the event channel.";
    /// <summary>The longest name the server takes, in characters.</summary>
    public const int MaxNameLength = 16;

    private MoveController? _character;

    /// <summary>The use area's caption: "Use" or "Learn" by what is dragged over it.</summary>
    public Text? text;
    public EquipmentManager? hub;

    /// <summary>The local player; the in-world hub's when unset.</summary>
    public MoveController? character
    {
        get => _character ?? InGameController.Instance?.moveController;
        set => _character = value;
    }

    private EquipmentManager? Hub => hub ?? InGameController.Instance?.equipmentManager;

    private bool OnInventoryTab => Hub?.GetCurrentTab() is null or EquipmentPanelType.Inventory;

    /// <summary>While another panel's item is dragged: the markers and "Use" for a usable item, "Learn" for a scroll the character may learn now.</summary>
    public override void OnDrag(int id)
    {
        var ch = _character?.Character ?? character?.Character;
        if (ch == null || !OnInventoryTab) return;
        var item = ItemRecords.Find(ch, id);
        var record = item == null ? null : ItemRecords.Of(item);
        if (record == null) return;
        string? caption = record.canEquipUsable ? UseCaption : record.equipmentType == EquipmentType.Scroll && Learnable(ch, record) ? LearnCaption : null;
        if (caption == null) return;
        ShowHighlights(true);
        if (text != null) text.Value = caption;
    }

    /// <summary>An item dropped on the use area is used as from the popup, asking first.</summary>
    public override void OnDrop(int id)
    {
        if (!OnInventoryTab) return;
        if (ItemRecords.Find(character?.Character, id) is { } item) Use(item, true);
    }

    // A scroll whose skill is new to the character, paid by its free points and whose first level takes it.
    private static bool Learnable(Model.Character ch, Equipment record) => LearnRefusal(ch, record).Step == UseStep.ConfirmLearn;

    /// <summary>
    /// Uses the item: true when the use went ahead or a dialog took it over, false when it was refused. The
    /// popup asks first (<paramref name="showConfirmation"/>); the quick-use slots do not.
    /// </summary>
    public bool Use(CharacterEquipment item, bool showConfirmation)
    {
        var p = character;
        var record = ItemRecords.Of(item);
        if (p?.Character == null || record == null) return false;
        // An item offered in an open trade is not used meanwhile.
        if ((hub ?? InGameController.Instance?.equipmentManager)?.IsItemLocked(item.id) == true) return false;
        var decision = Check(p.Character, p.attackAnimFinish != AttackState.None, item, record, showConfirmation, TutorialTriggers.IsOnGoing);
        Carry(decision, p.Character, item, record);
        return decision.WentAhead;
    }

    /// <summary>
    /// The use check, without side effects: by the item's kind, card type and the character's state. A refusal is
    /// never reported as a use that went ahead (a scroll the character may not learn says why).
    /// </summary>
    public static UseDecision Check(Model.Character ch, bool attacking, CharacterEquipment item, Equipment record, bool showConfirmation, bool tutorial = false)
    {
        if (attacking || tutorial) return new UseDecision(UseStep.Refused);
        if (record.equipmentType == EquipmentType.Bundle && !BundleFits(record.bundle, ch)) return new UseDecision(UseStep.BackpackFull);
        if (record.canEquipUsable)
        {
            if (record.equipmentType == EquipmentType.Card)
            {
                var card = record.card;
                switch (card.cardType)
                {
                    case CardType.InGameEvent when card.inGameEventType == InGameEventType.Mmr:
                    case CardType.Face or CardType.Hair or CardType.Emote or CardType.Dance:
                        return new UseDecision(UseStep.ShowDetails);
                    case CardType.Name:
                        return ch.GetMeritStatus() == MeritStatus.Punished ? new UseDecision(UseStep.RefusedWithLine, Punished) : new UseDecision(UseStep.Rename, RenamePrompt);
                    case CardType.Oblivion when card.oblivion.oblivionType is OblivionType.B or OblivionType.C:
                        if (ch.IsBackPackFull(ch.skills?.Count ?? 0)) return new UseDecision(UseStep.BackpackFull);
                        // The bar's pages are reset once the player has said yes, not before.
                        return Ask(item, record, showConfirmation, resetPages: true);
                }
            }
            if (record.equipmentType == EquipmentType.Pots && Full(ch, record.pots)) return new UseDecision(UseStep.Refused);
            return Ask(item, record, showConfirmation, resetPages: false);
        }
        if (record.equipmentType == EquipmentType.Scroll) return Learn(ch, record);
        return new UseDecision(UseStep.Nothing);
    }

    private static UseDecision Ask(CharacterEquipment item, Equipment record, bool showConfirmation, bool resetPages) =>
        showConfirmation
            ? new UseDecision(UseStep.Confirm, "Do you want to use " + record.name + "?", resetPages)
            : new UseDecision(UseStep.Send, null, resetPages);

    private static UseDecision Learn(Model.Character ch, Equipment record)
    {
        var refusal = LearnRefusal(ch, record);
        if (refusal.Step != UseStep.ConfirmLearn) return refusal;
        return new UseDecision(UseStep.ConfirmLearn, "Do you want to learn " + record.scroll!.skill!.name + "?");
    }

    // Why the scroll may not be learned now, without its question (the use area asks this every frame of a drag).
    private static UseDecision LearnRefusal(Model.Character ch, Equipment record)
    {
        var skill = record.scroll?.skill;
        if (skill == null) return new UseDecision(UseStep.Refused);
        if (ch.skills != null)
            foreach (var s in ch.skills)
                if (s != null && s.skill_id == skill.id) return new UseDecision(UseStep.Refused);
        if (ch.skillPoints < skill.skillPoint) return new UseDecision(UseStep.RefusedWithLine, NoSkillPoints);
        var first = skill.skillLevels is { Count: > 0 } levels ? levels[0] : null;
        if (first != null && !first.Validate(ch)) return new UseDecision(UseStep.RefusedWithLine, WhyNotLearn(ch, skill, first));
        return new UseDecision(UseStep.ConfirmLearn);
    }

    // The first of the first level's demands that the character misses, in the order the level checks them.
    private static string WhyNotLearn(Model.Character ch, Skill skill, SkillLevel first)
    {
        if (skill.hero is { } hero && ch.hero?.id != hero.id) return "This skill is not for your class.";
        if (ch.level < first.requiredLevel) return "Your level is too low to learn this skill.";
        return "Your stats are too low to learn this skill.";
    }

    /// <summary>The potion's kind: health, mana or both (no record or both amounts count as both).</summary>
    public static PotsType GetPotsType(Pots? pots)
    {
        if (pots == null || (pots.hp > 0 && pots.mp > 0)) return PotsType.ALL;
        if (pots.mp > 0) return PotsType.MP;
        if (pots.hp > 0) return PotsType.HP;
        return PotsType.ALL;
    }

    // A health potion is no use at full health, a mana one at full mana, one of both only when both are full.
    private static bool Full(Model.Character ch, Pots? pots)
    {
        bool health = ch.current_health >= ch.health, mana = ch.current_mp >= ch.mana;
        return GetPotsType(pots) switch
        {
            PotsType.HP => health,
            PotsType.MP => mana,
            _ => health && mana,
        };
    }

    private static bool BundleFits(Bundle? bundle, Model.Character ch)
    {
        if (bundle?.equipments == null || bundle.equipments.Count == 0) return false;
        int costumes = 0;
        foreach (var e in bundle.equipments)
            if (e?.equipment?.equipmentType == EquipmentType.Costume) costumes++;
        int others = bundle.equipments.Count - costumes;
        return !(costumes > 0 && ch.IsCostumeBackpackFull(costumes)) && !(others > 0 && ch.IsBackPackFull(others));
    }

    // Carries the decision out: the line, the dialog or prompt, or the request.
    private void Carry(UseDecision d, Model.Character ch, CharacterEquipment item, Equipment record)
    {
        var dialogs = StaticItems.Instance?.confirmationPanel;
        switch (d.Step)
        {
            case UseStep.RefusedWithLine:
                ChatManager.Instance?.PushChat(ChatType.System, d.Text!, SubChatType.Error);
                break;
            case UseStep.BackpackFull:
                BackpackUtil.IsBackpackFull(true);
                break;
            case UseStep.Confirm:
                dialogs?.Show(d.Text!, "Use", () => Using(item, d.ResetSkillPages), "Cancel", null, ConfirmationType.None);
                break;
            case UseStep.ConfirmLearn:
                dialogs?.Show(d.Text!, "Learn", () =>
                {
                    TutorialTriggers.Fire("Skill learned");
                    Send(item);
                }, "Cancel", null, ConfirmationType.None);
                break;
            case UseStep.Send:
                Using(item, d.ResetSkillPages);
                break;
            case UseStep.Rename:
                InputPanel.instance?.Show(d.Text!, InputType.Standard, name => Rename(name), require_value: true, check: text => WhyNotName(text.Trim()));
                break;
            case UseStep.ShowDetails:
                if (InGameController.Instance?.equipmentManager?.details is { } details)
                {
                    details.Show(item);
                    details.SetButtons(item.id, EquipmentPanelType.None, item);
                }
                break;
        }
    }

    /// <summary>The last checks and the request: a punished character uses no card; an event card only on an event channel while its event runs.</summary>
    public void Using(CharacterEquipment item, bool resetSkillPages = false)
    {
        var record = ItemRecords.Of(item);
        var ch = character?.Character;
        if (record == null || ch == null) return;
        if (record.equipmentType == EquipmentType.Card)
        {
            if (ch.GetMeritStatus() == MeritStatus.Punished)
            {
                ChatManager.Instance?.PushChat(ChatType.System, Punished, SubChatType.Error);
                return;
            }
            if (record.card.cardType == CardType.InGameEvent && !ch.isGm)
            {
                if (Client.Instance?.channel?.isEvent != true)
                {
                    ChatManager.Instance?.PushChat(ChatType.System, NotEventChannel, SubChatType.Error);
                    return;
                }
                var type = record.card.inGameEventType;
                if (InGameController.Instance?.eventRunning(type, false) != true)
                {
                    ChatManager.Instance?.PushChat(ChatType.System, type + " event has not yet started.", SubChatType.Error);
                    return;
                }
            }
        }
        if (resetSkillPages) InGameController.Instance?.skillManager?.ResetPages();
        // A card that moves the player covers the world until the new map or the refusal comes.
        if (record.equipmentType == EquipmentType.Card && Moves(record.card.cardType)) StaticItems.Instance?.loading?.Load(null);
        Send(item);
    }

    public static bool Moves(CardType type) => type is CardType.Back or CardType.Campus or CardType.Start or CardType.Teleport or CardType.InGameEvent;

    private static void Send(CharacterEquipment item) => Client.Instance?.Send(MessageTypes.use, new ShortIntMessage(item.equipment_id, item.id), true);

    /// <summary>Why a new name is refused, or none: 2 to <see cref="MaxNameLength"/> letters, digits or '_', as the server checks too.</summary>
    public static string? WhyNotName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length < 2 || name.Length > MaxNameLength) return "A name has 2 to " + MaxNameLength + " characters.";
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return "A name has only letters, digits and _.";
        return null;
    }

    private static void Rename(string name)
    {
        name = name.Trim();
        if (WhyNotName(name) is { } why)
        {
            ChatManager.Instance?.PushChat(ChatType.System, why, SubChatType.Error);
            return;
        }
        Client.Instance?.Send(MessageTypes.changename, new StringMessage(name), true);
    }
}
