using Model;

namespace InGame;

/// <summary>
/// Where each locker item is drawn: fetched items in their order, a withdrawal leaves its place empty and the
/// next deposit takes the first empty place (else a new one at the end). The locker's own list keeps its order.
/// </summary>
public sealed class LockerSlots
{
    private readonly List<CharacterEquipment?> _places = new();

    /// <summary>How many places are in use or emptied, up to the last item.</summary>
    public int Count => _places.Count;

    /// <summary>The item drawn at that place, none for an empty one.</summary>
    public CharacterEquipment? At(int place) => place >= 0 && place < _places.Count ? _places[place] : null;

    public void Clear() => _places.Clear();

    /// <summary>The fetched items in list order, from the first place.</summary>
    public void Fill(IEnumerable<CharacterEquipment> items)
    {
        _places.Clear();
        _places.AddRange(items);
    }

    /// <summary>The first empty place, or the next one after the last: where the next deposit goes.</summary>
    public int NextFree()
    {
        int free = _places.IndexOf(null);
        return free >= 0 ? free : _places.Count;
    }

    /// <summary>Draws a deposited item at the first empty place; its place.</summary>
    public int Place(CharacterEquipment item)
    {
        int place = NextFree();
        if (place == _places.Count) _places.Add(item);
        else _places[place] = item;
        return place;
    }

    /// <summary>Empties the place of the item with that id; the places after it stay where they are. -1 for none.</summary>
    public int Free(int id)
    {
        int place = _places.FindIndex(e => e != null && e.id == id);
        if (place < 0) return -1;
        _places[place] = null;
        // Empty places at the end hold nothing up: the pager counts up to the last item.
        while (_places.Count > 0 && _places[^1] == null) _places.RemoveAt(_places.Count - 1);
        return place;
    }
}
