using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The list of today's event rows under the map's name: the game clock's date and time, the calendar and live buttons, then one row per event soon or running.</summary>
public static class EventListHud
{
    public static InGameEventManager Build(Transform parent) => Build(parent, null, null);

    /// <summary>With the buttons that open the calendar and the streamer panel under the clock row.</summary>
    public static InGameEventManager Build(Transform parent, Action? calendar, Action? streamer)
    {
        // Under the minimap at the right; a veil keeps it readable over the world. The rows fold out on demand.
        var veil = Theme.Box(parent, "Events", Theme.Veil);
        // Only its buttons take clicks: a tap on the world behind the veil still reaches the world.
        veil.RaycastTarget = false;
        var panel = Theme.Place(veil.SceneObject, Theme.TopRight, new Vector2(340f, 96f), new Vector2(-16f, -312f));
        panel.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Theme.Column(panel, 2f, 4, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var manager = panel.AddComponent<InGameEventManager>();
        var clock = Theme.Size(Theme.Node(panel.Transform, "Clock"), -1f, 24f);
        Theme.Line(clock, 8f, 0, TextAnchor.MiddleLeft);
        manager.clockDate = Theme.Label(clock.Transform, "Date", "", LabelKind.Small, TextAnchor.MiddleLeft);
        manager.clockTime = Theme.Label(clock.Transform, "Time", "", LabelKind.Small, TextAnchor.MiddleRight);
        if (calendar != null || streamer != null)
        {
            var buttons = Theme.Strip(panel.Transform, "Buttons", Theme.SmallButtonHeight, 6f);
            Theme.Grow(Theme.Button(buttons.Transform, "EventsButton", "Events", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 1f, 0f).GetComponent<Button>()!.OnClick.AddListener(manager.ToggleShow);
            if (calendar != null) Theme.Grow(Theme.Button(buttons.Transform, "CalendarButton", "Calendar", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 1f, 0f).GetComponent<Button>()!.OnClick.AddListener(() => calendar());
            if (streamer != null) Theme.Grow(Theme.Button(buttons.Transform, "StreamerButton", "Live", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 1f, 0f).GetComponent<Button>()!.OnClick.AddListener(() => streamer());
        }
        var list = Theme.Node(panel.Transform, "List");
        Theme.Column(list, 2f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        manager.eventParent = list.Transform;
        manager.eventParentHider = list;
        list.SetActive(false);
        return manager;
    }
}
