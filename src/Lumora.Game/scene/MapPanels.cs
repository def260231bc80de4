/*
 * Builds the minimap and the world map panel and ties both to MapManager, which keeps the
 * references and receives the clicks. Both maps get their picture, pins, markers and arrow from
 * the same View method; Build then adds what only the world map has: click handling, the path
 * guide, zoom and the side lists. The lists are filled through two callbacks, showMonsters and
 * showDrops, that Build leaves with the manager. The panel is hidden once it is complete, and from
 * then on it is opened and closed through ShowWorldMap.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The minimap in the HUD's top-right corner and the world map panel it opens; also the scene's sky
/// controller and the staff spectator tool, which live with the world's interface.
/// </summary>
public static class MapPanels
{
    /// <summary>How far below the top edge the minimap starts.</summary>
    public static readonly float MiniMapTop = -HudOverlay.CornerOffset.Y + HudOverlay.MenuBarSize.Y + 12f;

    public static readonly Vector2 WorldMapSize = new(1100f, 720f);
    /// <summary>A name's box on the maps: a line of the smallest text size a small window keeps.</summary>
    public const float MapCaptionHeight = 30f;

    /// <summary>
    /// The HUD must already be in a scene, since the scene is read from it. The returned minimap is
    /// also stored in maps.miniMap; the world map is reached only through the manager's fields.
    /// </summary>
    public static MiniMap Build(Transform hud, MapManager maps, StaticItems hub)
    {
        var scene = hud.SceneObject.Scene;
        // The search takes in inactive objects too, so a sky controller that is switched off does
        // not get a second one beside it.
        if (scene.FindObjectOfType<DayNightSystem>(true) == null) hud.SceneObject.AddComponent<DayNightSystem>();
        if (hub.gmMovement == null)
        {
            hub.gmMovement = new SceneObject(scene, "GmMovement");
            // The object stays active but its component starts disabled, so the tool does nothing
            // until it is enabled. A tool already in the hub is left as it is.
            hub.gmMovement.AddComponent<GmMovement>().Enabled = false;
        }

        // The minimap: a masked window whose picture scrolls under a fixed arrow in the middle.
        // Below the menu bar of the top-right corner.
        var frame = Theme.Place(Theme.Node(hud, "MiniMap"), Theme.TopRight, new Vector2(Theme.MiniMapSide, Theme.MiniMapSide), new Vector2(-16f, -MiniMapTop));
        frame.AddComponent<Image>().Color = Theme.MapFrame;
        frame.AddComponent<RectMask2D>();
        var mini = frame.AddComponent<MiniMap>();
        mini.mapManager = maps;
        // View puts the MapView on the frame itself and the picture beneath it, where the frame's
        // mask clips it.
        mini.view = View(frame.Transform, "Picture", 16f);
        var name = Theme.Label(hud, "MiniMapName", "", LabelKind.Small, TextAnchor.UpperCenter);
        // The name hangs on the HUD, not on the frame, whose mask would cut it off. It starts 4
        // below the minimap's lower edge.
        Theme.Place(name.SceneObject, Theme.TopRight, new Vector2(Theme.MiniMapSide, 28f), new Vector2(-16f, -4f - MiniMapTop - Theme.MiniMapSide));
        name.SceneObject.AddComponent<Outline>();
        mini.name = name;
        // The picture and the arrow take no raycasts, so a click on them lands on the frame and
        // opens the world map.
        var open = frame.AddComponent<Button>();
        open.OnClick.AddListener(() => maps.ShowWorldMap(true));
        maps.miniMap = mini;

        // The world map panel.
        var panel = Theme.Place(Theme.Node(hud, "WorldMap"), Theme.Centre, WorldMapSize);
        panel.AddComponent<Image>().Color = Theme.PanelColor;
        var title = Theme.Label(panel.Transform, "Title", "", LabelKind.Heading, TextAnchor.UpperCenter);
        Theme.Place(title.SceneObject, Theme.Top, new Vector2(600f, 40f), new Vector2(0f, -8f));
        maps.mapName = title;
        // The war map's winner beside the title.
        var logo = Theme.Box(panel.Transform, "GuildIcon", Theme.Lit);
        Theme.Place(logo.SceneObject, Theme.Top, new Vector2(40f, 40f), new Vector2(-200f, -8f));
        maps.guildIcon = logo.SceneObject.AddComponent<HolderLogo>();
        maps.guildIcon.logo = logo;
        // The icon starts hidden, since no winner is known while the panel is being built.
        logo.SceneObject.SetActive(false);
        // The window runs from 16 to 796 across the panel's 1100, and the side column starts at
        // 1100 − 16 − 280 = 804, so 8 are left between them. Shifting both down by 16 leaves 56
        // above them, clear of the title, which ends at 48. A change to one of these sizes has to
        // be checked against the others.
        var window = Theme.Place(Theme.Node(panel.Transform, "Window"), Theme.Left, new Vector2(780f, 640f), new Vector2(16f, -16f));
        window.AddComponent<Image>().Color = Theme.MapFrame;
        window.AddComponent<RectMask2D>();
        var view = View(window.Transform, "Picture", 20f);
        maps.worldMap = view;
        var hit = view.picture!.SceneObject.AddComponent<MapHit>();
        hit.mapManager = maps;
        hit.picture = view.picture;
        // View turns raycasts off for its picture. They are turned on again here because MapHit
        // sits on the picture and needs its clicks; the minimap leaves them off for the sake of
        // its button.
        view.pictureImage!.RaycastTarget = true;
        var guide = Theme.Node(view.picture.Transform, "PathGuide");
        // Anchored to the centre, the guide measures its positions from the middle of the picture,
        // as the pins and the arrow do.
        Theme.Rect(guide).AnchorMin = Theme.Rect(guide).AnchorMax = Theme.Centre;
        var pathGuide = guide.AddComponent<MapPathGuide>();
        // The guide calls this for each segment it needs. Segments ignore raycasts, so a click on
        // the drawn path still reaches the map under it.
        pathGuide.segmentFactory = parent =>
        {
            var s = Theme.Box(parent, "Segment", Theme.PathGuide);
            s.RaycastTarget = false;
            return Theme.Rect(s.SceneObject);
        };
        maps.mapPathGuide = pathGuide;
        var end = Theme.Box(view.picture.Transform, "PathEnd", Theme.SpawnMarker);
        end.RaycastTarget = false;
        Theme.Rect(end.SceneObject).SizeDelta = new Vector2(14f, 14f);
        // The end marker is hidden until there is a destination to show.
        end.SceneObject.SetActive(false);
        maps.marker = Theme.Rect(end.SceneObject);
        // The guide and the end marker were added after View had made the arrow, so they would
        // cover it. Moving the arrow to the end of the siblings puts it back on top; anything else
        // added to the picture belongs above this line.
        view.arrow!.SetAsLastSibling();

        // The side column: zoom, the monster list, the drops of the one picked, close and quit.
        var side = Theme.Place(Theme.Node(panel.Transform, "Side"), Theme.Right, new Vector2(280f, 640f), new Vector2(-16f, -16f));
        Theme.Column(side, 8f, 0, TextAnchor.UpperCenter);
        var zoomRow = Theme.Strip(side.Transform, "Zoom", 44f);
        var zoomIn = Theme.Button(zoomRow.Transform, "ZoomIn", "+", ButtonKind.Secondary, 44f);
        Theme.Grow(zoomIn.Button.SceneObject, 1f);
        // The two zoom factors undo each other: 2 × 0.5 = 1, so one step in and one step out
        // return to the same zoom.
        zoomIn.Button.OnClick.AddListener(() => maps.ChangeZoom(2f));
        var zoomOut = Theme.Button(zoomRow.Transform, "ZoomOut", "-", ButtonKind.Secondary, 44f);
        Theme.Grow(zoomOut.Button.SceneObject, 1f);
        zoomOut.Button.OnClick.AddListener(() => maps.ChangeZoom(0.5f));
        var monsters = Theme.Node(side.Transform, "Monsters");
        Theme.Column(monsters, 4f, 0, TextAnchor.UpperCenter);
        var drops = Theme.Node(side.Transform, "Drops");
        Theme.Column(drops, 4f, 0, TextAnchor.UpperCenter);
        // Holds the faces of the monster rows now shown. The click handlers share it to reset the
        // colours, so it must be emptied together with the rows.
        var rows = new List<Image>();
        maps.showMonsters = list =>
        {
            Clear(monsters.Transform);
            rows.Clear();
            foreach (var spawn in list)
            {
                var row = Theme.ListRow(monsters.Transform, "Monster", 40f);
                row.Caption.Value = spawn.mob?.name ?? "";
                var face = row.Button.SceneObject.GetComponent<Image>();
                if (face != null) rows.Add(face);
                var s = spawn;
                row.Button.OnClick.AddListener(() =>
                {
                    maps.SetMob(s);
                    // The picked row stands out; the others go back to their plain face.
                    foreach (var r in rows) if (r.IsAlive) r.Color = Theme.Face(ButtonKind.Choice);
                    // This comes after the loop that resets the rows, or the picked one would lose
                    // its colour again.
                    if (face != null) face.Color = Theme.RowFocus;
                });
            }
        };
        // The old drops are cleared before the null checks, so a null spawn, or a monster without
        // loots, leaves the list empty and not showing the previous monster's drops.
        maps.showDrops = spawn =>
        {
            Clear(drops.Transform);
            var loots = spawn?.mob?.loots;
            if (loots == null) return;
            foreach (var l in loots)
            {
                // Drops carry only an equipment id. One that the database does not know is passed
                // over without a row, and with no database the list stays empty.
                var item = Database.Instance?.equipments.Item(l.equipment_id);
                if (item == null) continue;
                // A row with the item's picture and name; a tap opens the item's details.
                var row = Theme.ListRow(drops.Transform, "Drop", 40f);
                row.Caption.Value = item.name ?? "";
                row.Caption.FontSize = Theme.SmallSize;
                var logo = Theme.Box(row.Button.Transform, "Logo", Theme.Lit);
                Theme.Place(logo.SceneObject, Theme.Left, new Vector2(24f, 24f), new Vector2(4f, 0f));
                logo.RaycastTarget = false;
                logo.PreserveAspect = true;
                logo.Sprite = item.logo;
                // Without a logo the image is switched off, as it would otherwise show as a plain
                // coloured square.
                logo.Enabled = item.logo != null;
                var picked = item;
                row.Button.OnClick.AddListener(() => maps.ShowDropDetails(picked));
            }
        };
        // The spring takes the height the lists leave free and so keeps Close and Quit at the
        // bottom of the column.
        Theme.Spring(side.Transform);
        var close = Theme.Button(side.Transform, "Close", "Close", ButtonKind.Secondary);
        close.Button.OnClick.AddListener(() => maps.ShowWorldMap(false));
        var quit = Theme.Button(side.Transform, "Quit", "Leave the world", ButtonKind.Danger);
        quit.Button.OnClick.AddListener(maps.Home);
        maps.mapPanel = panel;
        // While open, the world and the HUD beneath it take no clicks; Escape closes it as Close does.
        panel.AddComponent<ModalBlocker>();
        panel.AddComponent<EscapeCloses>().close = () => maps.ShowWorldMap(false);
        panel.SetActive(false);
        return mini;
    }


    /// <summary>A white arrowhead pointing down its picture; the map turns it by −180 − yaw, so it points where the player faces.</summary>
    private static readonly Lazy<Lumora.Engine.Rendering.Sprite> ArrowSprite = new(() =>
    {
        const int side = 32;
        var t = new Lumora.Engine.Rendering.Texture(side, side) { Name = "map-arrow" };
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Rows from the top; the tip is the bottom row's middle, the notch cut into the top edge.
                float u = (x + 0.5f) / side - 0.5f, v = (y + 0.5f) / side;
                // The first test is a triangle narrowing downwards, the second cuts a smaller one
                // out of its top. In the top row v is about 0.016, so white needs |u| between
                // about 0.334 and 0.492: only the two barbs. In the middle columns the notch
                // reaches down to row 10 and white starts at row 11; by row 30 only x 15 and 16
                // are left.
                bool inside = MathF.Abs(u) <= 0.5f * (1f - v) && !(v < 0.35f && MathF.Abs(u) < 0.35f - v);
                // The clear pixels are white too, with zero alpha, so smoothing at the edge does
                // not mix in a dark rim. A white shape also takes on whatever colour the Image is
                // given.
                t.SetPixel(x, y, inside ? Lumora.Engine.Rendering.Color.White : new Lumora.Engine.Rendering.Color(1f, 1f, 1f, 0f));
            }
        t.Apply();
        return Lumora.Engine.Rendering.Sprite.Create(t, name: "map-arrow");
    });

    /// <summary>
    /// Goes from the last child to the first, because detaching a child shifts the indexes of those
    /// after it. Each child is detached before it is destroyed, so the parent is empty on return
    /// and new rows are not laid out next to old ones.
    /// </summary>
    private static void Clear(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i).SceneObject;
            c.Transform.SetParent(null, false);
            Component.Destroy(c);
        }
    }

    /// <summary>A map picture in the middle of its window, with its pins, arrow and eight party markers.</summary>
    private static MapView View(Transform window, string name, float arrowSide)
    {
        var picture = Theme.Node(window, name);
        var rt = Theme.Rect(picture);
        // With anchors and pivot in the centre, the picture scales about its own middle, and a
        // zero position centres it in the window.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Theme.Centre;
        var image = picture.AddComponent<Image>();
        image.RaycastTarget = false;
        var view = window.SceneObject.AddComponent<MapView>();
        view.picture = rt;
        view.pictureImage = image;
        var pins = Theme.Node(picture.Transform, "Pins");
        Theme.Rect(pins).AnchorMin = Theme.Rect(pins).AnchorMax = Theme.Centre;
        view.pins = Theme.Rect(pins);
        // The three templates need a parent, unlike the one for drops on the ground: they are made
        // only to be placed under a map.
        view.labelTemplate = new Template(parent =>
        {
            var t = Theme.Label(parent!, "Portal", "", LabelKind.Small);
            Theme.Rect(t.SceneObject).SizeDelta = new Vector2(200f, MapCaptionHeight);
            t.SceneObject.AddComponent<Outline>();
            return t.SceneObject;
        });
        view.pinTemplate = new Template(parent =>
        {
            var pin = Theme.Node(parent!, "Npc");
            Theme.Rect(pin).SizeDelta = new Vector2(Theme.PinSize, Theme.PinSize);
            var dot = Theme.Box(pin.Transform, "Picture", Theme.NpcPin);
            dot.RaycastTarget = false;
            Theme.Rect(dot.SceneObject).SizeDelta = new Vector2(10f, 10f);
            var caption = Theme.Label(pin.Transform, "Caption", "", LabelKind.Small);
            Theme.Rect(caption.SceneObject).SizeDelta = new Vector2(200f, MapCaptionHeight);
            Theme.Rect(caption.SceneObject).AnchoredPosition = new Vector2(0f, 18f);
            caption.SceneObject.AddComponent<Outline>();
            return pin;
        });
        view.spawnTemplate = new Template(parent =>
        {
            var m = Theme.Box(parent!, "Spawn", Theme.SpawnMarker);
            m.RaycastTarget = false;
            Theme.Rect(m.SceneObject).SizeDelta = new Vector2(12f, 12f);
            return m.SceneObject;
        });
        view.portalColour = Theme.PortalLabel;
        view.pinColour = Theme.NpcPin;
        view.busPinColour = Theme.BusPin;
        view.arrowColour = Theme.PlayerArrow;
        view.partyArrowColour = Theme.PartyArrow;
        // Each map makes its own eight markers in advance, Party0 to Party7, all hidden. The view
        // keeps them in that order, so they can be shown and moved without creating objects.
        for (int i = 0; i < 8; i++)
        {
            var marker = Theme.Label(picture.Transform, "Party" + i, "", LabelKind.Small);
            Theme.Rect(marker.SceneObject).AnchorMin = Theme.Rect(marker.SceneObject).AnchorMax = Theme.Centre;
            Theme.Rect(marker.SceneObject).SizeDelta = new Vector2(24f, 24f);
            marker.Color = Theme.PartyArrow;
            marker.SceneObject.SetActive(false);
            view.partymarkers.Add(marker);
        }
        var arrow = Theme.Box(picture.Transform, "Arrow", Theme.PlayerArrow);
        arrow.RaycastTarget = false;
        // Both maps use the one sprite, drawn when the first of them asks for it; only size and
        // tint are set per map.
        arrow.Sprite = ArrowSprite.Value;
        var art = Theme.Rect(arrow.SceneObject);
        art.AnchorMin = art.AnchorMax = Theme.Centre;
        art.SizeDelta = new Vector2(arrowSide, arrowSide);
        view.arrow = art;
        view.arrowImage = arrow;
        return view;
    }
}
