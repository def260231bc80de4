using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The looks of the overhead plates of players and stalls.</summary>
public static partial class Theme
{
    public const float PlateIconSide = 30f;

    /// <summary>Name colours by merit, for a player who is neither friend nor foe.</summary>
    public static readonly Color MeritAverage = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color MeritHigh = new(1f, 0.6f, 0f, 1f);
    public static readonly Color MeritPunished = Foe;
    /// <summary>The guild line of an authenticator.</summary>
    public static readonly Color Authenticator = new(0.35f, 0.55f, 1f, 1f);

    /// <summary>A player's name colour: foe red, friend green, otherwise by merit.</summary>
    public static Color PlayerName(ClientState state, MeritStatus merit, Color normal) => state switch
    {
        ClientState.Enemy => Foe,
        ClientState.Party => Friend,
        ClientState.Normal => merit switch
        {
            MeritStatus.Normal => normal,
            MeritStatus.Average => MeritAverage,
            MeritStatus.High => MeritHigh,
            _ => MeritPunished,
        },
        _ => normal,
    };
    public const float PlateBarHeight = 8f;

    /// <summary>Pinned to the lower left of its parent with no size: plates are placed by their world point.</summary>
    private static SceneObject Pinned(SceneObject o, Vector2 size)
    {
        var rt = Rect(o);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>A player's plate: school mark and name with the guild line under it on a dark back, a bar at the feet.</summary>
    public static ITemplate PlayerPlateTemplate() => new Template(parent =>
    {
        var root = Pinned(Node(parent!, "PlayerPlate"), Vector2.Zero);
        var toHide = Pinned(Node(root.Transform, "Shown"), Vector2.Zero);
        var back = Box(toHide.Transform, "Back", ToastBack);
        Pinned(back.SceneObject, new Vector2(PlateWidth, 40f));
        back.RaycastTarget = false;
        var column = Column(back.SceneObject, 0f, 5, TextAnchor.MiddleLeft);
        column.ChildForceExpandHeight = false;
        var fitter = back.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var name = Label(back.Transform, "Name", "", LabelKind.Small, TextAnchor.MiddleLeft);
        // As tall as a line of small text, or the guild's name would be cut away whole.
        var guild = Strip(back.Transform, "Guild", MathF.Ceiling(SmallSize * 1.5f), 4f);
        guild.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        guild.GetComponent<HorizontalLayoutGroup>()!.ChildForceExpandHeight = false;
        var logo = Box(guild.Transform, "Logo", Accent);
        Size(logo.SceneObject, 16f, 16f);
        var guildName = Label(guild.Transform, "GuildName", "", LabelKind.Small, TextAnchor.MiddleLeft);
        guildName.Color = MutedText;
        var school = Box(back.Transform, "School", Accent);
        school.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var sr = Rect(school.SceneObject);
        sr.AnchorMin = sr.AnchorMax = new Vector2(0f, 0.5f);
        sr.Pivot = new Vector2(0f, 0.5f);
        sr.SizeDelta = new Vector2(PlateIconSide, PlateIconSide);
        sr.AnchoredPosition = new Vector2(7f, 0f);
        var party = Label(back.Transform, "Party", "", LabelKind.Small);
        party.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var pr = Rect(party.SceneObject);
        pr.AnchorMin = pr.AnchorMax = new Vector2(1f, 1f);
        pr.SizeDelta = new Vector2(24f, 24f);
        party.Color = Friend;
        party.SceneObject.SetActive(false);
        var barBack = Pinned(Box(toHide.Transform, "HealthBar", Track).SceneObject, new Vector2(PlateWidth * 0.6f, PlateBarHeight));
        var fill = Fill(Box(barBack.Transform, "Fill", HealthFill).SceneObject, 1f).GetComponent<Image>()!;
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        var plate = root.AddComponent<CharacterCanvas>();
        plate.bg = back;
        plate.charName = name;
        plate.guildName = guildName;
        plate.guildIcon = logo;
        plate.icon = school;
        plate.health = fill;
        plate.toHide = toHide;
        plate.pl = party;
        return root;
    });

    /// <summary>A stall's plate: its title on a dark back.</summary>
    public static ITemplate VendorPlateTemplate() => new Template(parent =>
    {
        var root = Pinned(Node(parent!, "VendorPlate"), Vector2.Zero);
        var toHide = Pinned(Node(root.Transform, "Shown"), Vector2.Zero);
        var back = Box(toHide.Transform, "Back", ToastBack);
        Pinned(back.SceneObject, new Vector2(PlateWidth, 32f));
        back.RaycastTarget = false;
        Column(back.SceneObject, 0f, 5, TextAnchor.MiddleCenter).ChildForceExpandHeight = false;
        var fitter = back.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var box = Node(back.Transform, "Title");
        Line(box, 0f);
        var name = Label(box.Transform, "Name", "", LabelKind.Small);
        name.Color = Accent;
        var plate = root.AddComponent<VendorCanvas>();
        plate.bg = back;
        plate.charName = name;
        plate.toHide = toHide;
        return root;
    });
}
