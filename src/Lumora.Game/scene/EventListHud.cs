using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The list of today's event rows under the map's name: the game clock's date and time, then one row per event soon or running.</summary>
public static class EventListHud
{
    public static InGameEventManager Build(Transform parent)
    {
        var panel = Theme.Place(Theme.Node(parent, "Events"), Theme.TopRight, new Vector2(320f, 180f), new Vector2(-16f, -60f));
        Theme.Column(panel, 2f, 4, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var clock = Theme.Size(Theme.Node(panel.Transform, "Clock"), -1f, 24f);
        Theme.Line(clock, 8f, 0, TextAnchor.MiddleLeft);
        var manager = panel.AddComponent<InGameEventManager>();
        manager.clockDate = Theme.Label(clock.Transform, "Date", "", LabelKind.Small, TextAnchor.MiddleLeft);
        manager.clockTime = Theme.Label(clock.Transform, "Time", "", LabelKind.Small, TextAnchor.MiddleRight);
        var list = Theme.Node(panel.Transform, "List");
        Theme.Column(list, 2f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        manager.eventParent = list.Transform;
        manager.eventParentHider = list;
        list.SetActive(false);
        return manager;
    }
}
