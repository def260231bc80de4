using Lumora.Game;
using Model;

namespace InGame;

/// <summary>What a fighter wears, as the server says; the equipment display follows <see cref="EquipmentChanged"/>.</summary>
public partial class Character
{
    /// <summary>Raised after the worn items changed: the whole list or one slot.</summary>
    public event Action<Character>? EquipmentChanged;

    /// <summary>The server's full list of what the fighter wears (a spawn's equipment part) replaces the one it had.</summary>
    public void EquipAll(List<CharacterEquipment> worn)
    {
        ArgumentNullException.ThrowIfNull(worn);
        if (_character == null) return;
        _character.equipments = worn;
        OnEquipmentChanged();
    }

    /// <summary>The fighter puts on an item: whatever it wore of the same group and slot goes, so one item per slot remains.</summary>
    public void Wear(CharacterEquipment item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var record = Database.Instance?.equipments.Item(item.equipment_id);
        if (_character == null || record == null) return;
        var slot = record.equipable?.type ?? EquipableType.Armor;
        RemoveWorn(record.equipmentType, slot);
        _character.equipments.Add(item);
        if (slot == EquipableType.Weapon) equipedCtr = 2f;
        OnEquipmentChanged();
    }

    /// <summary>The fighter takes off what it wears of that group (Equipable or Costume) in that slot.</summary>
    public void TakeOff(EquipmentType group, EquipableType slot)
    {
        if (_character == null) return;
        RemoveWorn(group, slot);
        OnEquipmentChanged();
    }

    protected virtual void OnEquipmentChanged() => EquipmentChanged?.Invoke(this);

    /// <summary>Raised when the face or hair style changed on the same body.</summary>
    public event Action<Character>? LooksChanged;

    /// <summary>Raised when what the name tag shows (name, guild, authenticator mark) changed.</summary>
    public event Action<Character>? NameTagChanged;

    public void ChangeLooks() => LooksChanged?.Invoke(this);

    public void RedrawNameTag() => NameTagChanged?.Invoke(this);

    private void RemoveWorn(EquipmentType group, EquipableType slot)
    {
        var list = _character!.equipments;
        var db = Database.Instance;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i] == null ? null : db?.equipments.Item(list[i].equipment_id);
            if (r != null && r.equipmentType == group && (r.equipable?.type ?? EquipableType.Armor) == slot) list.RemoveAt(i);
        }
    }
}
