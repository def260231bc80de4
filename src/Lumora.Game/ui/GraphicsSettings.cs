/*
 * Joins the widgets of the graphics page to the device's graphics settings and to the scene's
 * bloom and shader keywords. Initialize takes the settings, applies the stored glow and keywords,
 * then hooks up the listeners once; each listener stores its value and, where the page has an
 * apply step for it, runs that too. The glow controls all meet in UpdateVisualFx, which copies the
 * whole stored BloomFX to the renderer, and the highest resolution first passes through a
 * question. OnEnable fills the widgets from the same settings object, gs, which Initialize must
 * have set.
 */
using InGame;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.Tweening;
using Lumora.Engine.UI;
using Lumora.Game.Device;
using DeviceGraphics = Lumora.Game.Device.GraphicsSettings;

namespace UI;

/// <summary>
/// The graphics page: every change is stored in the device settings and applied at once; the panel
/// saves when it closes. Showing the page puts the stored values back into its controls.
/// </summary>
public class GraphicsSettings : Component
{
    public const string UltraQuestion = "Putting glow effect to ultra will cause an fps drop, Do you want to continue?";
    /// <summary>
    /// The lowest resolution index that needs a confirmation; smaller ones are applied straight
    /// away.
    /// </summary>
    public const int UltraResolution = 4;
    public const float GlowSeconds = 0.2f;

    public Toggle? shadow;
    public Toggle? damageText;
    public Toggle? animationBlend;
    public Toggle? pbr;
    public Toggle? reflection;
    public Toggle? weaponFX;
    public ToggleGroupLumora? frameRate;
    public ToggleGroupLumora? graphics;
    public ToggleGroupLumora? specialFx;
    public LumoraToggle? bloomEnabled;
    public Slider? bloomIntensity;
    public Slider? bloomThreshold;
    public ToggleGroupLumora? bloomResolution;
    public RectTransform? glowTransform;
    public SceneObject? glowBody;
    /// <summary>Heights of the glow section open and closed (scene values).</summary>
    public float glowOpenHeight = 720f, glowClosedHeight = 200f;

    /// <summary>
    /// Null until Initialize. OnEnable checks for that, but UpdateVisualFx and GlowTransform reach
    /// it through Bloom without a check, so they may only be called afterwards.
    /// </summary>
    public DeviceGraphics? gs;
    private bool _wired;

    public void Initialize(DeviceGraphics graphicsSettings)
    {
        gs = graphicsSettings;
        gs.Init();
        // Has to precede the "Emission" line below: reading Bloom in here creates a missing
        // bloomFx, which that line then dereferences.
        UpdateVisualFx();
        // The listeners react only to changes, so the stored switches are put into the keywords
        // here, on every call.
        ShaderEnable("MatCap", gs.pbr);
        ShaderEnable("Reflective", gs.reflection);
        ShaderEnable("Level", gs.weaponFX);
        ShaderEnable("Emission", gs.bloomFx!.enabled);
        if (_wired) return;
        // Hooked up once; the lambdas read the gs field, so a later Initialize with other settings
        // needs no new listeners.
        _wired = true;
        // SetBakedLighting takes no argument, so the new value is stored before the call.
        shadow?.OnValueChanged.AddListener(v => { gs.lighting = v; gs.SetBakedLighting(); });
        damageText?.OnValueChanged.AddListener(v => gs.damageText = v);
        animationBlend?.OnValueChanged.AddListener(v => gs.animationBlend = v);
        pbr?.OnValueChanged.AddListener(v => { gs.pbr = v; ShaderEnable("MatCap", v); });
        reflection?.OnValueChanged.AddListener(v => { gs.reflection = v; ShaderEnable("Reflective", v); });
        weaponFX?.OnValueChanged.AddListener(v => { gs.weaponFX = v; ShaderEnable("Level", v); });
        frameRate?.onValueChanged.AddListener(i => gs.frameRate = i);
        graphics?.onValueChanged.AddListener(i => gs.graphics = i);
        specialFx?.onValueChanged.AddListener(i =>
        {
            // A plain cast: the order of the toggles has to match the numbers of GraphicsStyle.
            gs.specialFx = (GraphicsStyle)i;
            StaticItems.Instance?.OnSpecialFxToggle.Invoke(gs.specialFx);
        });
        bloomEnabled?.toggle?.OnValueChanged.AddListener(v =>
        {
            Bloom.enabled = v;
            UpdateVisualFx();
            GlowTransform();
        });
        bloomIntensity?.OnValueChanged.AddListener(v => { Bloom.intensity = v; UpdateVisualFx(); });
        bloomThreshold?.OnValueChanged.AddListener(v => { Bloom.threshold = v; UpdateVisualFx(); });
        bloomResolution?.onValueChanged.AddListener(OnBloomResolution);
    }

