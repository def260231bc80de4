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
    public required SceneObject listPanel;
    public required SceneObject channelList;
    public required Main main;
    public required CharacterCreationPanel creation;
    public required CharacterSelectionManager cards;
    public required InputPanel inputPanel;
    public required Button play, delete, changeServer, create, cancelCreate;
    public required Button male, female, zoom;
}

/// <summary>Builds the server and channel lists, the character selection and creation, and the prompt.</summary>
public static class SelectionScreens
{
    private static readonly Color Panel = new(0.10f, 0.11f, 0.15f, 0.92f);
    private static readonly Color Card = new(0.16f, 0.18f, 0.24f, 1f);
    private static readonly Color Marker = new(1f, 0.8f, 0.2f, 1f);
    private static readonly Color Row = new(0.20f, 0.24f, 0.32f, 1f);

    public static SelectionScreenSet Build(Transform canvas, Transform? world = null)
    {
        var main = BuildMain(canvas, world, out var refs);
        var (list, listPanel, channelList) = BuildServerList(canvas, main);
        var prompt = InputPanel.Build(canvas);
        InputPanel.instance = prompt;
        return new SelectionScreenSet
        {
            serverList = list, listPanel = listPanel, channelList = channelList, main = main,
            creation = refs.creation, cards = refs.cards, inputPanel = prompt,
            play = refs.play, delete = refs.delete, changeServer = refs.changeServer,
            create = refs.create, cancelCreate = refs.cancel, male = refs.male, female = refs.female, zoom = refs.zoom,
        };
    }

