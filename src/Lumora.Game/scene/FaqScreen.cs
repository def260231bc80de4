/*
 * Assembles the FAQ window from code and returns its FaqManager with the fields filled in. Build
 * makes the modal screen, stacks title, search line, list and pager in one column, then lays a
 * hidden full-screen player over them. No question row is made here: RowTemplate is handed to the
 * manager, and a row comes into being when that template is instantiated. The row's small player
 * and the full-screen player get the same set of buttons from Controls, so a change there shows in
 * both.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Engine.Video;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The FAQ window: search line, accordion rows with answer and video, the pager, and the full-screen player.</summary>
public static class FaqScreen
{
    public static readonly Vector2 WindowSize = new(1000f, 700f);
    /// <summary>Questions per page.</summary>
    public const int PageSize = 4;
    /// <summary>
    /// One height serves the row's preferred and minimum size, its header and the accordion's
    /// m_MinHeight, so a closed row shows exactly its header. A page of 4 closed rows takes 4 * 52
    /// plus 3 gaps of 4, which is 220.
    /// </summary>
    public const float RowHeight = 52f;
    /// <summary>
    /// The picture's height also sets the height of a row's video part: 180 + 40 for the controls +
    /// 8 spare = 228.
    /// </summary>
    public static readonly Vector2 PictureSize = new(320f, 180f);
    private const float ControlHeight = 40f;

    /// <summary>
    /// The returned manager sits on the screen object itself, next to the VideoPlayer and
    /// EscapeCloses, so hiding the screen hides the whole window with it.
    /// </summary>
    public static FaqManager Build(Transform root)
    {
        var screen = Theme.Modal(root, "Faq");
        var body = Theme.Body(Theme.Place(Theme.FramedPanel(screen.Transform, "Panel"), Theme.Centre, WindowSize));
        Theme.Column(body.SceneObject, Theme.Gap, 20);
        Theme.Label(body, "Title", "FAQ", LabelKind.Accent);

        var manager = screen.AddComponent<FaqManager>();
        screen.AddComponent<EscapeCloses>();
        manager.videoPlayer = screen.AddComponent<VideoPlayer>();

        var search = Theme.Strip(body, "Search", Theme.FieldHeight);
        manager.inputField = Theme.Field(search.Transform, "SearchField");
        Theme.Grow(manager.inputField.SceneObject, 1f, 0f);
        manager.searchButton = Theme.Size(Theme.Button(search.Transform, "SearchButton", "Search", ButtonKind.Primary, Theme.FieldHeight).Button.SceneObject, 140f)
            .GetComponent<Button>();

        var content = Theme.Grow(Theme.Node(body, "Content"));
        // The list takes only the room left over, so that an open row never squeezes the search line or the pager.
        var room = content.GetComponent<LayoutElement>()!;
        // Zero preferred and minimum height make the list ask for nothing, and it grows by the
        // share Theme.Grow gave it. The lookup above relies on that call having left a
        // LayoutElement on the node.
        room.PreferredHeight = 0f;
        room.MinHeight = 0f;
        var column = Theme.Column(content, 4f);
        column.ChildForceExpandHeight = false;
        content.AddComponent<RectMask2D>();
        // With AllowSwitchOff the group accepts having no toggle on, so the open question can be
        // closed again without opening another.
        content.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        manager.contentParent = content.Transform;

        var strip = Theme.Strip(body, "PagerStrip", Theme.SmallButtonHeight, Theme.Gap);
        var pagerRow = Theme.Grow(Theme.Node(strip.Transform, "Pager"), 1f, 1f);
        Theme.Line(pagerRow, 4f);
        var pager = pagerRow.AddComponent<Pagination>();
        pager.button = Theme.PageButtonTemplate();
        pager.content = pagerRow.Transform;
        pager.maxPages = 5;
        // Tied to the page size, so the pager and the list count alike: nine questions at 4 a page
        // need three pages.
        pager.maxCount = PageSize;
        pager.previous = Theme.Size(Theme.Button(pagerRow.Transform, "Previous", "<", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, Theme.SmallButtonHeight).GetComponent<Button>();
        pager.next = Theme.Size(Theme.Button(pagerRow.Transform, "Next", ">", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, Theme.SmallButtonHeight).GetComponent<Button>();
        manager.pagination = pager;
        manager.pageControl = pagerRow;
        var close = Theme.Size(Theme.Button(strip.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 140f).GetComponent<Button>()!;
        // Closing only deactivates the screen. The window and its manager stay built and can be
        // shown again by activating it.
        close.OnClick.AddListener(() => screen.SetActive(false));

        // Added after the panel as a later child of the screen, so the full-screen layer draws
        // over the window.
        manager.fullScreenVideo = FullScreen(screen.Transform);
        manager.faqController = RowTemplate();
        return manager;
    }

    /// <summary>The full-screen player: the picture over the whole window with the controls at its foot.</summary>
    private static VideoPlayerController FullScreen(Transform parent)
    {
        var layer = Theme.Stretched(parent, "FullScreenVideo");
        layer.AddComponent<Image>().Color = Theme.Backdrop;
        layer.AddComponent<ModalBlocker>();
        var picture = Theme.Fill(Theme.Node(layer.Transform, "Picture"), Theme.Margin).AddComponent<RawImage>();
        picture.Color = Theme.VideoDimmed;
        var controls = Theme.Place(Theme.Node(layer.Transform, "Controls"), Theme.Bottom, new Vector2(620f, ControlHeight), new Vector2(0f, Theme.Margin * 2f));
        var c = Controls(layer, controls, picture);
        // Escape leaves the full-screen picture, not the whole FAQ.
        layer.AddComponent<EscapeCloses>();
        // Hidden last, once the player and its buttons are wired; the returned controller sits on
        // this inactive layer.
        layer.SetActive(false);
        return c;
    }

    /// <summary>One question row: header toggle with the question, then the answer and the video controls.</summary>
    public static ITemplate RowTemplate() => new Template(parent =>
    {
        var entry = Theme.Box(parent!, "Question", Theme.Row).SceneObject;
        // The row stays inactive while its parts are added and is switched on at the end, so
        // nothing that waits for activation starts before FaqController has its fields.
        entry.SetActive(false);
        var column = Theme.Column(entry, 4f, 0);
        column.ChildForceExpandHeight = false;
        var le = entry.AddComponent<LayoutElement>();
        le.PreferredHeight = RowHeight;
        le.MinHeight = RowHeight;
        entry.AddComponent<RectMask2D>();
        var toggle = entry.AddComponent<Toggle>();
        var element = entry.AddComponent<LumoraUIAccordionElement>();
        element.m_MinHeight = RowHeight;

        var header = Theme.Box(entry.Transform, "Header", Theme.Secondary).SceneObject;
        Theme.Size(header, height: RowHeight);
        header.GetComponent<LayoutElement>()!.MinHeight = RowHeight;
        // The header lets clicks through to the row behind it, which is the object that carries
        // the Toggle.
        header.GetComponent<Image>()!.RaycastTarget = false;
        var title = Theme.Label(header.Transform, "Question", "", LabelKind.Body, TextAnchor.MiddleLeft);
        var tr = Theme.Rect(Theme.Fill(title.SceneObject));
        tr.OffsetMin = new Vector2(14f, 0f);
        tr.OffsetMax = new Vector2(-14f, 0f);

        var answer = Theme.Label(entry.Transform, "Answer", "", LabelKind.Small, TextAnchor.MiddleLeft);
        // Parts keep their height when the row is closed; its mask cuts them.
        answer.GetComponent<LabelBox>()!.holdsMinimum = true;

        var video = Theme.Node(entry.Transform, "Video");
        Theme.Size(video, height: PictureSize.Y + ControlHeight + 8f);
        // The minimum equals the preferred height (228), so the layout cannot squash the player
        // while the row is folded.
        video.GetComponent<LayoutElement>()!.MinHeight = PictureSize.Y + ControlHeight + 8f;
        var picture = Theme.Place(Theme.Node(video.Transform, "Picture"), Theme.Top, PictureSize).AddComponent<RawImage>();
        picture.Color = Theme.VideoDimmed;
        var controls = Theme.Place(Theme.Node(video.Transform, "Controls"), Theme.Bottom, new Vector2(620f, ControlHeight));
        var vc = Controls(video, controls, picture);
        // Picture and controls start hidden, but the Video node stays active and keeps its height,
        // and its VideoPlayerController stays on an active object.
        foreach (var child in video.Transform.Children) child.SceneObject.SetActive(false);

        var row = entry.AddComponent<FaqController>();
        row.text = title;
        row.answer = answer;
        row.videoController = vc;
        row.toggle = toggle;
        entry.SetActive(true);
        return entry;
    });

    /// <summary>
    /// Puts a VideoPlayerController on the owner and fills it with the given picture and new
    /// buttons. No click listener is added here; the buttons are handed over through the
    /// controller's fields.
    /// </summary>
    private static VideoPlayerController Controls(SceneObject owner, SceneObject controls, RawImage picture)
    {
        Theme.Line(controls, Theme.Gap);
        var vc = owner.AddComponent<VideoPlayerController>();
        vc.rawImage = picture;
        vc.backward = Control(vc, controls, "Backward", "<< 10 s");
        vc.play = Control(vc, controls, "Play", "Play");
        vc.pause = Control(vc, controls, "Pause", "Pause");
        vc.forward = Control(vc, controls, "Forward", "10 s >>");
        // Made directly rather than through Control, so this button gets no HideEffect and keeps
        // the kit's caption colour.
        vc.fullScreen = Theme.Button(controls.Transform, "FullScreen", "Full screen", ButtonKind.Secondary, ControlHeight).Button;
        Theme.Size(vc.fullScreen.SceneObject, 140f);
        // The message is a child of the picture, so it can show only while the picture is active
        // too.
        var line = Theme.Label(picture.Transform, "Unavailable", VideoPlayer.UnavailableText, LabelKind.Error);
        Theme.Fill(line.SceneObject);
        line.SceneObject.SetActive(false);
        vc.unavailable = line;
        return vc;
    }

    /// <summary>
    /// Besides making the button, this adds its HideEffect to the controller's list, in call order:
    /// backward, play, pause, forward.
    /// </summary>
    private static Button Control(VideoPlayerController vc, SceneObject controls, string name, string caption)
    {
        var (b, text, _) = Theme.Button(controls.Transform, name, caption, ButtonKind.Secondary, ControlHeight);
        // The fade paints the face light, so the caption takes the dark text of light grounds.
        text.Color = Theme.FieldText;
        Theme.Size(b.SceneObject, 110f);
        vc.hideEffects.Add(b.SceneObject.AddComponent<HideEffect>());
        return b;
    }
}
