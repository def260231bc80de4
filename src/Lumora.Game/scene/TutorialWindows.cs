/*
 * Builds the narrator's interface layer under the given root and wires it into a NarratorManager,
 * which is also stored on the world controller. Build creates the veil, the pointer layer and the
 * caption, then calls Side for the left and the right narrator. Each Side assembles an actor
 * picture and a talk column from Message and Navigation, both made twice so that either can appear
 * at the top or the bottom. The veil, the caption and both sides start switched off. Pointers are
 * not built here but described by templates, which make a fresh arrow on each use.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The narrator's layer over the world's interface: the input-blocking veil, a narrator side at the lower
/// left and one at the lower right (the actor's picture, a message box above or below, a button bar above
/// or below), the "Tutorial" caption, the layer pointers live in and the pointer templates.
/// </summary>
public static class TutorialWindows
{
    public static readonly Vector2 SideSize = new(600f, 300f);
    /// <summary>
    /// Distance from the screen's corner; the right side uses the same numbers with X negated.
    /// </summary>
    public static readonly Vector2 SideOffset = new(24f, 24f);
    /// <summary>
    /// Also the pixel size handed to the actor's stage, so the picture is rendered at the size it
    /// is laid out. The height and a padding of 12 above and below add up to the 300 of SideSize.
    /// </summary>
    public static readonly Vector2 ActorSize = new(220f, 276f);
    public const float MessageHeight = 150f;
    public static readonly Vector2 CaptionSize = new(220f, 44f);
    /// <summary>
    /// Counted downwards from the top edge, hence the minus sign where it is used.
    /// </summary>
    public const float CaptionTop = 64f;
    public const float PointerSide = 64f;
    /// <summary>Where the two actors stand, far below every map.</summary>
    public static readonly Vector3 LeftStage = new(-20f, -600f, 0f), RightStage = new(20f, -600f, 0f);

    public static NarratorManager Build(Transform root, InGameController world)
    {
        var layer = Theme.Stretched(root, "Narrator");
        var veil = layer.AddComponent<Image>();
        veil.Color = Theme.NarratorVeil;
        // Only the image is disabled, not its object: the manager, the caption and both sides live
        // on or below that object and must stay usable while input is not blocked.
        veil.Enabled = false;
        var manager = layer.AddComponent<NarratorManager>();
        manager.overlay = veil;
        manager.narratorSettings = layer.AddComponent<NarratorSettings>();
        manager.pointerLayer = Theme.Stretched(layer.Transform, "Pointers").Transform;

        var caption = Theme.Place(Theme.Panel(layer.Transform, "TutorialCaption"), Theme.Top, CaptionSize, new Vector2(0f, -CaptionTop));
        // Only a caption: the tabs and buttons of the window beneath stay clickable through it.
        caption.GetComponent<Image>()!.RaycastTarget = false;
        Theme.Fill(Theme.Label(caption.Transform, "Text", "Tutorial", LabelKind.Accent).SceneObject);
        caption.SetActive(false);
        manager.tutorialPanel = caption;

        manager.leftNarratorPanel = Side(layer.Transform, "NarratorLeft", left: true);
        manager.rightNarratorPanel = Side(layer.Transform, "NarratorRight", left: false);
        // All four templates draw the same arrow and differ only in the name of the object they
        // make.
        manager.pointer = PointerTemplate("Pointer");
        manager.dragger = PointerTemplate("Dragger");
        manager.zoomer = PointerTemplate("Zoomer");
        manager.rotator = PointerTemplate("Rotator");
        world.narratorManager = manager;
        return manager;
    }

    private static NarratorPanel Side(Transform parent, string name, bool left)
    {
        var frame = Theme.FramedPanel(parent, name);
        // The left side moves 24 units right from its corner and the right side 24 units left;
        // both stand 24 above the bottom edge.
        Theme.Place(frame, left ? Theme.BottomLeft : Theme.BottomRight, SideSize, new Vector2(left ? SideOffset.X : -SideOffset.X, SideOffset.Y));
        var body = Theme.Body(frame);
        Theme.Line(body.SceneObject, Theme.Spacing, 12);
        var side = frame.AddComponent<NarratorPanel>();
        side.panel = frame;

        var picture = Theme.Node(body, "Actor");
        var stage = picture.AddComponent<NarratorStage>();
        var image = picture.AddComponent<RawImage>();
        image.RaycastTarget = false;
        Theme.Size(picture, ActorSize.X, ActorSize.Y);
        // Each side has its own spot, 40 units apart on the X axis, so that the two actors do not
        // stand in one place.
        stage.Build(image, left ? LeftStage : RightStage, (int)ActorSize.X, (int)ActorSize.Y);
        side.actorPanel = stage;

        var column = Theme.Grow(Theme.Node(body, "Talk"), 1f, 1f);
        Theme.Column(column, Theme.Gap, 0, TextAnchor.UpperLeft);
        // The order of these four calls is the order on the screen: bar, message, message, bar.
        // SetMessage and SetNavigation below choose which of each pair is used. One bar and one
        // message take 44 + 8 + 150 = 202 units of the column's height.
        side.navigationTop = Navigation(column.Transform, "NavigationTop");
        side.messageTop = Message(column.Transform, "MessageTop");
        side.messageBottom = Message(column.Transform, "MessageBottom");
        side.navigationBottom = Navigation(column.Transform, "NavigationBottom");
        // The picture was created before the talk column, which suits the left side. On the right
        // it is moved behind the column, so the actor stands at the outer edge on both sides.
        if (!left) picture.Transform.SetAsLastSibling();
        // These calls must follow the four assignments above, since they choose between the panels
        // stored there.
        side.SetMessage(PositionEnum.Top);
        side.SetNavigation(PositionEnum.Top);
        frame.SetActive(false);
        return side;
    }

    private static NarratorMessagePanel Message(Transform parent, string name)
    {
        var box = Theme.Box(parent, name, Theme.Row).SceneObject;
        // Only the height is fixed; the width is left to the column around it.
        Theme.Size(box, height: MessageHeight);
        var text = Theme.Label(box.Transform, "Message", "", LabelKind.Body, TextAnchor.UpperLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Theme.Fill(text.SceneObject, 12f);
        var panel = box.AddComponent<NarratorMessagePanel>();
        panel.message = text;
        return panel;
    }

    private static NarratorNavigation Navigation(Transform parent, string name)
    {
        var bar = Theme.Strip(parent, name, Theme.SmallButtonHeight);
        var nav = bar.AddComponent<NarratorNavigation>();
        // The spring takes up the free width and so pushes the buttons to the right end of the
        // bar.
        Theme.Spring(bar.Transform);
        nav.skip = Sized(Theme.Button(bar.Transform, "Skip", "Skip", ButtonKind.Secondary, Theme.SmallButtonHeight).Button);
        nav.next = Sized(Theme.Button(bar.Transform, "Next", "Next", ButtonKind.Primary, Theme.SmallButtonHeight).Button);
        nav.done = Sized(Theme.Button(bar.Transform, "Done", "Done", ButtonKind.Primary, Theme.SmallButtonHeight).Button);
        // A bar starts with Skip and Next showing; Done stays hidden until it is called for.
        nav.done.SceneObject.SetActive(false);
        return nav;
    }

    /// <summary>
    /// Returns the button it was given, so that creating, sizing and storing fit in one expression.
    /// </summary>
    private static Button Sized(Button b)
    {
        Theme.Size(b.SceneObject, 140f, Theme.SmallButtonHeight);
        return b;
    }

    /// <summary>An arrow that points right until its placement turns it: a shaft and a square head on its corner.</summary>
    private static ITemplate PointerTemplate(string name) => new Template(parent =>
    {
        // This body runs anew for each instance, so no two pointers share objects.
        var o = new SceneObject(name, parent, ui: true);
        var rt = Theme.Rect(o);
        rt.SizeDelta = new Vector2(PointerSide, PointerSide);
        var arrow = Theme.Node(o.Transform, "Arrow");
        Theme.Place(arrow, Theme.Centre, new Vector2(PointerSide, PointerSide));
        var shaft = Theme.Box(arrow.Transform, "Shaft", Theme.PointerFace);
        // Neither part of the arrow catches the pointer, so a control beneath it can still be
        // clicked.
        shaft.RaycastTarget = false;
        // With a side of 64 the shaft is 38.4 long and about 14 thick, and the head below is a
        // square of 32.
        Theme.Place(shaft.SceneObject, Theme.Left, new Vector2(PointerSide * 0.6f, PointerSide * 0.22f), new Vector2(4f, 0f));
        var head = Theme.Box(arrow.Transform, "Head", Theme.PointerFace);
        head.RaycastTarget = false;
        Theme.Place(head.SceneObject, Theme.Right, new Vector2(PointerSide * 0.5f, PointerSide * 0.5f), new Vector2(-8f, 0f));
        // Turned by 45 degrees, the square shows a corner to the right, which serves as the
        // arrow's tip.
        Theme.Rect(head.SceneObject).LocalEulerAngles = new Vector3(0f, 0f, 45f);
        head.SceneObject.AddComponent<Outline>().EffectColor = Theme.PointerEdge;
        shaft.SceneObject.AddComponent<Outline>().EffectColor = Theme.PointerEdge;
        var position = o.AddComponent<PointerPosition>();
        // The inner arrow is passed, not the root, so the drawing can be turned or moved apart
        // from the object that holds it.
        position.graphic = Theme.Rect(arrow);
        o.SetActive(false);
        return o;
    });
}