    /// <summary>
    /// A missing BloomFX is created on first use and kept in gs, so later reads and writes reach
    /// the same object.
    /// </summary>
    private BloomFX Bloom => gs!.bloomFx ??= new BloomFX();

    /// <summary>
    /// With 2 stored, choosing 3 is applied at once, while choosing 4 opens the dialog and stores
    /// nothing until it is answered.
    /// </summary>
    private void OnBloomResolution(int index)
    {
        // Asking again for the value already stored would only repeat an answer given before.
        if (index < UltraResolution || index == Bloom.resolution)
        {
            Bloom.resolution = index;
            UpdateVisualFx();
            return;
        }
        var dialog = StaticItems.Instance?.confirmationPanel;
        // With no dialog to ask in, the stored resolution and the renderer stay as they are.
        if (dialog == null) return;
        dialog.Show(UltraQuestion, "Yes", () =>
        {
            Bloom.resolution = index;
            UpdateVisualFx();
        }, "No", () =>
        {
            // The choice shown goes back with the stored one, so screen and settings agree.
            Bloom.resolution = bloomResolution!.value;
            bloomResolution.value = bloomResolution.value;
        }, ConfirmationType.None);
    }

    /// <summary>The glow of the screen cameras, as stored; the "Emission" keyword follows it.</summary>
    public void UpdateVisualFx()
    {
        var b = Bloom;
        var bloom = SceneRendering.Of(Scene).Bloom;
        bloom.Enabled = b.enabled;
        bloom.Intensity = b.intensity;
        bloom.Threshold = b.threshold;
        // The index is turned into a step from 1 up: index 0 gives 256 and 2 iterations, index 4
        // gives 1280 and 10. A negative index counts as 0, so neither figure can drop below the
        // first step.
        int step = Math.Max(0, b.resolution) + 1;
        bloom.Resolution = step * 256;
        bloom.Iterations = step * 2;
        ShaderEnable("Emission", b.enabled);
    }

    /// <summary>Opens or closes the glow section to fit its controls.</summary>
    public void GlowTransform()
    {
        bool on = Bloom.enabled;
        glowBody?.SetActive(on);
        if (glowTransform == null) return;
        var rt = glowTransform;
        float to = on ? glowOpenHeight : glowClosedHeight;
        // Starts from the height the section has now, so a toggle halfway through continues from
        // there. Each step writes 0 as the X of SizeDelta, so a width offset set in the scene is
        // not kept.
        TweenRunner.Of(Scene).Float(rt, "glow", () => rt.SizeDelta.Y, v => rt.SizeDelta = new Vector2(0f, v), to, GlowSeconds);
    }

    /// <summary>
    /// A feature is on while its name is among the scene's keywords; the name must match the
    /// shader's keyword exactly.
    /// </summary>
    public void ShaderEnable(string shaderFeature, bool isEnable)
    {
        var keywords = SceneRendering.Of(Scene).Keywords;
        if (isEnable) keywords.Add(shaderFeature);
        else keywords.Remove(shaderFeature);
    }

    protected override void OnEnable()
    {
        if (gs == null) return;
        if (shadow != null) shadow.IsOn = gs.lighting;
        if (damageText != null) damageText.IsOn = gs.damageText;
        if (pbr != null) pbr.IsOn = gs.pbr;
        if (reflection != null) reflection.IsOn = gs.reflection;
        if (weaponFX != null) weaponFX.IsOn = gs.weaponFX;
        if (frameRate != null) frameRate.value = gs.frameRate;
        if (graphics != null) graphics.value = (int)gs.graphics;
        if (specialFx != null) specialFx.value = (int)gs.specialFx;
        var b = Bloom;
        if (bloomEnabled?.toggle != null) bloomEnabled.toggle.IsOn = b.enabled;
        if (bloomIntensity != null) bloomIntensity.Value = b.intensity;
        if (bloomThreshold != null) bloomThreshold.Value = b.threshold;
        // The value equals the stored one, so if setting it raises the listener, OnBloomResolution
        // takes its direct branch and a stored ultra is not questioned each time the page opens.
        if (bloomResolution != null) bloomResolution.value = b.resolution;
        if (animationBlend != null) animationBlend.IsOn = gs.animationBlend;
        // Brings the section to the height of the stored switch even when setting the toggle above
        // changed nothing.
        GlowTransform();
    }
}
