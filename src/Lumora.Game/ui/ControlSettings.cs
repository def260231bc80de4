/*
 * Joins the widgets of the controls page to a ControlsSettings object and carries its values out
 * to the cameras, the padding hub and the hostile wheel. Initialize takes the settings, hooks up
 * the listeners and applies part of what is stored; after that a widget's listener writes its
 * field and runs the apply step that belongs to it, if there is one. OnEnable works the other way
 * and copies the stored values into the widgets. Both directions go through cs, so Initialize has
 * to come first.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Device;
using Multiplayer;

namespace UI;

/// <summary>The controls page: each change is stored at once; the panel saves when it closes.</summary>
public class ControlSettings : Component
{
    public const string ReconnectText = "Reconnect to see changes.";

    public Toggle? invitation;
    public Toggle? hostile;
    public Slider? cameraSensitivity;
    public Slider? renderDistance;
    public ToggleGroupLumora? adjustPadding;
    public Toggle? crowded;

    /// <summary>Shows or hides the hostile-mode wheel of the page's own game, at once.</summary>
    public Action<bool>? hostileWheel = on => HostileHandler.Instance?.SceneObject.SetActive(on);
    /// <summary>The channel of the connection (none outside the world).</summary>
    public Func<ConnectionTarget?> channel = () => Client.Instance?.channel;

    public ControlsSettings? cs;
    /// <summary>
    /// Keeps a second Initialize from adding the listeners again, which would invoke the padding
    /// hub twice for one choice.
    /// </summary>
    private bool _wired;

    public void Initialize(ControlsSettings controlsSettings)
    {
        cs = controlsSettings;
        if (!_wired)
        {
            // The listeners read the cs field rather than the parameter, so a later Initialize
            // with another settings object redirects them without new wiring.
            _wired = true;
            invitation?.OnValueChanged.AddListener(v => cs.invitation = v);
            hostile?.OnValueChanged.AddListener(v =>
            {
                cs.hostile = v;
                ShowHostileWheel();
            });
            cameraSensitivity?.OnValueChanged.AddListener(v => cs.camearaSensitivity = v);
            renderDistance?.OnValueChanged.AddListener(v =>
            {
                cs.renderDistance = v;
                ApplyFarClip();
            });
            adjustPadding?.onValueChanged.AddListener(i =>
            {
                // The index is cast straight to the enum, so the order of the toggles has to match
                // the numbers of AdjustPadding.
                cs.adjustPadding = (AdjustPadding)i;
                var hub = StaticItems.Instance;
                hub?.OnAdjustPaddingToggle?.Invoke(cs.adjustPadding);
                hub?.AdjustPaddingControls();
            });
            crowded?.OnValueChanged.AddListener(v =>
            {
                // Compared before the store below: with false stored, a switch to true shows the
                // message, while OnEnable putting false back does not.
                if (v != cs.crowded)
                    StaticItems.Instance?.confirmationPanel?.ShowSingle(ReconnectText, "Okay", null, ConfirmationType.New);
                cs.crowded = v;
            });
        }
        ApplyFarClip();
        var items = StaticItems.Instance;
        if (items == null) return;
        items.AdjustPaddingOnStart();
        items.OnAdjustPaddingToggle?.Invoke(cs.adjustPadding);
        items.AdjustPaddingControls();
    }

    /// <summary>The wheel shows only with hostile mode on while on an event channel.</summary>
    public void ShowHostileWheel()
    {
        if (cs == null) return;
        // Without a channel the comparison is null == true, which is false, so the wheel is
        // hidden.
        hostileWheel?.Invoke(cs.hostile && channel()?.isEvent == true);
    }

    /// <summary>The main cameras see as far as the render distance.</summary>
    public void ApplyFarClip()
    {
        if (cs == null) return;
        float far = cs.renderDistance;
        var main = StaticItems.Instance?.mainCamera;
        if (main != null) main.FarClipPlane = far;
        // Covers tagged cameras other than the shared one set above; a camera found both ways just
        // gets the same distance twice.
        var cams = SceneRendering.Of(Scene).Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].Tag == Camera.MainCameraTag) cams[i].FarClipPlane = far;
    }

    protected override void OnEnable()
    {
        if (cs == null) return;
        if (invitation != null) invitation.IsOn = cs.invitation;
        if (hostile != null) hostile.IsOn = cs.hostile;
        if (cameraSensitivity != null) cameraSensitivity.Value = cs.camearaSensitivity;
        if (renderDistance != null) renderDistance.Value = cs.renderDistance;
        if (adjustPadding != null) adjustPadding.value = (int)cs.adjustPadding;
        if (crowded != null) crowded.IsOn = cs.crowded;
    }
}
