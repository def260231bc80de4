/*
 * Moves items between wire and objects for ownership, ground loot, trades and player stalls. An
 * item's record layout depends on its catalogue id, so that id is written ahead of the record and
 * read first to choose the layout. EquipmentMessage does this for one item and VendorSaleMessage
 * reuses it, while TradeMessage repeats the pattern inline and DropMessage sends a few item fields
 * instead of the record. DropMessage also notes its arrival time, from which CanLoot works out who
 * may pick the item up.
 */
using InGame;
using Model;

namespace Multiplayer;

/// <summary>One owned item: its catalogue id, then the record laid out by that entry.</summary>
public class EquipmentMessage : GenericClass, IMessage<EquipmentMessage>
{
    public short equipmentId;
    public CharacterEquipment characterEquipment = new();

    public EquipmentMessage() { }

    /// <summary>
    /// Keeps a reference to the item rather than a copy, so later changes to it show up in what is
    /// written.
    /// </summary>
    public EquipmentMessage(CharacterEquipment item)
    {
        equipmentId = item.equipment_id;
        characterEquipment = item;
    }

    public static EquipmentMessage Read(DataStreamReader reader) => new(reader);

    public EquipmentMessage(DataStreamReader reader)
    {
        equipmentId = reader.ReadShort();
        characterEquipment = CharacterEquipment.Deserialize(equipmentId, reader);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteShort(equipmentId);
        characterEquipment.Serialize(writer);
    }
}

/// <summary>Loot on the ground; the owner has it to himself (and his party) for ten seconds.</summary>
public class DropMessage : GenericClass, IMessage<DropMessage>
{
    public const float OwnershipSeconds = 10f;

    public int owner;
    public CharacterEquipment characterEquipment = new();
    public CharacterPosition characterPosition = new();
    public float created;

    public DropMessage() { }

    public static DropMessage Read(DataStreamReader reader) => new(reader);

    public DropMessage(DataStreamReader reader)
    {
        owner = reader.ReadInt();
        int id = reader.ReadInt();
        byte quantity = reader.ReadByte();
        short equipmentId = reader.ReadShort();
        // A drop carries just these three item fields; the others keep the defaults of a new
        // CharacterEquipment.
        characterEquipment = new CharacterEquipment { id = id, quantity = quantity, equipment_id = equipmentId };
        characterPosition = new CharacterPosition(reader, true);
        // The ownership period runs from when this client received the message, as the payload
        // holds no drop time.
        created = reader.received;
    }

    public bool CanLoot(int id) => CanLoot(id, (float)GameTime.RealtimeSinceStartup);

    /// <summary>
    /// The cheap tests come first: period over, no owner (0), or own loot. After that the current
    /// party decides, by whether it contains the owner. For loot received at 50 and owned by
    /// someone outside the party, the answer is false at 59 and true from 60 on.
    /// </summary>
    public bool CanLoot(int id, float now)
    {
        if (now - created >= OwnershipSeconds || owner == 0 || owner == id) return true;
        var party = PartyManager.Current;
        return party != null && party.IsPartyMember(owner);
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(owner);
        writer.WriteInt(characterEquipment.id);
        writer.WriteByte(characterEquipment.quantity);
        writer.WriteShort(characterEquipment.equipment_id);
        characterPosition.WriteWire(writer, true);
    }
}

public class TradeMessage : GenericClass, IMessage<TradeMessage>
{
    public int playerId;
    public int gold;
    /// <summary>
    /// The count as read. Adding to the list does not update it, and writing takes the count from
    /// the list instead.
    /// </summary>
    public byte length;
    public List<CharacterEquipment> equipments = new();

    public TradeMessage() { }

    public static TradeMessage Read(DataStreamReader reader) => new(reader);

