using System.Reflection;
using InGame;
using Lumora.Engine;

namespace Lumora.EndToEnd.Tests.Wiring;

/// <summary>
/// Lists the hooks of a scene that nothing wired: the delegate fields and the events that the connection's
/// listeners, the hubs, the managers and the fighters call, left unassigned or without a subscriber.
/// </summary>
public static class HookScan
{
    private static readonly Assembly Game = typeof(InGameController).Assembly;

    /// <summary>Whose hooks count: the hubs, the connection, every listener, manager and handler, and the fighters.</summary>
    public static bool Counts(Type t) =>
        typeof(Character).IsAssignableFrom(t) || t == typeof(InGameController) || t == typeof(UI.StaticItems)
        || t == typeof(Multiplayer.Client) || t == typeof(Multiplayer.ClientServices)
        || t.Name.EndsWith("Listener", StringComparison.Ordinal) || t.Name.EndsWith("Manager", StringComparison.Ordinal)
        || t.Name.EndsWith("Handler", StringComparison.Ordinal);

    /// <summary>
    /// "Declaring.member on Runtime" for every unwired hook, with " (local)" for the local player's own; each once.
    /// </summary>
    public static SortedSet<string> Unwired(Scene scene, MoveController? local)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var client = scene.FindObjectOfType<Multiplayer.Client>(true);
        var objects = new List<object>();
        foreach (var c in scene.FindObjectsOfType<Component>(true))
            if (c.GetType().Assembly == Game && Counts(c.GetType())) objects.Add(c);
        if (client != null) objects.Add(client.services);
        foreach (var o in objects)
        {
            string owner = o.GetType().Name + (ReferenceEquals(o, local) ? " (local)" : "");
            for (var t = o.GetType(); t != null && t.Assembly == Game; t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetValue(o) == null)
                        found.Add(t.Name + "." + f.Name + " on " + owner);
                foreach (var e in t.GetEvents(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    var backing = t.GetField(e.Name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                    if (backing != null && backing.GetValue(o) == null) found.Add(t.Name + "." + e.Name + " on " + owner);
                }
            }
        }
        return found;
    }

    /// <summary>Whether "Declaring.member on ..." names a delegate field or an event of a game type.</summary>
    public static bool Exists(string hook)
    {
        int dot = hook.IndexOf('.'), on = hook.IndexOf(" on ", StringComparison.Ordinal);
        if (dot < 0 || on < dot) return false;
        string type = hook[..dot], member = hook[(dot + 1)..on];
        foreach (var t in Game.GetTypes())
        {
            if (t.Name != type) continue;
            var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            if (t.GetField(member, flags) is { } f && typeof(Delegate).IsAssignableFrom(f.FieldType)) return true;
            if (t.GetEvent(member, flags) != null) return true;
        }
        return false;
    }
}