    private static SceneObject Stretch(SceneObject o)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.OffsetMin = Vector2.Zero; rt.OffsetMax = Vector2.Zero;
        return o;
    }

    private static T Layout<T>(SceneObject o, float spacing) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var g = o.AddComponent<T>();
        g.Spacing = spacing;
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = TextAnchor.UpperCenter;
        return g;
    }

    // ---------- server and channel lists ----------

    private static (ServerList, SceneObject, SceneObject) BuildServerList(Transform canvas, Main main)
    {
        var root = Stretch(new SceneObject("ServerList", canvas, ui: true));
        root.SetActive(false);
        var list = root.AddComponent<ServerList>();
        list.main = main;

        var listPanel = WidgetKit.Box(root, "ListPanel", Vector2.Zero, new Vector2(520f, 520f), Panel);
        WidgetKit.Label(listPanel, "Title", new Vector2(0f, 220f), new Vector2(480f, 50f), 30).Value = "Select a server";
        var content = WidgetKit.Child(listPanel, "Content", new Vector2(0f, -20f), new Vector2(480f, 400f));
        Layout<VerticalLayoutGroup>(content, 10f);
        list.content = content.Transform;

        var channelList = WidgetKit.Box(root, "ChannelList", Vector2.Zero, new Vector2(520f, 520f), Panel);
        WidgetKit.Label(channelList, "Title", new Vector2(0f, 220f), new Vector2(480f, 50f), 30).Value = "Select a channel";
        var channels = WidgetKit.Child(channelList, "Channels", new Vector2(0f, -10f), new Vector2(480f, 360f));
        Layout<VerticalLayoutGroup>(channels, 10f);
        var back = WidgetKit.Button(channelList, "Back", "Back", new Vector2(0f, -220f), new Vector2(200f, 50f), WidgetKit.Muted).button;
        back.OnClick.AddListener(() => { channelList.SetActive(false); listPanel.SetActive(true); });
        var channelTemplate = ChannelButton(channels.Transform);
        channelTemplate.SceneObject.SetActive(false);
        channelTemplate.builder = ChannelButton;
        channelList.SetActive(false);
        list.channelList = channelList;

        list.serverPanel = new Template<ServerPanel>(parent =>
        {
            var (button, caption, _) = WidgetKit.Button(parent!.SceneObject, "Server", "", Vector2.Zero, new Vector2(460f, 64f), Row);
            var panel = button.SceneObject.AddComponent<ServerPanel>();
            panel.button = button;
            button.OnClick.AddListener(panel.Click);
            panel.servername = caption;
            panel.channels = channels.Transform;
            panel.channelPanel = channelTemplate;
            panel.channelContainer = channelList;
            panel.container = listPanel;
            var spinner = WidgetKit.Label(button.SceneObject, "Spinner", new Vector2(200f, 0f), new Vector2(40f, 40f), 22);
            spinner.Value = "...";
            spinner.SceneObject.SetActive(false);
            panel.spinner = spinner.SceneObject;
            panel.SceneObject.SetActive(false);
            return panel;
        });
        return (list, listPanel, channelList);
    }

    private static ChannelPanel ChannelButton(Transform parent)
    {
        var (button, caption, _) = WidgetKit.Button(parent.SceneObject, "Channel", "", Vector2.Zero, new Vector2(460f, 60f), Row);
        caption.RectTransform.AnchoredPosition = new Vector2(20f, 0f);
        var status = WidgetKit.Box(button.SceneObject, "Status", new Vector2(-200f, 0f), new Vector2(28f, 28f), Color.White).GetComponent<Image>()!;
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
        public CharacterCreationPanel creation = null!;
        public CharacterSelectionManager cards = null!;
        public Button play = null!, delete = null!, changeServer = null!, create = null!, cancel = null!, male = null!, female = null!, zoom = null!;
    }

    private static Main BuildMain(Transform canvas, Transform? world, out MainRefs refs)
    {
        refs = new MainRefs();
        var root = Stretch(new SceneObject("CharacterSelection", canvas, ui: true));
        root.SetActive(false);
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0.05f, 0.06f, 0.09f, 0.55f);
        backdrop.Enabled = false;
        var main = root.AddComponent<Main>();
        main.world = world;
        main.creationBackdrop = backdrop;

        // The large preview, shared by selection and creation.
        var previewObject = WidgetKit.Child(root, "Preview", new Vector2(0f, 20f), new Vector2(440f, 560f));
        var previewImage = previewObject.AddComponent<RawImage>();
        var self = previewObject.AddComponent<CharacterSelfCamera>();
        self.ri = previewImage;
        self.rt = new RenderTexture(440, 560, 16) { Name = "preview" };
        previewImage.Texture = self.rt;

        var controls = Stretch(new SceneObject("Controls", root.Transform, ui: true));
        main.selectionControls = controls;

        // Cards, left.
        var cardsPanel = WidgetKit.Box(controls, "Cards", new Vector2(-490f, 0f), new Vector2(260f, 680f), Panel);
        WidgetKit.Label(cardsPanel, "Title", new Vector2(0f, 310f), new Vector2(240f, 40f), 24).Value = "Characters";
        var layout = WidgetKit.Child(cardsPanel, "Layout", new Vector2(0f, 20f), new Vector2(220f, 540f));
        Layout<VerticalLayoutGroup>(layout, 12f);
        var pagerObject = WidgetKit.Child(cardsPanel, "Pager", new Vector2(0f, -270f), new Vector2(220f, 40f));
        var pager = pagerObject.AddComponent<LumoraUIPagination>();
        pager.container = layout.Transform;
        pager.limit = 2;
        pager.page = WidgetKit.Label(pagerObject, "Page", Vector2.Zero, new Vector2(60f, 40f), 22);
        WidgetKit.Button(pagerObject, "Previous", "<", new Vector2(-80f, 0f), new Vector2(40f, 36f), WidgetKit.Muted).button
            .OnClick.AddListener(() => pager.OnPageAction(PageAction.Previous));
        WidgetKit.Button(pagerObject, "Next", ">", new Vector2(80f, 0f), new Vector2(40f, 36f), WidgetKit.Muted).button
            .OnClick.AddListener(() => pager.ChangePage(0));
        var add = WidgetKit.Button(cardsPanel, "AddButton", "+ New character", new Vector2(0f, -310f), new Vector2(220f, 44f), WidgetKit.Accent).button;
        add.OnClick.AddListener(main.CreateCharacter);

        var manager = cardsPanel.AddComponent<CharacterSelectionManager>();
        manager.layout = layout.Transform;
        manager.pagination = pager;
        manager.addButton = add;
        manager.selfCamera = self;
        manager.characterSelection = CardBuilder;
        main.characterSelectionManager = manager;
        refs.cards = manager;

        // Details, right.
        var details = WidgetKit.Box(controls, "Details", new Vector2(480f, 0f), new Vector2(280f, 680f), Panel);
        var panel = details.AddComponent<CharacterSelectionDetailsPanel>();
        panel._username = WidgetKit.Label(details, "Name", new Vector2(0f, 300f), new Vector2(260f, 44f), 28);
        panel._level = WidgetKit.Label(details, "Level", new Vector2(60f, 255f), new Vector2(120f, 36f), 22);
        WidgetKit.Label(details, "LevelCaption", new Vector2(-60f, 255f), new Vector2(120f, 36f), 22).Value = "Level";
        panel._class = WidgetKit.Box(details, "Class", new Vector2(-60f, 200f), new Vector2(48f, 48f), Color.White).GetComponent<Image>();
        panel._school = WidgetKit.Box(details, "School", new Vector2(60f, 200f), new Vector2(48f, 48f), Color.White).GetComponent<Image>();
        WidgetKit.Label(details, "HairCaption", new Vector2(-60f, 140f), new Vector2(120f, 32f), 20).Value = "Hair";
        panel._hair = WidgetKit.Label(details, "Hair", new Vector2(60f, 140f), new Vector2(120f, 32f), 20);
        WidgetKit.Label(details, "FaceCaption", new Vector2(-60f, 105f), new Vector2(120f, 32f), 20).Value = "Face";
        panel._face = WidgetKit.Label(details, "Face", new Vector2(60f, 105f), new Vector2(120f, 32f), 20);
        panel.StrRate = StatRow(details, "STR", 50f);
        panel.IntRate = StatRow(details, "INT", 15f);
        panel.VitRate = StatRow(details, "VIT", -20f);
        panel.AgiRate = StatRow(details, "AGI", -55f);
        var buttons = WidgetKit.Child(details, "Buttons", new Vector2(0f, -220f), new Vector2(260f, 200f));
        panel.buttons = buttons;
        refs.play = WidgetKit.Button(buttons, "Play", "Play", new Vector2(0f, 60f), new Vector2(220f, 56f), WidgetKit.Accent).button;
        refs.play.OnClick.AddListener(main.Play);
        refs.delete = WidgetKit.Button(buttons, "Delete", "Delete", new Vector2(0f, -5f), new Vector2(220f, 48f), new Color(0.6f, 0.2f, 0.2f)).button;
        refs.delete.OnClick.AddListener(main.Delete);
        manager.selectionDetails = panel;

        var slots = WidgetKit.Box(controls, "Slots", new Vector2(0f, -320f), new Vector2(300f, 44f), Panel);
        WidgetKit.Label(slots, "Caption", new Vector2(-40f, 0f), new Vector2(180f, 40f), 20).Value = "Free slots";
        main.characterCardsCount = WidgetKit.Label(slots, "Count", new Vector2(90f, 0f), new Vector2(60f, 40f), 22);
        refs.changeServer = WidgetKit.Button(controls, "ChangeServer", "Change server", new Vector2(0f, 320f), new Vector2(220f, 44f), WidgetKit.Muted).button;

        var spinner = WidgetKit.Label(root, "Spinner", new Vector2(0f, 0f), new Vector2(200f, 60f), 30);
        spinner.Value = "...";
        spinner.SceneObject.SetActive(false);
        main.spinner = spinner.SceneObject;

        main.characterCreationPanel = BuildCreation(root, main, self, refs);
        return main;
    }

    private static StatRatePanel StatRow(SceneObject parent, string caption, float y)
    {
        var row = WidgetKit.Child(parent, caption, new Vector2(0f, y), new Vector2(260f, 30f));
        WidgetKit.Label(row, "Caption", new Vector2(-90f, 0f), new Vector2(70f, 30f), 20).Value = caption;
        var stars = WidgetKit.Child(row, "Stars", new Vector2(40f, 0f), new Vector2(170f, 26f));
        var h = Layout<HorizontalLayoutGroup>(stars, 4f);
        h.ChildAlignment = TextAnchor.MiddleLeft;
        var panel = row.AddComponent<StatRatePanel>();
        panel.parentRate = stars.Transform;
        panel.star = p => WidgetKit.Box(p.SceneObject, "Star", Vector2.Zero, new Vector2(26f, 26f), Marker);
        return panel;
    }

    private static CharacterSelectionController CardBuilder(Transform layout)
    {
        var o = WidgetKit.Child(layout.SceneObject, "Card", Vector2.Zero, new Vector2(210f, 260f));
        var marker = Stretch(WidgetKit.Box(o, "Marker", Vector2.Zero, Vector2.Zero, Marker));
        ((RectTransform)marker.Transform).OffsetMin = new Vector2(-4f, -4f);
        ((RectTransform)marker.Transform).OffsetMax = new Vector2(4f, 4f);
        marker.SetActive(false);
        var face = Stretch(WidgetKit.Box(o, "Face", Vector2.Zero, Vector2.Zero, Card));
        var button = o.AddComponent<Button>();
        button.TargetGraphic = face.GetComponent<Image>();
        var image = WidgetKit.Child(o, "Portrait", Vector2.Zero, new Vector2(200f, 180f)).AddComponent<RawImage>();
        var name = WidgetKit.Label(o, "Name", new Vector2(0f, -112f), new Vector2(200f, 30f), 20);
        var card = o.AddComponent<CharacterSelectionController>();
        card.button = button;
        card.marker = marker;
        var cam = o.AddComponent<CharacterSelectionCamera>();
        cam.ri = image;
        card.selectionCamera = cam;
        card.nameLabel = name;
        return card;
    }

    // ---------- character creation ----------

    private static CharacterCreationPanel BuildCreation(SceneObject mainRoot, Main main, CharacterSelfCamera self, MainRefs refs)
    {
        var root = Stretch(new SceneObject("Creation", mainRoot.Transform, ui: true));
        root.SetActive(false);
        var creation = root.AddComponent<CharacterCreationPanel>();
        creation.main = main;
        creation.selfCamera = self;

        var column = WidgetKit.Box(root, "Choices", new Vector2(-420f, 0f), new Vector2(400f, 680f), Panel);
        WidgetKit.Label(column, "Title", new Vector2(0f, 305f), new Vector2(380f, 44f), 28).Value = "New character";
        creation.contentSchool = ChoiceRow(column, "School", 245f);
        creation.contentClass = ChoiceRow(column, "Class", 165f);
        var genders = WidgetKit.Child(column, "Gender", new Vector2(0f, 95f), new Vector2(380f, 50f));
        refs.male = WidgetKit.Button(genders, "Male", "Male", new Vector2(-95f, 0f), new Vector2(170f, 46f), Row).button;
        refs.male.OnClick.AddListener(() => creation.ChangeGender(0));
        refs.female = WidgetKit.Button(genders, "Female", "Female", new Vector2(95f, 0f), new Vector2(170f, 46f), Row).button;
        refs.female.OnClick.AddListener(() => creation.ChangeGender(1));
        creation.contentHairs = ChoiceRow(column, "Hair", 15f);
        creation.contentFaces = ChoiceRow(column, "Face", -65f);
        WidgetKit.Label(column, "NameCaption", new Vector2(0f, -125f), new Vector2(380f, 30f), 20).Value = "Name";
        var outline = WidgetKit.Box(column, "NameOutline", new Vector2(0f, -170f), new Vector2(348f, 56f), new Color(1f, 0.2f, 0.2f, 0f));
        creation.usernameOutline = outline.GetComponent<Image>();
        creation.usernameField = WidgetKit.Field(column, "NameField", new Vector2(0f, -170f), new Vector2(340f, 48f));
        creation.usernameField.CharacterLimit = 16;
        refs.create = WidgetKit.Button(column, "Create", "Create", new Vector2(-95f, -250f), new Vector2(170f, 54f), WidgetKit.Accent).button;
        refs.create.OnClick.AddListener(creation.Create);
        refs.cancel = WidgetKit.Button(column, "Cancel", "Cancel", new Vector2(95f, -250f), new Vector2(170f, 54f), WidgetKit.Muted).button;
        refs.cancel.OnClick.AddListener(main.CancelCreate);
        refs.zoom = WidgetKit.Button(root, "Zoom", "Face view", new Vector2(0f, -320f), new Vector2(200f, 44f), WidgetKit.Muted).button;
        refs.zoom.OnClick.AddListener(() => creation.ChangePage(creation._page > 2 ? 0 : 3));

        var loading = WidgetKit.Label(root, "Busy", new Vector2(0f, 0f), new Vector2(200f, 60f), 30);
        loading.Value = "...";
        loading.SceneObject.SetActive(false);
        creation.loading = loading.SceneObject;

        creation.schoolSelection = parent =>
        {
            var (button, caption, face) = WidgetKit.Button(parent.SceneObject, "School", "", Vector2.Zero, new Vector2(110f, 56f), Row);
            caption.FontSize = 18;
            var s = button.SceneObject.AddComponent<SchoolSelection>();
            s.button = button; s.background = face; s.schoolName = caption;
            return s;
        };
        creation.heroSelection = parent =>
        {
            // The button's own picture is a frame (white when chosen); the face and caption sit inside it.
            var (button, caption, frame) = WidgetKit.Button(parent.SceneObject, "Class", "", Vector2.Zero, new Vector2(110f, 56f), Row);
            caption.SceneObject.Transform.SetParent(null);
            Component.Destroy(caption.SceneObject);
            var inner = Stretch(WidgetKit.Box(button.SceneObject, "Inner", Vector2.Zero, Vector2.Zero, Row));
            ((RectTransform)inner.Transform).OffsetMin = new Vector2(4f, 4f);
            ((RectTransform)inner.Transform).OffsetMax = new Vector2(-4f, -4f);
            var h = button.SceneObject.AddComponent<HeroSelection>();
            h.button = button; h.bg = frame;
            h.image = WidgetKit.Box(button.SceneObject, "Icon", new Vector2(-36f, 0f), new Vector2(22f, 22f), Color.White).GetComponent<Image>();
            h.name = WidgetKit.Label(button.SceneObject, "Name", new Vector2(10f, 0f), new Vector2(80f, 40f), 18);
            return h;
        };
        creation.styleSelection = parent =>
        {
            var (button, caption, face) = WidgetKit.Button(parent.SceneObject, "Style", "", Vector2.Zero, new Vector2(56f, 56f), Row);
            var st = button.SceneObject.AddComponent<StyleSelection>();
            st.button = button; st.label = caption;
            st.image = WidgetKit.Box(button.SceneObject, "Thumb", Vector2.Zero, new Vector2(44f, 44f), Color.White).GetComponent<Image>();
            return st;
        };
        refs.creation = creation;
        return creation;
    }

    private static Transform ChoiceRow(SceneObject parent, string caption, float y)
    {
        WidgetKit.Label(parent, caption + "Caption", new Vector2(0f, y + 22f), new Vector2(380f, 24f), 18).Value = caption;
        var row = WidgetKit.Child(parent, caption, new Vector2(0f, y - 12f), new Vector2(380f, 56f));
        var h = Layout<HorizontalLayoutGroup>(row, 8f);
        h.ChildAlignment = TextAnchor.MiddleCenter;
        return row.Transform;
    }
}
