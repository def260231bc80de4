using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The list of today's event rows under the map's name: the game clock's date and time, then one row per event soon or running.</summary>
public static class EventListHud
{
    public static InGameEventManager Build(Transform parent) => Build(parent, null, null);

    /// <summary>With the buttons that open the calendar and the streamer panel under the clock row.</summary>
    public static InGameEventManager Build(Transform parent, Action? calendar, Action? streamer)
    {
        var panel = Theme.Place(Theme.Node(parent, "Events"), Theme.TopRight, new Vector2(320f, 230f), new Vector2(-16f, -60f));
        Theme.Column(panel, 2f, 4, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        var clock = Theme.Size(Theme.Node(panel.Transform, "Clock"), -1f, 24f);
        Theme.Line(clock, 8f, 0, TextAnchor.MiddleLeft);
        var manager = panel.AddComponent<InGameEventManager>();
        manager.clockDate = Theme.Label(clock.Transform, "Date", "", LabelKind.Small, TextAnchor.MiddleLeft);
        manager.clockTime = Theme.Label(clock.Transform, "Time", "", LabelKind.Small, TextAnchor.MiddleRight);
        if (calendar != null || streamer != null)
        {
            var buttons = Theme.Strip(panel.Transform, "Buttons", Theme.SmallButtonHeight, 6f);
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
