using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;
using Multiplayer;
using UI;

namespace InGame;

/// <summary>
/// The Trade tab: the local player's side and the partner's, the gold keypad and the lock, accept and cancel
/// controls. The server runs the trade; this asks (invite, answer, offer, withdraw, gold, lock, accept, cancel)
/// and shows what comes back. Items and gold change only through the server's ordinary messages. Any offer or
/// gold change undoes both locks, here as on the server, so nobody accepts what they did not see locked.
/// </summary>
public sealed class TradeManager : DraggedPanel
{
    public const string PunishedLine = "You cannot invite trade with others, You need to do a community service.";
    public const string InventoryFull = "Inventory is full, cannot add more item. Remove Item or Cancel Trade.";
    public const string NotEnoughGold = "Not enough gold.";
    public const string SuccessLine = "Trade success.";
    public const string CanceledLine = "Trade has been canceled.";
    public const string BusyLine = " is currently on trade.";
    public const string FullLine = "Inventory is full or gold reached max limit.";

    public TradePanel? me, you;
    public TradeCalculator? calculator;
    /// <summary>The gold entry (the keypad's panel), hidden once gold is offered.</summary>
    public SceneObject? enterGold;
    public Button? accept, locker, cancel, offerGold;
    public EquipmentManager? hub;
    public bool isTrading;
    private bool _wired;

    public TradeManager() => panelType = EquipmentPanelType.Trade;

    public MoveController? mc => hub?.character ?? InGameController.Instance?.moveController;

    /// <summary>Whether the local player has locked its side.</summary>
    public bool IsLocked => me?.IsLocked == true;

    /// <summary>Whether the item is in the local player's offer of an open trade: then it stays put until the trade ends.</summary>
    public bool IsOffered(int id) => isTrading && me != null && me.offered.Contains(id);

    // ---------- invitations ----------

    /// <summary>The action panel's Trade button: the question, then 61.</summary>
    public void Invite(MoveController player)
    {
        if (mc?.Character?.GetMeritStatus() == MeritStatus.Punished)
        {
            ChatManager.Instance?.PushChat(ChatType.System, PunishedLine, SubChatType.Error);
            return;
        }
        int id = player.CharacterId;
        StaticItems.Instance?.confirmationPanel?.Show("Do you want to trade with " + ConfirmationPanel.ServerText(player.Character?.name), "Yes",
            () => Client.Instance?.Send(MessageTypes.invitetrade, new IntMessage(id), true), "Cancel", null, ConfirmationType.None);
    }

    /// <summary>What an invitation gets: the dialog, an immediate decline, or nothing while the trade tab is shown.</summary>
    public enum InvitedAnswer { Dialog, Decline, Ignore }

    public static InvitedAnswer InvitedRule(bool refuseInvitations, bool tutorial, bool guildForm, bool npcMenu, bool tradeShown, bool punished, bool asking)
    {
        if (refuseInvitations || tutorial || guildForm || npcMenu) return InvitedAnswer.Decline;
        if (tradeShown) return InvitedAnswer.Ignore;
        return punished || asking ? InvitedAnswer.Decline : InvitedAnswer.Dialog;
    }

    /// <summary>An invitation (61 in) from <paramref name="inviter"/>.</summary>
    public void Invited(MoveController inviter)
    {
        var world = InGameController.Instance;
        var dialog = StaticItems.Instance?.confirmationPanel;
        var answer = InvitedRule(Lumora.Game.Device.Settings.instance?.controlsSettings?.invitation == true,
            world?.narratorManager is { isOnGoing: true },
            world?.nPCManager?.organizationForm is { } form && form.SceneObject.ActiveInHierarchy,
            world?.nPCManager?.npcTalk?.talkNav is { isShow: true },
            SceneObject.ActiveInHierarchy,
            mc?.Character?.GetMeritStatus() == MeritStatus.Punished,
            dialog == null || dialog.IsOpen);
        int id = inviter.CharacterId;
        if (answer == InvitedAnswer.Ignore) return;
        if (answer == InvitedAnswer.Decline)
        {
            Invitations.Decline(id);
            return;
        }
        dialog!.Show(ConfirmationPanel.ServerText(inviter.Character?.name) + " wants to trade with you.", "Accept", () =>
        {
            // The inviter may have gone while the question waited.
            if (inviter.SceneObject is { IsAlive: true }) Client.Instance?.Send(MessageTypes.accepttrade, new IntMessage(id), true);
        }, "Decline", () => Invitations.Decline(id), ConfirmationType.None);
    }

