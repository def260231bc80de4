using InGame;
using Lumora.Engine;
using Lumora.Engine.Platform;
using Lumora.Engine.UI;
using DeviceSettings = Lumora.Game.Device.Settings;

namespace UI;

/// <summary>
/// The settings panel: the root of the settings pages. Its <see cref="Initialize"/> is the first step
/// of start-up; closing the panel saves the device settings.
/// </summary>
public class Settings : Component, ICancelHandler
{
    /// <summary>The panel, registered when it first starts; before that the scene hub's, which has never been shown yet.</summary>
    public static Settings? Instance
    {
        get => Lumora.Game.GameContext.Current?.Get<Settings>() ?? StaticItems.Instance?.settings;
        set => Lumora.Game.GameContext.Required.Set(value);
    }

    /// <summary>The old name of <see cref="Instance"/>.</summary>
    public static Settings? instance => Instance;

    /// <summary>Pages that come with other screens; each is initialised with its part of the settings.</summary>
    public Action<Lumora.Game.Device.GraphicsSettings>? graphicsSettings;
    public Action<Lumora.Game.Device.ControlsSettings>? controlSettings;
    public MusicSettings? musicSettings;
    public Action<Lumora.Game.Device.DeveloperSettings>? developerSettings;
    public Button? faq;
    public GraphicsSettings? graphicsPage;
    public ControlSettings? controlsPage;
    public AccountSettings? accountPage;
    public DeveloperSettings? developerPage;
    public LumoraTabMenu? tabs;
    public Button? exit;

    private bool _started;

    public void Initialize()
    {
        // Engine defaults: of these the desktop engine has only the screen sleep to set; the rest
        // (lights, mipmaps, physics stepping, anti-aliasing, background running) are its fixed behaviour.
        Scene.Platform().ScreenSleep = ScreenSleep.SystemSetting;
        DeviceSettings.InitSettings();
        var s = DeviceSettings.instance!;
        graphicsSettings?.Invoke(s.graphicsSettings);
        controlSettings?.Invoke(s.controlsSettings);
        musicSettings?.Initialize(s.soundsSettings);
        developerSettings?.Invoke(s.developerSettings);
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        Lumora.Game.GameContext.Of(Scene).Set(this);
        faq?.OnClick.AddListener(ShowFaq);
        exit?.OnClick.AddListener(ExitGame);
    }

    protected override void OnDisable() => DeviceSettings.instance?.Save();

    /// <summary>Escape closes the panel (which saves the settings), as its Close button does.</summary>
    public void OnCancel(BaseEventData e) => SceneObject.SetActive(false);

    /// <summary>Opens the in-world hub's FAQ window over this panel.</summary>
    public void ShowFaq() => InGameController.Instance?.faqManager?.SceneObject.SetActive(true);

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }

    public void ExitGame()
    {
        StaticItems.Instance?.confirmationPanel?.Show("Are you sure you want to exit from the game?", "Yes", () =>
        {
            // Closing first saves the settings before the application ends.
            SceneObject.SetActive(false);
            Scene.Platform().Quit();
        }, "No", null, ConfirmationType.None);
    }
}

/// <summary>The sound page: mute, music volume and game volume.</summary>
public class MusicSettings : Component
{
    public LumoraToggle? mute;
    public Slider? music;
    public Slider? gameVolume;
    public Lumora.Game.SoundsSettings? ss;

    private bool _wired;

    public void Initialize(Lumora.Game.SoundsSettings soundsSettings)
    {
        ss = soundsSettings;
        Scene.Audio().Paused = ss.mute;
        Scene.Audio().MasterVolume = ss.gameVolume;
        if (_wired) return;
        _wired = true;
        music?.OnValueChanged.AddListener(v => { if (ss != null) ss.music = v; });
        gameVolume?.OnValueChanged.AddListener(v =>
        {
            if (ss == null) return;
            ss.gameVolume = v;
            Scene.Audio().MasterVolume = v;
        });
        mute?.toggle?.OnValueChanged.AddListener(v =>
        {
            if (ss == null) return;
            ss.mute = v;
            Scene.Audio().Paused = v;
        });
    }

    protected override void OnEnable()
    {
        if (ss == null) return;
        var (m, mu, g) = (ss.mute, ss.music, ss.gameVolume);
        if (music != null) music.Value = mu;
        if (gameVolume != null) gameVolume.Value = g;
        if (mute?.toggle != null) mute.toggle.IsOn = m;
    }
}
