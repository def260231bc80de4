/*
 * Builds the news board and the daily attendance panel as two separate dialogs under the same
 * root, and hands their widgets to the managers that fill them. Build wires the board's paging,
 * its closing and the optional HUD entry that opens it, while the texts and the action button are
 * assigned to AnnouncementManager. It then calls Attendance, which gives DailyAttendanceManager
 * its popup, its list parent and a factory for day rows.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The news board (the HUD's News entry, and by itself on entering) and the daily attendance panel it opens.</summary>
public static class NewsWindow
{
    public static readonly Vector2 BoardSize = new(860f, 560f), AttendanceSize = new(700f, 560f);

    public static AnnouncementManager Build(Transform root, Button? entry, Action? closeMenu, MailRewardPopup? popup)
    {
        var screen = Theme.Dialog(root, "News", BoardSize, out var body, Theme.Gap, 24);
        screen.AddComponent<UI.EscapeCloses>();
        var board = screen.AddComponent<AnnouncementManager>();
        board.title = Theme.Label(body, "Title", "News", LabelKind.Accent, TextAnchor.MiddleLeft);
        board.description = Theme.Label(body, "Description", "", LabelKind.Body, TextAnchor.UpperLeft, oneLine: false);
        Theme.Grow(board.description.SceneObject, 1f, 1f);
        var strip = Theme.Strip(body, "Buttons", Theme.SmallButtonHeight, Theme.Gap);
        var previous = Theme.Button(strip.Transform, "Previous", "<", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(previous.SceneObject, Theme.SmallButtonHeight);
        // Turn takes a step and not a page number, so this button passes -1 and the next one 1.
        previous.OnClick.AddListener(() => board.Turn(-1));
        board.pageText = Theme.Label(strip.Transform, "Page", "", LabelKind.Muted);
        Theme.Size(board.pageText.SceneObject, 80f);
        var next = Theme.Button(strip.Transform, "Next", ">", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(next.SceneObject, Theme.SmallButtonHeight);
        next.OnClick.AddListener(() => board.Turn(1));
        Theme.Spring(strip.Transform);
        var action = Theme.Button(strip.Transform, "Action", "Attendance", ButtonKind.Primary, Theme.SmallButtonHeight);
        Theme.Size(action.Button.SceneObject, 180f);
        board.action = action.Button;
        board.actionCaption = action.Caption;
        var close = Theme.Button(strip.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Size(close.SceneObject, 140f);
        close.OnClick.AddListener(() => screen.SetActive(false));
        // Without an entry no listener is added, and the board has to be shown some other way.
        // With one, the menu closes before the board is activated; a null closeMenu just skips
        // that step.
        entry?.OnClick.AddListener(() =>
        {
            closeMenu?.Invoke();
            screen.SetActive(true);
        });
        // The returned manager is not needed here, as the panel stays in the scene under root.
        Attendance(root, popup);
        return board;
    }

    private static DailyAttendanceManager Attendance(Transform root, MailRewardPopup? popup)
    {
        var screen = Theme.Dialog(root, "Attendance", AttendanceSize, out var body, 6f, 20);
        screen.AddComponent<UI.EscapeCloses>();
        var panel = screen.AddComponent<DailyAttendanceManager>();
        panel.popup = popup;
        panel.title = Theme.Label(body, "Title", "Daily attendance", LabelKind.Accent, TextAnchor.MiddleLeft);
        var list = Theme.Grow(Theme.Node(body, "Days"));
        Theme.Column(list, 4f).ChildForceExpandHeight = false;
        panel.parent = list.Transform;
        // Each call makes one day row under the given parent and returns the two parts that differ
        // by day. No click listener is added here, so the caller holds the button to wire.
        panel.slot = parent =>
        {
            var face = Theme.Box(parent, "Day", Theme.Row);
            // A width of -1 sets none and leaves it to the column; the height keeps the row 8
            // taller than its Claim button.
            Theme.Size(face.SceneObject, -1f, Theme.SmallButtonHeight + 8f);
            Theme.Line(face.SceneObject, 8f, 6, TextAnchor.MiddleLeft);
            var text = Theme.Label(face.Transform, "Text", "", LabelKind.Body, TextAnchor.MiddleLeft);
            Theme.Grow(text.SceneObject, 1f, 0f);
            var claim = Theme.Button(face.Transform, "Claim", "Claim", ButtonKind.Primary, Theme.SmallButtonHeight).Button;
            Theme.Size(claim.SceneObject, 120f);
            return (text, claim);
        };
        var close = Theme.Button(body, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        close.OnClick.AddListener(() => screen.SetActive(false));
        return panel;
    }
}
