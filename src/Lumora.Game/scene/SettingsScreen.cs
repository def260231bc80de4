using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The settings panel with its sound page; the other pages join it with their screens.</summary>
public static class SettingsScreen
{
    public static UI.Settings Build(Transform root)
    {
        var screen = Theme.Stretched(root, "Settings");
        screen.SetActive(false);
        screen.AddComponent<Image>().Color = Theme.Backdrop;
        screen.AddComponent<ModalBlocker>();
        var panel = Theme.Panel(screen.Transform, "Panel", Vector2.Zero, new Vector2(640f, 460f));
        var body = Theme.Body(panel);
        Theme.Label(body, "Title", "Settings", new Vector2(0f, 190f), new Vector2(600f, 50f), Theme.HeadingSize).Color = Theme.Accent;

        var settings = screen.AddComponent<UI.Settings>();
        var page = Theme.Child(body, "Sound", new Vector2(0f, 30f), new Vector2(600f, 240f));
        var music = page.AddComponent<MusicSettings>();
        Theme.Label(page.Transform, "MuteLabel", "Mute", new Vector2(-160f, 80f), new Vector2(240f, 40f), Theme.BodySize, TextAnchor.MiddleLeft);
        music.mute = Switch(page.Transform, new Vector2(150f, 80f));
        Theme.Label(page.Transform, "MusicLabel", "Music", new Vector2(-160f, 10f), new Vector2(240f, 40f), Theme.BodySize, TextAnchor.MiddleLeft);
        music.music = Theme.ValueSlider(page.Transform, "Music", new Vector2(110f, 10f), new Vector2(300f, 28f));
        Theme.Label(page.Transform, "VolumeLabel", "Game volume", new Vector2(-160f, -60f), new Vector2(240f, 40f), Theme.BodySize, TextAnchor.MiddleLeft);
        music.gameVolume = Theme.ValueSlider(page.Transform, "GameVolume", new Vector2(110f, -60f), new Vector2(300f, 28f));
        settings.musicSettings = music;

        var (faq, _) = Theme.Button(body, "Faq", "FAQ", new Vector2(-200f, -170f), new Vector2(170f, 52f), primary: false);
        settings.faq = faq;
        var (exit, _) = Theme.Button(body, "Exit", "Exit game", new Vector2(0f, -170f), new Vector2(170f, 52f), primary: false);
        settings.exit = exit;
        var (close, _) = Theme.Button(body, "Close", "Close", new Vector2(200f, -170f), new Vector2(170f, 52f));
        close.OnClick.AddListener(() => screen.SetActive(false));
        return settings;
    }

    /// <summary>An on/off switch with a sliding knob.</summary>
    public static LumoraToggle Switch(Transform parent, Vector2 position)
    {
        var o = Theme.Child(parent, "Switch", position, new Vector2(96f, 40f));
        var back = o.AddComponent<Image>();
        back.Color = Lumora.Engine.Rendering.Color.Black;
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.ColorTint = false;
        var knob = Theme.Child(o.Transform, "Knob", Vector2.Zero, new Vector2(40f, 40f));
        Theme.Anchor(knob, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero);
        knob.AddComponent<Image>().Color = Theme.Accent;
        var label = Theme.Label(o.Transform, "State", "Off", new Vector2(80f, 0f), new Vector2(60f, 40f), Theme.SmallSize);
        var sw = o.AddComponent<LumoraToggle>();
        sw.toggle = toggle;
        sw.text = label;
        sw.slider = Theme.Rect(knob);
        return sw;
    }
}
