/*
 * Builds the chat's interface under the world's root and connects it to the ChatManager, which
 * holds the state that the windows share. Build finds or adds that manager, then makes the
 * bubbles, previews, toggle, panel, whisper popup and player actions in turn, returning the main
 * parts in a Handles object. Each builder writes its results into Handles or the manager, and
 * later steps read them, so the order of calls matters. It also sets the drawing order, as later
 * siblings lie over earlier ones. Typed lines go from the input row to ChatManager.SubmitMessage,
 * while private messages go through WhisperManager.Send.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The chat's windows over the world: the slide-in chat panel with its channel tabs, list, jump button and input
/// row, its toggle on the HUD, the previews, the speech bubbles, the private-message popup and the panel of
/// actions on another player. The chat itself stays on the world's root, so its histories outlive the panel's slides.
/// </summary>
public static class ChatWindows
{
    public static readonly Vector2 PanelSize = new(580f, 370f);
    public static readonly Vector2 ToggleSize = new(110f, Theme.SmallButtonHeight);
    /// <summary>
    /// Offsets count from the anchored corner with y upwards, so under a top anchor -186 means 186
    /// below the screen's edge, while the previews' 276 rises from the bottom.
    /// </summary>
    public static readonly Vector2 ToggleOffset = new(16f, -186f);
    public static readonly Vector2 PreviewSize = new(470f, 132f);
    public static readonly Vector2 PreviewOffset = new(16f, 276f);
    public static readonly Vector2 WhisperSize = new(500f, 220f);
    public static readonly Vector2 ActionsSize = new(780f, 112f);
    /// <summary>Above the skill bar, clear of the joystick and the status panel.</summary>
    public static readonly Vector2 ActionsOffset = new(0f, 190f);
    public static readonly Vector2 TabPinOffset = new(30f, 10f);
    public const float TabRowHeight = 40f;
    /// <summary>
    /// Tabs with an index below this go in the first row and the rest in the second: 0 to 2, then 3
    /// to 5. There are just two rows, so further captions would crowd the second.
    /// </summary>
    public const int TabsPerRow = 3;
    /// <summary>
    /// Selector and Send button keep fixed widths and the input field gets the rest: at most 580 -
    /// 120 - 90 = 370, less gaps and padding.
    /// </summary>
    public const float SelectorWidth = 120f;
    public const float SendWidth = 90f;
    public const int SpeechBubbles = 8;
    public const int PanelLines = 12;

    /// <summary>The tabs by <see cref="ChatType"/> value; the Normal tab shows every channel.</summary>
    public static readonly string[] TabCaptions = { "All", "Party", "Guild", "Alliance", "Private", "System" };
    /// <summary>The channels a typed line can go on, by <see cref="ChatType"/> value.</summary>
    public static readonly string[] ChannelCaptions = { "Normal", "Party", "Guild", "Alliance" };

    /// <summary>
    /// The fields are null until Build has run through its builders; the instance it returns has
    /// all of them set.
    /// </summary>
    public sealed class Handles
    {
        public ChatManager Chat = null!;
        public SceneObject Panel = null!;
        public Button Toggle = null!;
        public Button Send = null!;
        public Button Close = null!;
        public WhisperManager Whisper = null!;
        public Button WhisperSend = null!;
        public SceneObject Actions = null!;
        public ChatBubbleManager Bubbles = null!;
    }

    /// <summary>
    /// Expects world.cameraWheel to be set already if the player actions are to work, because
    /// BuildActions reads it once.
    /// </summary>
    public static Handles Build(SceneObject worldRoot, InGameController world)
    {
        var h = new Handles();
        // The search includes inactive objects, so an existing manager is reused together with its
        // histories; a second one would split the chat's state. One is added to the root only when
        // none is found.
        var chat = worldRoot.Scene.FindObjectOfType<ChatManager>(true) ?? worldRoot.AddComponent<ChatManager>();
        h.Chat = chat;
        // The list shows about a dozen lines; the histories keep thirty, which a change of tab shows again.
        chat.maxSysInstance = PanelLines;
        chat.maxBubleInstance = PanelLines;
        BuildBubbles(h, worldRoot, world);

        var previews = Theme.Place(Theme.Node(worldRoot.Transform, "ChatPreviews"), Theme.BottomLeft, PreviewSize, PreviewOffset);
        previews.AddComponent<RectMask2D>();
        // The lines stand on the area's foot and grow upwards: the newest stays in sight, the oldest go out at the top.
        var stack = Theme.Node(previews.Transform, "Lines");
        var srt = Theme.Rect(stack);
        srt.AnchorMin = Vector2.Zero;
        srt.AnchorMax = new Vector2(1f, 0f);
        srt.Pivot = new Vector2(0.5f, 0f);
        srt.SizeDelta = Vector2.Zero;
        var column = Theme.Column(stack, 0f, 0, TextAnchor.LowerLeft);
        column.ChildForceExpandHeight = false;
        // Both anchors lie at y 0 and SizeDelta is zero, so without the fitter the stack would
        // have no height; it takes the lines' preferred height and grows up from the foot.
        stack.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        chat.previewArea = stack.Transform;
        chat.previewTemplate = Theme.ChatPreviewTemplate();

        var toggle = Theme.KitButton(worldRoot.Transform, "ChatToggle", "Chat");
        Theme.Place(toggle.SceneObject, Theme.TopLeft, ToggleSize, ToggleOffset);
        h.Toggle = toggle.GetComponent<Button>()!;

        BuildPanel(h, worldRoot, chat);
        // Asks the manager for its state at each click and keeps no flag of its own, so the toggle
        // stays right after the panel is closed by its X button.
        h.Toggle.OnClick.AddListener(() => { if (chat.IsOpen) chat.DoClose(); else chat.Open(); });
        // Has to run before closeWhisper is assigned, since that delegate binds to the object in
        // h.Whisper at that moment.
        BuildWhisper(h, worldRoot);
        // A lost connection closes the popup, so it does not open again with the next world.
        world.closeWhisper = h.Whisper.Hide;
        BuildActions(h, worldRoot, world);
        worldRoot.AddComponent<ChatKeys>().chat = chat;
        return h;
    }

    private static void BuildBubbles(Handles h, SceneObject worldRoot, InGameController world)
    {
        // A new layer is the last child, which would draw it over everything built so far. With
        // Plates at index 3 it moves to 4; without Plates it stays where it is, and the windows
        // built afterwards still lie over it.
        var layer = Theme.Stretched(worldRoot.Transform, "Bubbles");
        // With the plates: over the world, under the rest of the HUD.
        if (worldRoot.Transform.Find("Plates") is { } plates) layer.Transform.SetSiblingIndex(plates.GetSiblingIndex() + 1);
        var bubbles = layer.AddComponent<ChatBubbleManager>();
        bubbles.maxChatBubble = SpeechBubbles;
        bubbles.chatBubble = Theme.SpeechBubbleTemplate();
        // Looked up at each call, so a camera that appears or changes later is followed. The rig's
        // active camera comes first, then the main camera; with neither the result is null.
        bubbles.camera = () => world.cameraRig?.activeCamera ?? StaticItems.Instance?.mainCamera;
        h.Bubbles = bubbles;
    }

    private static void BuildPanel(Handles h, SceneObject worldRoot, ChatManager chat)
    {
        var panel = Theme.FramedPanel(worldRoot.Transform, "ChatPanel");
        // Only the size is set here; the side of the screen is given to the SliderController at
        // the end of the method.
        Theme.Rect(panel).SizeDelta = PanelSize;
        h.Panel = panel;
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, Theme.Gap, 10).ChildForceExpandHeight = false;

        // Two rows of three, so that every caption keeps its smallest readable size in a small window.
        var tabs = Theme.Strip(body, "Tabs", TabRowHeight, 4f);
        var moreTabs = Theme.Strip(body, "MoreTabs", TabRowHeight, 4f);
        var faces = new List<Image>();
        // One index ties everything together: TabCaptions, chat.buttons and faces must keep the
        // order of the ChatType values. Index 4, for example, is "Private", the middle tab of the
        // second row.
        for (int i = 0; i < TabCaptions.Length; i++)
        {
            var tab = Theme.Tab((i < TabsPerRow ? tabs : moreTabs).Transform, "Tab" + i, TabCaptions[i]);
            if (tab.Transform.Find("Caption")?.SceneObject.GetComponent<Text>() is { } tabCaption) tabCaption.FontSize = Theme.SmallSize;
            chat.buttons.Add(tab);
            faces.Add(tab.GetComponent<Image>()!);
        }
        // Receives the index of the chosen tab and repaints the whole set, so no earlier choice
        // has to be remembered; an index outside the list leaves every tab in the secondary
        // colour.
        chat.onFilter = chosen =>
        {
            for (int i = 0; i < faces.Count; i++) faces[i].Color = i == chosen ? Theme.Primary : Theme.Secondary;
        };
        // Indexes chat.buttons by channel, so the tab loop must have run first. As a child of the
        // tab, the pin moves with it, and it stays hidden until there is something to mark.
        var pin = Theme.PinTemplate(TabPinOffset).Instantiate(chat.buttons[(int)ChatType.Private].Transform);
        pin.SetActive(false);
        chat.privatePin = pin;
        var close = Theme.KitButton(tabs.Transform, "Close", "X");
        Theme.Size(close.SceneObject, TabRowHeight, TabRowHeight);
        h.Close = close.GetComponent<Button>()!;
        h.Close.OnClick.AddListener(chat.DoClose);

        var list = Theme.Box(body, "List", Theme.ChatListBack).SceneObject;
        // The list takes the height that the tab rows and the input row leave, so changing either
        // of those changes how many lines are in sight.
        Theme.Grow(list, 1f, 1f);
        list.AddComponent<RectMask2D>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var content = Theme.Node(list.Transform, "Content");
        var crt = Theme.Rect(content);
        // Anchored at the foot: the newest line stays in sight as the list grows upwards.
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = new Vector2(1f, 0f);
        crt.Pivot = new Vector2(0.5f, 0f);
        crt.SizeDelta = Vector2.Zero;
        var lines = Theme.Column(content, 4f, 6, TextAnchor.LowerLeft);
        lines.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The scroll needs both rects: the content's height against the viewport's decides how far
        // it can move, and Clamped stops it at the ends.
        scroll.Content = crt;
        scroll.Viewport = Theme.Rect(list);
        chat.content = content.Transform;
        chat.systemTemplate = Theme.ChatSystemLineTemplate();
        chat.entryTemplate = Theme.ChatEntryTemplate();

        // A child of the list and not of its content, so it stays in place while the lines scroll,
        // and it is created after the content so that it draws over them.
        var jump = Theme.KitButton(list.Transform, "ScrollDown", ChatScrollDown.Down);
        jump.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        Theme.Place(jump.SceneObject, Theme.BottomRight, new Vector2(150f, 36f), new Vector2(-8f, 8f));
        jump.SceneObject.SetActive(false);
        var down = list.AddComponent<ChatScrollDown>();
        down.scroll = scroll;
        down.button = jump.SceneObject;
        // The label is handed over along with the button, so the component can change the caption,
        // which starts as ChatScrollDown.Down.
        down.label = jump.text;
        jump.GetComponent<Button>()!.OnClick.AddListener(down.ScrollDown);
        chat.scrollDown = down;

        var row = Theme.Strip(body, "InputRow", Theme.FieldHeight, Theme.Gap);
        // The options follow the ChatType values from 0 to 3, so the chosen index can stand for
        // the channel; Private and System come after these and cannot be picked here.
        var selector = Theme.Choice(row.Transform, "Channel", ChannelCaptions);
        Theme.Size(selector.SceneObject, SelectorWidth, Theme.FieldHeight);
        chat.type = selector;
        var field = Theme.Field(row.Transform, "Input");
        Theme.Grow(field.SceneObject, 1f, 0f);
        chat.input = field;
        // Submitting the field and pressing Send take the same path. The submitted text is dropped
        // because the manager already holds the field in chat.input.
        field.OnSubmit.AddListener(_ => chat.SubmitMessage());
        var send = Theme.KitButton(row.Transform, "Send", "Send", ButtonKind.Primary);
        Theme.Size(send.SceneObject, SendWidth, Theme.FieldHeight);
        h.Send = send.GetComponent<Button>()!;
        h.Send.OnClick.AddListener(chat.SubmitMessage);

        panel.AddComponent<ChatCancel>().chat = chat;
        var slider = panel.AddComponent<SliderController>();
        slider.layout = SliderLayoutEnum.Center;
        slider.alignment = SliderAlignmentEnum.Left;
        slider.speed = 0.2f;
        // Starts the panel slid away. Its object is not deactivated here, unlike the whisper popup
        // and the player actions, which are hidden with SetActive.
        slider.isShow = false;
        chat.slider = slider;
    }

    private static void BuildWhisper(Handles h, SceneObject worldRoot)
    {
        var popup = Theme.Place(Theme.FramedPanel(worldRoot.Transform, "WhisperPanel"), Theme.Centre, WhisperSize);
        var body = Theme.Body(popup);
        Theme.Column(body.SceneObject, Theme.Gap, 16).ChildForceExpandHeight = false;
        Theme.Label(body, "Title", "Private message", LabelKind.Accent, TextAnchor.MiddleLeft);
        var to = Theme.Label(body, "Addressee", "", LabelKind.Body, TextAnchor.MiddleLeft);
        var field = Theme.Field(body, "Input");
        var row = Theme.Strip(body, "Buttons", Theme.SmallButtonHeight, Theme.Gap);
        // The spring takes the row's free width and so pushes Close and Send to the right.
        Theme.Spring(row.Transform);
        var close = Theme.KitButton(row.Transform, "Close", "Close");
        Theme.Size(close.SceneObject, 120f, Theme.SmallButtonHeight);
        var send = Theme.KitButton(row.Transform, "Send", "Send", ButtonKind.Primary);
        Theme.Size(send.SceneObject, 120f, Theme.SmallButtonHeight);
        var whisper = popup.AddComponent<WhisperManager>();
        whisper.addressee = to;
        whisper.input = field;
        h.Whisper = whisper;
        h.WhisperSend = send.GetComponent<Button>()!;
        h.WhisperSend.OnClick.AddListener(whisper.Send);
        close.GetComponent<Button>()!.OnClick.AddListener(whisper.Hide);
        // Comes last, once the component has its label and field and the buttons are wired; the
        // popup then waits hidden until it is needed.
        popup.SetActive(false);
    }

    private static void BuildActions(Handles h, SceneObject worldRoot, InGameController world)
    {
        var panel = Theme.Place(Theme.FramedPanel(worldRoot.Transform, "PlayerActions"), Theme.Bottom, ActionsSize, ActionsOffset);
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, 4f, 8).ChildForceExpandHeight = false;
        var title = Theme.Strip(body, "Title", 36f, Theme.Gap);
        var name = Theme.Label(title.Transform, "Name", "", LabelKind.Accent, TextAnchor.MiddleLeft);
        name.FontSize = Theme.BodySize;
        Theme.Grow(name.SceneObject, 1f, 0f);
        var buttons = Theme.Strip(body, "Buttons", Theme.SmallButtonHeight, 6f);
        // Each action gets the same share of the row, so the six stay equally wide beside the
        // fixed square Close button, whatever their captions.
        Button Add(string objectName, string caption)
        {
            var b = Theme.KitButton(buttons.Transform, objectName, caption);
            Theme.Grow(b.SceneObject, 1f, 0f);
            return b.GetComponent<Button>()!;
        }
        // Read once, at build time: a camera wheel assigned to the world afterwards is not
        // connected to these buttons.
        var look = world.cameraWheel;
        var trade = Add("Trade", "Trade");
        var party = Add("Party", "Party");
        var friend = Add("Friend", "Friend");
        var guild = Add("Guild", "Guild");
        var duel = Add("Duel", "Duel");
        var whisper = Add("Whisper", "Message");
        var close = Theme.KitButton(buttons.Transform, "Close", "X");
        Theme.Size(close.SceneObject, Theme.SmallButtonHeight, Theme.SmallButtonHeight);
        // The wheel owns the behaviour of this panel, so it receives the panel, the name label and
        // the six buttons. Without one the panel is still built and returned in Handles, but it
        // stays hidden and its buttons, Close included, get no listeners here.
        if (look != null)
        {
            look.invitationPanel = panel;
            look.invitationName = name;
            look.trade = trade;
            look.party = party;
            look.addFriend = friend;
            look.guild = guild;
            look.duel = duel;
            look.whisper = whisper;
            close.GetComponent<Button>()!.OnClick.AddListener(look.HideInvitation);
        }
        h.Actions = panel;
        panel.SetActive(false);
    }
}
