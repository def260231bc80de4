/*
 * Tests the pages of the settings panel inside the whole root scene, built without its start-up
 * run. The constructor attaches a test environment, builds the scene, initializes the panel and
 * shows it; a test then opens a page, moves its controls and checks the stored settings, the
 * rendering state or the dialogs. Questions appear in the hub's shared confirmation and input
 * panels, which the tests answer by calling them directly. Device.Settings.instance and
 * Profile.instance are static, so a test must set them up before it opens the page that reads
 * them.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Hosting;
using Lumora.Engine.Input;
using Lumora.Engine.Platform;
using Lumora.Engine.Rendering;
using Lumora.Game.Scenes;
using Lumora.Game.Tests.Data;
using Model;
using Multiplayer;
using UI;
using Xunit;

namespace Lumora.Game.Tests.Frontend;

/// <summary>
/// Each test gets a new environment, back-end and scene from the constructor, so stored values and
/// open dialogs start afresh.
/// </summary>
public sealed class SettingsPagesTests : IDisposable
{
    /// <summary>A headless back-end whose frame-rate cap can be read back.</summary>
    private sealed class CappedBackend : IBackend, IFrameRateControl
    {
        /// <summary>
        /// Everything but the frame rate and the screen size is passed on to this headless
        /// back-end, which is disposed along with the wrapper.
        /// </summary>
        private readonly HeadlessBackend _inner = new();
        public int TargetFps { get; private set; }
        public int VsyncCount { get; private set; }
        /// <summary>
        /// Only records the last request, for the graphics test to compare.
        /// </summary>
        public void SetFrameRate(int targetFps, int vsyncCount) => (TargetFps, VsyncCount) = (targetFps, vsyncCount);
        public ITimeSource TimeSource => _inner.TimeSource;
        /// <summary>
        /// A fixed size, so the layout does not depend on the inner back-end.
        /// </summary>
        public Vector2 ScreenSize => new(1280f, 720f);
        public bool ShouldQuit => _inner.ShouldQuit;
        public void Attach(Scene scene) => _inner.Attach(scene);
        public void PollInput(InputState input) => _inner.PollInput(input);
        public void Render(Scene scene) => _inner.Render(scene);
        public void Dispose() => _inner.Dispose();
    }

    private readonly TestEnv _env = new();
    private readonly CappedBackend _backend = new();
    private readonly EngineHost _host;
    private readonly StaticItems _hub;
    /// <summary>
    /// The global prefix is needed because inside Lumora.Game.Tests the plain name UI finds the
    /// tests' own UI namespace first.
    /// </summary>
    private readonly global::UI.Settings _settings;

    /// <summary>
    /// The order counts: the environment is attached before the scene is built on it, and the panel
    /// is initialized before it is shown.
    /// </summary>
    public SettingsPagesTests()
    {
        _host = new EngineHost(_backend);
        _env.Attach(_host.Scene);
        _hub = RootScene.Build(_host.Scene, runStartUp: false).Hub;
        _settings = _hub.settings!;
        _settings.Initialize();
        _settings.SceneObject.SetActive(true);
        _host.Step();
    }

    /// <summary>
    /// Profile.instance is static and would outlive the scene, so it is cleared for the next test.
    /// </summary>
    public void Dispose()
    {
        Profile.instance = null;
        _host.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so a test sees the instance that is current at that moment.
    /// </summary>
    private Device.Settings Stored => Device.Settings.instance!;
    private ConfirmationPanel Dialog => _hub.confirmationPanel!;
    private InputPanel Prompt => _hub.inputPanel!;

    /// <summary>
    /// Switching the page off and on makes it read the stored values again, as when a player comes
    /// back to it.
    /// </summary>
    private void Reshow(Component page)
    {
        page.SceneObject.SetActive(false);
        page.SceneObject.SetActive(true);
        _host.Step();
    }

    /// <summary>
    /// The step after activation lets the page finish its showing before a test touches the
    /// controls.
    /// </summary>
    private T Open<T>(T page) where T : Component
    {
        page.SceneObject.SetActive(true);
        _host.Step();
        return page;
    }

    /// <summary>
    /// Searches the whole scene and not just the hub's dialog, because several warnings can be open
    /// at once.
    /// </summary>
    private int OpenDialogsSaying(string text)
        => _host.Scene.FindObjectsOfType<ConfirmationPanel>().Count(p => p.IsOpen && p.text!.Value.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Fills the field and confirms by direct calls, without keys or frames; the prompt must
    /// already be open.
    /// </summary>
    private void Answer(string typed)
    {
        Assert.True(Prompt.IsOpen);
        Prompt.input!.Text = typed;
        Prompt.Okay();
    }

    // ---------- graphics ----------

    [Theory]
    [InlineData(true, 4, true, 4)]
    [InlineData(false, 1, false, 1)]
    public void Ultra_glow_asks_first_and_no_puts_the_stored_choice_back_on_screen(bool yes, int stored, bool ultraOn, int shownOn)
    {
        // The toggle's index is the stored resolution, so 1 here must light toggles[1] below.
        Stored.graphicsSettings.bloomFx!.resolution = 1;
        Stored.graphicsSettings.bloomFx.enabled = true; // the sizes show with the glow on
        var page = Open(_settings.graphicsPage!);
        var group = page.bloomResolution!;
        Assert.True(group.toggles[1].IsOn);

        // Switching on the ultra choice only raises the question; the store keeps 1 until an
        // answer comes.
        group.toggles[4].IsOn = true;
        Assert.Equal(global::UI.GraphicsSettings.UltraQuestion, Dialog.text!.Value);
        Assert.Equal(1, Stored.graphicsSettings.bloomFx.resolution); // nothing stored before the answer
        if (yes) Dialog.PressFirst(); else Dialog.PressSecond();

        Assert.Equal(stored, Stored.graphicsSettings.bloomFx.resolution);
        Assert.Equal(ultraOn, group.toggles[4].IsOn);
        // After No the screen has to go back to toggle 1, not merely switch toggle 4 off.
        Assert.True(group.toggles[shownOn].IsOn);
        // The glow size is the index plus one, times 256: choice 1 gives 512 and choice 4 gives
        // 1280.
        Assert.Equal((stored + 1) * 256, SceneRendering.Of(_host.Scene).Bloom.Resolution);
        Assert.False(Dialog.IsOpen); // answering does not ask again
    }

    [Fact]
    public void The_faq_button_opens_the_hubs_faq_window_over_the_panel()
    {
        var faq = InGame.InGameController.Instance!.faqManager!;
        Assert.False(faq.SceneObject.ActiveSelf);
        _settings.faq!.OnClick.Invoke();
        _host.Step();
        Assert.True(faq.SceneObject.ActiveSelf);
        // Being active is not enough: the window must also come after the settings panel in
        // sibling order to lie over it.
        Assert.True(faq.SceneObject.Transform.GetSiblingIndex() > _settings.SceneObject.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Glow_switch_frame_rate_and_quality_act_on_the_scene_at_once()
    {
        var page = Open(_settings.graphicsPage!);
        var rendering = SceneRendering.Of(_host.Scene);
        // No host step runs between a change and its assertion here, so each effect must come from
        // the control's own change callback.
        page.bloomEnabled!.toggle!.IsOn = true;
        Assert.True(rendering.Bloom.Enabled);
        // The switch sets the Emission keyword together with the bloom flag; the two must go on
        // and off as a pair.
        Assert.Contains("Emission", rendering.Keywords);
        Assert.True(page.glowBody!.ActiveSelf);
        page.bloomIntensity!.Value = 2f;
        Assert.Equal(2f, rendering.Bloom.Intensity);

        page.frameRate!.toggles[2].IsOn = true;
        // Choice 2 asks the back-end for 60 frames a second with a vsync count of 1.
        Assert.Equal((60, 1), (_backend.TargetFps, _backend.VsyncCount));
        page.graphics!.toggles[0].IsOn = true;
        // The lowest quality halves the render scale and uses two skin weights; choice 3 below
        // gives full scale and four.
        Assert.Equal(0.5f, rendering.RenderScale, 3);
        Assert.Equal(2, rendering.SkinWeights);
        page.graphics.toggles[3].IsOn = true;
        Assert.Equal((1f, 4), (rendering.RenderScale, rendering.SkinWeights));

        page.pbr!.IsOn = false;
        Assert.DoesNotContain("MatCap", rendering.Keywords);
        page.bloomEnabled.toggle.IsOn = false;
        Assert.False(rendering.Bloom.Enabled);
        Assert.DoesNotContain("Emission", rendering.Keywords);
        Assert.False(page.glowBody.ActiveSelf);
    }

    [Fact]
    public void A_stored_quality_between_choices_shows_and_stores_the_lower_one()
    {
        var page = Open(_settings.graphicsPage!);
        Assert.True(page.graphics!.toggles[1].IsOn);
        // Falls between choices 2 and 3. Showing the page picks 2 and also writes 2 back, so the
        // store and the toggle agree afterwards.
        Stored.graphicsSettings.graphics = 2.5f;
        Reshow(page);
        Assert.True(page.graphics.toggles[2].IsOn);
        Assert.Equal(2f, Stored.graphicsSettings.graphics);
        Assert.Equal(1f, SceneRendering.Of(_host.Scene).RenderScale);
    }

    // ---------- controls ----------

    [Fact]
    public void Crowded_mode_warns_on_every_real_change_only()
    {
        var page = Open(_settings.controlsPage!);
        page.crowded!.IsOn = true;
        page.crowded.IsOn = false;
        page.crowded.IsOn = true;
        // Three changes leave three dialogs open side by side; a later warning neither replaces
        // nor joins an earlier one.
        Assert.Equal(3, OpenDialogsSaying(ControlSettings.ReconnectText));
        Assert.True(Stored.controlsSettings.crowded);

        // Showing the page with the stored value is no change.
        foreach (var d in _host.Scene.FindObjectsOfType<ConfirmationPanel>()) if (d != Dialog) d.PressFirst();
        // Puts the switch out of step with the stored true without raising a change. Reshowing
        // must then correct it silently, or a warning would open.
        page.crowded.SetIsOnWithoutNotify(false);
        Reshow(page);
        Assert.True(page.crowded.IsOn);
        Assert.Equal(0, OpenDialogsSaying(ControlSettings.ReconnectText));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Hostile_mode_shows_its_wheel_only_on_an_event_channel(bool eventChannel, bool shown)
    {
        var page = Open(_settings.controlsPage!);
        // The world's own wheel, switched at once: no reconnection or world entry needed.
        var wheel = _host.Scene.FindObjectOfType<HostileHandler>(true)!.SceneObject;
        // The wheel starts out hidden, so the search that finds it has to include inactive
        // objects.
        Assert.False(wheel.ActiveSelf);
        // The channel delegate is replaced before the switch moves, because the switch consults it
        // to decide about the wheel.
        page.channel = () => new ConnectionTarget("127.0.0.1", 7000, 1) { isEvent = eventChannel };
        page.hostile!.IsOn = true;
        // The choice is stored on either kind of channel; only the wheel depends on isEvent.
        Assert.True(Stored.controlsSettings.hostile);
        Assert.Equal(shown, wheel.ActiveSelf);
        page.hostile.IsOn = false;
        Assert.False(wheel.ActiveSelf);
    }

    [Fact]
    public void Render_distance_moves_the_main_cameras_far_plane()
    {
        // The tag is what makes this camera the main one, so it is set as the object is created,
        // before the page is opened.
        var o = new SceneObject(_host.Scene, "MainCam") { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        var page = Open(_settings.controlsPage!);
        page.renderDistance!.Value = 320f;
        Assert.Equal(320f, cam.FarClipPlane);
        Assert.Equal(320f, Stored.controlsSettings.renderDistance);
    }

    // ---------- developer ----------

    private static string Password => BuildSettings.Current.developerPassword;

    [Fact]
    public void Ten_taps_ask_for_the_password_and_the_right_one_asks_only_once()
    {
        var page = _settings.developerPage!;
        // Nine taps are one short, so the prompt must still be closed.
        for (int i = 0; i < 9; i++) page.AddCounter();
        Assert.False(Prompt.IsOpen);
        page.AddCounter();
        // The tenth tap sets the counter back to zero, so another prompt would take ten new taps.
        Assert.Equal(0, page.counter);
        Assert.Equal(global::UI.DeveloperSettings.PasswordQuestion, Prompt.text!.Value);
        Assert.Equal(Lumora.Engine.UI.InputField.ContentType.Password, Prompt.input!.Content);

        Answer(Password);
        _host.Step();
        Assert.True(Stored.developerSettings.isTester);
        // The test never opened the page itself; the right password did.
        Assert.True(page.SceneObject.ActiveSelf);
        Assert.True(page.isDeveloper!.IsOn);
        Assert.True(page.developerModePanels[0].ActiveSelf);
        // Showing the page turns the developer switch on, and that must not count as the player
        // asking for developer mode again.
        Assert.False(Prompt.IsOpen); // showing the page does not ask again
        // The store is checked as well as the instance, since only what is written there outlasts
        // the session.
        Assert.Contains("\"isTester\":true", _env.Store.GetString("Setting"));
    }

    [Theory]
    [InlineData("wrong-password")]
    [InlineData("")]
    public void A_wrong_password_refuses_once_and_puts_the_switch_back(string typed)
    {
        var page = Open(_settings.developerPage!);
        // Moving the switch asks for the password; the mode itself is not stored until the answer
        // is accepted.
        page.isDeveloper!.IsOn = true;
        Answer(typed);
        Assert.Equal(global::UI.DeveloperSettings.Refused, Dialog.text!.Value);
        Assert.False(Prompt.IsOpen);
        // The switch was on while the prompt was open, so a refusal has to put it back by hand.
        Assert.False(page.isDeveloper.IsOn);
        Assert.False(Stored.developerSettings.isTester);
        Assert.False(page.developerModePanels[0].ActiveSelf);
    }

    [Fact]
    public void Cancelling_the_password_puts_the_switch_back()
    {
        var page = Open(_settings.developerPage!);
        page.isDeveloper!.IsOn = true;
        // Cancelling gives no answer at all, yet it must undo the switch just as a wrong password
        // does.
        Prompt.Cancel();
        Assert.False(page.isDeveloper.IsOn);
        Assert.False(Prompt.IsOpen);
    }

    /// <summary>
    /// The first row lacks developer mode, the second picks the server already stored, and only the
    /// third is both allowed and a change.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 0, false)]
    [InlineData(true, 0, 0, false)]
    [InlineData(true, 2, 2, true)]
    public void Server_switch_needs_developer_mode_and_a_real_change(bool tester, int chosen, int stored, bool asks)
    {
        // Set before the page opens, since the page reads it when shown.
        Stored.developerSettings.isTester = tester;
        var page = Open(_settings.developerPage!);
        // Placeholder entries, so that their removal after the confirmation can be seen.
        _env.Store.SetString("Regions", "{}");
        _env.Store.SetString("ProfileFacade", "{}");
        page.developerServer!.toggles[chosen].IsOn = true;
        Assert.Equal(stored, Stored.configIndex);
        Assert.Equal(asks, Dialog.IsOpen && Dialog.text!.Value == global::UI.DeveloperSettings.Reopen);
        if (!asks) return;
        // The new index is already saved before the dialog is answered.
        Assert.Contains("\"configIndex\":2", _env.Store.GetString("Setting"));
        // Confirming drops the two stored entries, which belong to the former server choice, and
        // then asks the platform to quit.
        Dialog.PressFirst();
        Assert.Null(_env.Store.GetString("Regions"));
        Assert.Null(_env.Store.GetString("ProfileFacade"));
        Assert.True(((DesktopPlatformServices)_host.Scene.Platform()).QuitRequested);
    }

    // ---------- account ----------

    [Theory]
    [InlineData("12345678", "12345***")]
    [InlineData("12345", "12345")]
    [InlineData("12", "12")]
    [InlineData("", AccountBind.Unbound)]
    public void Bound_accounts_show_five_characters_then_stars(string id, string shown)
    {
        // The profile must exist before the page opens. The first five characters show and each
        // further one becomes a star: eight characters give five and three stars, while five or
        // fewer show whole.
        Profile.instance = new Profile { id = 42, social_media = new() { ["facebook"] = id } };
        var page = Open(_settings.accountPage!);
        Assert.Equal("42", page.accountId!.Value);
        Assert.Equal(shown, page.facebook!.bindText!.Value);
        Assert.Equal(id.Length > 0, page.facebook.binded);
    }

    [Fact]
    public void The_last_binding_is_refused_before_any_question()
    {
        // The empty google entry counts as unbound, which leaves facebook as the only binding.
        Profile.instance = new Profile { id = 42, social_media = new() { ["facebook"] = "abcdefgh", ["google"] = "" } };
        var page = Open(_settings.accountPage!);
        page.facebook!.OnBind();
        Assert.Contains(AccountBind.LastBinding, Dialog.text!.Value);
        // With the second button hidden the dialog is a plain notice, with no choice to go on.
        Assert.False(Dialog.cancel!.SceneObject.ActiveSelf);
        Assert.False(Prompt.IsOpen);
    }

    /// <summary>
    /// Each of these would parse to the number 123, so the comparison has to be made on the text as
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("0123")]
    [InlineData("123 ")]
    [InlineData("+123")]
    public void The_account_id_must_be_typed_exactly(string typed)
    {
        Profile.instance = new Profile { id = 123 };
        var page = Open(_settings.accountPage!);
        page.Delete();
        Assert.Equal(AccountSettings.DeleteQuestion, Dialog.text!.Value);
        // Confirming the question does not delete yet; it leads on to the prompt for the id.
        Dialog.PressFirst();
        Assert.Equal(AccountSettings.TypeId, Prompt.text!.Value);
        Answer(typed);
        Assert.Contains(" is not matched with your Account ID", Dialog.text!.Value);
        // A mismatch leaves the profile in place.
        Assert.NotNull(Profile.instance);
    }
}
