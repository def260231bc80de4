using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The in-world hub and its interface: the joystick, the camera wheel, the frame-rate label, the map's
/// name, the local player's name tag and the controls' help line, with the camera rig and the chat the
/// world's lines go to. Built hidden; entering the world shows it.
/// </summary>
public static class WorldHud
{
    public const float JoystickSize = 200f;
    /// <summary>The help lines' room at the foot: two lines each, for a small window whose texts keep their size.</summary>
    public const float HelpHeight = 116f;

    /// <summary>A line of help at the foot that wraps, as tall as it wraps.</summary>
    public static Text WrappedLine(SceneObject lines, string name, string value)
    {
        return Theme.Label(lines.Transform, name, value, LabelKind.Small, TextAnchor.LowerCenter, oneLine: false);
    }

    public static InGameController Build(Transform canvas, StaticItems hub)
    {
        var scene = canvas.SceneObject.Scene;
        var root = Theme.Stretched(canvas, "InGame");
        var world = root.AddComponent<InGameController>();
        var maps = root.AddComponent<MapManager>();
        maps.roomManager = hub.worldManager;
        world.mapManager = maps;
        world.partyManager = root.AddComponent<PartyManager>();
        world.equipmentManager = root.AddComponent<EquipmentManager>();
        if (scene.FindObjectOfType<ChatManager>(true) == null) root.AddComponent<ChatManager>();
        // The event scheduler answers the hub's "does an event run now" for portals, fights, item use and spawning.
        CalendarPage? calendar = null;
        StreamerPanel? streamer = null;
        var events = EventListHud.Build(root.Transform, () => calendar?.SceneObject.SetActive(true), () => streamer?.SceneObject.SetActive(true));
        world.eventRunning = events.Running;
        // The end of a PK hour stops a duel fought in a danger zone.
        events.PkEnded += () => world.duelManager?.ForceStopDuel();
        root.AddComponent<Lumora.Game.MailboxManager>();

        var rig = new SceneObject(scene, "CameraRig").AddComponent<CameraRig>();
        world.cameraRig = rig;
        // Fighters far from the world's camera pose less often, those out of its view not at all.
        scene.SetService(new Lumora.Engine.Animation.AnimationLod { Camera = () => world.cameraRig?.activeCamera });
        hub.CameraZoom = rig.ChangeCameraZoom;
        StaticItems.RemoveAllNavMeshData = () => scene.Navigation().RemoveAll();

        // The camera wheel takes the whole screen behind the other controls.
        var look = Theme.Stretched(root.Transform, "CameraWheel").AddComponent<LookMovement>();
        look.MovementRange = 0;
        world.cameraWheel = look;

        var pad = Theme.Place(Theme.Node(root.Transform, "Joystick"), Theme.BottomLeft, new Vector2(JoystickSize, JoystickSize), new Vector2(40f, 60f));
        var padImage = pad.AddComponent<Image>();
        padImage.Color = Theme.Veil;
        // A ring lights up around the pad while it is pressed.
        var ring = Theme.Fill(Theme.Node(pad.Transform, "Pressed"), -6f);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = new Lumora.Engine.Rendering.Color(Theme.Highlight.R, Theme.Highlight.G, Theme.Highlight.B, 0.25f);
        ringImage.RaycastTarget = false;
        ring.Transform.SetSiblingIndex(0);
        var pressed = pad.AddComponent<ToggleOnTouchUtil>();
        pressed.targetImage = padImage;
        pressed.buttonToHide = ring;
        var knob = Theme.Place(Theme.Node(pad.Transform, "Knob"), Theme.Centre, new Vector2(JoystickSize * 0.4f, JoystickSize * 0.4f));
        knob.AddComponent<Image>().Color = Theme.Secondary;
        var joystick = pad.AddComponent<MovementWheel>();
        joystick.rt = Theme.Rect(knob);
        joystick.MovementRange = (int)(JoystickSize * 0.5f);
        joystick.sensitivity = JoystickSize * 0.5f;
        world.movementWheel = joystick;

        world.fps = Theme.Label(root.Transform, "Fps", "", LabelKind.Small, TextAnchor.UpperLeft);
        Theme.Place(world.fps.SceneObject, Theme.TopLeft, new Vector2(160f, 30f), new Vector2(16f, -12f));
        // The local player's name over its head.
        world.nameTag = Theme.Label(root.Transform, "NameTag", "", LabelKind.Accent, TextAnchor.LowerCenter);
        Theme.Place(world.nameTag.SceneObject, Theme.BottomLeft, new Vector2(300f, 40f));
        Theme.Rect(world.nameTag.SceneObject).Pivot = Theme.Bottom;
        var follow = world.nameTag.SceneObject.AddComponent<NameTagFollow>();
        follow.target = () => world.moveController;
        follow.camera = () => world.cameraRig?.activeCamera;
        var mapName = Theme.Label(root.Transform, "MapName", "", LabelKind.Heading, TextAnchor.UpperCenter);
        Theme.Place(mapName.SceneObject, Theme.Top, new Vector2(600f, 40f), new Vector2(0f, -12f));
        maps.onMapChanged = m => mapName.Value = m.name ?? "";
        // The help lines stand at the foot one above the other, each as tall as its text wraps.
        var helpLines = Theme.Place(Theme.Node(root.Transform, "HelpLines"), Theme.Bottom, new Vector2(1240f, HelpHeight), new Vector2(0f, 12f));
        Theme.Column(helpLines, 2f, 0, TextAnchor.LowerCenter).ChildForceExpandHeight = false;
        var help = WrappedLine(helpLines, "Help", DesktopControls.HelpLine + HudKeys.HelpLine + ChatKeys.HelpLine + BackpackKeys.HelpLine + QuickUseKeys.HelpLine);

        // Over a bright world the HUD's texts need a dark edge to stay readable.
        foreach (var text in new[] { world.fps, world.nameTag, mapName, help })
            if (text != null) text.SceneObject.AddComponent<Outline>();

        // Drawn in this order: what follows the world first, the windows of the menu over all of it.
        FightHud.Build(root.Transform, world);
        LootPanel.Build(root.Transform, hub);
        MapPanels.Build(root.Transform, maps, hub);
        CombatHud.Build(root.Transform, world, help);
        // The quick-use buttons stand left of the skill bar, level with it.
        world.equipmentManager.potionManager = QuickUseSlots.BuildHud(root.Transform, world, CombatHud.SkillBarRight - CombatHud.SkillBarWidth - 16f, 70f + (CombatHud.SkillSize - QuickUseSlots.HudSide) / 2f);
        var overlay = HudOverlay.Build(root, world);
        ChatWindows.Build(root, world);
        PartyWindow.Build(root, world);
        DuelWindows.Build(root, world);
        MmrWindows.Build(root, world);
        // The Mail and News entries open their windows; the event windows stand over the HUD.
        var mailbox = MailWindows.Build(root.Transform, overlay.Entries["Mail"], overlay.Menu.Close);
        NewsWindow.Build(root.Transform, overlay.Entries["News"], overlay.Menu.Close, mailbox.popup);
        calendar = CalendarWindow.Build(root.Transform);
        streamer = StreamerWindow.Build(root.Transform);
        CaptureTerminal.Build(root.Transform);
        // The player's name tag and the hit numbers follow the world as the plates do: they draw with them,
        // beneath the HUD's own labels (the fps, the map's name, the help), which stay readable over a crowd.
        if ((root.Transform.Find("Bubbles") ?? root.Transform.Find("Plates")) is { } followers)
        {
            int at = followers.GetSiblingIndex() + 1;
            world.nameTag?.Transform.SetSiblingIndex(at);
            if (root.Transform.Find("DamageNumbers") is { } hits) hits.SetSiblingIndex(at + 1);
        }
        // The world map covers the HUD it is opened from; the menu, the banner, the toasts and the spinners stay above it.
        if (maps.mapPanel != null && root.Transform.Find("MainMenuPanel") is { } menu)
            maps.mapPanel.Transform.SetSiblingIndex(menu.GetSiblingIndex());
        root.AddComponent<DesktopControls>().hub = world;
        root.AddComponent<BackpackKeys>().hub = world;
        // Awake has registered the hub; it shows when the world is entered.
        root.SetActive(false);
        return world;
    }
}
