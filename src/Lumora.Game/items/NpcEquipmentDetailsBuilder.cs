using Lumora.Game;

namespace InGame;

/// <summary>An NPC store's ware: the catalogue tooltip with its duration after the name and the computed buy price.</summary>
public class NpcEquipmentDetailsBuilder : EquipmentDetailsBuilder
{
    private readonly NPCEquipment _npcEquipment;

    public NpcEquipmentDetailsBuilder(NPCEquipment npcEquipment) : base(npcEquipment.equipment ?? throw new ArgumentException("A ware the catalogue lacks.", nameof(npcEquipment)))
    {
        _npcEquipment = npcEquipment;
        ShowInformation();
        if (npcEquipment.ttl > 0f) details += "\nDuration: " + FloatText(npcEquipment.ttl);
        SetPrice(equipment.Price);
    }

    /// <summary>The lifetime after the name, in whole days and hours: 30 hours read (1D 6H), 48 read (2D ).</summary>
    public static string DurationSuffix(float ttl)
    {
        int h = (int)ttl;
        string text = "";
        if (h >= 24)
        {
            text = (h / 24).ToString(Inv) + "D ";
            h %= 24;
        }
        if (h != 0) text += h.ToString(Inv) + "H";
        return text.Length == 0 ? "" : "(" + text + ")";
    }

    protected override void SetInfo()
    {
        details += "\n" + equipment.name + DurationSuffix(_npcEquipment.ttl);
        SetEquipmentType(equipment);
    }
}
