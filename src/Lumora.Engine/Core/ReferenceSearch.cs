namespace Lumora.Engine;

/// <summary>
/// Finds an item of a list by reference. A list's own search goes through the type's default equality
/// comparer, which the runtime makes on its first use in a process: in whichever frame that comes (the first
/// component destroyed in a running world), it allocates.
/// </summary>
internal static class ReferenceSearch
{
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
