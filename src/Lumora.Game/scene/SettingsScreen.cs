using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The settings panel with its sound page; the other pages join it with their screens.</summary>
public static class SettingsScreen
{
    private static readonly Vector2 WindowSize = new(640f, 460f);
    private const float CaptionWidth = 240f, ControlWidth = 300f, LineHeight = 40f;

    public static UI.Settings Build(Transform root)
    {
        var screen = Theme.Modal(root, "Settings");
        var body = Theme.Body(Theme.Place(Theme.FramedPanel(screen.Transform, "Panel"), Theme.Centre, WindowSize));
        Theme.Column(body.SceneObject, Theme.Spacing, 24);
        Theme.Label(body, "Title", "Settings", LabelKind.Accent);

        var settings = screen.AddComponent<UI.Settings>();
        var page = Theme.Grow(Theme.Node(body, "Sound"));
        Theme.Column(page, 30f, 10);
        var music = page.AddComponent<MusicSettings>();
        music.mute = Switch(Setting(page, "Mute", "MuteLabel").Transform, Vector2.Zero);
        Theme.Place(music.mute.SceneObject, Theme.Left, new Vector2(96f, LineHeight));
        music.music = Theme.ValueSlider(Setting(page, "Music", "MusicLabel").Transform, "Music", 28f);
        Theme.Size(music.music.SceneObject, ControlWidth, 28f);
        music.gameVolume = Theme.ValueSlider(Setting(page, "Game volume", "VolumeLabel").Transform, "GameVolume", 28f);
        Theme.Size(music.gameVolume.SceneObject, ControlWidth, 28f);
        settings.musicSettings = music;

        var buttons = Theme.Strip(body, "Buttons", 52f, 30f);
        settings.faq = Wide(Theme.Button(buttons.Transform, "Faq", "FAQ", ButtonKind.Secondary, 52f).Button);
        settings.exit = Wide(Theme.Button(buttons.Transform, "Exit", "Exit game", ButtonKind.Secondary, 52f).Button);
        var close = Wide(Theme.Button(buttons.Transform, "Close", "Close", ButtonKind.Primary, 52f).Button);
        close.OnClick.AddListener(() => screen.SetActive(false));
        return settings;
    }

    /// <summary>One line of the page: its caption on the left, then the holder of its control.</summary>
    private static SceneObject Setting(SceneObject page, string caption, string name)
    {
        var row = Theme.Strip(page.Transform, name.Replace("Label", "Row", StringComparison.Ordinal), LineHeight);
        row.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleLeft;
        Theme.Size(Theme.Label(row.Transform, name, caption, LabelKind.Body, TextAnchor.MiddleLeft).SceneObject, CaptionWidth);
        var holder = Theme.Size(Theme.Node(row.Transform, name.Replace("Label", "Control", StringComparison.Ordinal)), ControlWidth);
        return holder;
    }

    private static Button Wide(Button b)
    {
        Theme.Grow(b.SceneObject, 1f, 0f);
        return b;
    }

    /// <summary>An on/off switch with a sliding knob.</summary>
    public static LumoraToggle Switch(Transform parent, Vector2 position)
    {
        var o = Theme.Child(parent, "Switch", position, new Vector2(96f, LineHeight));
        var back = o.AddComponent<Image>();
        back.Color = Theme.SwitchOff;
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.ColorTint = false;
        var knob = Theme.Place(Theme.Node(o.Transform, "Knob"), Theme.Left, new Vector2(LineHeight, LineHeight));
        knob.AddComponent<Image>().Color = Theme.Accent;
        var label = Theme.Label(o.Transform, "State", "Off", LabelKind.Small);
        Theme.Place(label.SceneObject, Theme.Right, new Vector2(60f, LineHeight), new Vector2(70f, 0f));
        var sw = o.AddComponent<LumoraToggle>();
        sw.toggle = toggle;
        sw.slider = Theme.Rect(knob);
        sw.text = label;
        return sw;
    }
}