    public TradeMessage(DataStreamReader reader)
    {
        playerId = reader.ReadInt();
        gold = reader.ReadInt();
        length = reader.ReadByte();
        for (int i = 0; i < length; i++)
        {
            short equipmentId = reader.ReadShort();
            // The id read just before selects the record layout, so the two reads cannot be
            // swapped. A failing record would leave the cursor inside the payload, with no length
            // to skip by.
            equipments.Add(CharacterEquipment.Deserialize(equipmentId, reader));
        }
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteInt(playerId);
        writer.WriteInt(gold);
        writer.WriteByte((byte)equipments.Count);
        foreach (var e in equipments)
        {
            writer.WriteShort(e.equipment_id);
            e.Serialize(writer);
        }
    }
}

/// <summary>A stall: its pairs travel from the last slot to the first.</summary>
public class VendorMessage : GenericClass, IMessage<VendorMessage>
{
    public string vendorTitle = "";
    public int playerId;
    public byte equipmentSize;
    public byte slot;
    public int gold;
    public int[] eqPrices = [];
    public int[] charEquipmentIds = [];

    public VendorMessage() { }

    public static VendorMessage Read(DataStreamReader reader) => new(reader);

    public VendorMessage(DataStreamReader reader)
    {
        vendorTitle = reader.ReadString();
        playerId = reader.ReadInt();
        equipmentSize = reader.ReadByte();
        slot = reader.ReadByte();
        gold = reader.ReadInt();
        eqPrices = new int[equipmentSize];
        charEquipmentIds = new int[equipmentSize];
        // Counts down to match the wire: with a size of 3, the first pair read fills index 2 and
        // the last fills index 0. Price comes before item id in each pair.
        for (int i = equipmentSize - 1; i >= 0; i--)
        {
            eqPrices[i] = reader.ReadInt();
            charEquipmentIds[i] = reader.ReadInt();
        }
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteString(vendorTitle);
        writer.WriteInt(playerId);
        writer.WriteByte(equipmentSize);
        writer.WriteByte(slot);
        writer.WriteInt(gold);
        // Here equipmentSize is the count, not the array lengths, so whoever fills the message
        // must set it and give both arrays at least that many elements.
        for (int i = equipmentSize - 1; i >= 0; i--)
        {
            writer.WriteInt(eqPrices[i]);
            writer.WriteInt(charEquipmentIds[i]);
        }
    }
}

/// <summary>A stall's items for sale, keyed by instance id; a repeated id keeps the later item.</summary>
public class VendorSaleMessage : GenericClass, IMessage<VendorSaleMessage>
{
    public string title = "";
    public int vendorID;
    public byte n;
    public Dictionary<int, int> eqPrices = new();
    public Dictionary<int, CharacterEquipment> characterEquipments = new();

    public VendorSaleMessage() { }

    public static VendorSaleMessage Read(DataStreamReader reader) => new(reader);

    public VendorSaleMessage(DataStreamReader reader)
    {
        title = reader.ReadString();
        vendorID = reader.ReadInt();
        n = reader.ReadByte();
        for (int i = 0; i < n; i++)
        {
            // Only the item is kept; the temporary message serves to read the catalogue id and the
            // record together.
            var item = new EquipmentMessage(reader).characterEquipment;
            int price = reader.ReadInt();
            item.vendor_price = price;
            // Both dictionaries are set in the same pass, so a repeated id replaces price and item
            // together. Items 5, 5 and 9 give n = 3 but two entries.
            eqPrices[item.id] = price;
            characterEquipments[item.id] = item;
        }
    }

    public override void Deserialize(DataStreamWriter writer)
    {
        writer.WriteString(title);
        writer.WriteInt(vendorID);
        // Counts the distinct items rather than using n, which may be higher after repeated ids.
        writer.WriteByte((byte)characterEquipments.Count);
        foreach (var (id, item) in characterEquipments)
        {
            new EquipmentMessage(item).Deserialize(writer);
            // The price table wins; the item's own vendor_price is used when the table has no
            // entry for its id.
            writer.WriteInt(eqPrices.TryGetValue(id, out var p) ? p : item.vendor_price);
        }
    }
}
