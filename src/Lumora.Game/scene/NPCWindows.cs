using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The NPC menu (title, greeting and a column of service buttons, sliding in from the left), the shared
/// talk button NPCs in range show, the student organization form, and the layer of NPC name tags.
/// </summary>
public static class NPCWindows
{
    public const float MenuWidth = 420f, MenuHeight = 560f;
    public static readonly Vector2 TalkSize = new(160f, Theme.ButtonHeight);
    public static readonly Vector2 TalkOffset = new(-(QuestWindows.TrackerWidth + 16f + 24f), 170f);

    public static NPCManager Build(Transform root, InGameController world)
    {
        var tags = Theme.Stretched(root, "NPCNameTags");
        var panel = Theme.FramedPanel(root, "NPCMenu");
        Theme.Place(panel, Theme.Left, new Vector2(MenuWidth, MenuHeight), new Vector2(MenuWidth * 0.5f + 24f, 0f));
        var body = Theme.Body(panel);
        Theme.Column(body.SceneObject, 8f, 16, TextAnchor.UpperLeft);
        var menu = panel.AddComponent<NPCManager>();
        var title = Theme.Label(body, "Title", "", LabelKind.Accent, TextAnchor.MiddleLeft);
        var label = title.SceneObject.AddComponent<LumoraLabel>();
        label.label = title;
        menu.text = label;
        menu.dialouge = Theme.Label(body, "Dialogue", "", LabelKind.Small, TextAnchor.UpperLeft);
        Theme.Size(menu.dialouge.SceneObject, height: 150f);
        menu.dialouge.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var contents = Theme.Node(body, "Buttons");
        Theme.Column(contents, 6f, 0, TextAnchor.UpperLeft);
        menu.contents = contents.Transform;
        Button Fixed(string name, string caption) =>
            Theme.Button(contents.Transform, name, caption, ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        menu.savePoint = Fixed("SavePoint", "Save Point");
        menu.tradeItemsPrefab = Fixed("Shop", "Shop");
        menu.storeItemsPrefab = Fixed("Locker", "Locker");
        menu.studentCouncil = Fixed("StudentCouncil", "Student Organization");
        menu.createStudentCouncil = Fixed("CreateStudentCouncil", "");
        menu.rideBus = Fixed("RideBus", "Ride Bus");
        menu.skillCard = Fixed("SkillCard", "Trade Skill Card");
        menu.transferCard = Fixed("TransferCard", "Transfer School");
        menu.changeClass = Fixed("ChangeClass", "Change Class");
        menu.complete = Fixed("Complete", "Complete Quest");
        menu.fixedCount = contents.Transform.ChildCount;
        var close = Theme.Button(body, "Close", "Goodbye", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        menu.option = OptionTemplate(ButtonKind.Secondary);
        menu.quest = OptionTemplate(ButtonKind.Primary);

        var talkPanel = Theme.Node(panel.Transform, "Talk");
        var talk = talkPanel.AddComponent<NPCTalk>();
        talk.manager = menu;
        menu.npcTalk = talk;
        close.OnClick.AddListener(talk.OnOff);
        // The talk controller's parent is the panel it closes.
        talkPanel.Transform.SetParent(panel.Transform, false);

        menu.nameTag = NameTagTemplate();
        // With the other overhead plates when the HUD has their layer.
        menu.nameTags = world.Transform.Find("Plates") ?? tags.Transform;
        menu.organizationForm = Form(root);
        panel.SetActive(false);
        world.nPCManager = menu;
        menu.answerWait = world.SceneObject.GetComponent<AnswerWait>() ?? world.SceneObject.AddComponent<AnswerWait>();

        // The shared buttons are part of the world's HUD, beneath its menu and windows.
        var hud = world.Transform;
        // Above the skill bar, left of the quest tracker's column at the right edge, which would cover it.
        var (button, _, _) = Theme.Button(hud, "Talk", "Talk", ButtonKind.Primary);
        Theme.Place(button.SceneObject, Theme.BottomRight, TalkSize, TalkOffset);
        button.SceneObject.SetActive(false);
        world.talk = button;
        var (usb, _, _) = Theme.Button(hud, "Capture", "Capture", ButtonKind.Danger);
        Theme.Place(usb.SceneObject, Theme.BottomRight, TalkSize, TalkOffset + new Vector2(0f, Theme.ButtonHeight + 12f));
        usb.SceneObject.SetActive(false);
        world.usb = usb;
        if (hud.Find("Plates") is { } plates)
        {
            usb.Transform.SetSiblingIndex(plates.GetSiblingIndex() + 1);
            button.Transform.SetSiblingIndex(plates.GetSiblingIndex() + 1);
        }
        return menu;
    }

    private static ITemplate OptionTemplate(ButtonKind kind) => new Template(parent =>
        Theme.Button(parent!, "Option", "", kind, Theme.SmallButtonHeight).Button.SceneObject);

    // The name itself is the tag, as the player's own: a text that follows its NPC on the screen.
    private static ITemplate NameTagTemplate() => new Template(parent =>
    {
        var name = Theme.Label(parent!, "NPCTag", "", LabelKind.Accent, TextAnchor.LowerCenter);
        // Tall enough for its line: a text that does not fit its box draws nothing.
        Theme.Place(name.SceneObject, Theme.BottomLeft, new Vector2(260f, MathF.Ceiling(Theme.FontSize(LabelKind.Accent) * 1.6f)));
        name.SceneObject.AddComponent<Outline>();
        Theme.Rect(name.SceneObject).Pivot = Theme.Bottom;
        var tag = name.SceneObject.AddComponent<NPCCanvas>();
        tag.npcName = name;
        // Made hidden, as the other plates are; shown once bound to its NPC.
        name.SceneObject.SetActive(false);
        return name.SceneObject;
    });

    private static OrganizationForm Form(Transform root)
    {
        var screen = Theme.Dialog(root, "OrganizationForm", new Vector2(560f, 380f), out var body);
        Theme.Label(body, "Title", "Start a New Student Organization", LabelKind.Accent);
        var form = screen.AddComponent<OrganizationForm>();
        // The school's icon beside the campus name.
        var campus = Theme.Strip(body, "CampusLine", 40f, Theme.Gap);
        campus.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleCenter;
        campus.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandWidth = false;
        form.image = Theme.Box(campus.Transform, "SchoolIcon", Theme.Lit);
        Theme.Size(form.image.SceneObject, 32f, 32f);
        form.image.PreserveAspect = true;
        form.campusName = Theme.Label(campus.Transform, "Campus", "", LabelKind.Body);
        Theme.Grow(form.campusName.SceneObject, 1f, 0f);
        form.date = Theme.Label(body, "Date", "", LabelKind.Small);
        Theme.Label(body, "NameLabel", "Organization name", LabelKind.Small, TextAnchor.MiddleLeft);
        form.orgName = Theme.Field(body, "Name");
        form.orgName.CharacterLimit = OrganizationForm.MaxName;
        var buttons = Theme.Strip(body, "Buttons", Theme.ButtonHeight);
        var create = Theme.Button(buttons.Transform, "Create", "Create", ButtonKind.Primary).Button;
        create.OnClick.AddListener(form.Create);
        var cancel = Theme.Button(buttons.Transform, "Cancel", "Cancel", ButtonKind.Secondary).Button;
        cancel.OnClick.AddListener(() => screen.SetActive(false));
        return form;
    }
}
