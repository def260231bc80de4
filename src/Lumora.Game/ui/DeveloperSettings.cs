using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Game;
using Lumora.Engine.Platform;
using DeviceSettings = Lumora.Game.Device.Settings;

namespace UI;

/// <summary>
/// The developer page: opened by ten taps on a hidden target and the developer password; holds the
/// developer switches and the choice of the built-in server configuration.
/// </summary>
public class DeveloperSettings : Component
{
    public const int Taps = 10;
    public const string PasswordQuestion = "Input Password";
    public const string Refused = "You're not able to turn on developer mode!";
    public const string Reopen = "Reopen this app!";

    public Toggle? isDeveloper;
    public Toggle? showLogs;
    public Toggle? optimized;
    public ToggleGroupLumora? developerServer;
    public List<SceneObject> developerModePanels = new();

    public int counter;
    public Lumora.Game.Device.DeveloperSettings? ds;

    /// <summary>Compares a typed password with the build's; the build settings by default.</summary>
    public Func<string?, bool> checkPassword = answer => BuildSettings.Current.CheckDeveloperPassword(answer);

    private bool _wired;

    public void Initialize(Lumora.Game.Device.DeveloperSettings developerSettings)
    {
        ds = developerSettings;
        if (_wired) return;
        _wired = true;
        // Only a change away from the stored state asks: showing the page puts the stored state in,
        // and a refusal puts it back, and neither of those is a wish to change it.
        isDeveloper?.OnValueChanged.AddListener(v => { if (ds != null && v != ds.isTester) DeveloperMode(v); });
        showLogs?.OnValueChanged.AddListener(v => { if (ds != null) ds.showLog = v; });
        optimized?.OnValueChanged.AddListener(v => { if (ds != null) ds.optimized = v; });
        developerServer?.onValueChanged.AddListener(ChangeServer);
    }

    /// <summary>The hidden tap target: the tenth tap asks for the password.</summary>
    public void AddCounter()
    {
        counter++;
        if (counter <= Taps - 1) return;
        counter = 0;
        DeveloperMode(true);
    }

    /// <summary>Asks for the password; the right one sets developer mode to <paramref name="isDeveloper"/>.</summary>
    public void DeveloperMode(bool isDeveloper)
    {
        var prompt = InputPanel.instance;
        if (prompt == null || ds == null) return;
        prompt.Show(PasswordQuestion, InputType.Password, answer =>
        {
            if (checkPassword(answer))
            {
                ds.isTester = isDeveloper;
                DeviceSettings.instance?.Save();
                SceneObject.SetActive(true);
                Show();
            }
            else
            {
                StaticItems.Instance?.confirmationPanel?.ShowSingle(Refused, "Okay", null, ConfirmationType.None);
                PutBack();
            }
        }, InputField.ContentType.Standard, false, null, PutBack);
    }

    // The switch shows the stored state again, without asking once more.
    private void PutBack()
    {
        if (isDeveloper != null && ds != null) isDeveloper.IsOn = ds.isTester;
    }

    private void ChangeServer(int index)
    {
        var settings = DeviceSettings.instance;
        if (ds == null || settings == null || !ds.isTester || index == settings.configIndex) return;
        settings.configIndex = (byte)index;
        settings.Save();
        StaticItems.Instance?.confirmationPanel?.ShowSingle(Reopen, "Okay", () =>
        {
            // The stored sign-in belongs to the old configuration's services: without it the next
            // start asks for the region and signs in afresh against the new configuration.
            LumoraPref.Delete(LumoraPrefKey.Regions);
            LumoraPref.Delete(LumoraPrefKey.ProfileFacade);
            LumoraPref.Save();
            Scene.Platform().Quit();
        }, ConfirmationType.None);
    }

    protected override void OnEnable() => Show();

    private void Show()
    {
        if (ds == null) return;
        if (developerServer != null) developerServer.value = DeviceSettings.instance?.configIndex ?? 0;
        bool tester = ds.isTester;
        for (int i = 0; i < developerModePanels.Count; i++) developerModePanels[i]?.SetActive(tester);
        if (isDeveloper != null) isDeveloper.IsOn = tester;
        if (showLogs != null) showLogs.IsOn = ds.showLog;
        if (optimized != null) optimized.IsOn = ds.optimized;
    }
}