    // ---------- the trade ----------

    /// <summary>The server opened the trade with <paramref name="partner"/> (62 in), the window on this tab.</summary>
    public void TradeInit(MoveController partner)
    {
        Wire();
        me?.Clear();
        you?.Clear();
        if (you != null) you.mc = partner;
        if (me != null && mc != null) me.mc = mc;
        isTrading = true;
        if (locker != null) locker.Interactable = true;
        if (accept != null) accept.Interactable = false;
        calculator?.ResetFor(mc?.Character?.gold ?? 0);
        var narrator = InGameController.Instance?.narratorManager;
        if (narrator != null)
        {
            // The partner first: the tutorial's opening step points at them, and would find the last partner or none.
            narrator.currentCharacterAimingId = partner.CharacterId;
            narrator.StartCustomTutorial("Accept Trade");
        }
    }

    /// <summary>Offers an owned item (59); nothing while the own stall lists it, ten are offered, the side is locked or it must stay.</summary>
    public void AddTrade(int id)
    {
        if (!isTrading || me == null || IsLocked || me.tradeLength >= TradePanel.Slots || me.offered.Contains(id)) return;
        var item = ItemRecords.Find(mc?.Character, id);
        if (item == null || !EquipmentDetails.MayLeave(item)) return;
        Client.Instance?.Send(MessageTypes.addtrade, new IntMessage(id), true);
    }

    /// <summary>Withdraws one of the local player's own offered items (60); the partner's are never asked for.</summary>
    public void Remove(int id)
    {
        if (!isTrading || me == null || IsLocked || !me.offered.Contains(id)) return;
        Client.Instance?.Send(MessageTypes.removetrade, new IntMessage(id), true);
    }

    /// <summary>A side's whole offer (59 in).</summary>
    public void AddTrade(MoveController player, TradeMessage offer)
    {
        if (!isTrading || me == null || you == null) return;
        bool mine = player.CharacterId == mc?.CharacterId;
        var side = mine ? me : you;
        if (!mine && player != you.mc) return;
        ClearLocks();
        // The partner's offer must fit the local backpack; the server checks the partner's own.
        if (!mine && mc?.Character is { } receiver && receiver.IsBackPackFull(offer.equipments.Count))
        {
            StaticItems.Instance?.confirmationPanel?.Show(InventoryFull, "Cancel", Cancel, "Okay", null, ConfirmationType.None);
            return;
        }
        side.UpdateTrade(offer.equipments);
        var details = hub?.details;
        if (details != null && !(!mine && you.offered.Contains(details.id))) details.Close();
    }

    /// <summary>A side's offered gold (64 in).</summary>
    public void AddGold(MoveController player, int gold)
    {
        if (!isTrading || me == null || you == null) return;
        bool mine = player.CharacterId == mc?.CharacterId;
        if (!mine && player != you.mc) return;
        ClearLocks();
        (mine ? me : you).ChangeGold(gold);
    }

    /// <summary>The keypad's confirm: an amount of 1 up to the player's gold is offered (64); anything else is refused.</summary>
    public void OfferGold()
    {
        if (!isTrading || calculator == null || IsLocked) return;
        int gold = mc?.Character?.gold ?? 0;
        int amount = calculator.quantity;
        calculator.maxQuantity = gold;
        if (!TradeCalculator.CanOffer(amount, gold))
        {
            calculator.ResetFor(gold);
            if (amount > gold) StaticItems.Instance?.confirmationPanel?.Show(NotEnoughGold, "Ok", null, "Cancel", null, ConfirmationType.None);
            return;
        }
        calculator.ResetFor(gold);
        Client.Instance?.Send(MessageTypes.goldtrade, new IntMessage(amount), true);
    }

    public void Lock()
    {
        if (!isTrading || me == null || IsLocked) return;
        if (locker != null) locker.Interactable = false;
        me.Lock(true);
        Client.Instance?.Send(MessageTypes.locktrade, new GenericClass(), true);
        CheckAccept();
    }

