using Lumora.LocalServer.Storage;
using Model;
using Multiplayer;

namespace Lumora.LocalServer.World;

/// <summary>
/// Style cards (133 face and hair, 134 emotes and dances), charging a ride or feeding a pet (112), and the charge
/// that a worn ride or pet spends, one unit a world second. The request names no card: the server uses the
/// first card of the kind the player owns.
/// </summary>
public sealed partial class LocalWorld
{
    /// <summary>A charge at or above this is full: charging is refused.</summary>
    public const int FullCharge = 0xFFFC;

    private double _nextDrain;

    /// <summary>Message 133: the player takes a face (card type 17) or hair (18) style with a card of that type; kept, and told to the player and its map.</summary>
    public void ChangeStyle(GameSession session, byte styleId, short cardType)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                if (!_catalogue.Styles.Offers(cardType, styleId)) { Refuse(p, "style " + styleId + " with card type " + cardType + ": no such style"); return; }
                if ((cardType == WorldStyles.FaceCard ? p.Face : p.Hair) == styleId) { Refuse(p, "style " + styleId + ": already worn"); return; }
                if (CardOf(p, cardType) is not { } card) { Refuse(p, "style: no card of type " + cardType); return; }
                if (!_accounts.Bank.SetStyle(p.Id, cardType, styleId)) return;
                if (cardType == WorldStyles.FaceCard) p.Face = styleId;
                else p.Hair = styleId;
                Consume(p, card);
                var frame = Frame(MessageTypes.style, new ByteShortIntMessage((byte)cardType, styleId, p.Id));
                p.Session?.SendFrames(frame);
                TellOthers(p, frame);
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>Message 134: the player obtains an emote (an emote card, type Action) or a dance (a dance card) it lacks.</summary>
    public void ObtainEmote(GameSession session, short emoteId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                if (_catalogue.Styles.EmoteType(emoteId) is not { } type || type > 1) { Refuse(p, "emote " + emoteId + ": no such emote"); return; }
                if (Owns(p, emoteId)) { Refuse(p, "emote " + emoteId + ": owned"); return; }
                if (CardOf(p, type == 1 ? WorldStyles.DanceCard : WorldStyles.EmoteCard) is not { } card) { Refuse(p, "emote " + emoteId + ": no card"); return; }
                _accounts.Social.Emotes(p.Id, new[] { emoteId });
                Consume(p, card);
                Send(p, MessageTypes.emoteobtain, new ShortMessage(emoteId));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>Message 112: one food item charges an unworn ride (battery or gear) or feeds an unworn pet (pet food), up to the full charge.</summary>
    public void Charge(GameSession session, int itemId, int foodId)
    {
        lock (_gate)
        {
            var p = PlayerOf(session);
            if (p == null || _accounts == null) return;
            try
            {
                var items = _accounts.Items;
                var item = items.Item(p.Id, itemId);
                var food = items.Item(p.Id, foodId);
                if (item == null || food == null) { Refuse(p, "charge " + itemId + " with " + foodId + ": not owned"); return; }
                if (_catalogue.Category(item.EquipmentId) is not { equipmentType: CatalogueCategory.Equipable } c || c.equipableType is not (VehicleSlot or PetSlot))
                { Refuse(p, "charge " + itemId + ": neither a ride nor a pet"); return; }
                if (item.Equipped) { Refuse(p, "charge " + itemId + ": worn"); return; }
                if (!_catalogue.Food.Feeds(food.EquipmentId, c.equipableType == VehicleSlot)) { Refuse(p, "charge " + itemId + ": " + foodId + " does not feed it"); return; }
                if (item.Energy >= FullCharge) { Refuse(p, "charge " + itemId + ": full"); return; }
                _accounts.Bank.SetEnergy(p.Id, itemId, Math.Min(ushort.MaxValue, item.Energy + WorldFood.ChargePerFood));
                Consume(p, food);
                if (items.Item(p.Id, itemId) is { } charged && ModelOf(charged) is { } model) Send(p, MessageTypes.updateequip, new EquipmentMessage(model));
            }
            finally { Interlocked.Increment(ref _decisions); }
        }
    }

    /// <summary>How often, in world seconds, a worn ride or pet's charge is told to its owner (26): the client counts down between.</summary>
    public const int ChargeTellSeconds = 60;

    private int _drainTicks;

    /// <summary>
    /// Once a world second: each worn ride and pet of the players present spends one unit; one that runs dry comes
    /// off (21). The charge is this server's: every <see cref="ChargeTellSeconds"/> its owner hears it.
    /// </summary>
    private void DrainEnergy()
    {
        if (_accounts == null || _time < _nextDrain) return;
        _nextDrain = _time + 1;
        bool tell = ++_drainTicks % ChargeTellSeconds == 0;
        foreach (var p in _present)
            foreach (var worn in _accounts.Items.Worn(p.Id))
            {
                if (_catalogue.Category(worn.EquipmentId) is not { equipmentType: CatalogueCategory.Equipable } c || c.equipableType is not (VehicleSlot or PetSlot)) continue;
                int left = Math.Max(0, worn.Energy - 1);
                _accounts.Bank.SetEnergy(p.Id, worn.Id, left);
                if (left > 0)
                {
                    if (tell) TellCharge(p, worn.Id);
                    continue;
                }
                _accounts.Items.Unequip(p.Id, worn.Id);
                p.Worn = WornOf(p.Id);
                Restat(p);
                var frame = Frame(MessageTypes.unequip, new ByteIntMessage(c.equipableType, p.Id));
                p.Session?.SendFrames(frame);
                TellOthers(p, frame);
                TellCharge(p, worn.Id);
            }
    }

    /// <summary>The stored charge of a ride or pet, told to its owner as an item update (26); other items say nothing.</summary>
    private void TellCharge(WorldFighter p, int itemId)
    {
        if (_accounts!.Items.Item(p.Id, itemId) is not { } row || _catalogue.Category(row.EquipmentId) is not { equipmentType: CatalogueCategory.Equipable } c
            || c.equipableType is not (VehicleSlot or PetSlot) || ModelOf(row) is not { } model) return;
        Send(p, MessageTypes.updateequip, new EquipmentMessage(model));
    }

    /// <summary>Why a ride or pet may not be put on: it has no charge left.</summary>
    private string? WhyNotRide(OwnedItem item, CatalogueCategory c)
        => c.equipmentType == CatalogueCategory.Equipable && c.equipableType is VehicleSlot or PetSlot && item.Energy <= 0 ? "no charge left" : null;

    private OwnedItem? CardOf(WorldFighter p, int cardType)
        => _accounts!.Items.Of(p.Id).FirstOrDefault(i => _catalogue.Usables.Item(i.EquipmentId) is { Kind: WorldUsables.CardKind } u && u.CardType == cardType);
}
