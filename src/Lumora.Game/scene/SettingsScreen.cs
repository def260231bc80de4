/*
 * Builds the settings window as a tree of scene objects and wires it to the UI.Settings component
 * that Build returns. Build creates the frame, the tab row, the pages and the foot buttons in that
 * order, storing the pieces on the component as it goes, while small helpers supply the repeated
 * rows, buttons and switches. The tab menu goes live only after its pages exist. The developer
 * page is kept out of the tabs, and presses on the title are passed to it instead. Build also sets
 * a static graphics environment, so the latest scene built replaces the one before it.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The settings panel: tabs for sound, graphics, controls and account, and the developer page.</summary>
public static class SettingsScreen
{
    private static readonly Vector2 WindowSize = new(1040f, 640f);
    /// <summary>
    /// A caption and its control take 240 + 300 = 540 of the window's 1040, which leaves a row room
    /// to spare.
    /// </summary>
    private const float CaptionWidth = 240f, ControlWidth = 300f, LineHeight = 40f;

    public static UI.Settings Build(Transform root)
    {
        // The graphics options act on this scene's back-end and cameras.
        Device.GraphicsSettings.Environment = new Device.SceneGraphicsEnvironment(root.Scene);
        var screen = Theme.Modal(root, "Settings");
        var body = Theme.Body(Theme.Place(Theme.FramedPanel(screen.Transform, "Panel"), Theme.Centre, WindowSize));
        Theme.Column(body.SceneObject, Theme.Spacing, 20);
        var title = Theme.Label(body, "Title", "Settings", LabelKind.Accent);
        // The hidden tap target of the developer page.
        var tapTarget = title.SceneObject.AddComponent<Button>();
        // The label itself serves as the button's graphic, and with the tint off a press leaves no
        // colour change on the title to give the target away.
        tapTarget.TargetGraphic = title;
        tapTarget.ColorTint = false;

        var settings = screen.AddComponent<UI.Settings>();
        var tabRow = Theme.Strip(body, "Tabs", Theme.TabHeight, 0f);
        // Inactive while the menu is being filled: its templates, buttons, pages and start index
        // must be in place before it goes live, and the pages are only built further down.
        tabRow.SetActive(false);
        var tabs = tabRow.AddComponent<LumoraTabMenu>();
        tabs.border = Theme.TabBorderTemplate();
        tabs.selected = Theme.MarkerTemplate();
        tabs.selectedTextColor = Theme.Chosen;
        tabs.unselectedTextColor = Theme.MutedText;
        tabs.buttons = new[]
        {
            Theme.Tab(tabRow.Transform, "SoundTab", "Sound"), Theme.Tab(tabRow.Transform, "GraphicsTab", "Graphics"),
            Theme.Tab(tabRow.Transform, "ControlsTab", "Controls"), Theme.Tab(tabRow.Transform, "AccountTab", "Account"),
        };
        var pages = Theme.Grow(Theme.Node(body, "Pages"));

        var sound = Theme.Stretched(pages.Transform, "Sound");
        Theme.Column(sound, 30f, 10);
        var music = sound.AddComponent<MusicSettings>();
        music.mute = Switch(Setting(sound, "Mute", "MuteLabel").Transform, Vector2.Zero);
        // Pins the switch to the left of its 300-wide holder, in line with the sliders' left ends;
        // 96 repeats the width that Switch gives its track.
        Theme.Place(music.mute.SceneObject, Theme.Left, new Vector2(96f, LineHeight));
        music.music = Theme.ValueSlider(Setting(sound, "Music", "MusicLabel").Transform, "Music", 28f);
        Theme.Size(music.music.SceneObject, ControlWidth, 28f);
        music.gameVolume = Theme.ValueSlider(Setting(sound, "Game volume", "VolumeLabel").Transform, "GameVolume", 28f);
        Theme.Size(music.gameVolume.SceneObject, ControlWidth, 28f);
        settings.musicSettings = music;

        var graphics = SettingsPages.Graphics(pages.Transform);
        var controls = SettingsPages.Controls(pages.Transform);
        var account = SettingsPages.Account(pages.Transform);
        var developer = SettingsPages.Developer(pages.Transform);
        settings.graphicsPage = graphics;
        settings.controlsPage = controls;
        settings.accountPage = account;
        settings.developerPage = developer;
        settings.graphicsSettings = graphics.Initialize;
        settings.controlSettings = controls.Initialize;
        settings.developerSettings = developer.Initialize;
        tapTarget.OnClick.AddListener(developer.AddCounter);
        // Same order as the tab buttons: 0 Sound, 1 Graphics, 2 Controls, 3 Account. Keep both
        // arrays in step when adding a tab.
        tabs.singleTabs = new[] { sound, graphics.SceneObject, controls.SceneObject, account.SceneObject };
        tabs.oldSelectedIndex = 0;
        tabRow.SetActive(true);
        settings.tabs = tabs;

        var buttons = Theme.Strip(body, "Buttons", 52f, 30f);
        settings.faq = Wide(Theme.Button(buttons.Transform, "Faq", "FAQ", ButtonKind.Secondary, 52f).Button);
        settings.exit = Wide(Theme.Button(buttons.Transform, "Exit", "Exit game", ButtonKind.Secondary, 52f).Button);
        var close = Wide(Theme.Button(buttons.Transform, "Close", "Close", ButtonKind.Primary, 52f).Button);
        // Closing only deactivates the screen, so its components and wiring survive for the next
        // showing.
        close.OnClick.AddListener(() => screen.SetActive(false));
        return settings;
    }

    /// <summary>One line of the page: its caption on the left, then the holder of its control.</summary>
    private static SceneObject Setting(SceneObject page, string caption, string name)
    {
        // One name yields three: "MuteLabel" gives "MuteRow" and "MuteControl". The match is
        // case-sensitive, and a name without "Label" would leave row, caption and holder with the
        // same name.
        var row = Theme.Strip(page.Transform, name.Replace("Label", "Row", StringComparison.Ordinal), LineHeight);
        // Relies on Theme.Strip having added a horizontal layout group; without one this line
        // throws.
        row.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        Theme.Size(Theme.Label(row.Transform, name, caption, LabelKind.Body, TextAnchor.MiddleLeft).SceneObject, CaptionWidth);
        var holder = Theme.Size(Theme.Node(row.Transform, name.Replace("Label", "Control", StringComparison.Ordinal)), ControlWidth);
        return holder;
    }

    /// <summary>
    /// Lets a foot button stretch in width but not in height, and hands the same button back so
    /// that the call can sit inside an assignment.
    /// </summary>
    private static Button Wide(Button b)
    {
        Theme.Grow(b.SceneObject, 1f, 0f);
        return b;
    }

    /// <summary>An on/off switch with a sliding knob.</summary>
    public static LumoraToggle Switch(Transform parent, Vector2 position, float height = LineHeight)
    {
        var o = Theme.Child(parent, "Switch", position, new Vector2(96f, height));
        var back = o.AddComponent<Image>();
        back.Color = Theme.SwitchOff;
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.ColorTint = false;
        // The knob is a square of the switch's height: at the default 40 it has 96 - 40 = 56 left
        // to slide, and a height of 96 or more would leave it none.
        var knob = Theme.Place(Theme.Node(o.Transform, "Knob"), Theme.Left, new Vector2(height, height));
        knob.AddComponent<Image>().Color = Theme.Accent;
        var label = Theme.Label(o.Transform, "State", "Off", LabelKind.Small);
        // The 60-wide text hangs from the track's right edge and is moved 70 further, so it stands
        // outside the track with a gap of 10. A caller must leave that room beside the switch.
        Theme.Place(label.SceneObject, Theme.Right, new Vector2(60f, height), new Vector2(70f, 0f));
        var sw = o.AddComponent<LumoraToggle>();
        sw.toggle = toggle;
        sw.slider = Theme.Rect(knob);
        sw.text = label;
        return sw;
    }
}
