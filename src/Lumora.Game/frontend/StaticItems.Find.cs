using Lumora.Engine;

namespace UI;

/// <summary>The hub's search of a subtree for components.</summary>
public partial class StaticItems
{
    /// <summary>
    /// Every component of type <typeparamref name="T"/> on the descendants of <paramref name="transform"/> (not on
    /// itself), depth first: each child's own, then its subtree's.
    /// </summary>
    public static List<T> FindObjectsOfType<T>(Transform transform) where T : class
    {
        var found = new List<T>();
        Collect(transform, found);
        return found;
    }

    private static void Collect<T>(Transform t, List<T> into) where T : class
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponent<T>() is { } c) into.Add(c);
            if (child.ChildCount > 0) Collect(child, into);
        }
    }
}