    /// <summary>The partner locked (66 in).</summary>
    public void CheckLock()
    {
        if (!isTrading || you == null) return;
        you.Lock(true);
        CheckAccept();
    }

    public void Accept()
    {
        if (!isTrading || accept is not { Interactable: true }) return;
        accept.Interactable = false;
        Client.Instance?.Send(MessageTypes.completetrade, new GenericClass(), true);
    }

    /// <summary>The trade completed (65 in).</summary>
    public void CompleteTrade()
    {
        if (!isTrading) return;
        isTrading = false;
        ChatManager.Instance?.PushChat(ChatType.System, SuccessLine, SubChatType.Success);
        Finish();
    }

    /// <summary>The player's cancel, or leaving the tab during a trade: 63 once.</summary>
    public void Cancel()
    {
        if (!isTrading) return;
        isTrading = false;
        Client.Instance?.Send(MessageTypes.canceltrade, new GenericClass(), true);
        Finish();
    }

    /// <summary>The trade was cancelled (63 in).</summary>
    public void Canceled()
    {
        if (!isTrading) return;
        isTrading = false;
        ChatManager.Instance?.PushChat(ChatType.System, CanceledLine, SubChatType.Error);
        Finish();
    }

    /// <summary>That player is in another trade (75 in).</summary>
    public static void Busy(MoveController player)
        => ChatManager.Instance?.PushChat(ChatType.System, ConfirmationPanel.ServerText(player.Character?.name) + BusyLine, SubChatType.Error);

    /// <summary>That player's side cannot take the exchange (87 in).</summary>
    public void Full(MoveController player)
    {
        string who = player.CharacterId == mc?.CharacterId ? "Your " : ConfirmationPanel.ServerText(player.Character?.name) + "'s ";
        ChatManager.Instance?.PushChat(ChatType.System, who + FullLine, SubChatType.Error);
        // Both accept again once the offers changed.
        if (isTrading && accept != null) accept.Interactable = me?.IsLocked == true && you?.IsLocked == true;
    }

    private void CheckAccept()
    {
        if (accept != null) accept.Interactable = me?.IsLocked == true && you?.IsLocked == true;
    }

    // Both sides open again: the lock button usable, accept not.
    private void ClearLocks()
    {
        me?.Lock(false);
        you?.Lock(false);
        if (locker != null) locker.Interactable = true;
        if (accept != null) accept.Interactable = false;
    }

    // The trade is over: both sides empty and unlocked, the controls back as a new trade starts them.
    private void Finish()
    {
        me?.Clear();
        you?.Clear();
        if (locker != null) locker.Interactable = true;
        if (accept != null) accept.Interactable = false;
        hub?.details?.Close();
        hub?.EndTrade();
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        locker?.OnClick.AddListener(Lock);
        accept?.OnClick.AddListener(Accept);
        cancel?.OnClick.AddListener(Cancel);
        offerGold?.OnClick.AddListener(OfferGold);
        calculator?.quantityField?.OnValueChanged.AddListener(GoldTyped);
    }

    /// <summary>An amount typed into the gold entry: more than the player's gold resets it to 0 and says so.</summary>
    public void GoldTyped(string text)
    {
        if (calculator == null) return;
        int gold = mc?.Character?.gold ?? 0;
        calculator.maxQuantity = gold;
        if (TradeCalculator.Read(text) > gold)
        {
            calculator.ResetFor(gold);
            StaticItems.Instance?.confirmationPanel?.Show(NotEnoughGold, "Ok", null, "Cancel", null, ConfirmationType.None);
            return;
        }
        calculator.Typed(text);
    }

    protected override void OnEnable() => calculator?.ResetFor(mc?.Character?.gold ?? 0);

    /// <summary>The tab hidden during a trade cancels it, unless a tutorial shows the window.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (InGameController.Instance?.narratorManager is { isOnGoing: true }) return;
        Cancel();
    }

    /// <summary>A backpack item dropped on the trade is offered.</summary>
    public override void OnDrop(int id)
    {
        if (dragInstance == null) return;
        AddTrade(id);
        base.OnDrop(id);
    }
}
