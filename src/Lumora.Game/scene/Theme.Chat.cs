using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The looks of the chat: its panel's lines, the previews outside it and the speech bubbles over players.</summary>
public static partial class Theme
{
    /// <summary>The bubble of another player's line and of the local player's own.</summary>
    public static readonly Color ChatOtherLine = new(0.20f, 0.22f, 0.30f, 1f);
    public static readonly Color ChatOwnLine = new(0.18f, 0.32f, 0.46f, 1f);
    /// <summary>A speech bubble over a player: light, with dark text, so it reads over any ground.</summary>
    public static readonly Color SpeechBack = new(1f, 1f, 0.96f, 0.92f);
    public static readonly Color SpeechText = new(0.08f, 0.08f, 0.1f, 1f);
    public static readonly Color ChatListBack = new(0.05f, 0.05f, 0.07f, 1f);

    public const int ChatTextSize = SmallSize;
    public const float ChatNameWidth = 96f;
    public const float SpeechWidth = 260f;
    /// <summary>How far above the head's point a speech bubble's foot sits, over the name tag.</summary>
    public const float SpeechLift = 34f;

    /// <summary>One System line of the chat panel: small, wrapping, as tall as its text.</summary>
    public static Template<Text> ChatSystemLineTemplate() => new(parent =>
    {
        var t = Label(parent!, "SystemLine", "", LabelKind.Small, TextAnchor.UpperLeft);
        t.FontSize = ChatTextSize;
        Size(t.SceneObject, height: -1f);
        return t;
    });

    /// <summary>One player's line: the name beside a bubble with the text; the entry reverses the row for the local player.</summary>
    public static Template<BubbleChat> ChatEntryTemplate() => new(parent =>
    {
        var row = Node(parent!, "ChatEntry");
        var line = Line(row, Gap, 0, TextAnchor.UpperLeft);
        line.ChildForceExpandHeight = false;
        var name = Label(row.Transform, "Name", "", LabelKind.Muted, TextAnchor.UpperLeft);
        name.FontSize = ChatTextSize;
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        name.Ellipsis = true;
        Size(name.SceneObject, ChatNameWidth, ChatTextSize * 1.5f);
        var bubble = Box(row.Transform, "Bubble", ChatOtherLine);
        bubble.RaycastTarget = false;
        // As wide as its lines (the entry breaks them after eighteen characters), at the side of its speaker.
        Column(bubble.SceneObject, 0f, 6);
        Grow(bubble.SceneObject, 0f, 0f);
        var text = Label(bubble.Transform, "Message", "", LabelKind.Body, TextAnchor.UpperLeft);
        text.FontSize = ChatTextSize;
        Size(text.SceneObject, height: -1f);
        var entry = row.AddComponent<BubbleChat>();
        entry.message = text;
        entry.playerName = name;
        entry.layout = line;
        entry.background = bubble.Transform;
        return entry;
    });

    /// <summary>A preview line outside the panel: small text with a dark edge over the world.</summary>
    public static Template<BubbleChatCooldown> ChatPreviewTemplate() => new(parent =>
    {
        var t = Label(parent!, "Preview", "", LabelKind.Small, TextAnchor.MiddleLeft);
        t.FontSize = ChatTextSize;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Ellipsis = true;
        t.SceneObject.AddComponent<Outline>();
        var preview = t.SceneObject.AddComponent<BubbleChatCooldown>();
        preview.label = t;
        return preview;
    });

    /// <summary>
    /// A speech bubble: a layer over the whole screen that takes no pointer, and in it the bubble, whose foot is
    /// the point the bubble is placed at; it grows upwards with its text.
    /// </summary>
    public static Template<ChatBubble> SpeechBubbleTemplate() => new(parent =>
    {
        var layer = Fill(Node(parent!, "ChatBubble"));
        var back = Box(layer.Transform, "Bubble", SpeechBack);
        back.RaycastTarget = false;
        var rt = Rect(back.SceneObject);
        rt.AnchorMin = BottomLeft;
        rt.AnchorMax = BottomLeft;
        rt.Pivot = Bottom;
        rt.SizeDelta = new Vector2(SpeechWidth, 40f);
        var column = Column(back.SceneObject, 0f, 8);
        column.Padding = new Padding(10, 10, 8, 8 + (int)SpeechLift);
        back.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The bubble's own face ends above the lift, so the name tag beneath stays readable.
        var face = Box(back.Transform, "Face", SpeechBack);
        face.RaycastTarget = false;
        back.Color = Color.Clear;
        var faceRt = Rect(face.SceneObject);
        face.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        faceRt.AnchorMin = Vector2.Zero;
        faceRt.AnchorMax = Vector2.One;
        faceRt.OffsetMin = new Vector2(0f, SpeechLift);
        faceRt.OffsetMax = Vector2.Zero;
        var text = Label(back.Transform, "Text", "", LabelKind.Body, TextAnchor.UpperCenter);
        text.Color = SpeechText;
        text.FontSize = ChatTextSize;
        Size(text.SceneObject, height: -1f);
        var bubble = layer.AddComponent<ChatBubble>();
        bubble.chat = text;
        bubble.toHide = rt;
        return bubble;
    });
}
