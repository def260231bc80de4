namespace UI;

public static class DictionaryUtil
{
    /// <summary>The key of the last entry, in enumeration order, whose value is <paramref name="value"/>; -1 when none.</summary>
    public static int GetKeyByValue(IEnumerable<KeyValuePair<int, short>> dict, short value)
    {
        int key = -1;
        foreach (var kv in dict)
            if (kv.Value == value) key = kv.Key;
        return key;
    }
}
