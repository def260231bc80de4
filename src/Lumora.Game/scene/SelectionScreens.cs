/*
 * Builds in code the server and channel lists, character selection, character creation and the
 * prompt, and returns them in one set. Build makes the selection root first, because the server
 * list keeps a reference to it, then the lists, then the prompt. Nested builders leave the buttons
 * and panels they make in a MainRefs object, and Build copies those into the set. Server rows,
 * cards and creation choices are not made at this point: their makers are stored on components and
 * produce one item per call. The list root and the selection root are both hidden when Build
 * returns, so showing them is the caller's business.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The screens the selection road builds, for the hub and for tests.</summary>
public sealed class SelectionScreenSet
{
    public required ServerList serverList;
    /// <summary>
    /// The two windows inside the serverList root. They share the middle of the screen, so only one
    /// of them should be active at a time.
    /// </summary>
    public required SceneObject listPanel;
    public required SceneObject channelList;
    public required Main main;
    public required CharacterCreationPanel creation;
    public required CharacterSelectionManager cards;
    public required InputPanel inputPanel;
    public required Button play, delete, changeServer, create, cancelCreate;
    public required Button male, female, next, back;
}

/// <summary>Builds the server and channel lists, the character selection and creation, and the prompt.</summary>
public static class SelectionScreens
{
    /// <summary>Cards shown per page of the character list.</summary>
    public const int CardsPerPage = 2;
    /// <summary>The creation wizard's pages: school, class, looks (whole figure), face and name (the face).</summary>
    public const int WholeFigurePage = 0, FacePage = 3;

    private static readonly Vector2 ListSize = new(520f, 560f);
    /// <summary>
    /// The cards and the creation choices both dock at the left edge, 260 and 400 wide, and the
    /// details dock at the right.
    /// </summary>
    private const float CardsWidth = 260f, DetailsWidth = 280f, ChoicesWidth = 400f;
    /// <summary>
    /// A full page of two cards takes 480 plus the gap between them, so this number and
    /// CardsPerPage together decide whether a page fits its panel.
    /// </summary>
    private const float CardHeight = 240f;
    /// <summary>
    /// Serves as the preview's size on the canvas and, cast to whole numbers, as the size of its
    /// render texture. Keeping one value for both means the 440 by 560 picture is not stretched out
    /// of proportion.
    /// </summary>
    private static readonly Vector2 PreviewSize = new(440f, 560f);

    /// <summary>
    /// Makes all the screens in one call. A null world is accepted and stored on main as it is;
    /// refs brings back the controls that main itself does not hand out.
    /// </summary>
    public static SelectionScreenSet Build(Transform canvas, Transform? world = null)
    {
        var main = BuildMain(canvas, world, out var refs);
        var (list, listPanel, channelList) = BuildServerList(canvas, main);
        var prompt = InputPanel.Build(canvas);
        // Replaces the shared static prompt, so after a second Build anyone going through
        // InputPanel.instance gets the newer one.
        InputPanel.instance = prompt;
        return new SelectionScreenSet
        {
            serverList = list, listPanel = listPanel, channelList = channelList, main = main,
            creation = refs.creation, cards = refs.cards, inputPanel = prompt,
            play = refs.play, delete = refs.delete, changeServer = refs.changeServer,
            create = refs.create, cancelCreate = refs.cancel, male = refs.male, female = refs.female, next = refs.next, back = refs.back,
        };
    }

    // ---------- server and channel lists ----------

    private static (ServerList, SceneObject, SceneObject) BuildServerList(Transform canvas, Main main)
    {
        var root = Theme.Stretched(canvas, "ServerList");
        // Hidden before the component is added, so the fields set below are in place by the time
        // the root is first shown.
        root.SetActive(false);
        var list = root.AddComponent<ServerList>();
        list.main = main;

        var listPanel = ListWindow(root, "ListPanel", "Select a server", out var content);
        Theme.Column(content, 10f);
        list.content = content.Transform;

        var channelList = ListWindow(root, "ChannelList", "Select a channel", out var channels);
        Theme.Column(channels, 10f);
        var back = Theme.Button(channelList.Transform, "Back", "Back", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        // Both windows are centred, so hiding one and showing the other has to go together or they
        // would overlap.
        back.OnClick.AddListener(() => { channelList.SetActive(false); listPanel.SetActive(true); });
        // One row is made under the channel list to act as the template. ChannelButton does not
        // hide what it makes, so the template is hidden here, and a row made later through builder
        // starts out active.
        var channelTemplate = ChannelButton(channels.Transform);
        channelTemplate.SceneObject.SetActive(false);
        channelTemplate.builder = ChannelButton;
        channelList.SetActive(false);
        list.channelList = channelList;

        // This maker runs when a server row is asked for, not now. The rows share the one channel
        // window, channel template and list window captured here, so what a row does to them shows
        // for the whole screen. A row comes back hidden with its spinner off, and whoever asked
        // for it has to fill it and show it. The parent must not be null, although the delegate's
        // type lets it be.
        list.serverPanel = new Template<ServerPanel>(parent =>
        {
            var (button, caption) = Theme.ListRow(parent!, "Server", 64f);
            var panel = button.SceneObject.AddComponent<ServerPanel>();
            panel.button = button;
            button.OnClick.AddListener(panel.Click);
            panel.servername = caption;
            // The node that takes the channel rows, while channelContainer below is the whole
            // window around it, title and Back button included.
            panel.channels = channels.Transform;
            panel.channelPanel = channelTemplate;
            panel.channelContainer = channelList;
            panel.container = listPanel;
            var spinner = Theme.Label(button.Transform, "Spinner", "...");
            Theme.Place(spinner.SceneObject, Theme.Right, new Vector2(40f, 40f), new Vector2(-12f, 0f));
            spinner.SceneObject.SetActive(false);
            panel.spinner = spinner.SceneObject;
            panel.SceneObject.SetActive(false);
            return panel;
        });
        return (list, listPanel, channelList);
    }

    /// <summary>
    /// A list window in the middle of the screen: a title, then the rows, then what the caller adds. The
    /// rows' parent is the window itself, which the list shows again through it after "Change server".
    /// </summary>
    private static SceneObject ListWindow(SceneObject root, string name, string title, out SceneObject rows)
    {
        // Fixes the window at ListSize in the centre and stacks its children in a column, so
        // whatever a caller adds to the window afterwards, such as the Back button, lands under
        // the rows.
        var window = Theme.Place(Theme.Panel(root.Transform, name), Theme.Centre, ListSize);
        Theme.Column(window, Theme.Spacing, 20);
        Theme.Label(window.Transform, "Title", title, LabelKind.Heading);
        // The rows node is named Content only for the window called ListPanel, and Channels for
        // another name, so renaming that window renames this node as well. It grows to take the
        // height that the title and later children leave.
        rows = Theme.Grow(Theme.Node(window.Transform, name == "ListPanel" ? "Content" : "Channels"));
        return window;
    }

    /// <summary>
    /// Makes one channel row under the parent and hooks the button to its own panel's Click. It is
    /// used twice over: directly for the template, and as the template's builder for further rows.
    /// </summary>
    private static ChannelPanel ChannelButton(Transform parent)
    {
        var (button, caption) = Theme.ListRow(parent, "Channel");
        // The caption starts 60 from the left edge, which leaves room for the 28-wide status box
        // placed 20 in from that edge.
        Theme.Rect(caption.SceneObject).OffsetMin = new Vector2(60f, 4f);
        var status = Theme.Box(button.Transform, "Status", Theme.Lit);
        Theme.Place(status.SceneObject, Theme.Left, new Vector2(28f, 28f), new Vector2(20f, 0f));
        var panel = button.SceneObject.AddComponent<ChannelPanel>();
        panel.button = button;
        button.OnClick.AddListener(panel.Click);
        panel.channelName = caption;
        panel.status = status;
        return panel;
    }

    // ---------- character selection ----------

    private sealed class MainRefs
    {
        /// <summary>
        /// Carries results out of the nested builders. The fields start null in spite of their
        /// types; BuildMain and the builders it calls set each of them before Build reads them, and
        /// a new field needs the same care.
        /// </summary>
        public CharacterCreationPanel creation = null!;
        public CharacterSelectionManager cards = null!;
        public Button play = null!, delete = null!, changeServer = null!, create = null!, cancel = null!, male = null!, female = null!, next = null!, back = null!;
    }

    /// <summary>
    /// Makes the selection root with the preview, the controls, the spinner and the creation panel
    /// as its children. The order of creation matters, since a later child is drawn over an earlier
    /// one.
    /// </summary>
    private static Main BuildMain(Transform canvas, Transform? world, out MainRefs refs)
    {
        refs = new MainRefs();
        var root = Theme.Stretched(canvas, "CharacterSelection");
        root.SetActive(false);
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = Theme.Backdrop;
        // Added switched off and handed to main as the creation backdrop, so the root paints
        // nothing over the scene until it is enabled.
        backdrop.Enabled = false;
        var main = root.AddComponent<Main>();
        main.world = world;
        main.creationBackdrop = backdrop;

        // The large preview, shared by selection and creation.
        var previewObject = Theme.Place(Theme.Node(root.Transform, "Preview"), Theme.Centre, PreviewSize);
        var previewImage = previewObject.AddComponent<RawImage>();
        var self = previewObject.AddComponent<CharacterSelfCamera>();
        self.ri = previewImage;
        // The camera component and the picture must hold the same texture, because the picture
        // shows what is rendered into it. Replacing one without the other would leave the preview
        // showing the old image.
        self.rt = new RenderTexture((int)PreviewSize.X, (int)PreviewSize.Y, 16) { Name = "preview" };
        previewImage.Texture = self.rt;

        // The selection's own controls hang under this one node. Hiding it clears the cards,
        // details, slots and change-server button together, while the preview, a sibling, stays up
        // for creation.
        var controls = Theme.Stretched(root.Transform, "Controls");
        main.selectionControls = controls;

        var manager = BuildCards(controls, main, self);
        main.characterSelectionManager = manager;
        refs.cards = manager;
        // The details panel is stored on the manager, so the cards have to be built first. This
        // call also fills in refs.play and refs.delete.
        manager.selectionDetails = BuildDetails(controls, main, refs);

        var slots = Theme.Place(Theme.Panel(controls.Transform, "Slots"), Theme.Bottom, new Vector2(300f, Theme.SmallButtonHeight), new Vector2(0f, Theme.Margin));
        Theme.Line(slots, Theme.Spacing, 6);
        // The caption grows and the count keeps a fixed 60, so the caption does not shift as the
        // number changes.
        Theme.Grow(Theme.Label(slots.Transform, "Caption", "Free slots", LabelKind.Small).SceneObject, 1f, 0f);
        main.characterCardsCount = Theme.Label(slots.Transform, "Count", "");
        Theme.Size(main.characterCardsCount.SceneObject, 60f);
        refs.changeServer = Theme.Button(controls.Transform, "ChangeServer", "Change server", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Place(refs.changeServer.SceneObject, Theme.Top, new Vector2(220f, Theme.SmallButtonHeight), new Vector2(0f, -Theme.Margin));

        // A child of the root and not of the controls, so it can still show while the controls are
        // hidden.
        var spinner = Theme.Label(root.Transform, "Spinner", "...", LabelKind.Heading);
        Theme.Place(spinner.SceneObject, Theme.Centre, new Vector2(200f, 60f));
        spinner.SceneObject.SetActive(false);
        main.spinner = spinner.SceneObject;

        // Built last, so it lies over the other children. It receives the same camera component as
        // the card manager, which means both drive one preview and should not do so at the same
        // moment.
        main.characterCreationPanel = BuildCreation(root, main, self, refs);
        return main;
    }

    /// <summary>The cards, down the left edge: a title, a page of cards, the pager and the add button.</summary>
    private static CharacterSelectionManager BuildCards(SceneObject controls, Main main, CharacterSelfCamera self)
    {
        var cardsPanel = Theme.Dock(Theme.Panel(controls.Transform, "Cards"), 0f, CardsWidth);
        Theme.Column(cardsPanel, Theme.Spacing, 12);
        Theme.Label(cardsPanel.Transform, "Title", "Characters");
        var layout = Theme.Grow(Theme.Node(cardsPanel.Transform, "Layout"));
        Theme.Column(layout, Theme.Spacing);
        var pagerObject = Theme.Strip(cardsPanel.Transform, "Pager", 40f);
        var pager = pagerObject.AddComponent<LumoraUIPagination>();
        // The pager and the manager below are given the same layout node, so the cards put under
        // it are in the pager's container. Giving them different nodes would page something other
        // than the cards.
        pager.container = layout.Transform;
        pager.limit = CardsPerPage;
        Theme.Size(PagerButton(pagerObject, "Previous", "<", () => pager.OnPageAction(PageAction.Previous)).SceneObject, 40f);
        pager.page = Theme.Label(pagerObject.Transform, "Page", "");
        // The page text takes the width left between the two 40-wide buttons, so they stay where
        // they are as the number grows.
        Theme.Grow(pager.page.SceneObject, 1f, 0f);
        Theme.Size(PagerButton(pagerObject, "Next", ">", () => pager.ChangePage(0)).SceneObject, 40f);
        var add = Theme.Button(cardsPanel.Transform, "AddButton", "+ New character", ButtonKind.Primary, Theme.SmallButtonHeight).Button;
        add.OnClick.AddListener(main.CreateCharacter);
        // The note and the add button are both made here, the note hidden. SlotsNote gets the two
        // together with main, so switching between them is left to that class.
        var full = Theme.Label(cardsPanel.Transform, "SlotsFull", SlotsNote.FullText, LabelKind.Muted);
        full.SceneObject.SetActive(false);
        SlotsNote.Watch(add, full, main);

        var manager = cardsPanel.AddComponent<CharacterSelectionManager>();
        manager.layout = layout.Transform;
        manager.pagination = pager;
        manager.addButton = add;
        manager.selfCamera = self;
        manager.characterSelection = CardBuilder;
        return manager;
    }

    /// <summary>
    /// Makes a 36-high button to sit in the 40-high pager strip. It is returned so that the caller
    /// can fix its width.
    /// </summary>
    private static Button PagerButton(SceneObject pager, string name, string caption, Action press)
    {
        var button = Theme.Button(pager.Transform, name, caption, ButtonKind.Secondary, 36f).Button;
        button.OnClick.AddListener(press);
        return button;
    }

    /// <summary>The selected character, down the right edge: name, level, class and school, looks, stats, then Play and Delete.</summary>
    private static CharacterSelectionDetailsPanel BuildDetails(SceneObject controls, Main main, MainRefs refs)
    {
        var details = Theme.Dock(Theme.Panel(controls.Transform, "Details"), 1f, DetailsWidth);
        Theme.Column(details, Theme.Gap, 14);
        // The component is added first and its fields are filled as the rows are made, so the
        // order of these lines is also the order of the rows from top to bottom.
        var panel = details.AddComponent<CharacterSelectionDetailsPanel>();
        panel._username = Theme.Label(details.Transform, "Name", "", LabelKind.Heading);
        panel._level = Pair(details, "Level", "Level");
        var badges = Theme.Strip(details.Transform, "Badges", 48f, Theme.Gap);
        panel._class = Badge(badges, "Class");
        panel._school = Badge(badges, "School");
        (panel._hair, panel.hairPicture) = Look(details, "Hair");
        (panel._face, panel.facePicture) = Look(details, "Face");
        panel.StrRate = StatRow(details, "STR");
        panel.IntRate = StatRow(details, "INT");
        panel.VitRate = StatRow(details, "VIT");
        panel.AgiRate = StatRow(details, "AGI");
        // Spare height collects here, between the stats and the buttons, which keeps the buttons
        // at the foot of the panel.
        Theme.Spring(details.Transform);
        var buttons = Theme.Node(details.Transform, "Buttons");
        Theme.Column(buttons, Theme.Spacing);
        // The height is worked out from the content: one full button, one small button and the
        // single gap between them. Another button in this group needs its own height and one more
        // gap added.
        Theme.Size(buttons, height: Theme.ButtonHeight + Theme.SmallButtonHeight + Theme.Spacing);
        // The panel holds the group and not the single buttons, so Play and Delete can be shown or
        // hidden in one step.
        panel.buttons = buttons;
        refs.play = Theme.Button(buttons.Transform, "Play", "Play", ButtonKind.Primary).Button;
        refs.play.OnClick.AddListener(main.Play);
        refs.delete = Theme.Button(buttons.Transform, "Delete", "Delete", ButtonKind.Danger, Theme.SmallButtonHeight).Button;
        refs.delete.OnClick.AddListener(main.Delete);
        return panel;
    }

    /// <summary>A caption and a value side by side; returns the value.</summary>
    private static Text Pair(SceneObject parent, string name, string caption)
    {
        // Node names come from the name: Level gives LevelRow, LevelCaption and, for the value,
        // plain Level. Caption and value grow with equal weight, which puts the value against the
        // right edge.
        var row = Theme.Strip(parent.Transform, name + "Row", Theme.LineHeight);
        Theme.Grow(Theme.Label(row.Transform, name + "Caption", caption, LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject, 1f, 0f);
        var value = Theme.Label(row.Transform, name, "", LabelKind.Body, TextAnchor.MiddleRight);
        Theme.Grow(value.SceneObject, 1f, 0f);
        return value;
    }

    /// <summary>A captioned picture (the class icon, the school's colour).</summary>
    private static Image Badge(SceneObject row, string name)
    {
        // Only the captions grow. The pictures keep 40 by 40, so the two badges in the strip stay
        // alike at any panel width.
        Theme.Grow(Theme.Label(row.Transform, name + "Caption", name, LabelKind.Muted, TextAnchor.MiddleRight).SceneObject, 1f, 0f);
        var image = Theme.Box(row.Transform, name, Theme.Lit);
        Theme.Size(image.SceneObject, 40f, 40f);
        return image;
    }

    /// <summary>One of the character's looks: caption, the style's picture and its name.</summary>
    private static (Text, Image) Look(SceneObject parent, string name)
    {
        // Caption and picture have fixed widths of 60 and 36, so the pictures of the hair and face
        // rows line up and the style's name gets the rest.
        var row = Theme.Strip(parent.Transform, name + "Row", 40f, Theme.Gap);
        Theme.Size(Theme.Label(row.Transform, name + "Caption", name, LabelKind.Muted, TextAnchor.MiddleLeft).SceneObject, 60f);
        var picture = Theme.Box(row.Transform, name + "Picture", Theme.Lit);
        Theme.Size(picture.SceneObject, 36f, 36f);
        var value = Theme.Label(row.Transform, name, "", LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Grow(value.SceneObject, 1f, 0f);
        return (value, picture);
    }

    /// <summary>
    /// Makes a caption and an empty holder for the stars. No stars are added yet: the panel is
    /// given the holder and a maker, and each call of the maker adds one star under the parent
    /// passed to it.
    /// </summary>
    private static StatRatePanel StatRow(SceneObject parent, string caption)
    {
        var row = Theme.Strip(parent.Transform, caption, 30f, Theme.Gap);
        Theme.Size(Theme.Label(row.Transform, "Caption", caption, LabelKind.Small, TextAnchor.MiddleLeft).SceneObject, 60f);
        var stars = Theme.Grow(Theme.Node(row.Transform, "Stars"), 1f, 0f);
        var h = stars.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 4f;
        h.ChildAlignment = TextAnchor.MiddleLeft;
        // Without forced expansion the stars stay packed at the left instead of spreading over the
        // row. Three stars of 26 with gaps of 4 come to 3 x 26 + 2 x 4 = 86.
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        var panel = row.AddComponent<StatRatePanel>();
        panel.parentRate = stars.Transform;
        panel.star = p => Theme.Place(Theme.Box(p, "Star", Theme.Star).SceneObject, Theme.Centre, new Vector2(26f, 26f));
        return panel;
    }

    /// <summary>
    /// Makes one card under the given parent; the manager holds this method as its card maker. The
    /// marker, face, portrait and name are added in the order they must be stacked, from back to
    /// front.
    /// </summary>
    private static CharacterSelectionController CardBuilder(Transform layout)
    {
        var o = Theme.Size(Theme.Node(layout, "Card"), height: CardHeight);
        // An inset of -4 makes the marker reach 4 beyond the card on each side. The face is added
        // after it and fills the card, so only that rim is seen when the marker is on.
        var marker = Theme.Fill(Theme.Box(o.Transform, "Marker", Theme.Marker).SceneObject, -4f);
        marker.SetActive(false);
        var face = Theme.Fill(Theme.Box(o.Transform, "Face", Theme.Card).SceneObject);
        var button = o.AddComponent<Button>();
        // The button sits on the card's root, which has no picture of its own, so it is pointed at
        // the face as the graphic to react with.
        button.TargetGraphic = face.GetComponent<Image>();
        var image = Theme.Node(o.Transform, "Portrait").AddComponent<RawImage>();
        var name = Theme.Label(o.Transform, "Name", "", LabelKind.Small);
        Theme.Place(name.SceneObject, Theme.Bottom, new Vector2(0f, 30f), new Vector2(0f, 2f));
        var nameRect = name.RectTransform;
        // With anchors at both bottom corners, the width of 0 given to Place comes to mean as wide
        // as the card, while the height stays 30. These lines have to follow Place, which sets
        // anchors of its own.
        nameRect.AnchorMin = new Vector2(0f, 0f);
        nameRect.AnchorMax = new Vector2(1f, 0f);
        var card = o.AddComponent<CharacterSelectionController>();
        card.button = button;
        card.marker = marker;
        var cam = o.AddComponent<CharacterSelectionCamera>();
        // Unlike the large preview, the card gets no render texture here; its camera component is
        // only handed the picture.
        cam.ri = image;
        card.selectionCamera = cam;
        card.nameLabel = name;
        return card;
    }

    // ---------- character creation ----------

    private static CharacterCreationPanel BuildCreation(SceneObject mainRoot, Main main, CharacterSelfCamera self, MainRefs refs)
    {
        // A child of the selection root, so creation can be seen only while that root is active
        // too.
        var root = Theme.Stretched(mainRoot.Transform, "Creation");
        root.SetActive(false);
        var creation = root.AddComponent<CharacterCreationPanel>();
        creation.main = main;
        creation.selfCamera = self;

        var column = Theme.Dock(Theme.Panel(root.Transform, "Choices"), 0f, ChoicesWidth);
        Theme.Column(column, 4f, 12);
        Theme.Label(column.Transform, "Title", "New character", LabelKind.Heading);
        // One step of the choices at a time; the wizard shows them in order.
        var pages = Theme.Grow(Theme.Node(column.Transform, "Pages"));
        SceneObject Page(string name)
        {
            // The pages fill the same area one on top of another, so no more than one may be
            // active. Each starts hidden, and the wizard decides which to show.
            var page = Theme.Fill(Theme.Node(pages.Transform, name));
            // Turned off so that rows keep their own heights; otherwise a page with few rows would
            // spread them over its whole height.
            Theme.Column(page, 4f).ChildForceExpandHeight = false;
            page.SetActive(false);
            return page;
        }
        var schoolPage = Page("SchoolPage");
        creation.contentSchool = ChoiceRow(schoolPage, "School");
        var classPage = Page("ClassPage");
        creation.contentClass = ChoiceRow(classPage, "Class");
        var lookPage = Page("LookPage");
        Theme.Label(lookPage.Transform, "GenderCaption", "Gender", LabelKind.Small);
        var genders = Theme.Strip(lookPage.Transform, "Gender", 46f, Theme.Gap);
        // The number is the gender handed to the panel: 0 from Male and 1 from Female. The two
        // must stay matched to their captions.
        refs.male = GenderButton(genders, "Male", () => creation.ChangeGender(0));
        refs.female = GenderButton(genders, "Female", () => creation.ChangeGender(1));
        creation.contentHairs = ChoiceRow(lookPage, "Hair");
        var facePage = Page("FacePage");
        creation.contentFaces = ChoiceRow(facePage, "Face");
        var namePage = Page("NamePage");
        Theme.Label(namePage.Transform, "NameCaption", "Name", LabelKind.Small);
        // The outline sits behind the field and shows round it when the name is refused.
        var nameRow = Theme.Size(Theme.Node(namePage.Transform, "NameRow"), height: 56f);
        // Alpha 0 keeps the error colour unseen at first; the panel gets the picture so that the
        // alpha can be raised when a name is refused.
        var outline = Theme.Fill(Theme.Box(nameRow.Transform, "NameOutline", Theme.FieldError.WithAlpha(0f)).SceneObject);
        creation.usernameOutline = outline.GetComponent<Image>();
        creation.usernameField = Theme.Field(nameRow.Transform, "NameField");
        // The inset of 4 leaves the field 48 high in the 56-high row, and the rim around it is the
        // only part of the outline that can be seen.
        Theme.Fill(creation.usernameField.SceneObject, 4f);
        creation.usernameField.CharacterLimit = 16;
        // Sits on the page and not on the field, since the page is what gets turned on when the
        // wizard reaches this step.
        namePage.AddComponent<FocusOnShow>().field = creation.usernameField;

        var steps = Theme.Strip(column.Transform, "Steps", 54f);
        refs.back = Theme.Button(steps.Transform, "Back", "Back", ButtonKind.Secondary, 54f).Button;
        Theme.Grow(refs.back.SceneObject, 1f, 0f);
        refs.next = Theme.Button(steps.Transform, "Next", "Next", ButtonKind.Primary, 54f).Button;
        Theme.Grow(refs.next.SceneObject, 1f, 0f);
        refs.create = Theme.Button(steps.Transform, "Create", "Create", ButtonKind.Primary, 54f).Button;
        Theme.Grow(refs.create.SceneObject, 1f, 0f);
        refs.create.OnClick.AddListener(creation.Create);
        // Next and Create share the strip with Back, and the wizard holds Create as its done
        // button. While Create is hidden, Back and Next split the width between them.
        refs.create.SceneObject.SetActive(false);
        // Cancel has a strip of its own, so it does not move when the buttons in the strip above
        // change.
        var actions = Theme.Strip(column.Transform, "Actions", 54f);
        refs.cancel = Theme.Button(actions.Transform, "Cancel", "Cancel", ButtonKind.Secondary, 54f).Button;
        Theme.Grow(refs.cancel.SceneObject, 1f, 0f);
        refs.cancel.OnClick.AddListener(main.CancelCreate);
        var wizard = column.AddComponent<States.UIStateController>();
        // The order here gives each page its number: school 0, class 1, looks 2, face 3, name 4.
        // FacePage is 3 and has to change as well if a page is put before the face page or the
        // pages are swapped.
        wizard.states.AddRange(new[] { schoolPage, classPage, lookPage, facePage, namePage });
        wizard.next = refs.next;
        wizard.back = refs.back;
        wizard.done = refs.create;
        creation.uiStateController = wizard;

        // Placed under the creation root and not in the column, so it is centred on the screen and
        // the column's layout does not move it.
        var loading = Theme.Label(root.Transform, "Busy", "...", LabelKind.Heading);
        Theme.Place(loading.SceneObject, Theme.Centre, new Vector2(200f, 60f));
        loading.SceneObject.SetActive(false);
        creation.loading = loading.SceneObject;

        // This maker and the two after it run when the panel wants a choice, not now. They return
        // a button with empty text and no content in its pictures, and they hook up no click,
        // unlike the server rows; the component receives the button instead.
        creation.schoolSelection = parent =>
        {
            var (button, caption, face) = Theme.Button(parent, "School", "", ButtonKind.Choice);
            // Room for the emblem and a name on one line at the smallest readable size.
            Theme.Size(button.SceneObject, 150f, Theme.ButtonHeight);
            caption.FontSize = Theme.SmallSize;
            var s = button.SceneObject.AddComponent<SchoolSelection>();
            s.button = button; s.background = face; s.schoolName = caption;
            // The emblem at the left; the name in the second script under the caption.
            var emblem = Theme.Box(button.Transform, "Emblem", Theme.Lit);
            // Set 5 in and 20 wide, the emblem ends at 25, just short of the 26 where the caption
            // is made to start.
            Theme.Place(emblem.SceneObject, Theme.Left, new Vector2(20f, 20f), new Vector2(5f, 0f));
            // The caption keeps clear of the emblem.
            Theme.Rect(caption.SceneObject).OffsetMin = new Vector2(26f, Theme.Rect(caption.SceneObject).OffsetMin.Y);
            // The emblem and the script lie over the button, so they are taken out of pointer hits
            // and leave those to the button's face.
            emblem.RaycastTarget = false;
            emblem.PreserveAspect = true;
            s.image = emblem;
            var script = Theme.Label(button.Transform, "Baybayin", "", LabelKind.Small, TextAnchor.LowerCenter);
            Theme.Fill(script.SceneObject, 2f);
            script.RaycastTarget = false;
            script.Font = Lumora.Engine.UI.Font.SecondScript;
            var prepared = script.SceneObject.AddComponent<InGame.LumoraText>();
            // Font and size are copied from the label, so this must come after the label's font
            // has been set. Taken earlier, the two would disagree.
            prepared.font = script.Font;
            prepared.size = script.FontSize;
            s.baybayin = script;
            return s;
        };
        creation.heroSelection = parent =>
        {
            // The button's own picture is a frame (lit when chosen); the icon and caption sit inside it.
            var frame = Theme.Box(parent, "Class", Theme.Row);
            Theme.Size(frame.SceneObject, 110f, Theme.ButtonHeight);
            var button = frame.SceneObject.AddComponent<Button>();
            button.TargetGraphic = frame;
            // Covers all but a rim of 4 in the same colour as the frame at rest. The frame
            // therefore cannot be made out until its own colour changes, and then it shows as a
            // border.
            Theme.Fill(Theme.Box(frame.Transform, "Inner", Theme.Row).SceneObject, 4f);
            var h = frame.SceneObject.AddComponent<HeroSelection>();
            h.button = button; h.bg = frame;
            h.image = Theme.Box(frame.Transform, "Icon", Theme.Lit);
            Theme.Place(h.image.SceneObject, Theme.Left, new Vector2(22f, 22f), new Vector2(8f, 0f));
            h.name = Theme.Label(frame.Transform, "Name", "", LabelKind.Small);
            // Fill comes first because it sets the offsets; the left one is then moved to 32, past
            // the icon that spans 8 to 30.
            Theme.Fill(h.name.SceneObject);
            Theme.Rect(h.name.SceneObject).OffsetMin = new Vector2(32f, 0f);
            return h;
        };
        creation.styleSelection = parent =>
        {
            var (button, caption, face) = Theme.Button(parent, "Style", "", ButtonKind.Choice);
            Theme.Size(button.SceneObject, 56f, 56f);
            var st = button.SceneObject.AddComponent<StyleSelection>();
            st.button = button; st.label = caption;
            st.image = Theme.Box(button.Transform, "Thumb", Theme.Lit);
            // Inset by 6 in a button of 56, the thumbnail is 44 square, and a rim of the button's
            // face stays visible around it.
            Theme.Fill(st.image.SceneObject, 6f);
            return st;
        };
        // Called once the rows, makers and wizard are set on the panel, so CreationMarks is handed
        // a complete one.
        CreationMarks.Watch(creation, refs.male, refs.female);
        refs.creation = creation;
        return creation;
    }

    /// <summary>
    /// Makes one of the two gender buttons. Both grow with the same weight, so they split the strip
    /// evenly.
    /// </summary>
    private static Button GenderButton(SceneObject row, string name, Action press)
    {
        var button = Theme.Button(row.Transform, name, name, ButtonKind.Choice, 46f).Button;
        Theme.Grow(button.SceneObject, 1f, 0f);
        button.OnClick.AddListener(press);
        return button;
    }

    /// <summary>A caption over a row of choice buttons; returns the row.</summary>
    private static Transform ChoiceRow(SceneObject parent, string caption)
    {
        // The caption node is named after the caption plus Caption, and the row after the caption
        // alone: Hair gives HairCaption and Hair.
        Theme.Label(parent.Transform, caption + "Caption", caption, LabelKind.Small);
        var row = Theme.Size(Theme.Node(parent.Transform, caption), height: 56f);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = Theme.Gap;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // The row sets each choice to the size it asks for and, with forced expansion off, keeps
        // the choices together in the middle instead of stretching them to fill the width.
        h.ChildControlWidth = true;
        h.ChildControlHeight = true;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        return row.Transform;
    }
}
